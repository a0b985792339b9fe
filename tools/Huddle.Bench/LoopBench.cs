using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using EColor = Huddle.Engine.Color;
using Huddle.Game.Games.Dev.Showcase;

namespace Huddle.Bench;

/// <summary>
/// The desktop host's logic rate in a real window without vsync (run under Xvfb in CI), with every drawn frame
/// padded out to a chosen drawing rate: logic_rate_under_load (drawing at 30 fps, target 60), the same at 120 fps,
/// and at 10 fps, where the cap of four logic frames per drawn frame slows the game to 40. Then the bytes a steady
/// windowed frame allocates, in a bare scene and in the showcase.
/// </summary>
internal static class LoopBench
{
    const double WarmupSeconds = 3, MeasureSeconds = 5;

    public static int Run()
    {
        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { Uncapped = true, Title = "Huddle bench" });
        if (!host.Open()) return 1;
        host.Runtime.Scenes.Register("showcase", 0, ShowcaseScene.Build);
        host.Runtime.Scenes.Register("bare", 1, () => new SceneObject("Cam").Add(new Camera { BackgroundColor = new EColor(0.1f, 0.1f, 0.15f) }));
        host.Runtime.Scenes.LoadImmediately("showcase");

        foreach (var (name, hz) in new[] { ("logic_rate_under_load", 30.0), ("logic_rate_draw_120", 120.0), ("logic_rate_draw_10", 10.0) })
        {
            var (logic, drawn) = Rates(host, hz);
            Print(name, logic);
            Print(name + "_drawn_fps", drawn);
        }
        Print("window_alloc_bytes_per_frame_showcase", Alloc(host));
        host.Runtime.Scenes.LoadImmediately("bare");
        Print("window_alloc_bytes_per_frame_bare", Alloc(host));
        return 0;
    }

    static void Print(string name, double v) => Console.WriteLine(name + "=" + v.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Logic frames and drawn frames per real second while each drawn frame lasts at least 1/drawHz s.</summary>
    static (double logic, double drawn) Rates(DesktopHost host, double drawHz)
    {
        var clock = Stopwatch.StartNew();
        double frame = 1.0 / drawHz, previous = -FixedRateLoop.FrameSeconds;
        void DrawnFrame()
        {
            double start = clock.Elapsed.TotalSeconds;
            host.Step((float)(start - previous));
            previous = start;
            // The rest of the frame stands for slow drawing.
            double end = start + frame;
            double left;
            while ((left = end - clock.Elapsed.TotalSeconds) > 0)
                if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        }
        while (clock.Elapsed.TotalSeconds < WarmupSeconds) DrawnFrame();
        long logic0 = host.Loop.LogicFrames, drawn0 = host.Loop.DrawnFrames;
        double t0 = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - t0 < MeasureSeconds) DrawnFrame();
        double t = clock.Elapsed.TotalSeconds - t0;
        return ((host.Loop.LogicFrames - logic0) / t, (host.Loop.DrawnFrames - drawn0) / t);
    }

    /// <summary>Bytes allocated per drawn frame of one logic frame each, after a warm-up.</summary>
    static double Alloc(DesktopHost host)
    {
        for (int i = 0; i < 180; i++) host.Step(1f / 60f);
        const int frames = 600;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
    }
}
