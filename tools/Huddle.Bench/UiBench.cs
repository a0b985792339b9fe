/*
 * Measures the CPU cost of the UI system without a window and prints each figure as a name=value
 * line. Run goes through two scenes in turn, and each builds its own HeadlessHost, lets it step a
 * few frames and then drives UISystem.Current directly, so the rest of the engine's frame stays
 * out of the timings. The first scene times forced layout with hit tests, then idle layout, then
 * hit tests alone. The second paints into NullPainter, whose methods only count calls, so its
 * figure holds the walk over the canvas and no rendering.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>Layout and hit-testing of a large nested UI, and the cost of painting a full canvas.</summary>
internal static class UiBench
{
    /// <summary>
    /// The invariant culture keeps the decimal separator a dot on every machine; at most four
    /// decimals are kept, so 0.123456 prints as 0.1235 and 2 as 2.
    /// </summary>
    static void Print(string name, double value) => Console.WriteLine(name + "=" + value.ToString("0.####", CultureInfo.InvariantCulture));

    public static void Run()
    {
        LayoutAndHitTest();
        Draw();
    }

    /// <summary>
    /// 1,000 images in 10 × 10 × 10 nested groups; every frame a forced layout of all groups and four hit tests
    /// (pointers are hit-tested only on press and release, so four is a busy frame with every seat tapping).
    /// </summary>
    static void LayoutAndHitTest()
    {
        using var host = new HeadlessHost();
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var rows = UI.CreateStretched("Rows", canvas);
        rows.Add(new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ChildForceExpandWidth = true, ControlChildHeight = true, ChildForceExpandHeight = true });
        // The nesting gives 1 + 10 + 100 = 111 layout groups above the 1,000 image cells, and a
        // forced pass has to go through them all.
        for (int r = 0; r < 10; r++)
        {
            var row = UI.Create("Row" + r, rows);
            row.Add(new HorizontalLayoutGroup { Spacing = 2, ControlChildWidth = true, ChildForceExpandWidth = true, ControlChildHeight = true, ChildForceExpandHeight = true });
            for (int c = 0; c < 10; c++)
            {
                var col = UI.Create("Col" + c, row);
                col.Add(new VerticalLayoutGroup { Spacing = 1, ControlChildWidth = true, ChildForceExpandWidth = true, ControlChildHeight = true, ChildForceExpandHeight = true });
                for (int i = 0; i < 10; i++) UI.Create("Cell" + i, col).Add(new Image { Color = Color.FromHsv(i / 10f, 0.5f, 0.9f) });
            }
        }
        var ui = UISystem.Current!;
        host.Step(10);
        var points = new Vector2[4];
        // The products are taken before the remainders, so the four points are (37, 19), (98, 56),
        // (159, 93) and (220, 130); the remainders would only matter with more points.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(37 + i * 61 % 1280, 19 + i * 37 % 720);
        const int frames = 1000;
        int hits = 0;
        for (int f = 0; f < 300; f++) // warm up: let the JIT settle the hot paths
        {
            ui.UpdateLayout(force: true);
            for (int i = 0; i < points.Length; i++) ui.Raycast(points[i]);
        }
        // Only the calling thread's allocations are counted, and the loop below runs on this
        // thread. Both readings sit outside the Print calls, whose strings would otherwise be
        // charged to the frames.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // Nothing changes between frames, so without force the pass would have nothing to lay
            // out and would measure the idle case timed further down.
            ui.UpdateLayout(force: true);
            for (int i = 0; i < points.Length; i++) if (ui.Raycast(points[i]) != null) hits++;
        }
        sw.Stop();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        // This check only warns: the figures are still printed and Run carries on. With no hits
        // the points lie outside the images, and the hit-test share of the time would not stand
        // for real taps.
        if (hits == 0) Console.Error.WriteLine("ui bench: no hits, the scene is wrong");
        // Each frame here is one forced layout plus four hit tests, so the figure includes both.
        Print("ui_layout_1000_ms", sw.Elapsed.TotalMilliseconds / frames);
        // The cast keeps fractions: 500 bytes over 1,000 frames prints 0.5, where integer division
        // would give 0.
        Print("ui_layout_1000_alloc_per_frame", (a1 - a0) / (double)frames);

        // The steady state: nothing changed, so the pass only checks and nothing is laid out.
        sw.Restart();
        for (int f = 0; f < frames; f++) ui.UpdateLayout(force: false);
        sw.Stop();
        Print("ui_layout_1000_idle_ms", sw.Elapsed.TotalMilliseconds / frames);
        sw.Restart();
        // One hit test per iteration, cycling through the four points, so the time divides by the
        // number of iterations and not by four times as many.
        for (int f = 0; f < frames; f++) ui.Raycast(points[f % points.Length]);
        sw.Stop();
        // Total milliseconds times 1,000 gives microseconds, so 2 ms for the 1,000 tests prints as
        // 2.
        Print("ui_hit_test_1000_us", sw.Elapsed.TotalMilliseconds * 1000.0 / frames);
    }

    sealed class NullPainter : IPainter
    {
        public int calls;
        public void FillRect(Rect r, Color color) => calls++;
        public void FillRoundedRect(Rect r, float radius, Color color) => calls++;
        public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) => calls++;
        public void FillGradientRect(Rect r, Color bottom, Color top) => calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => calls++;
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => calls++;
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => calls++;
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) => calls++;
        public void Text(string text, Rect box, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false) => calls++;
        public void Sprite(Sprite sprite, Rect r, Color tint, float horizontalFill = 1f) => calls++;
        public void PushClip(Rect r) => calls++;
        public void PopClip() => calls++;
        public void PushTransform(Matrix3x2 transform) => calls++;
        public void PopTransform() => calls++;
    }

    /// <summary>The draw scene: 250 images and 250 texts on one canvas.</summary>
    internal static void BuildDrawScene()
    {
        // The scene is shared with the draw suite, so a change to the cells or labels here moves
        // the window figures too.
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        var grid = UI.CreateStretched("Grid", canvas);
        grid.Add(new GridLayoutGroup { CellSize = new(60, 30), Spacing = new(4, 4) });
        for (int i = 0; i < 250; i++)
        {
            var cell = UI.Create("Cell" + i, grid);
            cell.Add(new Image { Sprite = UISprites.RoundedPanel, Color = Color.FromHsv(i / 250f, 0.6f, 0.9f) });
            var label = UI.CreateStretched("Label", cell);
            // Each label gets a different number, from 0 up to 249,000, so the texts differ in
            // content and length.
            label.Add(new Text { FontSize = 16, Color = Color.Black }).SetNumber("{0:#,##0}", i * 1000);
        }
    }

    static void Draw()
    {
        using var host = new HeadlessHost();
        BuildDrawScene();
        host.Step(5);
        var ui = UISystem.Current!;
        var painter = new NullPainter();
        const int frames = 2000;
        var sw = Stopwatch.StartNew();
        // The host isn't stepped between paints, so component updates stay out of the mean.
        for (int f = 0; f < frames; f++) ui.PaintAll(painter);
        sw.Stop();
        Print("draw_ui_500_paint_cpu_ms", sw.Elapsed.TotalMilliseconds / frames);
        // The frame rate needs a window: the draw suite measures draw_ui_500_fps on this same scene.
    }
}
