using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Dev.Kit3DTest;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Xunit;

namespace Huddle.Game.Tests.Game3D;

public class Match3DTests
{
    static HeadlessHost Kit3D(int players, int botsFrom)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(players);
        if (botsFrom < players) setters.SetAICount(botsFrom);
        Assert.True(host.LoadScene(Kit3DTestScene.Name));
        host.Step();
        return host;
    }

    [Fact]
    public void FourBotsPlayTheKitTestToItsWinScreenWithDancingWinnersAndPlaces()
    {
        using var host = Kit3D(4, 0);
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        Assert.True(host.RunUntil(() => game.IsEnding, 60 * 70), "the match never ended");
        var best = game.players.Max(p => p!.scores);
        var winners = Enumerable.Range(0, 4).Where(i => game.players[i]!.scores == best).ToArray();
        Assert.All(winners, i => Assert.True(game.players[i]!.animator!.GetBool("dancing")));
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 5));
        Assert.Equal(winners, WinScreen.WinnersShown.Distinct().OrderBy(i => i));
        Assert.All(winners, i => Assert.Equal(3, LevelSelection.tournament_results[i]));
        Assert.Equal(0, host.Runtime.HookExceptions);
        // The bots really moved: somebody left its start corner.
        Assert.Contains(game.players, p => Vector3.Distance(p!.position, Match3DKit.StartOf(p.player_id, Kit3DTestScene.Arena).at) > 1f);
    }

    [Fact]
    public void ASecondEndWhileOneIsPendingIsIgnoredUntilRestart()
    {
        using var host = Kit3D(2, 1);
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        host.RunUntil(() => !Time.IsPaused, 600);
        int wins = 0, ends = 0;
        game.on_win += _ => wins++;
        game.on_end_game += (_, _) => ends++;
        game.players[0]!.AddScores(2);
        game.EndGame();
        game.EndGame();
        game.EndGameOneCast();
        host.Step(60 * 4);
        Assert.Equal((1, 1), (wins, ends));
        Assert.Equal([0], WinScreen.WinnersShown);

        game.Restart();
        Assert.False(game.IsEnding);
        host.RunUntil(() => !Time.IsPaused, 600);
        game.EndGame();
        host.Step(60 * 4);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void TheCountdownAndTheWinnersDanceRunOnRealTimeWhileTheGameStands()
    {
        using var host = Kit3D(2, 1);
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        Assert.Equal(0f, Time.TimeScale);
        var start = game.players[1]!.position;
        host.Step(60);
        Assert.Equal(Kit3DTestScene.Seconds, game.time);
        Assert.Equal(start, game.players[1]!.position);
        Assert.True(host.RunUntil(() => !Time.IsPaused, 600), "the countdown never ended on real time");

        game.players[0]!.AddScores(1);
        game.EndGame();
        Assert.Equal(0f, Time.TimeScale);
        var dancer = game.players[0]!.character!;
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, dancer.animator!.UpdateMode);
        var arm = dancer.Object.FindDescendant("CATPelvis")!;
        var poses = new HashSet<Quaternion>();
        for (int i = 0; i < 40; i++) { host.Step(); poses.Add(arm.Transform.Rotation); }
        Assert.True(poses.Count > 1, "the dance stood still while paused");
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 4));

        game.Restart();
        Assert.False(game.players[0]!.animator!.GetBool("dancing"));
        Assert.Equal(AnimatorUpdateMode.Normal, game.players[0]!.animator!.UpdateMode);
    }

    [Theory]
    // scores, players, ai_from (-1: no bots), places, live saved, bot live saved
    [InlineData(new[] { 5, 5, 3, 1 }, 4, -1, new[] { 3, 3, 2, 1 }, true, true)]
    [InlineData(new[] { 2, 7, 7, 0 }, 4, -1, new[] { 2, 3, 3, 1 }, true, true)]
    [InlineData(new[] { 1, 0 }, 2, -1, new[] { 1, 0 }, true, true)]
    [InlineData(new[] { 4, 4, 4, 4 }, 4, -1, new[] { 3, 3, 3, 3 }, true, true)]
    [InlineData(new[] { 4, 1, 4, 0 }, 4, 2, new[] { 3, 2, 3, 1 }, true, true)]
    [InlineData(new[] { 4, 1, 2, 0 }, 4, 2, new[] { 3, 1, 2, 0 }, true, false)]
    [InlineData(new[] { 1, 1, 2, 5 }, 4, 2, new[] { 1, 1, 2, 3 }, false, true)]
    public void EndBookkeepingGivesDensePlacesAndLives(int[] scores, int players, int aiFrom, int[] places, bool live, bool botLive)
    {
        using var host = Kit3D(players, aiFrom < 0 ? players : aiFrom);
        LevelSelection.ai_mode_tournament = aiFrom >= 0;
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        for (int i = 0; i < players; i++) game.players[i]!.scores = scores[i];
        var win = game.win_screen!;
        win.live_saved = win.bot_live_saved = false;
        Game3DCommon.EndBookkeeping(game.players, win);
        Assert.Equal(places, LevelSelection.tournament_results.Take(players));
        if (aiFrom >= 0) Assert.Equal((live, botLive), (win.live_saved, win.bot_live_saved));
    }

    [Fact]
    public void AllScoresBelowMinusOneGiveNoWinnerButStillEnd()
    {
        using var host = Kit3D(2, 2);
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        host.RunUntil(() => !Time.IsPaused, 600);
        foreach (var p in game.AllPlayers()) p!.scores = -3;
        int wins = 0, ends = 0;
        game.on_win += _ => wins++;
        game.on_end_game += (_, _) => ends++;
        game.EndGame();
        host.Step(60 * 4);
        Assert.Equal((0, 1), (wins, ends));
        Assert.Empty(WinScreen.WinnersShown);
    }
}
