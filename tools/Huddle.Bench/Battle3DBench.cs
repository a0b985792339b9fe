using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Dev.Battle3D;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// The battle sandbox with 20 enemies against the self-playing hero: battle3d_sim_ms and battle3d_alloc over 3,600
/// headless frames; waypoints_build_ms, building the graph of 200 points (a 20 × 10 grid among a few walls).
/// </summary>
internal static class Battle3DBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        Battle3DScene.Enemies = 20;
        Battle3DScene.HumanHero = false;
        Sandbox(1, 600);   // warms the JIT
        var (simMs, alloc, exceptions, errors) = Sandbox(2, 3600);
        if (errors != null) { Console.Error.WriteLine(errors); return 3; }
        Console.WriteLine("battle3d_sim_ms=" + F(simMs));
        Console.WriteLine("battle3d_alloc=" + alloc);
        Console.WriteLine("battle3d_exceptions=" + exceptions);

        using var host = new HeadlessHost();
        for (int i = 0; i < 6; i++)
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(-50 + i * 20, 3, (i % 2 == 0 ? 1 : -1) * 15);
            w.Add(new BoxCollider3D { Size = new Vector3(4, 6, 20) });
        }
        host.Step(2);
        var points = new Vector3[200];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(-95 + (i % 20) * 10, 0, -45 + (i / 20) * 10);
        var graph = new SceneObject("Graph").Add(new Waypoints3D { nodes = points });
        const int runs = 5;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < runs; r++) graph.BuildMesh(1);
        Console.WriteLine("waypoints_build_ms=" + F(sw.Elapsed.TotalMilliseconds / runs));
        return 0;
    }

    /// <summary>
    /// Loads the sandbox and runs its first frame (where the scene's begins build the whole crowd), then measures
    /// the given frames: mean step time, bytes allocated per frame, hook exceptions.
    /// </summary>
    static (double simMs, long alloc, int exceptions, string? errors) Sandbox(int seed, int frames)
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        new LevelSelection().SetPlayersCount(4);
        if (!host.LoadScene(Battle3DScene.Name)) return (0, 0, 0, "unknown scene " + Battle3DScene.Name);
        host.Step();
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            total += sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int errors = host.LogCapture.Count(LogLevel.Error);
        return (total / frames, alloc / frames, host.Runtime.HookExceptions,
            errors > 0 ? string.Join("\n", host.LogCapture.Messages(LogLevel.Error)) : null);
    }
}
