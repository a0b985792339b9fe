/*
 * Checks the rules that turn scores, goals or survivors into an outcome and tournament places,
 * without loading a scene. Each rule is called with plain arrays, writes the places into a results
 * array passed in, and returns an outcome whose text lists its actions in order. Some overloads
 * read the static session, which Setup fills, while others take a MatchSetup and must ignore it.
 * LastStanding also carries a running place counter between calls.
 */
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games;

public class EndRulesTests
{
    /// <summary>
    /// Resets the statics first, so nothing left by another test mixes with the values written
    /// here.
    /// </summary>
    static void Setup(int players, bool aiMode, int aiFrom, bool tournament = false, bool twoVsTwo = false)
    {
        GameStatics.ResetAll();
        LevelSelection.players_count = players;
        LevelSelection.ai_mode = aiMode;
        LevelSelection.ai_from = aiFrom;
        LevelSelection.tournament_mode = tournament;
        LevelSelection.tournament_2vs2 = twoVsTwo;
    }

    /// <summary>
    /// Places are dense and start at 1 for the lowest score, with equal scores sharing one: 3, 5,
    /// 5, 1 gives 2, 3, 3, 1. Slots beyond the seats in play stay 0.
    /// </summary>
    public static TheoryData<int[], int, bool, int, string, int[]> ScoreLimitCases => new()
    {
        // scores, players, ai_mode, ai_from, outcome, places
        { [3, 5, 5, 1], 4, true, 2, "SaveLive, SaveBotLive, ShowDraw", [2, 3, 3, 1] },
        { [1, 2, 4, 4], 4, true, 2, "SaveBotLive, ShowFail", [1, 2, 3, 3] },
        { [5, 3, 3, 1], 4, false, 1, "ShowWinner(0)", [3, 2, 2, 1] },
        { [0, 2, 2, 0], 3, true, 2, "SaveLive, SaveBotLive, ShowDraw", [1, 2, 2, 0] },
        { [4, 4, 0, 0], 2, true, 2, "SaveLive, ShowDraw", [1, 1, 0, 0] },   // no bot shares the top: the bots' life is not saved
    };

    [Theory]
    [MemberData(nameof(ScoreLimitCases))]
    public void ScoreLimitRule(int[] scores, int players, bool aiMode, int aiFrom, string expected, int[] places)
    {
        Setup(players, aiMode, aiFrom);
        var results = new int[4];
        var o = EndRules.ScoreLimit(scores, players, twoVsTwo: false, results);
        Assert.Equal(expected, o.ToString());
        Assert.Equal(places, results);
    }

    /// <summary>
    /// Seats 0 and 3 play against 1 and 2. In the first row 2 + 1 = 3 loses to 3 + 2 = 5, so seats
    /// 1 and 2 win; equal sums are a draw in which all four get place 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3, 2, 1 }, "ShowWinner(1), ShowWinner(2)", new[] { 0, 1, 1, 0 })]
    [InlineData(new[] { 3, 1, 1, 1 }, "ShowWinner(0), ShowWinner(3)", new[] { 1, 0, 0, 1 })]
    [InlineData(new[] { 2, 1, 2, 1 }, "SaveLive, SaveBotLive, ShowDraw", new[] { 1, 1, 1, 1 })]
    public void TwoAgainstTwoComparesTeamSums(int[] scores, string expected, int[] places)
    {
        Setup(4, false, 1, tournament: true, twoVsTwo: true);
        var results = new int[4];
        Assert.Equal(expected, EndRules.ScoreLimit(scores, 4, twoVsTwo: true, results).ToString());
        Assert.Equal(places, results);
    }

    /// <summary>
    /// In the first row the sums are 2 and 3, both below 5; in the last, both teams have 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 1, 0 }, 5, false)]
    [InlineData(new[] { 3, 2, 0, 2 }, 5, true)]    // 3 + 2 = 5: the left team reached the limit
    [InlineData(new[] { 3, 4, 2, 3 }, 5, true)]    // a sum past the limit still ends the game
    public void TheLimitIsReachedAtOrAbove(int[] scores, int limit, bool reached)
    {
        Assert.Equal(reached, EndRules.ReachedLimit(scores, 4, limit, twoVsTwo: true));
    }

    [Fact]
    public void RulesGivenASetupIgnoreTheSessionState()
    {
        // The session says no bots and two seats; the setup values decide.
        Setup(2, false, 1);
        // Four seats with bots from seat 2 on, which contradicts the session on both counts.
        var bots = new MatchSetup(4, true, 2, BotSkill.Hard, false, false, false, false);
        var results = new int[4];
        Assert.Equal("SaveBotLive, ShowFail", EndRules.ScoreLimit([1, 2, 4, 4], bots, false, results).ToString());
        Assert.Equal([1, 2, 3, 3], results);
        int cur = 1;
        // Only bot seats are left standing, so the humans have failed although two cars of play
        // remain undecided.
        Assert.Equal("SaveBotLive, ShowFail", EndRules.LastStanding([false, false, true, true], bots, ref cur, new int[4])!.ToString());
        // A tournament win of a side is worth 2, but 1 when the tournament itself is two against
        // two.
        Assert.Equal(2, (bots with { Tournament = true }).SidePlaceValue);
        Assert.Equal(1, (bots with { Tournament = true, Tournament2vs2 = true }).SidePlaceValue);
    }

