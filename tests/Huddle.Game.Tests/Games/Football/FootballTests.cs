/*
 * Plays football and puck hockey matches in a headless host and checks who plays where, what a
 * goal does, how a match ends and whether bots free a ball lying at the wall. Start seats the
 * players, loads the scene and returns once time is running; a test then sets the ball, the scores
 * or the clock to just before the event it wants and steps until it happens. A goal stops time
 * while score_delay shows, so waits are for a state, with a frame limit. The caller owns the
 * returned host and disposes it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.Football;
using Huddle.Game.Games.Sports2D.PuckHockey;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Football;

public class FootballTests
{
    /// <summary>
    /// Seats from aiFrom up are bots: aiFrom equal to players gives none, and 0 gives a bot on
    /// every seat.
    /// </summary>
    internal static (HeadlessHost host, GameFootball game) Start(string scene, int players, int aiFrom, bool tournament = false,
        LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // This state is static and outlives a host, so it is cleared before seats, skill and
        // tournament mode are set, and those are in place before the scene loads.
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(scene));
        var game = SceneObject.FindAll<GameFootball>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>Puts the ball just in front of a goal's back wall, rolling into it.</summary>
    internal static void ShootAt(GameFootball game, float sign)
    {
        // A sign of 1 aims at the right goal, which counts for scores1; -1 aims at the left, which
        // counts for scores2.
        var ball = game.ball!;
        ball.Object.Rect().AnchoredPosition = new Vector2(sign * (TeamPitch.HalfWidth + 8f), 0f);
        ball.Velocity = new Vector2(sign * 3f, 0f);
    }

    public static TheoryData<int, string, int?, int?> Seating => new()
    {
        // players, pieces on entries 0..n-1, team mate entry of seat 0 and of seat 1
        { 2, "Footballist5,Footballist6", null, null },
        { 3, "Footballist4,Footballist1,Footballist2", null, 2 },
        { 4, "Footballist0,Footballist1,Footballist2,Footballist3", 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Seating))]
    public void TheStandInsTakeTheSeatsOfSmallMatches(int players, string pieces, int? mate0, int? mate1)
    {
        var (host, game) = Start(FootballScene.Name, players, players);
        using var _ = host;
        Assert.Equal(pieces, string.Join(",", game.players.Take(players).Select(p => p!.Object.Name)));
        Assert.Same(mate0 is int m0 ? game.players[m0] : null, game.players[0]!.team_mate);
        Assert.Same(mate1 is int m1 ? game.players[m1] : null, game.players[1]!.team_mate);
        // Pieces not used in this match are in the scene but inactive, so they are filtered out;
        // sorting makes the order of FindAll irrelevant.
        var shown = SceneObject.FindAll<Footballist>().Where(f => f.Object.ActiveInHierarchy).Select(f => f.Object.Name).OrderBy(n => n);
        Assert.Equal(pieces.Split(',').OrderBy(n => n), shown);
        for (int s = 0; s < players; s++) Assert.Equal(Seats.SideOf(s), game.players[s]!.player_id);
    }

    [Theory]
    [InlineData(FootballScene.Name)]
    [InlineData(PuckHockeyScene.Name)]
    public void EachGoalCountsForTheSideAttackingItAndTheNextRoundStartsFromTheCentre(string scene)
    {
        var (host, game) = Start(scene, 2, 2);
        using var _ = host;
        ShootAt(game, 1f);
        Assert.True(host.RunUntil(() => game.scores1 == 1, 60));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.score_delay!.ActiveSelf);
        Assert.Equal("1", game.text_scores1!.Value);
        // Time stays at zero until the score delay has played; the ball must be back at the centre
        // when it runs again.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        Assert.Equal(Vector2.Zero, game.ball!.Object.Rect().AnchoredPosition);
        ShootAt(game, -1f);
        Assert.True(host.RunUntil(() => game.scores2 == 1, 60));
        Assert.Equal(1, game.scores1);
    }

    [Fact]
    public void TheThirdGoalPlaysTheScoreDelayThenShowsTheWinners()
    {
        var (host, game) = Start(FootballScene.Name, 4, 4);
        using var _ = host;
        // Starts with two goals, so a single shot makes the third and ends the match.
        game.scores2 = 2;
        ShootAt(game, -1f);
        Assert.True(host.RunUntil(() => game.scores2 == 3, 60));
        Assert.True(game.score_delay!.ActiveSelf);
        Assert.False(WinScreen.AnyOutcomeShown);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 300));
        // Winners are listed by seat number, both players of the scoring side.
        Assert.Equal([1, 2], WinScreen.WinnersShown);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Seats 0 and 3 play on the left, 1 and 2 on the right. The winning pair gets 2 each and the
    /// losers 0; a draw names no winner and gives all four 1.
    /// </summary>
    public static TheoryData<int, int, int[], int[]> TimeOuts => new()
    {
        // left, right goals at the end of time; winners shown; places in a tournament
        { 2, 2, [], [1, 1, 1, 1] },
        { 1, 0, [0, 3], [2, 0, 0, 2] },
        { 0, 2, [1, 2], [0, 2, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void WhenTheClockRunsOutTheLeaderWinsAndEqualScoresDraw(int left, int right, int[] winners, int[] places)
    {
        var (host, game) = Start(FootballScene.Name, 4, 4, tournament: true);
        using var _ = host;
        game.scores1 = left;
        game.scores2 = right;
        // About three frames of play are left, so the end comes well inside the 30-frame limit.
        game.time_left = 0.05f;
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 30));
        Assert.Equal(winners, WinScreen.WinnersShown);
        Assert.Equal(winners.Length == 0, game.win_screen!.draw_screen!.ActiveSelf);
        Assert.Equal(places, MatchSession.Current.tournament_results);
    }

    [Fact]
    public void TheClockShowsMinutesAndSecondsAndARestartSetsItBack()
    {
        var (host, game) = Start(FootballScene.Name, 2, 2);
        using var _ = host;
        host.Step(90);
        // Ninety frames take 1.5 s off a clock of 90 s, leaving a little over 88, shown as 01 and
        // 28.
        Assert.Equal("01", game.timer_minutes[0]!.Value);
        Assert.Equal("28", game.timer_seconds[1]!.Value);
        game.scores1 = 2;
        game.Restart();
        Assert.Equal(FootballScene.TotalTime, game.time_left);
        Assert.Equal("30", game.timer_seconds[0]!.Value);
        Assert.Equal(0, game.scores1);
    }

    /// <summary>
    /// A ball at rest against a side wall is too near it for a bot to get behind: the bots still play it off the wall
    /// within seconds, wherever along the wall it lies, at two and four seats.
    /// </summary>
    [Theory]
    [InlineData(2, 30f, 1f)]
    [InlineData(2, -120f, 1f)]
    [InlineData(2, 150f, -1f)]
    [InlineData(4, 60f, 1f)]
    [InlineData(4, -200f, -1f)]
    public void BotsPlayABallRestingAgainstASideWall(int players, float x, float side)
    {
        var (host, game) = Start(FootballScene.Name, players, 0);
        using var _ = host;
        var ball = game.ball!;
        // One radius in from the wall puts the ball's edge exactly against it.
        var wallY = side * (TeamPitch.HalfHeight - FootballScene.BallRadius);
        ball.Object.Rect().AnchoredPosition = new Vector2(x, wallY);
        ball.Velocity = Vector2.Zero;
        host.Step(1);
        // The goal count and position are taken after one frame, so that settling at the wall is
        // not mistaken for play.
        int goals = game.scores1 + game.scores2;
        var from = ball.Object.Rect().AnchoredPosition;
        // Played: off the wall, along it by a good stretch, or into a goal.
        Assert.True(host.RunUntil(() => game.scores1 + game.scores2 > goals
            || MathF.Abs(ball.Object.Rect().AnchoredPosition.Y) < TeamPitch.HalfHeight - 60f
            || Vector2.Distance(ball.Object.Rect().AnchoredPosition, from) > 100f, 60 * 10),
            "the ball still lay at the wall, at " + ball.Object.Rect().AnchoredPosition);
    }
}
