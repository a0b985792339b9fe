using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Match;

/// <summary>A camera that follows a target at an offset in the target's yaw frame, turning at a bounded rate.</summary>
public sealed class CameraFollow3D : Component
{
    public Transform? target;
    public Vector3 offset;
    public float rotation_speed = 1f;
    public static CameraFollow3D? instance;
    public bool isPosXOverwritten;
    public float posX;

    public override void OnCreate() => instance = this;

    public override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    public override void OnBegin() => UpdatePosition();
    public override void LateTick() => UpdatePosition();

    public void SetTarget(Transform? t) => target = t;
    public void OverwritePosX(float x) { isPosXOverwritten = true; posX = x; }
    public void ReleasePosX() => isPosXOverwritten = false;

    void UpdatePosition()
    {
        if (target == null || !target.IsAlive) return;
        var own = Transform.EulerAngles;
        float yaw = Mathx.MoveTowardsAngle(own.Y, target.EulerAngles.Y, rotation_speed * Time.DeltaTime);
        Place(yaw, own, isPosXOverwritten);
    }

    public void ResetCamera()
    {
        if (target == null || !target.IsAlive) return;
        Place(target.EulerAngles.Y, Transform.EulerAngles, false);
    }

    void Place(float yaw, Vector3 own, bool pinX)
    {
        var p = target!.Position + Vector3.Transform(offset, Rotation.Euler(0, yaw, 0));
        if (pinX) p.X = posX;
        Transform.Position = p;
        Transform.EulerAngles = new Vector3(own.X, yaw, own.Z);
    }

    public void CalculateCameraDefaultPosition(Vector3 pos, Vector3 angles, out Vector3 resPos, out Vector3 resAngles)
    {
        var own = Transform.EulerAngles;
        resPos = pos + Vector3.Transform(offset, Rotation.Euler(0, angles.Y, 0));
        resAngles = new Vector3(own.X, angles.Y, own.Z);
    }
}

/// <summary>
/// Shakes the camera about its rest position when the scene bus asks. The rest position is the local one, so a
/// camera under a following rig shakes about the rig; for a camera without parent that is its world position.
/// </summary>
public sealed class CameraShake : Component
{
    public Vector3 forceMultiplier = Vector3.One;
    public float waveMultiplier;
    public float timeout = 1f;
    public float time = -1f;
    public Vector3 offset;
    public Vector3 startPos;

    public override void OnCreate() => startPos = Transform.LocalPosition;
    public override void OnActivated() => Game3DScene.on_camera_shake += DoShake;
    public override void OnDeactivated() => Game3DScene.on_camera_shake -= DoShake;

    public void DoShake(Vector3 force)
    {
        offset = force * forceMultiplier;
        time = timeout;
    }

    public void StopShaking()
    {
        time = -1f;
        Transform.LocalPosition = startPos;
    }

    public override void LateTick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (time < 0f)
        {
            Transform.LocalPosition = startPos;
            return;
        }
        float k = timeout > 0 ? Mathx.Clamp01(time / timeout) : 0f;
        float wave = timeout > 0 ? MathF.Sin(time * MathF.PI / timeout * waveMultiplier + MathF.PI / 2f) : 1f;
        Transform.LocalPosition = startPos + offset * k * wave;
    }
}

/// <summary>Sticks to a target at a fixed offset with a fixed world rotation.</summary>
public sealed class Follow3DObject : Component
{
    public Transform? target;
    public Vector3 offset;
    public Vector3 rotation;
    public Quaternion _rotation = Quaternion.Identity;

    public override void OnBegin()
    {
        _rotation = Rotation.Euler(rotation);
        LateTick();
    }

    public override void LateTick()
    {
        if (target == null || !target.IsAlive) return;
        Transform.SetPositionAndRotation(target.Position + offset, _rotation);
    }

    public void SetTarget(Transform? t) => target = t;
    public void SetScale(float scale) => Transform.LocalScale = new Vector3(scale);
    public void SetOffsetZ(float offsetZ) => offset.Z = offsetZ;
}

/// <summary>Screen points of world points, clamped to the screen, as local points of the level's 2D holder.</summary>
public static class ScreenPin
{
    public static bool LocalPoint(Camera cam, RectTransform holder, Vector3 world, out Vector2 local)
    {
        var s = ScreenPoint(cam, world);
        return holder.ScreenToLocal(s, out local);
    }