    [Fact]
    public void LastStandingGivesPlacesInOrderOfGoingOut()
    {
        Setup(4, false, 1, tournament: true);
        var results = new int[4];
        // The counter is passed by reference and carries the places from call to call, so one
        // variable and one results array must serve the whole match.
        int cur = 1;
        // Null means the match goes on. Seat 1, first out, keeps place 0; then seats 0 and 2 get 1
        // and 2, and the survivor 3.
        Assert.Null(EndRules.LastStanding([true, false, true, true], 4, true, ref cur, results));
        Assert.Null(EndRules.LastStanding([false, false, true, true], 4, true, ref cur, results));
        var o = EndRules.LastStanding([false, false, false, true], 4, true, ref cur, results);
        Assert.Equal("ShowWinner(3)", o!.ToString());
        Assert.Equal([1, 0, 2, 3], results);
    }

    [Fact]
    public void LastTwoOutTogetherDrawWithConsecutivePlacesInSeatOrder()
    {
        Setup(3, false, 1, tournament: true);
        var results = new int[4];
        int cur = 1;
        EndRules.LastStanding([true, false, true], 3, true, ref cur, results);
        // Seats 0 and 2 fall in the same call. The outcome is a draw, yet their places still
        // differ: 1 for the lower seat and 2 for the higher.
        var o = EndRules.LastStanding([false, false, false], 3, true, ref cur, results);
        Assert.Equal("SaveBotLive, SaveLive, ShowDraw", o!.ToString());
        Assert.Equal([1, 0, 2, 0], results);
    }

    [Fact]
    public void TheLastHumanOutWithBotsLeftFailsAtOnceAndWritesNothingForTheBots()
    {
        Setup(3, true, 1);
        var results = new int[4];
        int cur = 1;
        // Seat 0 is the only human, so the end does not wait for the two bots to settle it between
        // them.
        var o = EndRules.LastStanding([false, true, true], 3, false, ref cur, results);
        Assert.Equal("SaveBotLive, ShowFail", o!.ToString());
        Assert.Equal([0, 0, 0, 0], results);
    }

    /// <summary>
    /// The limit is 7. Side 0 holds seats 0 and 3, side 1 seats 1 and 2; with fewer players the
    /// empty seats are left out, so with three players side 0 wins as seat 0 alone.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 4, 2, "ShowWinner(0), ShowWinner(3), BotLosesLive", new[] { 2, 0, 0, 2 })]
    [InlineData(0, 7, 3, 1, "ShowWinner(1), ShowWinner(2), PlayerLosesLive", new[] { 0, 1, 1, 0 })]
    [InlineData(7, 2, 3, 1, "ShowWinner(0), BotLosesLive", new[] { 1, 0, 0, 0 })]
    [InlineData(2, 7, 2, 1, "ShowWinner(1), PlayerLosesLive", new[] { 0, 1, 0, 0 })]
    public void SideGoalRule(int s1, int s2, int players, int place, string expected, int[] places)
    {
        var results = new int[4];
        // The place value passed in is written for each winning seat, and the losers stay at 0.
        Assert.Equal(expected, EndRules.SideGoal(s1, s2, 7, players, place, results)!.ToString());
        Assert.Equal(places, results);
        // One goal short on both sides gives no outcome yet.
        Assert.Null(EndRules.SideGoal(6, 6, 7, players, place, new int[4]));
    }

    [Fact]
    public void PlaceValueOfTheSideGamesAndTimerTexts()
    {
        Setup(4, false, 1, tournament: true);
        Assert.Equal(2, MatchSession.Current.Setup.SidePlaceValue);
        LevelSelection.tournament_2vs2 = true;
        Assert.Equal(1, MatchSession.Current.Setup.SidePlaceValue);
        // 125 seconds split into 2 minutes and 5 seconds, each padded to two digits.
        Assert.Equal("02", Seats.TimerText(125 / 60));
        Assert.Equal("05", Seats.TimerText(125 % 60));
        Assert.Equal("09", Seats.TimerText(9));
        Assert.Equal(3, Seats.TeamMate(0));
        Assert.Equal(1, Seats.SideOf(2));
    }

    [Fact]
    public void ATimeOutWithEqualScoresIsADraw()
    {
        var results = new int[4];
        Assert.Equal("SaveBotLive, SaveLive, ShowDraw", EndRules.SideTimeOut(2, 2, 4, 2, true, results).ToString());
        // In a draw each seat gets 1, not the place value of 2 passed in for a win.
        Assert.Equal([1, 1, 1, 1], results);
        Assert.Equal("ShowWinner(1), PlayerLosesLive", EndRules.SideTimeOut(1, 2, 2, 1, false, new int[4]).ToString());
    }
}
