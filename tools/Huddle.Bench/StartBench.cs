using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Composition;

namespace Huddle.Bench;

/// <summary>
/// The window as a player meets it (run under Xvfb in CI): start_ms (process start to the first drawn frame of
/// the scene), the longest frame after it (from the preloader: its hand-over to the menu), and the steady
/// allocations per frame of where it ends.
/// </summary>
internal static class StartBench
{
    const int SteadyWarmup = 120, SteadyFrames = 600, HandoverFrames = 600;

    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static int Run(string scene)
    {
        using var host = new DesktopHost(new MemorySettingsStore(), Options());
        GameScenes.RegisterAll(host.Runtime.Scenes);
        if (!host.Open()) return 1;
        GameStatics.ResetAll();
        host.Runtime.Scenes.LoadImmediately(scene);
        host.Step(1f / 60f);
        double startMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine("start_ms=" + F(startMs));

        // Frame times after the first (from the preloader: its hand-over to the menu).
        var sw = new Stopwatch();
        double longest = 0;
        int over50 = 0;
        for (int i = 0; i < HandoverFrames; i++)
        {
            sw.Restart();
            host.Step(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (ms > 50) over50++;
        }
        Console.WriteLine("after_scene=" + host.Runtime.Scenes.ActiveSceneName);
        Console.WriteLine("after_longest_frame_ms=" + F(longest));
        Console.WriteLine("after_frames_over_50ms=" + over50);

        for (int i = 0; i < SteadyWarmup; i++) host.Step(1f / 60f);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < SteadyFrames; i++) host.Step(1f / 60f);
        Console.WriteLine("steady_alloc_bytes_per_frame=" + (GC.GetAllocatedBytesForCurrentThread() - a0) / SteadyFrames);
        return 0;
    }

    /// <summary>
    /// The wardrobe in the window: each category tab pressed in turn (the weapon lists' too) and the seat tabs,
    /// the longest frame of each switch (the press's frame and the one after, where the preview redresses).
    /// </summary>
    public static int Wardrobe()
    {
        using var host = new DesktopHost(new MemorySettingsStore(), Options());
        GameScenes.RegisterAll(host.Runtime.Scenes);
        if (!host.Open()) return 1;
        GameStatics.ResetAll();
        host.Runtime.Scenes.LoadImmediately(Huddle.Game.Meta.Wardrobe.WardrobeScene.Name);
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        var sw = new Stopwatch();
        double Switch(Button b)
        {
            double worst = 0;
            b.OnClick.Invoke();
            for (int f = 0; f < 2; f++)
            {
                sw.Restart();
                host.Step(1f / 60f);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            }
            for (int f = 0; f < 10; f++) host.Step(1f / 60f);
            return worst;
        }
        var tabs = SceneObject.FindAll<Button>().Where(b => b.Object.ActiveInHierarchy && b.Object.Transform.Parent?.Object.Name == "Tabs").ToList();
        var seats = SceneObject.FindAll<Button>().Where(b => b.Object.ActiveInHierarchy && b.Object.Transform.Parent?.Object.Name == "Seats").ToList();
        double first = 0, again = 0, seat = 0;
        foreach (var b in tabs) first = Math.Max(first, Switch(b));
        foreach (var b in tabs) again = Math.Max(again, Switch(b));
        foreach (var b in seats) seat = Math.Max(seat, Switch(b));
        Console.WriteLine("wardrobe_tabs=" + tabs.Count);
        Console.WriteLine("category_switch_first_ms=" + F(first));
        Console.WriteLine("category_switch_again_ms=" + F(again));
        Console.WriteLine("seat_switch_ms=" + F(seat));
        return 0;
    }

    static DesktopOptions Options() => Window3DBench.AppLikeOptions();
}
