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
        Console.WriteLine("longest_ms=" + F(r.Value.longest) + " over_50ms=" + r.Value.over50 + " worst=" + r.Value.worst);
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

    static (int filled, double runnersMean, double simMs, double medianMs, long alloc, int exceptions, int regrown, long regrowBytes, double longest, int over50, string worst)? Play(string name, int seed, int frames)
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
        // The longest frames, each with the collections that ran in it (a collection is a spike of its own); kept in
        // a fixed array so that keeping them allocates nothing inside the measured frames.
        var worst = new (double ms, int frame, int gen0, int gen1, int gen2, int runners)[8];
        int over50 = 0;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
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
            },
            (i, frameMs) =>
            {
                int n0 = GC.CollectionCount(0), n1 = GC.CollectionCount(1), n2 = GC.CollectionCount(2);
                if (frameMs > 50) over50++;
                int at = worst.Length - 1;
                if (frameMs > worst[at].ms)
                {
                    while (at > 0 && worst[at - 1].ms < frameMs) { worst[at] = worst[at - 1]; at--; }
                    worst[at] = (frameMs, i, n0 - g0, n1 - g1, n2 - g2, game.runners.Count);
                }
                (g0, g1, g2) = (n0, n1, n2);
            });
        string worstText = string.Join(" ", worst.Take(5).Select(w => "[" + F(w.ms) + " #" + w.frame + " gc " + w.gen0 + "/" + w.gen1 + "/" + w.gen2
            + " runners " + w.runners + (w.frame % 60 == 59 ? " regrow" : "") + "]"));
        long regrowPerFrame = regrowBytes / frames;
        return (filled, runners, ms, median, alloc - regrowPerFrame, host.Runtime.HookExceptions, regrown, regrowPerFrame,
            worst[0].ms, over50, worstText);
    }
}
