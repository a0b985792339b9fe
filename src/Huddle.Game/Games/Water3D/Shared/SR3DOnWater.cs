/*
 * Ties scene objects to the water of a track, through four components that never call one another.
 * Three query an SR3DTrackBuilder: one hands the current to a raft, one moves its object to the
 * water's height, and one tilts its object on waves added to that height. The fourth takes its
 * tilt from a raycast against a collider instead. All work frame by frame, so each result builds
 * on the pose or current left by the frame before.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>Feeds the track's local current into its raft every frame.</summary>
public sealed class SR3DApplyWaterForce : Component
{
    public SR3DTrackBuilder? trackInfo;
    public SR3DShip? ship;
    /// <summary>
    /// Divides the slope's part of the speed, so it must not be zero. A drop of 1 over the sampled
    /// step gives 1 + 0.1 / 1 = 1.1 here, and 1.05 with a multiplier of 2.
    /// </summary>
    public float verticalSpeedMultiplier = 1f;

    public override void OnBegin() => ship ??= GetComponent<SR3DShip>();

    public override void Tick()
    {
        if (ship == null || trackInfo == null) return;
        // The vector's length carries the speed. The raft keeps it until the next call and scales
        // it by its own waterForce.
        ship.SetWaterDirection(trackInfo.GetWaterSpeed(Transform.Position, verticalSpeedMultiplier));
    }
}

/// <summary>Keeps an object at the water's height, closing a share of the gap each frame.</summary>
public sealed class SR3DStayOnWater : Component
{
    public SR3DTrackBuilder? trackInfo;
    public float coordYLerpValue = 0.1f;

    public override void Tick()
    {
        if (trackInfo == null) return;
        var p = Transform.Position;
        p.Y += (trackInfo.GetWaterHeight(p.Z) - p.Y) * coordYLerpValue;
        Transform.Position = p;
    }
}

/// <summary>Rocks an object on a moving wave field: bow and stern samples set its tilt.</summary>
public sealed class SR3DSlideOnWater : Component
{
    public float scale = 1f;
    public float timeScale = 1f;
    public SR3DTrackBuilder? trackInfo;
    public float ship_length = 2f;
    public float ship_width = 1f;
    public float lerp_value = 0.7f;
    public float water_scale = 1f;
    public float wind_scale = 1f;
    public float time;

    public override void Tick() => time += Time.DeltaTime * timeScale;

    public float GetWind(float x, float y)
    {
        float u = (x + y + 1.9f * time) * 1.1f;
        // Sine plus cosine peaks at about 1.41, so the wave stays within about 0.85 either way.
        return 0.6f * (MathF.Sin(u) + MathF.Cos(u));
    }

    public float GetWaterLevel(float x, float z)
    {
        var p = Transform.Position;
        // Sampling relative to the object makes the phase at its centre depend on time alone,
        // however far it travels.
        float w = GetWind((x - p.X) / scale, (z - p.Z) / scale) * Transform.LossyScale.Y;
        return trackInfo != null ? trackInfo.GetWaterHeight(z) + wind_scale * w : w;
    }

    public override void LateTick() => Transform.Rotation = Slide(Transform.Rotation);

    /// <summary>The rotation blended toward the pose the three samples of the water give.</summary>
    public Quaternion Slide(Quaternion present)
    {
        var fw = Transform.Forward;
        var f = new Vector2(fw.X, fw.Z);
        if (f.LengthSquared() < 1e-12f) return present;
        f = Vector2.Normalize(f);
        float L = ship_length, W = ship_width;
        var p = Transform.Position;
        float Level(float x, float z) => GetWaterLevel(x, z) * water_scale - p.Y;
        // One bow point and two stern corners, as offsets from the object. Only height differences
        // tilt it, since p.Y cancels out in the subtractions below.
        var b = new Vector3(f.X * L, Level(p.X + f.X * L, p.Z + f.Y * L), f.Y * L);
        var r = new Vector3(-f.X * L + f.Y * W, Level(p.X - f.X * L + f.Y * W, p.Z - f.Y * L - f.X * W), -f.Y * L - f.X * W);
        var t = new Vector3(-f.X * L - f.Y * W, Level(p.X - f.X * L - f.Y * W, p.Z - f.Y * L + f.X * W), -f.Y * L + f.X * W);
        var forward = Vector3.Normalize(b - (r + t) / 2f);
        var up = Vector3.Cross(forward, (r - t) / 2f);
        // A zero ship_width merges the stern corners and leaves no up direction, so the rotation
        // is kept.
        if (up.LengthSquared() < 1e-12f) return present;
        up = Vector3.Normalize(up);
        var target = Rotation.LookRotation(forward, up);
        return Quaternion.Normalize(Quaternion.Lerp(present, target, lerp_value));
    }
}

/// <summary>Aligns an object to the surface of a collider under it; its marker shows while that surface is there.</summary>
public sealed class SR3DStayOnCollider : Component
{
    public Collider3D? targetCollider;
    public float raycastDistance = 10f;
    public SceneObject? landedObject;
    /// <summary>
    /// Starts true so that a first miss hides the marker; later calls happen only on a change.
    /// </summary>
    public bool isLanded = true;

    public override void LateTick()
    {
        // Starting 2 above the object still finds a surface it has sunk into; a distance of 10
        // reaches 8 below it.
        if (targetCollider != null && targetCollider.Raycast(new Ray(Transform.Position + new Vector3(0, 2, 0), -Vector3.UnitY), raycastDistance, out var hit))
        {
            var n = hit.Normal;
            // The parent's heading keeps this object's own tilt out of its next target.
            var pf = Transform.Parent?.Forward ?? Transform.Forward;
            var target = Rotation.ToEuler(Rotation.LookRotation(new Vector3(pf.X, -n.Z, pf.Z), n));
            var e = Transform.EulerAngles;
            float k = Time.DeltaTime * 5f;
            Transform.EulerAngles = new Vector3(Mathx.LerpAngle(e.X, target.X, k), Mathx.LerpAngle(e.Y, target.Y, k), Mathx.LerpAngle(e.Z, target.Z, k));
            if (!isLanded)
            {
                isLanded = true;
                landedObject?.SetActive(true);
            }
        }
        else if (isLanded)
        {
            isLanded = false;
            landedObject?.SetActive(false);
        }
    }
}
