/*
 * Drives the cameras of the raft games: the chase behind a raft, the flight to a respawn place and
 * the opening of the split screen. The chase works out its pose in LateTick from the raft and from
 * its own last pose, so other code takes the camera over by scaling multiplierX or by switching
 * the chase off. SR3DSetCamsViewport runs the opening on a value that falls from 1 to 0, and uses
 * it either to step an SR3DStartCam or to slide the chase camera in. The respawn flight borrows
 * its landing pose from the follow camera it ends behind. Both the flight and the split listen to
 * Game3DScene.on_restart.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// A raft's chase camera: it trails the raft in the raft's yaw frame (or along the current), turns at a bounded
/// rate, catches up in height faster the longer it lags, and comes in front of a bank that stands between it and
/// the raft.
/// </summary>
public sealed class SR3DCameraFollow : Component
{
    public SR3DShip? target;
    public Vector3 offset = Vector3.Zero;
    public Vector3 lookatOffset = new(0, 10, 0);
    public MeshCollider3D? trackCollider;
    public SR3DTrackBuilder? trackInfo;
    public float trackGroundHeight = 20f;
    public float rotationSpeed = 1f;
    public float coordYSpeed = 10f;
    public bool useWaterDirection;
    /// <summary>
    /// Scales the world x of the camera and of its look point: 0 holds both on the line x = 0, 1 is
    /// the normal chase.
    /// </summary>
    public float multiplierX = 1f;
    /// <summary>
    /// Extra height speed gathered while the camera lags; g is how much it gains per second.
    /// </summary>
    public float mg;
    public float g = 23f;

    public Vector3 GetLookAtPos() => (target?.Transform.Position ?? Vector3.Zero) + lookatOffset;

    float WantedYaw()
    {
        if (target == null) return 0f;
        if (useWaterDirection)
        {
            var d = target.waterDirection;
            if (d.LengthSquared() > 1e-12f)
            {
                d = Vector3.Normalize(d);
                // Turns the flow direction into a yaw where 0 faces +z: a flow along +z gives -90
                // + 90 = 0, one along +x gives 0 + 90 = 90. Without a flow the raft's own yaw is
                // used.
                return -MathF.Atan2(d.Z, d.X) * 57.29578f + 90f;
            }
        }
        return target.Transform.EulerAngles.Y;
    }

    /// <summary>
    /// The pose the chase aims for, with no turn limit, height lag or bank test.
    /// </summary>
    public Vector3 GetIdealCamPos(Vector3 lookAtPos) =>
        (target?.Transform.Position ?? Vector3.Zero) + Vector3.Transform(offset, Rotation.Yaw(WantedYaw()));

    public Vector3 CalculateCamPos(Vector3 look)
    {
        float dt = Time.DeltaTime;
        // The turn starts from the camera's present yaw, so the offset swings round the raft by at
        // most rotationSpeed * dt degrees in a frame.
        float yaw = Mathx.MoveTowardsAngle(Transform.EulerAngles.Y, WantedYaw(), rotationSpeed * dt);
        var ideal = (target?.Transform.Position ?? Vector3.Zero) + Vector3.Transform(offset, Rotation.Yaw(yaw));
        float camY = Transform.Position.Y;
        // Within 1 of the wanted height the gathered speed is dropped. Otherwise it grows: with
        // the defaults, after two seconds of lag the camera moves at about 10 + 2 * 23 = 56 per
        // second.
        if (MathF.Abs(ideal.Y - camY) < 1f) mg = 0f;
        float y = Mathx.MoveTowards(camY, ideal.Y, (coordYSpeed + mg) * dt);
        mg += g * dt;
        if (trackCollider != null && trackInfo != null)
        {
            // The ray runs from the look point to 5 below the camera, so a bank is noticed shortly
            // before it would cover the view. Its length ends at the probe, so ground farther out
            // does not count.
            var probe = new Vector3(ideal.X, y - 5f, ideal.Z);
            var dir = probe - look;
            float len = dir.Length();
            if (len > 1e-5f && trackCollider.Raycast(new Ray(look, dir / len), len, out var hit))
            {
                // Stops 4 short of the bank on the raft's side, then takes its height from the
                // water at that z. This height is set at once, past the speed limit above, and the
                // next frame climbs or sinks from it.
                var p = hit.Point - dir / len * 4f;
                p.Y = trackInfo.GetWaterHeight(p.Z) + trackGroundHeight;
                return p;
            }
        }
        return new Vector3(ideal.X, y, ideal.Z);
    }

    public override void LateTick() => UpdatePosition();

    public void UpdatePosition()
    {
        if (target == null) return;
        var look = GetLookAtPos();
        var c = CalculateCamPos(look);
        Transform.Position = new Vector3(c.X * multiplierX, c.Y, c.Z);
        // The look point is scaled like the camera; scaling only one of them would turn the view
        // sideways.
        Aim(new Vector3(look.X * multiplierX, look.Y, look.Z));
    }

    void Aim(Vector3 at)
    {
        var d = at - Transform.Position;
        // A zero direction has no rotation to look along, so the old one is kept.
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = Rotation.LookRotation(d);
    }

    /// <summary>Where the chase camera sits for a raft standing at pos with rotation rot.</summary>
    public void PoseFor(Vector3 pos, Quaternion rot, out Vector3 camPos, out Vector3 camAngles)
    {
        // Only the yaw of rot is used, so a pitching or rolling raft does not tilt the offset. The
        // camera itself is not moved.
        camPos = pos + Vector3.Transform(offset, Rotation.Yaw(Rotation.ToEuler(rot).Y));
        var d = pos + lookatOffset - camPos;
        camAngles = d.LengthSquared() > 1e-8f ? Rotation.ToEuler(Rotation.LookRotation(d)) : Vector3.Zero;
    }

    /// <summary>
    /// Puts the camera behind the raft at once, skipping the turn and height limits, and clears
    /// what the chase has gathered so that it starts fresh.
    /// </summary>
    public void ResetCamera()
    {
        if (target == null) return;
        float yaw = target.Transform.EulerAngles.Y;
        Transform.Position = target.Transform.Position + Vector3.Transform(offset, Rotation.Yaw(yaw));
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
        multiplierX = 1f;
        mg = 0f;
        Aim(GetLookAtPos());
    }

    public void SetMultiplierX(float val) => multiplierX = val;
}

/// <summary>The battle's respawn flight: a wait, then an arc over the water to where the raft comes back.</summary>
public sealed class SR3DCameraRespawn : Component
{
    public CameraFollow3D? cameraFollow;
    /// <summary>The raft chase camera the flight ends behind, when there is no arena camera.</summary>
    public SR3DCameraFollow? raftFollow;
    public SR3DShip? ship;
    public float timeout = 2f;
    public float startTimeout = 2f;
    public float flyHeight = 100f;
    public bool useUnscalledTime;
    public EventList onStartMove = new();
    public EventList onEndMove = new();
    /// <summary>
    /// Both run from 1 down to 0 as shares of their timeouts: startT for the wait first, then t for
    /// the flight.
    /// </summary>
    public float t = -1f, startT = -1f;
    public Vector3 startPos, startAngles, targetPos, targetAngles;

    Game3DScene.RestartFn? onRestart;

    /// <summary>The flight waits switched off until StartMove: running idle it would put the camera at its target.</summary>
    public override void OnCreate() => Enabled = false;

    public override void OnActivated()
    {
        onRestart ??= StopMove;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void StartMove()
    {
        Enabled = true;
        t = 1f;
        startT = 1f;
        // The flight leaves from wherever the camera is now, so this pose must be read before
        // anything moves it.
        startPos = Transform.Position;
        startAngles = Transform.EulerAngles;
        if (ship != null && cameraFollow != null)
            cameraFollow.CalculateCameraDefaultPosition(ship.startPos, Rotation.ToEuler(ship.startRotation), out targetPos, out targetAngles);
        else if (ship != null && raftFollow != null)
            raftFollow.PoseFor(ship.startPos, ship.startRotation, out targetPos, out targetAngles);
        else
        {
            // With no raft or follow camera the flight ends where it began, but still rises, waits
            // and raises its events.
            targetPos = startPos;
            targetAngles = startAngles;
        }
        onStartMove.Invoke();
        UpdatePosition();
    }

    public override void LateTick()
    {
        float dt = useUnscalledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (startT > 0f)
        {
            startT -= dt / MathF.Max(1e-4f, startTimeout);
            // The camera stands still through the wait, including the frame in which startT runs
            // out.
            return;
        }
        t -= dt / MathF.Max(1e-4f, timeout);
        UpdatePosition();
    }

    public void UpdatePosition()
    {
        float s = Mathx.Clamp01(t);
        // As t falls, the blend goes from the start pose to the target, and the sine lifts it:
        // nothing at either end, the full flyHeight halfway at t = 0.5.
        Transform.Position = Vector3.Lerp(targetPos, startPos, s) + new Vector3(0, MathF.Sin(s * MathF.PI) * flyHeight, 0);
        Transform.EulerAngles = SR3DStartCamFly.LerpAngles(targetAngles, startAngles, s);
        if (t <= 0f)
        {
            // Switched off before the listeners run, so one that calls StartMove again is not
            // undone afterwards.
            Enabled = false;
            onEndMove.Invoke();
        }
    }

    public void StopMove()
    {
        // A t below 0 is clamped to the end of the arc, so the camera jumps to the target pose,
        // the component goes off and onEndMove is raised as after a full flight.
        t = startT = -1f;
        UpdatePosition();
    }
}

/// <summary>
/// The split screen of two rafts: at each restart the left camera starts full screen and shrinks to its half
/// while the right one grows in; with the right-side layout the two cameras swap halves.
/// </summary>
public sealed class SR3DSetCamsViewport : Component
{
    public Camera? camLeft, camRight;
    public RectTransform? splitter;
    public float animationTime = 1f;
    public EventList onAnimationEnd = new();
    public SR3DStartCam? camAnimation;
    public bool useUnscaledTime;
    public float time;
    public CameraFollow3D? camFollow;
    public SR3DCameraFollow? camSR3DFollow;
    public float skipTime = -1f;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        // After this swap camLeft is whichever camera has the left half, and the rest of the class
        // relies on that.
        if (PlayerData.rside?.value ?? false) (camLeft, camRight) = (camRight, camLeft);
        if (camLeft != null) camLeft.ViewportRect = camLeft.ViewportRect with { X = 0f };
        if (camRight != null) camRight.ViewportRect = camRight.ViewportRect with { X = 0.5f };
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        Restart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void Restart()
    {
        time = 1f;
        camFollow = camLeft?.GetComponent<CameraFollow3D>();
        camSR3DFollow = camLeft?.GetComponent<SR3DCameraFollow>();
        if (camAnimation != null) camAnimation.Restart();
        else if (camSR3DFollow != null) camSR3DFollow.multiplierX = 0f;
        // Counted in ticks, not seconds: Tick takes off 0.1 each time, so the full-screen view is
        // held for the first few ticks however long they last.
        skipTime = 0.5f;
        Layout(1f);
    }

    public override void Tick()
    {
        // A negative time means the animation is over; Restart sets it going again.
        if (time < 0f) return;
        if (skipTime >= 0f) skipTime -= 0.1f;
        else time -= (useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) / MathF.Max(1e-4f, animationTime);
        float v = time;
        if (time <= 0f)
        {
            time = -1f;
            onAnimationEnd.Invoke();
            // The end hands the camera back to its chase. The layout is still brought to exact
            // halves below, but Process is not called after EndAnimation, as it would move the
            // camera again.
            if (camAnimation != null) camAnimation.EndAnimation();
            else
            {
                camFollow?.ReleasePosX();
                if (camSR3DFollow != null) camSR3DFollow.multiplierX = 1f;
            }
            v = 0f;
        }
        Layout(v);
        if (time < 0f) return;
        if (camAnimation != null) camAnimation.Process(1f - v);
        else
        {
            camFollow?.OverwritePosX((v - 1f) * 37f);
            // The chase slides from the line x = 0 to its true place as the split opens, for
            // example multiplierX 0.25 at v = 0.75.
            if (camSR3DFollow != null) camSR3DFollow.multiplierX = 1f - v;
        }
    }

    /// <summary>The split at v (1: the left camera fills the screen, 0: two halves).</summary>
    public void Layout(float v)
    {
        // At v = 0.5 the left camera takes 0.75 of the width and the right one starts at 0.75 with
        // 0.25, so the two meet at the splitter.
        float a = 0.5f + 0.5f * v;
        if (camLeft != null) camLeft.ViewportRect = camLeft.ViewportRect with { Width = a };
        if (camRight != null) camRight.ViewportRect = camRight.ViewportRect with { X = a, Width = 1f - a };
        if (splitter != null)
        {
            splitter.AnchorMin = new Vector2(a, 0f);
            splitter.AnchorMax = new Vector2(a, 1f);
        }
    }
}

/// <summary>The split screen at once, without the animation.</summary>
public sealed class SR3DSetCamsViewportNoAnim : Component
{
    public Camera? camLeft, camRight;

    public override void OnBegin()
    {
        if (PlayerData.rside?.value ?? false) (camLeft, camRight) = (camRight, camLeft);
        // Only the left edges are set; the widths stay as the cameras have them.
        if (camLeft != null) camLeft.ViewportRect = camLeft.ViewportRect with { X = 0f };
        if (camRight != null) camRight.ViewportRect = camRight.ViewportRect with { X = 0.5f };
    }
}

/// <summary>The base of the intro camera moves of the split animation; its steps do nothing.</summary>
public class SR3DStartCam : Component
{
    public virtual void Restart() { }
    /// <summary>
    /// Receives 0 while the full-screen view is held, then rises towards 1; the last step is
    /// EndAnimation, not a call with 1.
    /// </summary>
    public virtual void Process(float t) { }
    public virtual void EndAnimation() { }
}

/// <summary>The intro flight: from the camera's pose at creation down to its raft's chase pose.</summary>
public sealed class SR3DStartCamFly : SR3DStartCam
{
    public Camera? cam, camRight;
    public Vector3 startPos, startAngles;
    public SR3DCameraFollow? camFollow;

    public override void OnCreate()
    {
        // The start pose is read from cam before the right-side swap, so the flight begins at the
        // same place in both layouts.
        if (cam != null)
        {
            startPos = cam.Transform.Position;
            startAngles = cam.Transform.LocalEulerAngles;
        }
        if ((PlayerData.rside?.value ?? false) && camRight != null) cam = camRight;
        camFollow = cam?.GetComponent<SR3DCameraFollow>();
    }

    public override void Restart()
    {
        // The chase must be off during the flight, or its LateTick would overwrite the pose set by
        // Process.
        if (camFollow != null) camFollow.Enabled = false;
        if (cam == null) return;
        cam.Transform.Position = startPos;
        cam.Transform.LocalEulerAngles = startAngles;
    }

    public override void Process(float t)
    {
        if (cam == null || camFollow == null) return;
        var look = camFollow.GetLookAtPos();
        // Worked out anew on each call, so the flight closes in on a raft that is already moving
        // and ends in its chase pose.
        var ideal = camFollow.GetIdealCamPos(look);
        var aim = Rotation.ToEuler(Rotation.LookRotation(look - ideal));
        cam.Transform.Position = Vector3.Lerp(ideal, startPos, 1f - t);
        cam.Transform.LocalEulerAngles = LerpAngles(aim, startAngles, 1f - t);
    }

    public override void EndAnimation()
    {
        if (camFollow != null) camFollow.Enabled = true;
    }

    /// <summary>
    /// Blends each axis the short way round: halfway from 350 to 10 is 0, where a plain blend would
    /// pass through 180.
    /// </summary>
    public static Vector3 LerpAngles(Vector3 from, Vector3 to, float t) =>
        new(Mathx.LerpAngle(from.X, to.X, t), Mathx.LerpAngle(from.Y, to.Y, t), Mathx.LerpAngle(from.Z, to.Z, t));
}
