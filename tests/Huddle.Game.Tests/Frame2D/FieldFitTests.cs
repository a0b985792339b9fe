using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Frame2D;

/// <summary>The corners of a field's 1280 × 720 design view stay on screen, and a pointer there lands on them.</summary>
public class FieldFitTests
{
    public static readonly TheoryData<int, int> Screens = new() { { 1280, 720 }, { 1024, 768 }, { 2560, 1080 }, { 800, 800 }, { 1920, 1080 } };

    static void AssertCornersOnScreenAndInverse(SceneObject field, Vector2 half, int w, int h)
    {
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var corner = UI.Create("Corner", field, Vector2.One);
                corner.Rect().AnchoredPosition = new Vector2(sx * half.X, sy * half.Y);
                Canvas.ForceUpdateCanvases();
                var screen = corner.Rect().LocalToScreen(Vector2.Zero);
                Assert.InRange(screen.X, -0.5f, w + 0.5f);
                Assert.InRange(screen.Y, -0.5f, h + 0.5f);
                Assert.True(corner.Rect().ScreenToLocal(screen + new Vector2(3, -2), out var local));
                var back = corner.Rect().LocalToScreen(local);
                Assert.True(Vector2.Distance(screen + new Vector2(3, -2), back) < 0.05f, $"{screen} came back as {back}");
            }
    }

    [Theory, MemberData(nameof(Screens))]
    public void World_field_keeps_its_design_width_in_view(int w, int h)
    {
        using var host = GameHost.New();
        Screen.Width = w;
        Screen.Height = h;
        var world = WorldField.Create("World", 0.01f, 720f, Color.Black, Color.White);
        AssertCornersOnScreenAndInverse(world, new Vector2(640, 360), w, h);
        // 16:9 and wider show exactly the view height, as before.
        if (w * 9 >= h * 16)
            Assert.Equal(h / 7.2f, ((OrthographicProjector)world.GetComponent<Canvas>()!.Projector!).PixelsPerUnit, 3);
    }

    [Theory, MemberData(nameof(Screens))]
    public void Hud_field_shrinks_to_keep_the_reference_view(int w, int h)
    {
        using var host = GameHost.New();
        Screen.Width = w;
        Screen.Height = h;
        var canvas = ShellUi.Canvas("Hud");
        // Laid out at a base scale of 2: 640 × 360 field units fill the 1280 × 720 reference.
        var field = UI.Create("Field", canvas, new Vector2(640, 360));
        field.Transform.LocalScale = new Vector3(2, 2, 1);
        field.Add(new DesignFit());
        host.Step(2);
        AssertCornersOnScreenAndInverse(field, new Vector2(320, 180), w, h);
        // At 16:9 the canvas is the reference, so the layout keeps its own scale.
        if (w * 9 == h * 16) Assert.Equal(2f, field.Transform.LocalScale.X, 4);
    }
}
