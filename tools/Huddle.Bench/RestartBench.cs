using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Bench;

/// <summary>
/// A scene played by four bots match after match, restarted from its restart menu, with a trip through a fresh
/// load now and then: the live objects and the heap at every restart menu. With HUDDLE_CENSUS set it names the
/// objects whose count changed and the collections that grew over a load.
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

    /// <summary>The sizes of the static collections and delegates, and of those the runtime holds.</summary>
    static Dictionary<string, int> Collections(HeadlessHost host)
    {
        var d = StaticSizes();
        Reachable(host.Runtime, "rt", 7, d, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return d;
    }

    /// <summary>Collections reachable from an object through its fields, a few levels deep (scene objects left out).</summary>
    static void Reachable(object o, string path, int depth, Dictionary<string, int> sizes, HashSet<object> seen)
    {
        if (depth < 0 || o is SceneObject || o is Component || !seen.Add(o)) return;
        if (o is System.Collections.ICollection c) { sizes[path] = c.Count; return; }
        if (o is Delegate del) { sizes[path] = del.GetInvocationList().Length; return; }
        var t = o.GetType();
        if (t.IsPrimitive || o is string) return;
        for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
            foreach (var f in tt.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var v = f.GetValue(o);
                if (v != null) Reachable(v, path + "." + f.Name, depth - 1, sizes, seen);
            }
    }

    /// <summary>The size of every static delegate and collection of the game's and the engine's types.</summary>
    static Dictionary<string, int> StaticSizes()
    {
        var sizes = new Dictionary<string, int>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var asm in new[] { typeof(Runtime).Assembly, typeof(WinScreen).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                {
                    if (f.FieldType.ContainsGenericParameters) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch { continue; }
                    if (v != null) Reachable(v, t.FullName + "." + f.Name, 7, sizes, seen);
                }
            }
        return sizes;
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
        // HUDDLE_BOTS_FROM=1 leaves seat 0 to an idle person.
        int botsFrom = int.TryParse(Environment.GetEnvironmentVariable("HUDDLE_BOTS_FROM"), out int from) ? from : 0;
        // The longest match waited for, in minutes of game time (HUDDLE_MINUTES): a snake match whose idle person
        // sits at a wall ends only when a bot runs into it, which took up to 35 minutes.
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("HUDDLE_MINUTES"), out int m0) && m0 > 0 ? m0 : 60;
        using var host = TriggerBench.FourBots(scene, 3, botsFrom);
        if (host == null) { Console.Error.WriteLine("unknown scene " + scene); return 3; }
        Console.WriteLine("scene=" + scene);
        long frames = 0;
        bool census = Environment.GetEnvironmentVariable("HUDDLE_CENSUS") is { Length: > 0 };
        Dictionary<string, int>? seen = null;
        List<WeakReference>? marks = null;
        for (int m = 0; m < matches; m++)
        {
            if (reloadEvery > 0 && m > 0 && m % reloadEvery == 0)
            {
                var sizes = census ? Collections(host) : null;
                marks = Environment.GetEnvironmentVariable("HUDDLE_RETAINED") is { Length: > 0 } ? RetainedPath.Mark(host.Runtime) : null;
                if (!host.LoadScene(scene)) return 3;
                host.Step(2);
                if (marks != null) RetainedPath.Report(marks, host.Runtime);
                if (sizes != null)
                    foreach (var kv in Collections(host))
                        if (kv.Value > sizes.GetValueOrDefault(kv.Key)) Console.WriteLine($"    grew over the load: {kv.Key} {sizes.GetValueOrDefault(kv.Key)} -> {kv.Value}");
            }
            WinScreen? win = null;
            bool shown = host.RunUntil(() => (win ??= SceneObject.FindFirst<WinScreen>()) is { restart_menu.ActiveInHierarchy: true }, 60 * 60 * minutes);
            frames += host.Frame;
            // The headless host keeps every log line and its silent audio every play, for tests: that is the
            // harness's memory, not the game's (the desktop's audio keeps nothing).
            if (marks != null) RetainedPath.Report(marks, host.Runtime);
            int logLines = host.LogCapture.Entries.Count;
            host.LogCapture.Clear();
            (host.Runtime.AudioBackend as SilentAudioBackend)?.Plays.Clear();
            long heap = GC.GetTotalMemory(true);
            Console.WriteLine($"match {m + 1}: restart_menu={shown} live_objects={LiveObjects(host.Runtime)} heap_mb={F(heap / 1048576.0)} fragmented_mb={F(GC.GetGCMemoryInfo().FragmentedBytes / 1048576.0)} frame={host.Frame} log_lines={logLines}");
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
