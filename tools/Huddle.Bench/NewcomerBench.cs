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

    /// <summary>The games a newcomer was timed in beside the tuned ones: the 3D races, the fighters, the rafts, the island.</summary>
    public static readonly string[] Timed =
    [
        "game_race3d", "game_race3d_treasure", "game_nonstop3d", "game_last_stand", "game_mine_field", "game_sumo",
        "game_deathmatch10_teams", "game_deathmatch10", "game_virus", "game_raft_laps", "game_raft_battle", "game_island",
    ];

    /// <summary>
    /// Games whose match is the same whatever the seat count: the ten-fighter games always seat ten (one person, the
    /// rest bots) and virus defence has one hero. Their fighters come back (or the hero's pool decides), so seat 0 is
    /// never out and the round's end is the measure; they are timed once, under the seats they really have.
    /// </summary>
    public static readonly Dictionary<string, int> FixedSeats = new()
    {
        ["game_deathmatch10"] = 10, ["game_deathmatch10_teams"] = 10, ["game_virus"] = 1,
    };

    static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>newcomer [NAME|all|tuned|timed] [PLAYERS] [SEEDS]</summary>
    public static int Run(string[] args)
    {
        string which = args.Length == 0 ? "tuned" : args[0];
        var names = which switch
        {
            "tuned" => Tuned,
            "timed" => Timed,
            "all" => [.. Tuned, .. Timed],
            _ => new[] { which },
        };
        int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        foreach (var name in names)
        {
            // The match does not change with the seat count: one line under the seats it has, not a copy per count.
            string seatsText = FixedSeats.TryGetValue(name, out int fixedSeats) ? "fixed" + fixedSeats : players.ToString(CultureInfo.InvariantCulture);
            var t = Enumerable.Range(1, seeds).Select(s => NewcomerRun.Play(name, players, s)).ToArray();
            var sorted = t.Order().ToArray();
            double median = seeds % 2 == 1 ? sorted[seeds / 2] : (sorted[seeds / 2 - 1] + sorted[seeds / 2]) / 2;
            Console.WriteLine(name + " players=" + seatsText + " median_s=" + F(median) + " seeds_s=" + string.Join(",", t.Select(F)));
        }
        return 0;
    }
}
