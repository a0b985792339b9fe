using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Bench;

/// <summary>
/// A scene played by four bots match after match, restarted from its restart menu, with a trip through a fresh
/// load now and then: the live objects and the heap at every restart menu.
/// </summary>
internal static class RestartBench
{
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }

    public static int LiveObjects(Runtime rt) => rt.Roots.Sum(Count);

    static void Census(SceneObject o, Dictionary<string, int> names)
    {
        names[o.Name] = names.GetValueOrDefault(o.Name) + 1;
        foreach (var c in o.Children) Census(c, names);
    }

    /// <summary>With HUDDLE_CENSUS set: the object names whose count changed since the last restart.</summary>
    static Dictionary<string, int> PrintCensus(Runtime rt, Dictionary<string, int>? last)
    {
        var names = new Dictionary<string, int>();
        foreach (var r in rt.Roots) Census(r, names);
        if (last != null)
            foreach (var kv in names.Concat(last).Select(kv => kv.Key).Distinct()
                .Select(k => (k, d: names.GetValueOrDefault(k) - last.GetValueOrDefault(k))).Where(x => x.d != 0).OrderByDescending(x => Math.Abs(x.d)).Take(8))
                Console.WriteLine($"    {kv.d:+0;-0} {kv.k}");
        return names;
    }

    public static int Run(string scene, int matches, int reloadEvery)
    {
        using var host = TriggerBench.FourBots(scene, 3);
        if (host == null) { Console.Error.WriteLine("unknown scene " + scene); return 3; }
        Console.WriteLine("scene=" + scene);
        long frames = 0;
        bool census = Environment.GetEnvironmentVariable("HUDDLE_CENSUS") is { Length: > 0 };
        Dictionary<string, int>? seen = null;
        for (int m = 0; m < matches; m++)
        {
            if (reloadEvery > 0 && m > 0 && m % reloadEvery == 0 && !host.LoadScene(scene)) return 3;
            WinScreen? win = null;
            bool shown = host.RunUntil(() => (win ??= SceneObject.FindFirst<WinScreen>()) is { restart_menu.ActiveInHierarchy: true }, 60 * 60 * 4);
            frames += host.Frame;
            long heap = GC.GetTotalMemory(true);
            Console.WriteLine($"match {m + 1}: restart_menu={shown} live_objects={LiveObjects(host.Runtime)} heap_mb={F(heap / 1048576.0)} frame={host.Frame}");
            if (!shown || win == null) return 4;
            win.restart_menu!.SetActive(false);
            win.RestartGame();
            host.Step(2);
            Console.WriteLine($"  after restart: live_objects={LiveObjects(host.Runtime)}");
            if (census) seen = PrintCensus(host.Runtime, seen);
        }
        return 0;
    }
}
