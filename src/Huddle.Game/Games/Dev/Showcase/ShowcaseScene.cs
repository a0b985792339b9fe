/*
 * Builds a test scene in code and keeps it moving with two small components. ShowcaseScene.Build
 * makes the root object and hangs cameras, light, ground, shapes, title, ring and comet under it,
 * then has ShowcaseUI.Build add a separate canvas. Spinner turns both the ring shapes and the
 * comet's pivot by a rate that Build sets. ShowcaseOverlay joins RenderLists.ScreenPainters while
 * active, so PaintScreen draws the panel and click count, while its Tick counts presses and plays
 * the pop through the AudioSource on its own object.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Dev.Showcase;

/// <summary>
/// The window test scene: lit 3D primitives on a ground, a mirrored copy, 3D text, a line and a trail, a
/// top-down inset camera, and a screen overlay of 2D shapes, code-drawn icons and text in Latin, Cyrillic
/// and Chinese. A click plays a pop; a music bed loops.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Build indexes Shapes and Palette with every value below this count, so both arrays need at
    /// least this many entries or the loop throws.
    /// </summary>
    public const int SpinnerCount = 6;
    public const float RingRadius = 3.2f;
    public const float SpinDegreesPerSecond = 60f;
    public const float OrbitDegreesPerSecond = 80f;
    public const float MusicVolume = 0.35f;

    static readonly PrimitiveType[] Shapes = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Box];
    static readonly Color[] Palette =
    [
        new(0.93f, 0.33f, 0.31f), new(0.98f, 0.74f, 0.18f), new(0.36f, 0.75f, 0.38f),
        new(0.23f, 0.6f, 0.93f), new(0.67f, 0.42f, 0.9f), new(0.96f, 0.55f, 0.75f),
    ];

    public static void Build()
    {
        var root = new SceneObject("Showcase");

        var camObj = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 4.2f, -9.5f);
        camObj.Transform.LookAt(new Vector3(0, 0.6f, 0));
        camObj.Add(new Camera { FieldOfView = 55f, BackgroundColor = new Color(0.55f, 0.75f, 0.95f) });

        var inset = new SceneObject("Top Camera", root);
        inset.Transform.Position = new Vector3(0, 12, 0);
        // A pitch of 90 degrees turns the camera straight down from its height of 12.
        inset.Transform.EulerAngles = new Vector3(90, 0, 0);
        inset.Add(new Camera { Orthographic = true, OrthographicSize = 5f, ViewportRect = new Rect(0.74f, 0.66f, 0.24f, 0.3f), Depth = 1, BackgroundColor = new Color(0.16f, 0.18f, 0.24f) });

        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.Add(new Light { Intensity = 0.85f });

        var ground = new SceneObject("Ground", root);
        // Truncating u * 8 and v * 8 gives a cell from 0 to 7 on each axis, and the parity of
        // their sum picks the shade: u 0.3, v 0.1 gives 2 + 0, even, so the lighter green. The
        // texture scale of 2 below runs past the texture's edge, which is why repeat is on.
        var checker = Texture.Generate("checker", 64, 64, (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? new Color(0.42f, 0.68f, 0.36f) : new Color(0.36f, 0.6f, 0.31f), repeat: true);
        var groundMat = new Material("Ground") { Texture = checker };
        groundMat.SetTextureScale(Material.MainTexture, new Vector2(2, 2));
        ground.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), groundMat));
        ground.Transform.LocalScale = new Vector3(2, 1, 2);

        for (int i = 0; i < SpinnerCount; i++)
        {
            // Six shapes stand 60 degrees apart: 0, 60, 120, 180, 240 and 300.
            float a = i * 360f / SpinnerCount;
            var shape = Shapes[i];
            var r = MeshRenderer.CreatePrimitive(shape, Palette[i], root, "Spinner" + i);
            var o = r.Object;
            // Capsules and cylinders sit with their pivot 1.05 above the ground and the other
            // shapes 0.55, counting the 0.05 added below.
            float lift = shape is PrimitiveType.Capsule or PrimitiveType.Cylinder ? 1f : 0.5f;
            o.Transform.LocalPosition = Mathx.HeadingToDirection(a) * RingRadius + new Vector3(0, lift + 0.05f, 0);
            // The last box is mirrored; it must still look solid.
            if (i == SpinnerCount - 1) o.Transform.LocalScale = new Vector3(-1, 1, 1);
            // Neighbours turn opposite ways: even indices at +60 degrees a second, odd ones at
            // -60, so a full turn takes six seconds.
            o.Add(new Spinner { degrees_per_second = SpinDegreesPerSecond * (i % 2 == 0 ? 1f : -1f) });
        }
        // The canvas is created with a null parent, so it is not a child of root.
        ShowcaseUI.Build();

        var title = new SceneObject("Title", root);
        title.Transform.Position = new Vector3(0, 2.9f, 0);
        title.Add(new TextMesh { Text = "Huddle", CharacterSize = 1.1f, Color = new Color(1f, 0.97f, 0.9f), FaceCamera = true });

        var ring = new SceneObject("Ring", root);
        var line = ring.Add(new LineRenderer { Loop = true, StartWidth = 0.06f, EndWidth = 0.06f, StartColor = new Color(1, 1, 1, 0.9f), EndColor = new Color(1, 0.9f, 0.4f, 0.9f) });
        // 48 points at 7.5 degrees make 360, and Loop closes the gap from 352.5 back to 0. The
        // radius is 4.3, outside the shapes' 3.2.
        for (int i = 0; i < 48; i++) line.Positions.Add(Mathx.HeadingToDirection(i * 7.5f) * (RingRadius + 1.1f) + new Vector3(0, 0.06f, 0));

        var pivot = new SceneObject("Orbit", root);
        pivot.Transform.Position = new Vector3(0, 1.4f, 0);
        // Only the pivot turns; the comet is its child, 1.6 out, and is carried round once every
        // 4.5 seconds.
        pivot.Add(new Spinner { degrees_per_second = OrbitDegreesPerSecond });
        var comet = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, new Color(1f, 0.85f, 0.3f), pivot, "Comet");
        comet.Transform.LocalPosition = new Vector3(1.6f, 0, 0);
        comet.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        // At 80 degrees a second a 0.8 second lifetime leaves a tail of about 64 degrees of arc,
        // fading to zero alpha.
        comet.Object.Add(new TrailRenderer { Lifetime = 0.8f, StartWidth = 0.25f, StartColor = new Color(1f, 0.8f, 0.3f, 0.9f), EndColor = new Color(1f, 0.4f, 0.2f, 0f) });

        var overlay = new SceneObject("Overlay", root);
        overlay.Add(new ShowcaseOverlay());
        // Must sit on the same object as ShowcaseOverlay, whose Tick looks it up with GetComponent
        // to play the pop.
        overlay.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Menu), Loop = true, Volume = MusicVolume, PlayOnActivate = true });
    }
}

/// <summary>Turns its object about the vertical axis on scaled time.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// A negative rate turns the other way.
    /// </summary>
    public float degrees_per_second = 90f;

    public override void Tick()
    {
        // World space keeps the axis vertical even if the object is tilted.
        Transform.Rotate(Vector3.UnitY, degrees_per_second * Time.DeltaTime, Space.World);
    }
}

/// <summary>The showcase's screen layer: a panel of shapes, icons and the three scripts, and a pop on each click.</summary>
public sealed class ShowcaseOverlay : Component, IScreenPainter
{
    public static readonly string[] Greetings = ["Hello, friends!", "Привет, друзья!", "你好，朋友们！"];

    /// <summary>
    /// Drawn in a 64 by 64 space with y growing upward: two circles make the lobes and the polygon
    /// the point at y 6, all symmetric about x 32. The pale highlight comes last, or the red would
    /// cover it.
    /// </summary>
    static readonly Sprite Heart = new("heart", 64, 64, p =>
    {
        var red = new Color(0.92f, 0.2f, 0.3f);
        p.FillCircle(new Vector2(20, 40), 14, red);
        p.FillCircle(new Vector2(44, 40), 14, red);
        p.FillPolygon([new Vector2(7.5f, 34), new Vector2(32, 6), new Vector2(56.5f, 34), new Vector2(32, 44)], red);
        p.FillCircle(new Vector2(18, 45), 4, new Color(1, 1, 1, 0.6f));
    });

    static readonly Sprite Star = new("star", 64, 64, p =>
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up, alternate between radius 30 and
            // 12. Corner 0 lands at (32, 62), a tip; corner 1, at 126 degrees, lands near (25,
            // 41.7), a notch.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 30 : 12;
            pts[i] = new Vector2(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r);
        }
        p.FillPolygon(pts, new Color(1f, 0.82f, 0.2f));
    });

    public int SortOrder => 0;
    public int Clicks { get; private set; }

    /// <summary>
    /// Paired with the removal in OnDeactivated; without that, the list would keep this painter
    /// after it is switched off.
    /// </summary>
    public override void OnActivated() => RenderLists.ScreenPainters.Add(this);
    public override void OnDeactivated() => RenderLists.ScreenPainters.Remove(this);

    public override void Tick()
    {
        // Each pointer counts by itself, so two fingers pressed in the same frame add two clicks
        // and play two pops. Without an AudioSource the clicks still count.
        foreach (var p in Input.Pointers)
            if (p.Pressed)
            {
                Clicks++;
                GetComponent<AudioSource>()?.PlayOneShot(Synth.Pop);
            }
    }

    public void PaintScreen(IPainter p)
    {
        float h = Screen.Height;
        // Anchored 24 from the left and top: at a height of 720 the panel spans y 396 to 696. The
        // rows below are placed from this rectangle.
        var panel = new Rect(24, h - 24 - 300, 420, 300);
        // The shadow is painted before the panel, shifted right and down, so only its edge shows.
        p.FillRoundedRect(new Rect(panel.X + 4, panel.Y - 6, panel.Width, panel.Height), 22, new Color(0, 0, 0, 0.25f));
        p.FillRoundedRect(panel, 22, new Color(0.12f, 0.14f, 0.22f, 0.88f));
        p.StrokeRoundedRect(panel, 22, 3, new Color(1, 1, 1, 0.5f));

        var banner = new Rect(panel.X + 16, panel.YMax - 66, panel.Width - 32, 50);
        // Needs the matching PopClip, or everything painted afterwards would be cut to the banner.
        p.PushClip(banner);
        p.FillGradientRect(banner, new Color(0.95f, 0.45f, 0.2f), new Color(0.98f, 0.8f, 0.3f));
        p.Text("Party time", banner, 30, Color.White);
        p.PopClip();

        // Rows step down by 44 with a height of 40, leaving gaps of 4. At a screen height of 720
        // the banner starts at y 630 and the rows at 578, 534 and 490.
        for (int i = 0; i < Greetings.Length; i++)
            p.Text(Greetings[i], new Rect(panel.X + 24, banner.Y - 52 - i * 44, panel.Width - 48, 40), 28, Color.White, TextAlign.MiddleLeft);

        // The shared centre line of the icon row, 38 above the panel's lower edge.
        float y = panel.Y + 38;
        p.FillCircle(new Vector2(panel.X + 44, y), 20, new Color(0.36f, 0.75f, 0.38f));
        p.StrokeCircle(new Vector2(panel.X + 96, y), 20, 5, new Color(0.23f, 0.6f, 0.93f));
        p.FillRoundedRect(new Rect(panel.X + 130, y - 18, 56, 36), 10, new Color(0.67f, 0.42f, 0.9f));
        p.Line(new Vector2(panel.X + 200, y - 16), new Vector2(panel.X + 240, y + 16), 6, new Color(1, 1, 1, 0.85f));
        p.Sprite(Heart, new Rect(panel.X + 252, y - 24, 48, 48), Color.White);
        p.Sprite(Star, new Rect(panel.X + 308, y - 24, 48, 48), Color.White);
        // Turns the square 22.5 degrees about its own centre: it spans x 366 to 398 from the
        // panel, so the middle is 382. Left unpopped, the rotation would tilt the click count too.
        p.PushTransform(Matrix3x2.CreateRotation(MathF.PI / 8, new Vector2(panel.X + 382, y)));
        p.FillRect(new Rect(panel.X + 366, y - 16, 32, 32), new Color(0.96f, 0.55f, 0.75f));
        p.PopTransform();

        p.Text("clicks: " + Clicks, new Rect(24, 14, 300, 30), 20, new Color(1, 1, 1, 0.8f), TextAlign.LowerLeft);
    }
}
