using System.Globalization;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Games.Fighters3D.Virus;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// Virus defence with its largest wave on the field: the last step of the cap reached and kept (fast spawning
/// refills what the hero burns), the pool held so the game goes on; sim_ms_mean and alloc_bytes_per_frame over
/// 3,000 frames after a warm-up run.
/// </summary>
internal static class VirusBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run()
    {
        Measure(600);
        var (ms, alloc, alive, exceptions) = Measure(3000);
        Console.WriteLine("scene=" + VirusScene.Name);
        Console.WriteLine("alive_mean=" + F(alive));
        Console.WriteLine("sim_ms_mean=" + F(ms));
        Console.WriteLine("alloc_bytes_per_frame=" + alloc);
        Console.WriteLine("exceptions=" + exceptions);
        return 0;
    }

    static (double ms, long alloc, double alive, int exceptions) Measure(int frames)
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), 7);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        new LevelSelection().SetPlayersCount(1);
        host.LoadScene(VirusScene.Name);
        host.Step();
        host.RunUntil(() => Time.TimeScale > 0.5f, 600);
        var game = SceneObject.FindFirst<Game3DVirus>()!;
        var spawner = SceneObject.FindFirst<Game3DShooterWaveSpawnerObjects>()!;
        int cap = VirusScene.AliveSteps[^1].alive;
        spawner.SetMaxAlive(cap);
        spawner.spawn_delay = 0.05f;
        game.damage_aspect = 0f;
        host.RunUntil(() => spawner.alive_count >= cap, 1200);
        var (ms, alloc, alive, _) = FrameMeter.Measure(host, frames, () => spawner.alive_count);
        return (ms, alloc, alive, host.Runtime.HookExceptions);
    }
}
