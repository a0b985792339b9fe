using System.Globalization;
using Huddle.App;

namespace Huddle.Bench;

/// <summary>How long a newcomer pressing seat 0's keys at random lasts against NORMAL bots, per seed and the median.</summary>
internal static class NewcomerBench
{
    /// <summary>The games whose first rounds were tuned to last (the runners, knives, puck hockey, tanks, snakes, the bull).</summary>
    public static readonly string[] Tuned =
    [
        "game_lanerunner", "game_jumprunner", "game_roperunner", "game_riverrace", "game_roadcrossing",
        "game_knives", "game_puckhockey", "game_tanks", "game_snakes", "game_bull",
    ];

    static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>newcomer [NAME|all] [PLAYERS] [SEEDS]</summary>
    public static int Run(string[] args)
    {
        var names = args.Length == 0 || args[0] == "all" ? Tuned : [args[0]];
        int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        foreach (var name in names)
        {
            var t = Enumerable.Range(1, seeds).Select(s => NewcomerRun.Play(name, players, s)).ToArray();
            var sorted = t.Order().ToArray();
            double median = seeds % 2 == 1 ? sorted[seeds / 2] : (sorted[seeds / 2 - 1] + sorted[seeds / 2]) / 2;
            Console.WriteLine(name + " players=" + players + " median_s=" + F(median) + " seeds_s=" + string.Join(",", t.Select(F)));
        }
        return 0;
    }
}
