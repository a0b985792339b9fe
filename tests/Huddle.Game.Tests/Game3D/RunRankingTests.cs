using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class RunRankingTests
{
    static MatchSetup Setup(int players, bool bots, int botsFrom, bool twoVsTwo = false) =>
        new(players, bots, botsFrom, BotSkill.Normal, Tournament: twoVsTwo, Tournament2vs2: twoVsTwo, BotTournament: false, League: false);

    public static TheoryData<int[], int, bool, int, bool, int, string, int[]> Cases => new()
    {
        // scores, players, bots, first bot seat, 2vs2, winner, lives, places
        { [8, 7, 6, 5], 4, true, 1, false, 0, "SaveLive", [3, 2, 1, 0] },
        { [5, 8, 0, 7], 4, true, 1, false, 1, "SaveBotLive", [1, 3, 0, 2] },
        // A human and a bot tied at the top: both keep their lives; ties share a place and none is skipped.
        { [6, 6, 3, 3], 4, true, 1, false, 0, "SaveLive, SaveBotLive", [3, 3, 2, 2] },
        { [4, 4, 4, 4], 4, true, 2, false, 0, "SaveLive, SaveBotLive", [3, 3, 3, 3] },
        // Every score below zero: the true best wins, so the bot that led keeps its life and the humans lose theirs.
        { [-5, -3, -9, 0], 3, true, 1, false, 1, "SaveBotLive", [1, 2, 0, 0] },
        { [-2, -2, 0, 0], 2, true, 1, false, 0, "SaveLive, SaveBotLive", [1, 1, 0, 0] },
        // Bots alone: the winner is a bot.
        { [3, 9, 1, 0], 4, true, 0, false, 1, "SaveBotLive", [2, 3, 1, 0] },
        // Without bots both lives stay (they count only in a game with lives).
        { [1, 0, 0, 0], 2, false, 1, false, 0, "SaveLive, SaveBotLive", [1, 0, 0, 0] },
        // Two against two ranks the seats one by one, as every run game does.
        { [2, 7, 7, 0], 4, false, 1, true, 1, "SaveLive, SaveBotLive", [2, 3, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RanksTheSeatsAndSettlesTheLivesFromTheTrueBest(int[] scores, int players, bool bots, int botsFrom, bool twoVsTwo,
        int winner, string lives, int[] places)
    {
        var results = new int[4];
        var o = RunRanking.Rank(scores, Setup(players, bots, botsFrom, twoVsTwo), results, out int best, out int w, out _, out _);
        Assert.Equal(scores.Take(players).Max(), best);
        Assert.Equal(winner, w);
        Assert.Equal(lives, o.ToString());
        Assert.Equal(places, results);
    }

    [Fact]
    public void SeatsOutOfPlayAreNeitherRankedNorCounted()
    {
        var results = new[] { -7, -7, -7, -7 };
        RunRanking.Rank([1, 2, 99, 99], Setup(2, true, 1), results);
        Assert.Equal(new[] { 0, 1, -7, -7 }, results);
    }
}
