using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Games.Arena3D.Area;
using Huddle.Game.Games.Arena3D.Bomber;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Arena3D.Dodge;
using Huddle.Game.Games.Arena3D.Gather;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;
using static Huddle.Bench.Window3DBench;

namespace Huddle.Bench;

/// <summary>
/// The 3D arenas in an uncapped 1280×720 window with four bots.
/// arenas: each arena's frame rate (median of blocks after a warm-up) beside raw raylib clearing and swapping the
/// same window, in alternating blocks, and the ratio raw / ours.
/// entry: from the main menu into each arena as a player goes (the curtain closes, the scene switches, the curtain
/// opens), the longest drawn frame of the entry and of the play after it (the area game's round starts included),
/// and how many frames of each passed 50 ms. As in the app, the game's code is compiled in the background from the
/// start (<see cref="CodeWarmUp"/>) and the first entry waits in the menu until that is done; "--cold" leaves it out.
/// </summary>
internal static class ArenaBench
{
    public static readonly string[] Arenas =
        [DodgeScene.Name, GatherScene.Name, IslandScene.Name, BomberScene.Name, BullScene.Name, AreaScene.Name];

    static string[] Pick(string[] args)
    {
        var named = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--play")).ToArray();
        return named.Length > 0 ? named : Arenas;
    }

    static void Seat()
    {
        var setters = new LevelSelection();
        setters.SetPlayersCount(4);
        setters.SetAICount(0);
    }

    public static int Fps(string[] args)
    {
        using var host = OpenWindow();
        if (host == null) return 1;
        foreach (var scene in Pick(args))
        {
            if (!host.Runtime.Scenes.Contains(scene)) { Console.Error.WriteLine("unknown scene " + scene); return 3; }
            Seat();
            host.Runtime.Scenes.LoadImmediately(scene);
            var ours = new List<double>();
            var raw = new List<double>();
            var cpu = new List<double>();
            var rawCpu = new List<double>();
            var main = new List<double>();
            Warm(() => host.Step(1f / 60f), WarmupSeconds / 2);
            Warm(RawFrame, WarmupSeconds / 2);
            for (int b = 0; b < Blocks; b++)
            {
                ours.Add(CpuBlock(() => host.Step(1f / 60f), cpu, main));
                raw.Add(CpuBlock(RawFrame, rawCpu));
            }
            double o = Median(ours), r = Median(raw);
            Console.WriteLine(scene + "_fps=" + F(o));
            Console.WriteLine(scene + "_raw_fps=" + F(r));
            Console.WriteLine(scene + "_ratio=" + F(r / o));
            // The work of a frame on every thread of the process (the software rasteriser's included): steadier than
            // the frame rate when other work shares the machine.
            Console.WriteLine(scene + "_cpu_ms_per_frame=" + F(Median(cpu)) + " raw=" + F(Median(rawCpu)));
            // The main thread alone: the game, our drawing and the rasteriser's vertex work and binning, which a
            // software rasteriser does on the thread that draws; when it is near the frame time, that is the bound.
            Console.WriteLine(scene + "_main_thread_ms_per_frame=" + F(Median(main)));
            Console.WriteLine(scene + "_mesh_draws=" + host.LastMeshDraws);
            Console.WriteLine(scene + "_mesh_triangles=" + host.LastMeshTriangles);
            var up = host.LastUploads;
            Console.WriteLine(scene + "_last_frame_uploads meshes=" + up.meshes + " vertices=" + up.vertices + " textures=" + up.textures);
        }
        return 0;
    }

