using System.Numerics;

namespace Huddle.Engine;

public enum CameraClear { Color, DepthOnly, None }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the world into a viewport rectangle of the window (normalised, origin bottom left), perspective
/// or orthographic. Cameras draw in order of <see cref="Depth"/>, lowest first.
///
/// Conversions: screen points are window pixels (origin bottom left, +Y up) and viewport points are 0..1
/// inside this camera's rectangle; the z of both is the distance in front of the camera along its forward
/// axis. The camera looks along its local +Z with +X to the right and +Y up, in the left-handed world;
/// <see cref="ProjectionMatrix"/> maps that straight to clip space, so nothing is mirrored twice.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the viewport height in world units, when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>The part of the window drawn into, normalised (x, y from the bottom left, width, height).</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);
    public float Depth;
    public CameraClear Clear = CameraClear.Color;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers shown (bit per SceneObject.Layer).</summary>
    public int CullingMask = -1;

    public override void OnActivated() => RenderLists.Cameras.Add(this);
    public override void OnDeactivated() => RenderLists.Cameras.Remove(this);

    /// <summary>The enabled camera tagged MainCamera with the lowest depth, else the lowest-depth camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? tagged = null, any = null;
            foreach (var c in RenderLists.Cameras)
            {
                if (any == null || c.Depth < any.Depth) any = c;
                if (c.Object.Tag == MainCameraTag && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    /// <summary>The viewport in window pixels, clipped to the window.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            var r = new Rect(ViewportRect.X * w, ViewportRect.Y * h, ViewportRect.Width * w, ViewportRect.Height * h);
            return r.Intersect(new Rect(0, 0, w, h));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: position and rotation only, the object's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space (left-handed, +Z ahead) to clip space with depth -1 at the near and +1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(NearClip, 1e-4f), f = MathF.Max(FarClip, n + 1e-3f), a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float s = MathF.Max(OrthographicSize, 1e-6f);
                m.M11 = 1f / (s * a);
                m.M22 = 1f / s;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(Mathx.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
                m.M11 = t / a;
                m.M22 = t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>How many pixels across a box shows at most in this camera's viewport (see <see cref="ScreenSize"/>).</summary>
    public ScreenSize ScreenSize => new(this);

    /// <summary>The view volume in world space, for this camera's viewport.</summary>
    public Frustum Frustum => Frustum.FromMatrix(ViewMatrix * ProjectionMatrix);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (Orthographic)
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        else
        {
            float tan = MathF.Tan(Mathx.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            local = new Vector3(nx * z * tan * Aspect, ny * z * tan, z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public bool Shows(SceneObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;
}

/// <summary>
/// A camera's measure of size on screen, taken once per frame: the diameter in pixels of the sphere around a box,
/// at the box's depth (infinite for a box reaching the camera's plane). Picks the detail a mesh is drawn with.
/// </summary>
public readonly struct ScreenSize
{
    readonly Vector3 eye, forward;
    readonly float pixelsPerUnit;
    readonly bool orthographic;

    public ScreenSize(Camera camera)
    {
        eye = camera.Transform.Position;
        forward = camera.Transform.Forward;
        orthographic = camera.Orthographic;
        float h = camera.PixelRect.Height;
        pixelsPerUnit = orthographic
            ? h / (2f * MathF.Max(camera.OrthographicSize, 1e-6f))
            : h / (2f * MathF.Tan(Mathx.Clamp(camera.FieldOfView, 0.01f, 179f) * MathF.PI / 360f));
    }

    public float PixelsAcross(Bounds world)
    {
        float diameter = world.Extents.Length() * 2f;
        if (orthographic) return diameter * pixelsPerUnit;
        float depth = Vector3.Dot(world.Center - eye, forward) - diameter * 0.5f;
        return depth <= 1e-4f ? float.PositiveInfinity : diameter * pixelsPerUnit / depth;
    }
}