    public static Vector2 ScreenPoint(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        float x = Math.Clamp(s.X, 0f, Screen.Width);
        float y = Math.Clamp(s.Y * MathF.Sign(s.Z), 0f, Screen.Height);
        return new Vector2(x, y);
    }

    public static Vector2 Clamp(Vector2 q, Vector2 borders) =>
        new(Math.Clamp(q.X, -borders.X, borders.X), Math.Clamp(q.Y, -borders.Y, borders.Y));
}

/// <summary>Keeps a 2D element of the level's holder over its 3D object, inside the holder's borders.</summary>
public sealed class Game3DFollowObject2D : Component
{
    public RectTransform? marker;
    public Vector2 bordersOffset;
    public Vector3 markerOffset;
    public Vector2 borders;
    public Camera? cam;
    public bool visible;

    public override void OnBegin()
    {
        var holder = Game3DScene.level_2dholder;
        if (holder != null) borders = holder.Rect.Size * 0.5f - bordersOffset;
        Log.Info("holder borders: {0}", borders);
    }

    public override void OnActivated() => visible = false;
    public override void OnDeactivated() => visible = false;

    public override void Tick()
    {
        cam ??= Camera.Main;
        var holder = Game3DScene.level_2dholder;
        if (cam == null || holder == null || marker == null) return;
        if (!ScreenPin.LocalPoint(cam, holder, Transform.Position + markerOffset, out var q)) return;
        // The holder is laid out after the first begin, so its borders are read again each frame.
        borders = holder.Rect.Size * 0.5f - bordersOffset;
        if (visible) marker.AnchoredPosition += (ScreenPin.Clamp(q, borders) - marker.AnchoredPosition) * 0.5f;
        else
        {
            marker.AnchoredPosition = q;
            visible = true;
        }
    }
}

/// <summary>A 2D marker at the screen edge pointing at its object while that object is off screen.</summary>
public sealed class Game3DMapMarker : Component
{
    public Template? marker_template;
    public bool show_only_offscreen = true;
    public RectTransform? marker;
    public bool visible;
    public Vector2 borders;
    public Camera? cam;

    public override void OnBegin()
    {
        var holder = Game3DScene.level_2dholder;
        if (marker_template == null || holder == null) return;
        var o = SceneObject.Instantiate(marker_template, holder.Object);
        marker = o.Transform as RectTransform;
        o.SetActive(false);
        borders = holder.Rect.Size * 0.5f - new Vector2(32, 32);
    }

    public override void Tick()
    {
        cam ??= Camera.Main;
        var holder = Game3DScene.level_2dholder;
        if (cam == null || holder == null || marker == null) return;
        var s = cam.WorldToScreenPoint(Transform.Position);
        bool show = !show_only_offscreen || s.X <= 0 || s.Y <= 0 || s.X >= Screen.Width || s.Y >= Screen.Height;
        if (show)
        {
            if (!ScreenPin.LocalPoint(cam, holder, Transform.Position, out var q)) return;
            // The holder is laid out after the first begin, so its borders are read again each frame.
            borders = holder.Rect.Size * 0.5f - new Vector2(32, 32);
            if (visible) marker.AnchoredPosition += (ScreenPin.Clamp(q, borders) - marker.AnchoredPosition) * 0.5f;
            else
            {
                marker.AnchoredPosition = q;
                marker.Object.SetActive(true);
                visible = true;
            }
        }
        else if (visible)
        {
            marker.Object.SetActive(false);
            visible = false;
        }
    }

    void Hide()
    {
        visible = false;
        if (marker != null && marker.IsAlive) marker.Object.SetActive(false);
    }

    public override void OnActivated() => Hide();
    public override void OnDeactivated() => Hide();

    public override void OnRemoved()
    {
        if (marker != null && marker.IsAlive) Destroy(marker.Object);
    }
}

/// <summary>Keeps a 2D element over a fixed 3D point.</summary>
public sealed class UIRectStayAt3DPos : Component
{
    public Vector3 pos;
    public Camera? cam;

    public void Init(Camera? cam, Vector3 pos)
    {
        this.cam = cam;
        this.pos = pos;
    }

    public override void LateTick()
    {
        var parent = Object.Parent?.Transform as RectTransform;
        if (cam == null || parent == null) return;
        if (ScreenPin.LocalPoint(cam, parent, pos, out var q)) Object.Rect().AnchoredPosition = q;
    }
}
