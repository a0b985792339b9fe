using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// The trigger pass as the number of zones grows (2D and 3D, moving pieces among them), and a scene's frame times
/// with bots in every seat (mean, p99 and the longest frame).
/// </summary>
internal static class TriggerBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [100, 1000, 5000];
        foreach (int n in counts)
        {
            var (ms3, a3) = Pass3D(n);
            Console.WriteLine($"trigger_pass3d_{n}_ms={F(ms3)} alloc_per_pass={F(a3)}");
            var (ms2, a2) = Pass2D(n);
            Console.WriteLine($"trigger_pass2d_{n}_ms={F(ms2)} alloc_per_pass={F(a2)}");
        }
        return 0;
    }

    /// <summary>The field grows with the zones so their density stays the same; as many pieces move among them.</summary>
    static float Side(int n) => MathF.Sqrt(n) * 6f;

    /// <summary>Piece i circles its own spot on the field at the same speed whatever the field's size.</summary>
    static (float, float) Orbit(int i, int frame, float side)
    {
        uint h = (uint)i * 2654435761u;
        float cx = (h & 0xffff) / 65535f * side, cy = (h >> 16) / 65535f * side;
        float a = frame * 0.05f + i;
        return (cx + 8f * MathF.Cos(a), cy + 8f * MathF.Sin(a));
    }

    static (double ms, double alloc) Measure(Action<int> move, Action pass, int n)
    {
        // The hook queue grows to its largest step during the warm-up, so the measured passes see the steady state.
        int warm = n >= 5000 ? 300 : 400, runs = n >= 5000 ? 200 : 1000;
        for (int f = 0; f < warm; f++) { move(f); pass(); }
        var samples = new double[runs];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < runs; f++)
        {
            move(warm + f);
            long t0 = Stopwatch.GetTimestamp();
            pass();
            samples[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)runs;
        Array.Sort(samples);
        return (samples[runs / 2], alloc);
    }

    static (double, double) Pass3D(int n)
    {
        using var host = new HeadlessHost();
        float side = Side(n);
        int row = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Zone" + i);
            o.Transform.Position = new Vector3((i % row) * 6f, 0, (i / row) * 6f);
            o.Add(new BoxCollider3D { Size = new Vector3(2), IsTrigger = true });
        }
        var pieces = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Add(new SphereCollider3D { Radius = 0.5f });
            o.Add(new Body3D { IsKinematic = true });
            pieces.Add(o);
        }
        var world = Physics3DWorld.Get();
        void Move(int frame)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                var (x, y) = Orbit(i, frame, side);
                pieces[i].Transform.Position = new Vector3(x, 0, y);
            }
        }
        host.Step();
        return Measure(Move, world.RunTriggerPass, n);
    }

    /// <summary>Like a snake field: every piece is a trigger circle of a body, the bodies moving through them.</summary>
    static (double, double) Pass2D(int n)
    {
        using var host = new HeadlessHost();
        float side = Side(n);
        int row = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Segment" + i);
            o.Transform.Position = new Vector3((i % row) * 6f, (i / row) * 6f, 0);
            o.Add(new CircleCollider2D { Radius = 1f, IsTrigger = true });
        }
        var pieces = new List<SceneObject>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Head" + i);
            o.Add(new CircleCollider2D { Radius = 0.5f });
            o.Add(new Body2D { BodyType = Body2DType.Kinematic });
            pieces.Add(o);
        }
        var world = Physics2DWorld.Get();
        void Move(int frame)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                var (x, y) = Orbit(i, frame, side);
                pieces[i].Transform.Position = new Vector3(x, y, 0);
            }
        }
        host.Step();
        return Measure(Move, world.RunTriggerPass, n);
    }

    /// <summary>
    /// The snake battle with four bots whose snakes grow to the given length in one burst (shielded, so they live on):
    /// the burst's time, then the mean frame.
    /// </summary>
    public static int Snakes(int length)
    {
        using var host = FourBots("game_snakes", 5);
        if (host == null) return 3;
        host.Step(400);
        var game = SceneObject.FindFirst<Huddle.Game.Games.Runners2D.SnakeBattle.GameSnake>()!;
        var snakes = game.players.Where(p => p != null).Select(p => p!).ToList();
        void Shield() { foreach (var s in snakes) s.PickupBonus(Huddle.Game.Games.Runners2D.SnakeBattle.Snake.BonusShield); }
        Shield();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var s in snakes)
            for (int i = 0; i < length; i++) s.OnApplePicked(0);
        double burst = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var times = new double[300];
        for (int f = 0; f < times.Length; f++)
        {
            Shield();
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        Console.WriteLine($"snakes_{length}_burst_ms={F(burst)}");
        Console.WriteLine($"snakes_{length}_frame_ms_mean={F(times.Skip(60).Average())} segments={snakes.Sum(s => s.body.Count)}");
        return 0;
    }

    /// <summary>Frame times of a scene over a number of frames with bots in all four seats, after a warm-up match.</summary>
    public static int Frames(string name, int frames)
    {
        Sample(name, 600, 1);
        var t = Sample(name, frames, 2);
        if (t.Length == 0) { Console.Error.WriteLine("unknown scene " + name); return 3; }
        var sorted = (double[])t.Clone();
        Array.Sort(sorted);
        Console.WriteLine("scene=" + name);
        Console.WriteLine("frame_ms_mean=" + F(t.Average()));
        Console.WriteLine("frame_ms_p99=" + F(sorted[(int)(sorted.Length * 0.99)]));
        Console.WriteLine("frame_ms_max=" + F(sorted[^1]));
        var worst = Enumerable.Range(0, t.Length).OrderByDescending(i => t[i]).Take(3);
        Console.WriteLine("longest_frames=" + string.Join(" ", worst.Select(i => $"#{i}:{F(t[i])}")));
        return 0;
    }

    /// <summary>A fresh host with every scene and four NORMAL bots seated, the scene loaded; null for an unknown scene.</summary>
    public static HeadlessHost? FourBots(string scene, int seed, int botsFrom = 0)
    {
        var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(4);
        setters.SetAICount(botsFrom);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        if (host.LoadScene(scene)) return host;
        host.Dispose();
        return null;
    }

    static double[] Sample(string scene, int frames, int seed)
    {
        using var host = FourBots(scene, seed);
        if (host == null) return [];
        host.Step();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return times;
    }
}
