/*
 * Checks the geometry of UI rectangles: how anchors, pivot and size delta become a local position
 * and size, how children follow their parent, and how points travel between screen, canvas and
 * world. Tests build small trees with UI.Create, set sizes or screen dimensions, and compare with
 * numbers worked out by hand or by a formula in the test. Where a canvas is involved, Screen.Width
 * and Screen.Height are set first and Canvas.ForceUpdateCanvases is called before reading, in
 * place of a host step.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class RectLayoutTests
{
    /// <summary>
    /// Compares by distance, since rotation and scaling leave small rounding errors.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // parent 400×300 with its pivot in the middle: anchors, pivot, anchored position and size delta → local position and size.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, /*pos*/ 10f, 20f, /*size*/ 100f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -20f, 50f, 0f, -140f, 380f, 50f)]      // bottom bar, stretched across
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 80f, 40f, 190f, 140f, 80f, 40f)]       // top-right corner, inset
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, -40f, -40f, -200f, -150f, 360f, 260f)]     // full stretch, pivot bottom-left
    public void Anchors_and_pivot_place_the_rectangle(float amx, float amy, float aMx, float aMy, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost();
        var parent = UI.Create("Parent", null, new Vector2(400, 300));
        var child = UI.Create("Child", parent);
        // Size is the anchor span plus the size delta, and the position counts from the pivot's
        // place in that span. For the bottom bar the width is 400 - 20 = 380, the height 0 + 50 =
        // 50, and y is -150 + 10 = -140.
        child.Rect().Set(new(amx, amy), new(aMx, aMy), new(px, py), new(ax, ay), new(sx, sy));
        Near(new Vector2(ex, ey), new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y));
        Near(new Vector2(ew, eh), child.Rect().Size);
        // The local rectangle is measured from the pivot, so its lower left corner is minus pivot
        // times size: (-50, -25) for the first row.
        Near(new Vector2(-px * ew, -py * eh), child.Rect().Rect.Min);
    }

    [Fact]
    public void Children_follow_a_resized_parent_and_direct_position_writes_are_kept()
    {
        using var host = new HeadlessHost();
        var parent = UI.Create("Parent", null, new Vector2(400, 300));
        var bar = UI.Create("Bar", parent);
        // Hung from the parent's top edge, 5 below it, as wide as the parent and 40 high.
        bar.Rect().Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 40));
        var grand = UI.Create("Grand", bar, new Vector2(10, 10));
        grand.Rect().Set(new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), Vector2.Zero, new(10, 10));

        parent.Rect().SetSize(800, 600);
        Assert.Equal(new Vector2(800, 40), bar.Rect().Size);
        // The top edge of a parent 600 high is at y 300, and 5 less is 295.
        Assert.Equal(new Vector3(0, 295, 0), bar.Transform.LocalPosition);
        // Grand sits at the middle of the bar's right edge. The bar's pivot is at its top, so that
        // point is 400 to the right and 20 below; adding 20 cancels the drop.
        Assert.Equal(new Vector3(400, 0, 0), grand.Transform.Position - bar.Transform.Position + new Vector3(0, 20, 0));

        // A game moving the object by its local position (a dragged cell): the move survives the next resize.
        bar.Transform.LocalPosition += new Vector3(30, 0, 0);
        parent.Rect().SetSize(600, 600);
        // The direct write has been turned into an anchored position. If it were kept only in
        // LocalPosition, the layout after the resize would put x back to 0.
        Assert.Equal(new Vector2(30, -5), bar.Rect().AnchoredPosition);
        Assert.Equal(new Vector3(30, 295, 0), bar.Transform.LocalPosition);

        // Re-parenting keeps the world place.
        var other = UI.Create("Other", null, new Vector2(100, 100), new Vector2(50, 50));
        var before = bar.Transform.Position;
        bar.SetParent(other);
        Near(new Vector2(before.X, before.Y), new Vector2(bar.Transform.Position.X, bar.Transform.Position.Y));
    }

    [Fact]
    public void World_corners_and_bounds_follow_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var root = UI.Create("Root", null, new Vector2(1000, 1000));
        var r = UI.Create("R", root, new Vector2(200, 100), new Vector2(100, 0));
        r.Rect().RotationZ = 90;
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        var c = r.Rect().GetWorldCorners();
        // Width 200 scaled to 400 and turned upright: it spans x 50..150 and y -200..200.
        Near(new Vector2(150, -200), new Vector2(c[0].X, c[0].Y));
        Near(new Vector2(50, 200), new Vector2(c[2].X, c[2].Y));

        var kid = UI.Create("Kid", root, new Vector2(10, 10), new Vector2(300, 0));
        var b = root.Rect().GetBoundsWithChildren();
        // R and Kid both lie within the root, so the bounds are still the root's own.
        Assert.Equal(new Rect(-500, -500, 1000, 1000), b);
        kid.Rect().AnchoredPosition = new Vector2(600, 0);
        // Kid is 10 wide around x 600, so it now pushes the right edge out to 605.
        Assert.Equal(605, root.Rect().GetBoundsWithChildren().XMax, 3);
    }

    // A rectangle pinned to the canvas's top-right corner, 40 units in, read back through the screen in every mode.
    [Theory]
    [InlineData(CanvasMode.Overlay, 1280, 720)]
    [InlineData(CanvasMode.Overlay, 1920, 1080)]
    [InlineData(CanvasMode.Overlay, 1000, 1000)]
    [InlineData(CanvasMode.Camera, 1280, 720)]
    [InlineData(CanvasMode.Camera, 1920, 1080)]
    public void Screen_points_map_to_local_points_through_the_scaler(CanvasMode mode, int w, int h)
    {
        using var host = new HeadlessHost();
        Screen.Width = w;
        Screen.Height = h;
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas { Mode = mode, Projector = new OrthographicProjector() });
        canvas.Add(new CanvasScaler { ReferenceResolution = new(1280, 720), MatchWidthOrHeight = 0.5f });
        var corner = UI.Create("Corner", canvas, new Vector2(100, 100));
        corner.Rect().Set(Vector2.One, Vector2.One, Vector2.One, new(-40, -40), new(100, 100));
        Canvas.ForceUpdateCanvases();

        // With a match of 0.5 this is the geometric mean of the two ratios. For 1000 × 1000 they
        // are about 0.781 and 1.389, which gives about 1.042.
        float scale = MathF.Pow(2, (MathF.Log2(w / 1280f) + MathF.Log2(h / 720f)) / 2);
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        // The corner's pivot is its top-right, 40 canvas units in from the screen's top-right.
        var pivotOnScreen = new Vector2(w - 40 * scale, h - 40 * scale);
        Near(pivotOnScreen, corner.Rect().LocalToScreen(Vector2.Zero), 0.05f);
        // Offsets on the screen are in pixels and shrink by the scale on the way back: 50 × scale
        // pixels are 50 canvas units.
        Assert.True(corner.Rect().ScreenToLocal(pivotOnScreen - new Vector2(50 * scale, 25 * scale), out var local));
        Near(new Vector2(-50, -25), local, 0.05f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void World_canvas_maps_screen_points_through_its_projector(int w, int h)
    {
        using var host = new HeadlessHost();
        Screen.Width = w;
        Screen.Height = h;
        var proj = new OrthographicProjector { HalfHeight = 5 };
        var canvas = UI.Create("Board", null, new Vector2(400, 200));
        canvas.Add(new Canvas { Mode = CanvasMode.World, WorldScale = 0.01f, Projector = proj });
        canvas.Transform.Position = new Vector3(2, 1, 0);
        var cell = UI.Create("Cell", canvas, new Vector2(50, 50), new Vector2(100, 0));
        Canvas.ForceUpdateCanvases();

        // A half height of 5 shows 10 world units from bottom to top, so 720 pixels give 72 per
        // unit.
        float ppu = h / 10f;
        // Cell's pivot: world (2 + 100 × 0.01, 1) → screen.
        var expected = new Vector2(w / 2f + 3 * ppu, h / 2f + 1 * ppu);
        Near(expected, cell.Rect().LocalToScreen(Vector2.Zero), 0.05f);
        // A tenth of a world unit is 10 canvas units at a WorldScale of 0.01.
        Assert.True(cell.Rect().ScreenToLocal(expected + new Vector2(ppu * 0.1f, 0), out var local));
        Near(new Vector2(10, 0), local, 0.05f);
    }

    // A 12.8 × 7.2 design view: wide screens fit its height, narrower ones zoom out to keep its width.
    [Theory]
    [InlineData(1280, 720, 100f)]    // 16:9: both fits agree
    [InlineData(1920, 1080, 150f)]
    [InlineData(1024, 768, 80f)]     // 4:3: the width decides
    [InlineData(2560, 1080, 150f)]   // 21:9: the height decides, more width shows
    public void Minimum_half_width_keeps_the_design_view_on_screen(int w, int h, float ppu)
    {
        using var host = new HeadlessHost();
        Screen.Width = w;
        Screen.Height = h;
        // The smaller of the two fits counts. For 1024 × 768 the height would allow 768 / 7.2 ≈
        // 106.7 pixels per unit, but the width only 1024 / 12.8 = 80.
        var proj = new OrthographicProjector { Position = new Vector3(1, 2, -5), HalfHeight = 3.6f, MinHalfWidth = 6.4f };
        Assert.Equal(ppu, proj.PixelsPerUnit, 3);

        // The corners of the design view are taken around the projector's own position (1, 2), not
        // around the world origin.
        var lowLeft = proj.WorldToScreen(new Vector3(1 - 6.4f, 2 - 3.6f, 0));
        var upRight = proj.WorldToScreen(new Vector3(1 + 6.4f, 2 + 3.6f, 0));
        Assert.True(lowLeft.X >= -0.01f && lowLeft.Y >= -0.01f && upRight.X <= w + 0.01f && upRight.Y <= h + 0.01f);
        Assert.True(MathF.Abs(lowLeft.X) < 0.01f || MathF.Abs(lowLeft.Y) < 0.01f, "the tighter side touches the screen's edge");
        Near(new Vector2(w / 2f, h / 2f), (lowLeft + upRight) / 2f);

        // Screen → world is the exact inverse, so a pointer lands where the field is drawn.
        foreach (var p in new[] { Vector2.Zero, new Vector2(w, h), new Vector2(w * 0.3f, h * 0.8f) })
        {
            proj.ScreenPointToRay(p, out var origin, out var dir);
            Assert.Equal(Vector3.UnitZ, dir);
            // The depth of 3 is arbitrary: in an orthographic view a point moved along the ray
            // stays on the same pixel.
            Near(p, proj.WorldToScreen(origin + dir * 3f), 0.01f);
        }
    }
}
