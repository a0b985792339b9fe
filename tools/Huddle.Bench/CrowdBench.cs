using System.Globalization;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.Shared.Crowd;

namespace Huddle.Bench;

/// <summary>
/// A crowd race run with every seat's crowd at its largest: after the load frame each seat's crowd is filled to the
/// most it can reach (200 runners over all seats) through the level's gates, as their runners would come, and
/// settles for two seconds; then sim_ms_mean and alloc_bytes_per_frame over the measured frames (3,600 unless told),
/// with the mean crowd they ran with. The gates and traps go on as in play, and each second every crowd thinned by
/// traps is grown back to its largest the same way; that regrowing is timed with its frame, and what it builds is
/// counted apart (regrow_bytes_per_frame), so that alloc_bytes_per_frame is what the frames spend of their own.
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
        Console.WriteLine("sim_ms_median=" + F(r.Value.medianMs));
        Console.WriteLine("alloc_bytes_per_frame=" + r.Value.alloc);
        Console.WriteLine("crowd_regrown=" + r.Value.regrown);
        Console.WriteLine("regrow_bytes_per_frame=" + r.Value.regrowBytes);
        Console.WriteLine("exceptions=" + r.Value.exceptions);
        return 0;
    }

    /// <summary>Every seat's crowd to its largest, with the looks of the level's gates in turn, in rows behind its first runner.</summary>
    static int Fill(Game3DIslandRunner game, List<Island3DRTriggerSpawner> gates)
    {
        // No allocation of its own: it runs inside measured frames.
        int added = 0;
        for (int s = 0; s < 4; s++)
        {
            Island3DRunner? lead = null;
            int n = 0;
            foreach (var r in game.runners)
            {
                if (r.player_id != s) continue;
                n++;
                if (lead == null && !r.IsDead) lead = r;
            }
            if (lead == null) continue;
            for (int i = 0; n < game.LargestCrowd(s) && game.CanSpawn(s); i++, n++)
            {
                var at = lead.position + new Vector3((i % 10 - 4.5f) * 0.9f, 0f, -1f - i / 10 * 0.9f);
                if (game.SpawnPlayer(at, gates.Count > 0 ? gates[i / 25 % gates.Count] : null, s) == null) break;
                added++;
            }
        }
        return added;
    }

    static (int filled, double runnersMean, double simMs, double medianMs, long alloc, int exceptions, int regrown, long regrowBytes)? Play(string name, int seed, int frames)
    {
        using var host = TriggerBench.FourBots(name, seed);
        if (host == null) return null;
        host.Step();
        var game = Game3DIslandRunner.Instance;
        if (game == null) return null;
        var gates = SceneObject.FindAll<Island3DRTriggerSpawner>();
        Fill(game, gates);
        int filled = game.runners.Count;

        // The count before the start, then two seconds of running: the crowds' first contacts are load work.
        host.RunUntil(() => Time.TimeScale > 0.5f, 60 * 10);
        host.Step(120);
        AllocProfile.Reset();

        // Each second the crowds thinned by traps grow back to their largest, as the level's gates would grow them.
        int regrown = 0;
        long regrowBytes = 0;
        using var sampler = AllocSampler.StartIfAsked();
        var (ms, alloc, runners, median) = FrameMeter.Measure(host, frames, () => game.runners.Count,
            i =>
            {
                if (i % 60 != 59) return;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                // The tallies by type and by hook are the frames' own too.
                bool hooks = AllocProfile.Enabled;
                AllocProfile.Enabled = false;
                if (sampler != null) sampler.Paused = true;
                regrown += Fill(game, gates);
                if (sampler != null) sampler.Paused = false;
                AllocProfile.Enabled = hooks;
                regrowBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            });
        long regrowPerFrame = regrowBytes / frames;
        return (filled, runners, ms, median, alloc - regrowPerFrame, host.Runtime.HookExceptions, regrown, regrowPerFrame);
    }
}