    /// <summary>A block's frame rate; adds the process's CPU milliseconds per frame (all threads) to cpu.</summary>
    static double CpuBlock(Action frame, List<double> cpu, List<double>? main = null)
    {
        using var self = Process.GetCurrentProcess();
        var before = self.TotalProcessorTime;
        double mainBefore = ThreadCpuMs();
        int n = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < BlockSeconds) { frame(); n++; }
        double seconds = sw.Elapsed.TotalSeconds;
        self.Refresh();
        cpu.Add((self.TotalProcessorTime - before).TotalMilliseconds / Math.Max(1, n));
        main?.Add((ThreadCpuMs() - mainBefore) / Math.Max(1, n));
        return n / seconds;
    }


    const double PlaySeconds = 40, MenuSeconds = 2, EntryTimeoutSeconds = 20;

    public static int Entry(string[] args)
    {
        using var host = OpenWindow();
        if (host == null) return 1;
        // As the app does: the game's code compiles in the background from the first frame.
        var warmClock = Stopwatch.StartNew();
        var warm = args.Contains("--cold") ? null
            : CodeWarmUp.Start(CodeWarmUp.AppAssemblies(typeof(DesktopHost).Assembly));
        var clock = Stopwatch.StartNew();
        var phases = new PhaseClock(clock);
        // HUDDLE_TIME_HOOKS=1 names the hooks each frame spent most of its time in (nested hooks count twice).
        if (Environment.GetEnvironmentVariable("HUDDLE_TIME_HOOKS") is { Length: > 0 }) AllocProfile.Ticks = AllocProfile.Enabled = true;
        host.Runtime.AddSystem(phases);
        double previous = clock.Elapsed.TotalSeconds - FixedRateLoop.FrameSeconds;
        // One drawn frame as the window's own loop runs it (real time owed to the logic); its length in ms.
        double Frame()
        {
            double start = clock.Elapsed.TotalSeconds;
            phases.Begin(start);
            host.Step((float)(start - previous));
            previous = start;
            double end = clock.Elapsed.TotalSeconds;
            phases.End(end);
            phases.Uploads = host.LastUploads;
            phases.Made = host.Runtime.ObjectsMade;
            phases.FontRebuilds = host.FontRebuilds;
            phases.Collections = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
            return (end - start) * 1000;
        }
        host.Runtime.Scenes.LoadImmediately(host.Runtime.Scenes.NameOf(0)!);
        // The window's first frame (the preloader's build, the fonts and shaders' first use) is the app's start, which
        // the start suite measures; the hand-over is every frame after it until the menu shows.
        double first = Frame();
        Console.WriteLine("preloader_first_frame_ms=" + F(first));
        var handover = new Span(Frame, phases);
        for (var sw = Stopwatch.StartNew(); sw.Elapsed.TotalSeconds < EntryTimeoutSeconds
             && (host.Runtime.Scenes.ActiveSceneName != LevelSelection.MainScene || LevelSelection.Curtain?.IsCovering == true);)
            handover.Next();
        Console.WriteLine("preloader_to_menu_longest_ms=" + F(handover.Longest));
        Console.WriteLine("preloader_to_menu_worst_split=" + handover.WorstSplit());
        // A player spends some seconds in the menu: the first entry is measured once the warm-up is done.
        for (var sw = Stopwatch.StartNew(); warm != null && warm.IsAlive && sw.Elapsed.TotalSeconds < EntryTimeoutSeconds;) Frame();
        if (warm != null) Console.WriteLine("warm_up_s=" + F(warmClock.Elapsed.TotalSeconds));

        // "--play SECONDS" shortens the play measured after each entry, for a survey of many scenes.
        int playAt = Array.IndexOf(args, "--play");
        double playSeconds = playAt >= 0 && playAt + 1 < args.Length
            && double.TryParse(args[playAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var asked) ? asked : PlaySeconds;
        foreach (var scene in Pick(args))
        {
            if (!host.Runtime.Scenes.Contains(scene)) { Console.Error.WriteLine("unknown scene " + scene); return 3; }
            for (var sw = Stopwatch.StartNew(); sw.Elapsed.TotalSeconds < MenuSeconds;) Frame();
            Seat();
            LevelSelection.GLoadScene(scene, 0);
            var entry = new Span(Frame, phases);
            // The entry ends when the curtain has opened over the game.
            for (var sw = Stopwatch.StartNew(); sw.Elapsed.TotalSeconds < EntryTimeoutSeconds
                 && (host.Runtime.Scenes.ActiveSceneName != scene || LevelSelection.Curtain?.Object.ActiveInHierarchy == true);)
                entry.Next();
            var play = new Span(Frame, phases);
            for (var sw = Stopwatch.StartNew(); sw.Elapsed.TotalSeconds < playSeconds && host.Runtime.Scenes.ActiveSceneName == scene;)
                play.Next();
            Console.WriteLine(scene + "_entry_longest_ms=" + F(entry.Longest) + " over_50ms=" + entry.Over50 + " frames=" + entry.Frames
                + " worst=" + string.Join("/", entry.Worst()));
            Console.WriteLine(scene + "_entry_worst_split=" + entry.WorstSplit());
            Console.WriteLine(scene + "_play_longest_ms=" + F(play.Longest) + " over_50ms=" + play.Over50 + " frames=" + play.Frames);
            Console.WriteLine(scene + "_most_made_in_a_frame entry=" + entry.MostMade + " #" + entry.MostMadeAt + " play=" + play.MostMade + " #" + play.MostMadeAt);
            Console.WriteLine(scene + "_play_worst_split=" + play.WorstSplit());
            LevelSelection.GMainMenu(0);
            for (var sw = Stopwatch.StartNew(); sw.Elapsed.TotalSeconds < EntryTimeoutSeconds
                 && (host.Runtime.Scenes.ActiveSceneName != LevelSelection.MainScene || LevelSelection.Curtain?.Object.ActiveInHierarchy == true);)
                Frame();
        }
        return 0;
    }

    sealed class Span(Func<double> frame, PhaseClock phases)
    {
        readonly List<(double Ms, string Split)> times = new();
        public double Longest;
        public int Over50, Frames;
        /// <summary>The most scene objects one frame built, and which frame: building counted, not timed, so load leaves it be.</summary>
        public long MostMade;
        public int MostMadeAt;

        public void Next()
        {
            double ms = frame();
            times.Add((ms, "#" + Frames + " " + phases.Split()));
            Frames++;
            Longest = Math.Max(Longest, ms);
            if (ms > 50) Over50++;
            if (phases.MadeInFrame > MostMade) (MostMade, MostMadeAt) = (phases.MadeInFrame, Frames - 1);
        }

        /// <summary>The four longest frames, longest first.</summary>
        public IEnumerable<string> Worst() => times.OrderByDescending(t => t.Ms).Take(4).Select(t => F(t.Ms));

        /// <summary>Where the three longest frames went (see <see cref="PhaseClock"/>).</summary>
        public string WorstSplit() => string.Join(" ", times.OrderByDescending(t => t.Ms).Take(3).Select(t => "[" + F(t.Ms) + " " + t.Split + "]"));
    }

    /// <summary>
    /// Splits a drawn frame by the runtime's system hooks, summed over its logic frames: "in" from the start to the
    /// first poll (the host's input and timing), "begin" from each poll to its first fixed step (new objects'
    /// OnBegin), "physics" from there to the pointer phase (the physics steps, the later ones' OnBegin and fixed
    /// ticks), "tick" from there to the draw hook (ticks, routines and drawing), "end" from the draw
    /// hook to the next poll or the frame's end (end-of-frame routines and a scene switch with its build), and
    /// how many logic frames ran. Then what the frame did beside: objects built, GPU uploads, collections, text
    /// atlases rasterised anew ("fonts"), methods compiled on any thread and their compile time ("jit"), and with
    /// HUDDLE_TIME_HOOKS the hooks that took longest.
    /// </summary>
    sealed class PhaseClock(Stopwatch clock) : IFrameSystem
    {
        double mark, input, begin, physics, tick, end;
        int logic;
        public (int meshes, int vertices, int textures) Uploads;
        public int Collections;
        int collectionsBefore;
        public long Made;
        long madeBefore;
        public long MadeInFrame => Made - madeBefore;
        public int FontRebuilds;
        int fontRebuildsBefore;
        long jitBefore;
        TimeSpan jitTimeBefore, pauseBefore;
        enum At { Start, Poll, Fixed, Pointer, Drawn }
        At at;

        double Lap()
        {
            double now = clock.Elapsed.TotalSeconds, d = now - mark;
            mark = now;
            return d;
        }

        public void Begin(double start)
        {
            collectionsBefore = Collections;
            madeBefore = Made;
            mark = start;
            if (AllocProfile.Ticks) AllocProfile.Reset();
            fontRebuildsBefore = FontRebuilds;
            pauseBefore = GC.GetTotalPauseDuration();
            jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            jitTimeBefore = System.Runtime.JitInfo.GetCompilationTime();
            input = begin = physics = tick = end = 0;
            logic = 0;
            at = At.Start;
        }

        void Close()
        {
            double d = Lap();
            switch (at)
            {
                case At.Start: input += d; break;
                case At.Poll: begin += d; break;
                case At.Fixed: physics += d; break;
                case At.Pointer: tick += d; break;
                case At.Drawn: end += d; break;
            }
        }

        public void Poll() { Close(); at = At.Poll; logic++; }
        public void FixedStep(float dt) { Close(); at = At.Fixed; }
        public void PointerPhase() { Close(); at = At.Pointer; }
        public void Draw() { Close(); at = At.Drawn; }
        public void End(double now) { Close(); }

        public string Split() => "in " + F(input * 1000) + " begin " + F(begin * 1000) + " physics " + F(physics * 1000) + " tick " + F(tick * 1000)
            + " end " + F(end * 1000) + " x" + logic + " made " + MadeInFrame + " up " + Uploads.meshes + "m/" + Uploads.vertices + "v/" + Uploads.textures + "t"
            + (Collections != collectionsBefore ? " gc " + Gc(Collections - collectionsBefore) + " paused " + F((GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds) + "ms" + LastGc() : "")
            + (FontRebuilds != fontRebuildsBefore ? " fonts " + (FontRebuilds - fontRebuildsBefore) : "")
            + (System.Runtime.JitInfo.GetCompiledMethodCount() is var jit && jit != jitBefore
                ? " jit " + (jit - jitBefore) + "/" + F((System.Runtime.JitInfo.GetCompilationTime() - jitTimeBefore).TotalMilliseconds) + "ms" : "")
            + (AllocProfile.Ticks ? " hooks " + string.Join(",", AllocProfile.Top(4).Select(kv => kv.Key + "=" + F(kv.Value * 1000.0 / Stopwatch.Frequency))) : "");

        /// <summary>The last collection: its generation, what it promoted and the heap it left.</summary>
        static string LastGc()
        {
            var g = GC.GetGCMemoryInfo(GCKind.Any);
            return " (last gen" + g.Generation + " promoted " + F(g.PromotedBytes / 1048576.0) + "MB heap " + F(g.HeapSizeBytes / 1048576.0) + "MB"
                + (g.Compacted ? " compacted" : "") + ")";
        }

        /// <summary>The collections of the frame by generation, from the packed count difference.</summary>
        static string Gc(int d) => (d % 100) + "/" + (d / 100 % 100) + "/" + (d / 10000);
    }
}
