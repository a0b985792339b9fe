using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// World ↔ screen conversion for camera- and world-space canvases. Screen points are pixels with +Y up.
/// The renderer's camera implements it; <see cref="OrthographicProjector"/> is the default.
/// </summary>
public interface IScreenProjector
{
    Vector2 WorldToScreen(Vector3 world);
    /// <summary>The ray through a screen point: origin and normalised direction in world space.</summary>
    void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction);
}

/// <summary>
/// An orthographic view along +Z: the screen centre shows Position, the screen height spans 2 × HalfHeight world units.
/// With MinHalfWidth set, a screen narrower than that width zooms out so 2 × MinHalfWidth units still fit across.
/// </summary>
public sealed class OrthographicProjector : IScreenProjector
{
    public Vector3 Position { get; set; }
    public float HalfHeight { get; set; } = 5f;
    /// <summary>World units either side of the centre that stay visible however narrow the screen; 0 fits the height only.</summary>
    public float MinHalfWidth { get; set; }

    public float PixelsPerUnit
    {
        get
        {
            float k = Screen.Height / (2f * MathF.Max(1e-6f, HalfHeight));
            return MinHalfWidth > 0f ? MathF.Min(k, Screen.Width / (2f * MinHalfWidth)) : k;
        }
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        float k = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * k + Screen.Width * 0.5f, (world.Y - Position.Y) * k + Screen.Height * 0.5f);
    }

    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        float k = PixelsPerUnit;
        origin = new Vector3((screen.X - Screen.Width * 0.5f) / k + Position.X, (screen.Y - Screen.Height * 0.5f) / k + Position.Y, Position.Z);
        direction = Vector3.UnitZ;
    }
}

public enum CanvasMode
{
    /// <summary>Drawn straight onto the screen; world space of its objects is screen pixels.</summary>
    Overlay,
    /// <summary>A plane at PlaneDistance in front of the projector's camera, filling its view.</summary>
    Camera,
    /// <summary>A rectangle placed in the world by its transform; WorldScale world units per canvas unit.</summary>
    World,
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Maps canvas units to pixels: a constant factor, or a reference resolution matched by width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    /// <summary>0 matches the width, 1 the height; between blends them in log space so halves stay symmetric.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float Compute(Vector2 screen)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(1e-4f, ScaleFactor);
        float w = MathF.Log2(MathF.Max(1f, screen.X) / ReferenceResolution.X);
        float h = MathF.Log2(MathF.Max(1f, screen.Y) / ReferenceResolution.Y);
        return MathF.Pow(2f, Mathx.Lerp(w, h, MatchWidthOrHeight));
    }
}

/// <summary>
/// The root of a tree of user-interface rectangles. A root canvas (or a nested one with OverrideSorting) is
/// a screen painter: it draws its tree in hierarchy order, ordered against other canvases by SortOrder
/// (equal orders: the one activated later on top). Nested canvases without the override draw inline.
/// </summary>
public sealed class Canvas : Component, IScreenPainter
{
    public CanvasMode Mode { get; set; } = CanvasMode.Overlay;
    public int SortOrder { get; set; }
    /// <summary>A nested canvas that draws and hit-tests at its own SortOrder rather than inside its parent's order.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>The camera of camera- and world-space canvases; none uses the UI system's default projector.</summary>
    public IScreenProjector? Projector { get; set; }
    public float PlaneDistance { get; set; } = 10f;
    /// <summary>World units per canvas unit for a world-space canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>Pixels per canvas unit (overlay and camera), from the scaler when there is one.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    internal int activationSerial;

    public Huddle.Engine.RectTransform RectTransform => Object.Rect();

    /// <summary>The nearest canvas above this one, or none for a root canvas.</summary>
    public Canvas? ParentCanvas => Object.Parent?.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    public bool IsRoot => ParentCanvas == null;

    /// <summary>Draws and hit-tests as its own layer.</summary>
    public bool IsSortingRoot => IsRoot || OverrideSorting;

    internal IScreenProjector? ProjectorFor() => Mode == CanvasMode.Overlay ? null : Projector ?? UISystem.DefaultProjector;

    public override void OnActivated()
    {
        if (Object.Transform is not Huddle.Engine.RectTransform)
        {
            Log.Error("Canvas on {0} needs a rectangle transform; it is not drawn", Object.Path);
            return;
        }
        UISystem.Ensure().AddCanvas(this);
    }

    public override void OnDeactivated() => UISystem.Current?.RemoveCanvas(this);

    public void PaintScreen(IPainter painter) => UISystem.Current?.PaintCanvas(this, painter);

    /// <summary>Places a root canvas for the current screen: size, scale and, for camera space, its plane.</summary>
    internal void UpdateRootPlacement()
    {
        if (!IsRoot || Object.Transform is not Huddle.Engine.RectTransform rt) return;
        var screen = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        var scaler = Object.GetComponent<CanvasScaler>();
        ScaleFactor = scaler != null && scaler.Enabled ? scaler.Compute(screen) : 1f;
        switch (Mode)
        {
            case CanvasMode.Overlay:
            {
                var size = screen / ScaleFactor;
                SetIfChanged(rt, size);
                var pos = new Vector3(screen * 0.5f, 0f);
                if (rt.LocalPosition != pos) rt.LocalPosition = pos;
                if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
                var sc = new Vector3(ScaleFactor, ScaleFactor, 1f);
                if (rt.LocalScale != sc) rt.LocalScale = sc;
                break;
            }
            case CanvasMode.Camera:
                PlaceOnCameraPlane(rt, screen);
                break;
            case CanvasMode.World:
            {
                var sc = new Vector3(WorldScale, WorldScale, WorldScale);
                if (rt.LocalScale != sc) rt.LocalScale = sc;
                break;
            }
        }
    }

    static void SetIfChanged(Huddle.Engine.RectTransform rt, Vector2 size)
    {
        if (rt.Pivot != new Vector2(0.5f, 0.5f) || rt.SizeDelta != size || rt.AnchoredPosition != Vector2.Zero)
            rt.Set(rt.AnchorMin, rt.AnchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }

    void PlaceOnCameraPlane(Huddle.Engine.RectTransform rt, Vector2 screen)
    {
        var proj = ProjectorFor()!;
        var centre = screen * 0.5f;
        proj.ScreenPointToRay(centre, out var o, out var fwd);
        fwd = Vector3.Normalize(fwd);
        var c = o + fwd * PlaneDistance;
        Vector3 OnPlane(Vector2 s)
        {
            proj.ScreenPointToRay(s, out var ro, out var rd);
            float den = Vector3.Dot(rd, fwd);
            float t = MathF.Abs(den) < 1e-9f ? 0f : Vector3.Dot(c - ro, fwd) / den;
            return ro + rd * t;
        }
        // World length of one pixel along the screen axes on that plane.
        var ux = OnPlane(centre + Vector2.UnitX) - c;
        var uy = OnPlane(centre + Vector2.UnitY) - c;
        float lx = ux.Length(), ly = uy.Length();
        if (lx < 1e-12f || ly < 1e-12f) return;
        var right = ux / lx;
        var up = uy / ly;
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, 0, 0, 0, 1);
        var rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        SetIfChanged(rt, screen / ScaleFactor);
        var sc = new Vector3(lx * ScaleFactor, ly * ScaleFactor, lx * ScaleFactor);
        if (rt.Position != c) rt.Position = c;
        if (rt.Rotation != rot) rt.Rotation = rot;
        if (rt.LocalScale != sc) rt.LocalScale = sc;
    }

    /// <summary>Runs the layout pass of every canvas now rather than at the next frame.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current?.UpdateLayout(force: true);
}
