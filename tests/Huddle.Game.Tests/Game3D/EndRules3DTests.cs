/*
 * Checks how EndRules3D.ByScore turns a list of scores into an outcome and how MatchSetup picks a
 * bot's skill. Each ranking case builds a setup through Seats, passes a results array for ByScore
 * to fill, and compares the outcome's text and the written places. The text lists winners first,
 * then whose lives are kept, so a change in order or wording of the outcome breaks these cases.
 */
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Tests.Game3D;

public class EndRules3DTests
{
    const int X = EndRules3D.Absent;

    /// <summary>
    /// The value -1 for aiFrom means no bots: both bot flags become false and the start seat is
    /// clamped to 0. Seats(4, 2) makes seats 2 and 3 bots.
    /// </summary>
    static MatchSetup Seats(int players, int aiFrom) =>
        new(players, aiFrom >= 0, Math.Max(aiFrom, 0), BotSkill.Hard, false, false, aiFrom >= 0, false);

    /// <summary>
    /// A place is the number of seats minus one, less the count of distinct higher scores. With [2,
    /// 7, 7, 0] the tied sevens get 3, the 2 gets 2 and the 0 gets 1.
    /// </summary>
    public static TheoryData<int[], int, string, int[]> ByScoreCases => new()
    {
        // scores of the seats in play, first bot seat (-1: no bots), outcome, places (9: left as it was)
        { [5, 5, 3, 1], -1, "ShowWinner(0), ShowWinner(1), SaveLive, SaveBotLive", [3, 3, 2, 1] },
        { [2, 7, 7, 0], -1, "ShowWinner(1), ShowWinner(2), SaveLive, SaveBotLive", [2, 3, 3, 1] },
        { [1, 0], -1, "ShowWinner(0), SaveLive, SaveBotLive", [1, 0, 9, 9] },
        { [4, 4, 4, 4], -1, "ShowWinner(0), ShowWinner(1), ShowWinner(2), ShowWinner(3), SaveLive, SaveBotLive", [3, 3, 3, 3] },
        { [4, 1, 4, 0], 2, "ShowWinner(0), ShowWinner(2), SaveLive, SaveBotLive", [3, 2, 3, 1] },  // a bot ties the human winner: both keep a life
        { [4, 1, 2, 0], 2, "ShowWinner(0), SaveLive", [3, 1, 2, 0] },                            // no bot reached the top
        { [1, 1, 2, 5], 2, "ShowWinner(3), SaveBotLive", [1, 1, 2, 3] },                         // a bot won
        { [2, 5], 0, "ShowWinner(1), SaveBotLive", [0, 1, 9, 9] },                               // bots only
        { [-3, -3], -1, "SaveLive, SaveBotLive", [1, 1, 9, 9] },                                 // below -1 nobody wins, places still run
        { [-3, -2, -4], 1, "SaveLive", [1, 2, 0, 9] },
        { [3, X, 1], -1, "ShowWinner(0), SaveLive, SaveBotLive", [2, 9, 1, 9] },                 // a seat without a player keeps its value
    };

    [Theory]
    [MemberData(nameof(ByScoreCases))]
    public void TheRankingByScoreGivesWinnersPlacesAndLives(int[] scores, int aiFrom, string expected, int[] places)
    {
        // The nines are markers: a seat that ByScore does not rank still shows 9, as the last two
        // do for [1, 0].
        var results = new[] { 9, 9, 9, 9 };
        Assert.Equal(expected, EndRules3D.ByScore(scores, Seats(scores.Length, aiFrom), results).ToString());
        Assert.Equal(places, results);
    }

    [Theory]
    [InlineData(new[] { -2, -3 }, -1, "ShowWinner(0), SaveLive, SaveBotLive", new[] { 1, 0 })]
    [InlineData(new[] { -5, -2, -2 }, 1, "ShowWinner(1), ShowWinner(2), SaveBotLive", new[] { 1, 2, 2 })]
    public void WithoutAFloorTheBestWinsHoweverLow(int[] scores, int aiFrom, string expected, int[] places)
    {
        // Lowering the floor lets -2 beat -3; under the default floor such scores leave no winner.
        var results = new int[scores.Length];
        Assert.Equal(expected, EndRules3D.ByScore(scores, Seats(scores.Length, aiFrom), results, floor: int.MinValue).ToString());
        Assert.Equal(places, results);
    }

    [Theory]
    [InlineData(new[] { -1, 2, 0, 7 }, BotSkill.Normal, new[] { BotSkill.Normal, BotSkill.Hard, BotSkill.Easy, BotSkill.Normal })]
    [InlineData(new int[0], BotSkill.Easy, new[] { BotSkill.Easy, BotSkill.Easy, BotSkill.Easy, BotSkill.Easy })]
    public void ASeatsSkillIsItsOwnWhereSetElseTheCommonOne(int[] stored, BotSkill common, BotSkill[] expected)
    {
        // Stored values 2 and 0 select Hard and Easy, while -1 and 7 name no skill and fall back
        // to the common one.
        var setup = Seats(4, 0) with { Skill = common, SeatSkills = SeatSkills.From(stored) };
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(setup.SkillOf));
        // Seat 9 lies beyond the stored skills, so it also gets the common one.
        Assert.Equal(common, setup.SkillOf(9));
        // Pick returns the argument matching the seat's skill; passing the skills themselves in
        // order makes its result comparable with SkillOf.
        Assert.Equal(expected[1], setup.Pick(1, BotSkill.Easy, BotSkill.Normal, BotSkill.Hard));
    }
}
