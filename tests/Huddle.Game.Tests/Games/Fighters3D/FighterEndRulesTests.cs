using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class FighterEndRulesTests
{
    static MatchSetup Seats(int players, int aiFrom, bool botTournament = false) =>
        new(players, aiFrom >= 0, Math.Max(aiFrom, 0), BotSkill.Normal, false, false, botTournament, false);

    public static TheoryData<int[], int, bool, string, int[]> DeathmatchCases => new()
    {
        // kills per seat, first bot seat (-1: none), bot tournament, outcome, places
        { [3, 3, 1, 0], -1, false, "ShowWinner(0), ShowWinner(1), SaveLive, SaveBotLive", [3, 3, 2, 1] },
        { [0, 0, 0], -1, false, "ShowWinner(0), ShowWinner(1), ShowWinner(2), SaveLive, SaveBotLive", [2, 2, 2, 9] },   // no kills: all win
        { [2, 5, 1, 0], 1, false, "ShowWinner(1), SaveBotLive", [2, 3, 1, 0] },                                          // a bot ahead
        { [4, 4, 0, 0], 1, false, "ShowWinner(0), ShowWinner(1), SaveLive, SaveBotLive", [3, 3, 2, 2] },
        { [4, 4, 0, 0], 1, true, "SaveLive, SaveBotLive, ShowDraw", [3, 3, 2, 2] },                                      // human and bot tied against the bots: a draw
        { [0, 0], 1, true, "SaveLive, SaveBotLive, ShowDraw", [1, 1, 9, 9] },
        { [4, 2, 4, 0], 2, true, "SaveLive, SaveBotLive, ShowDraw", [3, 2, 3, 1] },
        { [5, 4, 1], 1, true, "ShowWinner(0), SaveLive", [2, 1, 0, 9] },                                                 // a human alone on top
    };

    [Theory]
    [MemberData(nameof(DeathmatchCases))]
    public void TheDeathmatchRanksByKills(int[] kills, int aiFrom, bool botTournament, string expected, int[] places)
    {
        var results = new[] { 9, 9, 9, 9 };
        Assert.Equal(expected, EndRules3D.Deathmatch(kills, Seats(kills.Length, aiFrom, botTournament), results).ToString());
        Assert.Equal(places, results);
    }

    public static TheoryData<bool[], int[], int, int, bool, string, int[]> LastStandingCases => new()
    {
        // alive per seat, entries written at the deaths, next entry, first bot seat, bot tournament, outcome, places
        // Seat 2 fell first, then 0, then 3; seat 1 stands.
        { [false, true, false, false], [2, 0, 1, 3], 4, -1, false, "SaveLive, SaveBotLive, ShowWinner(1)", [1, 3, 0, 2] },
        // The human fell first: the three bots win and only they keep a life.
        { [false, true, true, true], [1, 0, 0, 0], 2, 1, false, "SaveBotLive, ShowWinner(1), ShowWinner(2), ShowWinner(3)", [0, 1, 1, 1] },
        // The last two fell together: nobody stands, a draw, and in a bot game only the bots keep a life.
        { [false, false], [0, 0], 1, 1, false, "SaveBotLive, ShowDraw", [0, 0, 9, 9] },
        { [false, false], [0, 0], 1, -1, false, "SaveLive, SaveBotLive, ShowDraw", [0, 0, 9, 9] },
        // A human and a bot stand in the tournament against the bots: a draw.
        { [true, false, true], [0, 1, 0], 2, 2, true, "SaveLive, SaveBotLive, ShowDraw", [1, 0, 1, 9] },
        { [true, false, true], [0, 1, 0], 2, 2, false, "SaveLive, SaveBotLive, ShowWinner(0), ShowWinner(2)", [1, 0, 1, 9] },
        { [true, false], [0, 1], 2, 1, false, "SaveLive, ShowWinner(0)", [1, 0, 9, 9] },
        // Outside a tournament no entry is written at the deaths: everyone ends at 0.
        { [true, false, false], [0, 0, 0], 1, -1, false, "SaveLive, SaveBotLive, ShowWinner(0)", [0, 0, 0, 9] },
    };

    [Theory]
    [MemberData(nameof(LastStandingCases))]
    public void TheLastStandingWinAndPlacesFollowTheFalls(bool[] alive, int[] entries, int next, int aiFrom, bool botTournament, string expected, int[] places)
    {
        var results = new[] { 9, 9, 9, 9 };
        for (int i = 0; i < entries.Length; i++) results[i] = entries[i];
        Assert.Equal(expected, EndRules3D.LastStanding(alive, Seats(alive.Length, aiFrom, botTournament), next, results).ToString());
        Assert.Equal(places, results);
    }
}
