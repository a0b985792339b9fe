using System.Globalization;
using System.Numerics;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// A crowd race run with every seat's crowd at its largest: after the load frame each seat's crowd is filled to the
/// most it can reach (200 runners over all seats) through the level's gates, as their runners would come, and
/// settles for two seconds; then sim_ms_mean and alloc_bytes_per_frame over the measured frames (3,600 unless told),
/// with the mean crowd they ran with. The gates and traps go on as in play (a crowd thinned by traps grows back).
/// </summary>
internal static class CrowdBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string name, int frames = 3600)
    {
        // A warm-up run so the measured one sees compiled code.
        Play(name, 1, 600);
        bool hooks = AllocSampler.StartHooksIfAsked();
        var r = Play(name, 2, frames);
        AllocSampler.PrintHooks(hooks, frames);
        if (r == null) { Console.Error.WriteLine(name + " is not a crowd race"); return 3; }
        Console.WriteLine("scene=" + name);
        Console.WriteLine("crowd_filled=" + r.Value.filled);
        Console.WriteLine("crowd_runners_mean=" + F(r.Value.runnersMean));
        Console.WriteLine("sim_ms_mean=" + F(r.Value.simMs));
        Console.WriteLine("alloc_bytes_per_frame=" + r.Value.alloc);
        Console.WriteLine("exceptions=" + r.Value.exceptions);
        return 0;
    }

    static (int filled, double runnersMean, double simMs, long alloc, int exceptions)? Play(string name, int seed, int frames)
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(4);
        setters.SetAICount(0);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        if (!host.LoadScene(name)) return null;
        host.Step();
        var game = Game3DIslandRunner.Instance;
        if (game == null) return null;
        var gates = SceneObject.FindAll<Island3DRTriggerSpawner>();
        int seats = Math.Max(1, game.runners.Select(x => x.player_id).DefaultIfEmpty(0).Max() + 1);
        for (int s = 0; s < seats; s++)
        {
            var lead = game.runners.FirstOrDefault(x => x.player_id == s);
            if (lead == null) continue;
            // The looks of the level's gates in turn; the new runners stand in rows behind their crowd's first.
            for (int i = 0; game.runners.Count(x => x.player_id == s) < game.LargestCrowd(s) && game.CanSpawn(s); i++)
            {
                var at = lead.position + new Vector3((i % 10 - 4.5f) * 0.9f, 0f, -1f - i / 10 * 0.9f);
                if (game.SpawnPlayer(at, gates.Count > 0 ? gates[i / 25 % gates.Count] : null, s) == null) break;
            }
        }
        int filled = game.runners.Count;

        // The count before the start, then two seconds of running: the crowds' first contacts are load work.
        host.RunUntil(() => Time.TimeScale > 0.5f, 60 * 10);
        host.Step(120);
        AllocProfile.Reset();
        var (ms, alloc, runners) = FrameMeter.Measure(host, frames, () => game.runners.Count);
        return (filled, runners, ms, alloc, host.Runtime.HookExceptions);
    }
}
