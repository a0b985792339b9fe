using System.Globalization;
using Huddle.App;
using Huddle.Game.Composition;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>Per-frame time and allocations of a game scene with four bots, and bot win rates over seeded matches.</summary>
internal static class SceneBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>sim_ms_mean and alloc_bytes_per_frame over 3,600 frames with bots in all four seats.</summary>
    public static int Scene(string name)
    {
        // A warm-up run so the measured one sees compiled code.
        HeadlessMatch.Play(name, 4, 0, LevelSelection.AISkill.NORMAL, 1, 600, stopAtOutcome: false);
        HeadlessMatch.Outcome o;
        bool profile = AllocSampler.StartHooksIfAsked();
        using (AllocSampler.StartIfAsked())
            o = HeadlessMatch.Play(name, 4, 0, LevelSelection.AISkill.NORMAL, 2, 3600, stopAtOutcome: false);
        AllocSampler.PrintHooks(profile, o.Frames);
        if (o.Errors.Count > 0 && o.Frames == 0) { Console.Error.WriteLine(string.Join("\n", o.Errors)); return 3; }
        Console.WriteLine("scene=" + name);
        Console.WriteLine("sim_ms_mean=" + F(o.SimMsMean));
        Console.WriteLine("alloc_bytes_per_frame=" + o.AllocBytesPerFrame);
        Console.WriteLine("exceptions=" + o.Exceptions);
        return 0;
    }

    /// <summary>
    /// Win rates over seeded matches (40 unless told) of four bots of one skill (each seat should win some), then as
    /// many of a HARD bot (seat 1) against an EASY bot (seat 0) in two seats. More matches see through the noise; the
    /// first 40 seeds stay the same whatever the count.
    /// </summary>
    public static int Bots(string name, int matches = 40, int maxFrames = 60 * 60 * 5)
    {
        var wins = new int[4];
        int ended = 0;
        for (int i = 0; i < matches; i++)
        {
            var o = HeadlessMatch.Play(name, 4, 0, LevelSelection.AISkill.NORMAL, 1000 + i, maxFrames);
            if (!o.Ended) continue;
            ended++;
            foreach (var w in o.Winners) if (w >= 0 && w < 4) wins[w]++;
        }
        Console.WriteLine("scene=" + name);
        Console.WriteLine("four_bot_matches_ended=" + ended + "/" + matches);
        for (int s = 0; s < 4; s++) Console.WriteLine("seat" + s + "_wins=" + wins[s]);
        int hard = 0, easy = 0, decided = 0;
        for (int i = 0; i < matches; i++)
        {
            var o = HeadlessMatch.Play(name, 2, 0, LevelSelection.AISkill.NORMAL, 5000 + i, maxFrames,
                [(int)LevelSelection.AISkill.EASY, (int)LevelSelection.AISkill.HARD, -1, -1]);
            if (!o.Ended) continue;
            bool h = o.Winners.Contains(1), e = o.Winners.Contains(0);
            if (h && !e) hard++;
            else if (e && !h) easy++;
            if (h != e) decided++;
        }
        Console.WriteLine("hard_vs_easy_hard_wins=" + hard);
        Console.WriteLine("hard_vs_easy_easy_wins=" + easy);
        Console.WriteLine("hard_vs_easy_rate=" + F(decided > 0 ? hard / (double)decided : 0));
        return 0;
    }

    /// <summary>
    /// Bots-only matches at two, three and four seats: how many reach their win screen within maxSeconds of
    /// simulated time, and the longest stretch of play between a resume and the next stop (one round).
    /// </summary>
    public static int Rounds(string name, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, int matches = 8, int maxSeconds = 8 * 60)
    {
        Console.WriteLine("scene=" + name);
        Console.WriteLine("skill=" + skill);
        for (int seats = 2; seats <= 4; seats++)
        {
            int ended = 0;
            double longest = 0, totalPlay = 0;
            int rounds = 0;
            for (int i = 0; i < matches; i++)
            {
                var r = PlayRounds(name, seats, skill, 7000 + i, maxSeconds * 60);
                if (r.ended) ended++;
                longest = Math.Max(longest, r.longest);
                totalPlay += r.play;
                rounds += r.rounds;
            }
            Console.WriteLine("seats" + seats + "_matches_ended=" + ended + "/" + matches);
            Console.WriteLine("seats" + seats + "_rounds=" + rounds);
            Console.WriteLine("seats" + seats + "_round_s_mean=" + F(rounds > 0 ? totalPlay / rounds : 0));
            Console.WriteLine("seats" + seats + "_round_s_longest=" + F(longest));
        }
        return 0;
    }

    static (bool ended, double longest, double play, int rounds) PlayRounds(string name, int seats, LevelSelection.AISkill skill, int seed, int maxFrames)
    {
        using var host = new Huddle.Engine.HeadlessHost(new Huddle.Engine.MemorySettingsStore(), seed);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(seats);
        setters.SetAICount(0);
        LevelSelection.SetAISkill(skill);
        if (!host.LoadScene(name)) return (false, 0, 0, 0);
        double longest = 0, play = 0, stretch = 0;
        int rounds = 0;
        bool running = false;
        for (int f = 0; f < maxFrames && !WinScreen.AnyOutcomeShown; f++)
        {
            host.Step();
            bool now = Huddle.Engine.Time.TimeScale > 0.5f;
            if (now) stretch += 1.0 / 60.0;
            if (running && !now)
            {
                rounds++;
                play += stretch;
                longest = Math.Max(longest, stretch);
                stretch = 0;
            }
            running = now;
        }
        if (running) { longest = Math.Max(longest, stretch); }
        return (WinScreen.AnyOutcomeShown, longest, play, rounds);
    }
}
