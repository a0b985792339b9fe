/*
 * Frames the field of runners, helps the ones behind, and places objects along the track. After
 * each frame's movement SnowRunCamera measures the gap between first and last active runner, moves
 * itself, and writes the speed_multiplier that SnowRunPlayer.Tick uses in its push.
 * SnowPlaceCoinsLines walks the track curve once in OnBegin and needs the builder's trackInfo by
 * then; the same walk also serves to move existing children. SnapChildsToCollider works alone,
 * dropping children onto a collider by raycast.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Water3D.Shared;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>
/// The snow camera: over the track centre at the leader's z, pulling back as the field spreads; it blows the snow
/// sideways as it moves and pushes the runners behind harder, the farther they trail the leader.
/// </summary>
public sealed class SnowRunCamera : Component
{
    public SnowRunPlayer?[] players = [];
    public SR3DTrackBuilder? track;
    public Vector3 offset = new(0, 80, -100);
    public Vector3 offsetMax = new(0, 140, -160);
    /// <summary>
    /// Scales both the zoom and the catch-up push: a gap this long gives the full pull-back and
    /// doubles the last runner's multiplier.
    /// </summary>
    public float maxDistance = 100f;
    public ParticleSystem? ps;
    public Vector3 psConstants = Vector3.Zero;
    Vector3 psForce;

    public override void OnBegin()
    {
        // Y and Z of the starting force are kept for good; X is replaced in each update.
        if (ps != null) psForce = ps.ForceOverLifetime;
    }

    public override void LateTick() => UpdatePosition();

    public void UpdatePosition()
    {
        // The first runner seeds both lead and tail; without it the camera and the multipliers
        // stay as they were.
        if (players.Length == 0 || players[0] == null) return;
        float lead = players[0]!.Transform.Position.Z, tail = lead;
        foreach (var p in players)
        {
            if (p == null || !p.Object.ActiveInHierarchy) continue;
            float z = p.Transform.Position.Z;
            if (z > lead) lead = z;
            if (z < tail) tail = z;
        }
        // May exceed 1, so the zoom clamps it. With offsets (0, 30, -40) and (0, 52, -70), a gap
        // of 50 gives t = 0.5 and an offset of (0, 41, -55).
        float t = (lead - tail) / maxDistance;
        var info = track?.trackInfo;
        var centre = info != null ? info.GetTrackCenterPoint(info.GetFloatIndex(lead)) : new Vector3(0, 0, lead);
        var at = centre + Vector3.Lerp(offset, offsetMax, Mathx.Clamp01(t));
        // Must be read before the position is overwritten, or the sideways move would be zero.
        float moveX = at.X - Transform.Position.X;
        Transform.Position = at;
        foreach (var p in players)
        {
            if (p == null || !p.Object.ActiveInHierarchy) continue;
            // Not clamped: the leader gets 1, a runner 50 behind 1.25, 100 behind 2 and 200 behind
            // 5.
            float k = (lead - p.Transform.Position.Z) / maxDistance;
            p.speed_multiplier = k * k + 1f;
        }
        if (ps != null) ps.ForceOverLifetime = new Vector3(moveX * psConstants.X, psForce.Y, psForce.Z);
    }
}

/// <summary>Collectibles along the track at start: rows across it at fixed sides, or one weaving line.</summary>
public sealed class SnowPlaceCoinsLines : Component
{
    public enum SpawnType { LINES = 0, WAVES = 1 }

    public Template? objTemplate;
    public float[] lines = [];
    public float coinsPerSegment = 10f;
    public float wavePeriod = 0.5f;
    public float waveWidth = 0.7f;
    public SpawnType spawnType;
    public SR3DTrackBuilder? trackBuilder;

    public override void OnBegin()
    {
        if (trackBuilder?.trackInfo != null) PlaceObjects(trackBuilder.trackInfo, (_, p) => SpawnObject(p));
    }

    public void PlaceObjects(SR3DRaceTrackInfo info, Action<int, Vector3> action)
    {
        // With 1.25 per segment and cnt 10 there are 12 steps, 0.8 apart, the last at 8.8. k
        // counts objects across all steps, and ModifyChildPos uses it as the child index.
        int n = (int)MathF.Floor(coinsPerSegment * info.cnt), k = 0;
        for (int i = 0; i < n; i++)
        {
            float f = i / coinsPerSegment;
            if (spawnType == SpawnType.WAVES) action(k++, info.GetBorderPos(f, waveWidth * MathF.Sin(f * wavePeriod)));
            else foreach (float v in lines) action(k++, info.GetBorderPos(f, v));
        }
    }

    public void SpawnObject(Vector3 position)
    {
        if (objTemplate == null) return;
        SceneObject.Instantiate(objTemplate, Object, position, Quaternion.Identity).SetActive(true);
    }

    public void ModifyChildPos(int index, Vector3 position)
    {
        if (index < 0 || index >= Transform.ChildCount) return;
        Transform.GetChild(index).Position = position;
    }

    /// <summary>Authoring: moves the children onto their places when their count is right.</summary>
    public void DebugPlaceObjects()
    {
        if (trackBuilder == null) return;
        var info = trackBuilder.CreateTrackInfo();
        // Must mirror the loops in PlaceObjects: 12 steps with 3 lines need 36 children, a wave
        // needs 12.
        int expected = (int)MathF.Floor(coinsPerSegment * info.cnt) * (spawnType == SpawnType.LINES ? lines.Length : 1);
        if (Transform.ChildCount != expected)
        {
            Log.Error("Wrong child count. {0} of {1}", Transform.ChildCount, expected);
            return;
        }
        PlaceObjects(info, ModifyChildPos);
    }
}

/// <summary>Authoring: drops the children (all but the first) onto a collider below them.</summary>
public sealed class SnapChildsToCollider : Component
{
    public Collider3D? targetCollider;
    public float rayOffset = 100f;
    public float offset;
    public float raycastDistance = 500f;

    public void SnapChilds()
    {
        if (targetCollider == null) return;
        for (int i = Transform.ChildCount - 1; i >= 1; i--)
        {
            var c = Transform.GetChild(i);
            // Starting above the child lets one sunk under the surface be lifted too. By default
            // the ray reaches 500 - 100 = 400 below the child; on a miss the child stays put.
            var from = c.Position + new Vector3(0, rayOffset, 0);
            if (targetCollider.Raycast(new Ray(from, -Vector3.UnitY), raycastDistance, out var hit))
                c.Position = hit.Point + new Vector3(0, offset, 0);
            else Log.Warning("Raycast failed: {0}", c.Name);
        }
    }
}
