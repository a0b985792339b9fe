using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Bench;

/// <summary>
/// A scene played by four bots match after match, restarted from its restart menu, with a trip through a fresh
/// load now and then: the live objects and the heap at every restart menu. A level for one (the island) is played
/// by its own hero, and a grid with no end (match-3) by scripted drags, a minute of them standing for a match. With
/// HUDDLE_CENSUS set it names the objects whose count changed and the collections that grew over a load.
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

    /// <summary>A stretch of play on a grid with no end (match-3), standing for a match: a minute of drags.</summary>
    const int FreePlayFrames = 60 * 60;

    /// <summary>
    /// Plays the loaded match to its restart menu as a player would: an end screen's gold offer (the island level's
    /// finish) is taken after a moment, and taking it opens the menu. The scene's own win screen is the one with the
    /// restart menu (sumo's round screen is a win screen too).
    /// </summary>
    static bool PlayOut(HeadlessHost host, int maxFrames, out WinScreen? win)
    {
        win = null;
        int offered = 0;
        for (int f = 0; f < maxFrames; f++)
        {
            win ??= SceneObject.FindAll<WinScreen>(includeInactive: true).FirstOrDefault(w => w.restart_menu != null);
            if (win is { restart_menu.ActiveInHierarchy: true }) return true;
            host.Step();
            if (win is not { Object.ActiveInHierarchy: true } || f % 10 != 0) continue;
            var menu = win.restart_menu!.Transform;
            var take = win.Object.GetComponentsInChildren<Button>()
                .FirstOrDefault(b => b.Object.Name == "BtnTake" && !b.Transform.IsChildOf(menu));
            offered = take != null ? offered + 10 : 0;
            if (take != null && offered >= 60) take.Click();
        }
        return win is { restart_menu.ActiveInHierarchy: true };
    }

    /// <summary>A player at the grid: drags a random cell a few places, in small pointer steps, for the frames given.</summary>
    static bool DragFor(HeadlessHost host, GameMatch3 grid, int frames, Random rng)
    {
        int end = host.Frame + frames;
        while (host.Frame < end)
        {
            var cells = grid.cells;
            var cell = cells.Length == 0 ? null : cells[rng.Next(cells.GetLength(0)), rng.Next(cells.GetLength(1))];
            if (cell == null) { host.Step(); continue; }
            var rect = cell.Object.Rect();
            var from = rect.LocalToScreen(rect.Rect.Center);
            var parent = cell.Object.Parent!.Rect();
            var one = parent.LocalToScreen(new Vector2(grid.cell_size, grid.cell_size)) - parent.LocalToScreen(Vector2.Zero);
            var to = from + new Vector2(rng.Next(-3, 4) * one.X, rng.Next(-3, 4) * one.Y);
            host.Input.PointerDown(1, from);
            host.Step();
            for (int i = 1; i <= 12; i++)
            {
                host.Input.PointerMove(1, Vector2.Lerp(from, to, i / 12f));
                host.Step();
            }
            host.Input.PointerUp(1);
            host.Step(8);
        }
        return true;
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
        var rng = new Random(3);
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
            var grid = SceneObject.FindFirst<GameMatch3>();
            WinScreen? win = null;
            bool shown = grid != null ? DragFor(host, grid, FreePlayFrames, rng) : PlayOut(host, 60 * 60 * minutes, out win);
            // The headless host keeps every log line and its silent audio every play, for tests: that is the
            // harness's memory, not the game's (the desktop's audio keeps nothing).
            if (marks != null) RetainedPath.Report(marks, host.Runtime);
            int logLines = host.LogCapture.Entries.Count;
            host.LogCapture.Clear();
            (host.Runtime.AudioBackend as SilentAudioBackend)?.Plays.Clear();
            long heap = GC.GetTotalMemory(true);
            Console.WriteLine($"match {m + 1}: restart_menu={(grid != null ? "none(free play)" : shown)} live_objects={LiveObjects(host.Runtime)} heap_mb={F(heap / 1048576.0)} fragmented_mb={F(GC.GetGCMemoryInfo().FragmentedBytes / 1048576.0)} frame={host.Frame} log_lines={logLines}");
            if (!shown) return 4;
            if (win != null)
            {
                win.restart_menu!.SetActive(false);
                win.RestartGame();
            }
            host.Step(2);
            Console.WriteLine($"  after restart: live_objects={LiveObjects(host.Runtime)}");
            if (census) seen = PrintCensus(host.Runtime, seen);
        }
        return 0;
    }
}
