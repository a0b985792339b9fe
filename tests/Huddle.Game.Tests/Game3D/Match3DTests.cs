/*
 * Plays the kit's test scene in a headless host to check how a 3D match counts down, ends, shows
 * its result and restarts. Kit3D sets the seats, loads the scene and steps once, leaving the game
 * paused in its countdown. Tests that act on a running match first wait until time is no longer
 * paused. EndGame decides the outcome and starts the winners' dance, and the win screen follows
 * some seconds later, so assertions made before and after that wait look at different stages.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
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
    /// <summary>
    /// Bots take the seats from botsFrom upward; a value equal to players leaves the bot count
    /// unset. Seats must be chosen before the scene loads, because a match keeps the setup it began
    /// with.
    /// </summary>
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
        // The expected winners are worked out from the final scores, as the bots' play decides who
        // leads; ties give several winners.
        var best = game.players.Max(p => p!.scores);
        var winners = Enumerable.Range(0, 4).Where(i => game.players[i]!.scores == best).ToArray();
        Assert.All(winners, i => Assert.True(game.players[i]!.animator!.GetBool("dancing")));
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 5));
        // Duplicates are removed and the seats sorted, so the order in which winners are shown
        // does not matter.
        Assert.Equal(winners, WinScreen.WinnersShown.Distinct().OrderBy(i => i));
        Assert.All(winners, i => Assert.Equal(3, LevelSelection.tournament_results[i]));
        Assert.Equal(0, host.Runtime.HookExceptions);
        // The bots really moved: somebody left its start corner.
        Assert.Contains(game.players, p => Vector3.Distance(p!.position, Match3DKit.StartOf(p.player_id, Kit3DTestScene.Arena).at) > 1f);
    }

    /// <summary>
    /// The second and third calls arrive while the first end is waiting for its win screen, so each
    /// event fires once. Restart clears that state, and the next EndGame raises on_end_game again,
    /// making two.
    /// </summary>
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

    /// <summary>
    /// With the time scale at 0, the clock and the players hold still for 60 steps, yet the
    /// countdown still finishes. The dance must also use unscaled time, or the winner would freeze
    /// as soon as the match ends.
    /// </summary>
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
        // The set collects distinct pelvis rotations over 40 paused steps; a frozen animator would
        // leave just one.
        var poses = new HashSet<Quaternion>();
        for (int i = 0; i < 40; i++) { host.Step(); poses.Add(arm.Transform.Rotation); }
        Assert.True(poses.Count > 1, "the dance stood still while paused");
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 4));

        // Restart must undo the dance and put the animator back on game time, otherwise the next
        // round would begin with a dancing player.
        game.Restart();
        Assert.False(game.players[0]!.animator!.GetBool("dancing"));
        Assert.Equal(AnimatorUpdateMode.Normal, game.players[0]!.animator!.UpdateMode);
    }

    [Fact]
    public void TheEndAppliesTheDecidedLivesAndPlacesOnTheWinScreen()
    {
        using var host = Kit3D(4, 2);
        LevelSelection.ai_mode_tournament = true;
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        host.RunUntil(() => !Time.IsPaused, 600);
        // Seats 2 and 3 are bots, and seat 3 leads with 5. The bots therefore keep their life and
        // the people do not, while the tied ones share place 1.
        int[] scores = [1, 1, 2, 5];
        for (int i = 0; i < 4; i++) game.players[i]!.scores = scores[i];
        var win = game.win_screen!;
        // Both flags are cleared first, so a true value later can come only from this match's
        // outcome.
        win.live_saved = win.bot_live_saved = false;
        game.EndGame();
        Assert.Equal("ShowWinner(3), SaveBotLive", game.PendingOutcome!.ToString());
        Assert.True(game.players[3]!.animator!.GetBool("dancing"));
        // Places are written at once; the lives wait for the win screen.
        Assert.Equal([1, 1, 2, 3], LevelSelection.tournament_results);
        Assert.False(win.bot_live_saved);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 5));
        Assert.Equal((false, true), (win.live_saved, win.bot_live_saved));
        Assert.Equal([3], WinScreen.WinnersShown);
    }

    /// <summary>
    /// Two hosts in one process, each with its own seat count: a match keeps the setup it began with, though the
    /// session was set for the other one since.
    /// </summary>
    [Fact]
    public void TwoMatchesOfDifferentSeatCountsKeepTheirOwnSetupWhileSteppedInTurn()
    {
        using var two = Kit3D(2, 0);
        // Fetched before the second host exists, because the search is static and finds the
        // four-seat game once that has loaded.
        var a = SceneObject.FindFirst<Game3DCommon>()!;
        using var four = Kit3D(4, 0);
        var b = SceneObject.FindFirst<Game3DCommon>()!;
        Assert.Equal((2, 4), (a.Playing, b.Playing));
        MatchOutcome? endA = null, endB = null;
        // The matches take turns frame by frame, so state leaking from one host to the other has a
        // chance to show. The loop is capped at 4200 frames.
        for (int frame = 0; frame < 60 * 70 && (endA == null || endB == null); frame++)
        {
            two.Step();
            // Keeps the first outcome seen, so a later change or reset of PendingOutcome does not
            // lose it.
            endA ??= a.PendingOutcome;
            four.Step();
            endB ??= b.PendingOutcome;
        }
        Assert.True(endA != null && endB != null, "a match never ended");
        Assert.Equal(2, a.players.Count(p => p!.Object.ActiveSelf));
        Assert.Equal(4, b.players.Count(p => p!.Object.ActiveSelf));
        // Only seats 0 and 1 play in the smaller match; a winner of 2 or 3 would mean it had
        // picked up the other's seat count.
        Assert.All(endA!.Winners, w => Assert.InRange(w, 0, 1));
        Assert.NotEmpty(endB!.Winners);
        // Seats 2 and 3 stayed idle in the two-seat match and were steered in the four-seat one.
        static float Moved(Player3DBase p) => Vector3.Distance(p.position, Match3DKit.StartOf(p.player_id, Kit3DTestScene.Arena).at);
        Assert.All(a.players.Skip(2), p => Assert.Equal(0f, Moved(p!)));
        Assert.Contains(b.players.Skip(2), p => Moved(p!) > 1f);
        Assert.Equal(0, two.Runtime.HookExceptions + four.Runtime.HookExceptions);
    }

    [Fact]
    public void AllScoresBelowMinusOneGiveNoWinnerButStillEnd()
    {
        using var host = Kit3D(2, 2);
        var game = SceneObject.FindFirst<Game3DCommon>()!;
        host.RunUntil(() => !Time.IsPaused, 600);
        // Seats out of play are lowered too, so none is left with a score that could win.
        foreach (var p in game.AllPlayers()) p!.scores = -3;
        int wins = 0, ends = 0;
        game.on_win += _ => wins++;
        game.on_end_game += (_, _) => ends++;
        game.EndGame();
        // Four seconds cover the wait before the end event: it must still fire once, though on_win
        // never does.
        host.Step(60 * 4);
        Assert.Equal((0, 1), (wins, ends));
        Assert.Empty(WinScreen.WinnersShown);
    }
}
