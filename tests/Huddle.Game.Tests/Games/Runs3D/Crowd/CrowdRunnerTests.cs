/*
 * Checks the crowd race at three levels. The static rules for start places, ranks and the leash
 * are called with plain values. Crowds builds a game object without its scene to test tournament
 * scoring, and Scene loads the real one and runs past the countdown to test losses, finishes and
 * restarts. Scores record the order in which crowds drop out, with the running crowds scored last
 * by size, and places and tournament results are derived from them. The final test watches how
 * runners are built ahead behind the loading curtain.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runs3D.CrowdRunner;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Runs3D.Crowd;

public class CrowdRunnerTests
{
    /// <summary>
    /// Seats fan out from the middle, alternating sides: with a gap of 5 they stand at 0, 5, -5 and
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 5f)]
    [InlineData(2, -5f)]
    [InlineData(3, 10f)]
    public void SeatsStartSideBySide(int seat, float x) => Assert.Equal(x, Game3DCrowdRunner.StartX(seat, 5f));

    /// <summary>
    /// Rank 1 is the smallest crowd still running, equal crowds share a rank, and an empty crowd
    /// gets 0. Each rank above the first costs 0.15 of the speed, so rank 4 runs at 1 - 3 * 0.15 =
    /// 0.55.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 5, 0 }, new[] { 1, 2, 2, 0 })]
    [InlineData(new[] { 9, 1, 4, 2 }, new[] { 4, 1, 3, 2 })]
    [InlineData(new[] { 6, 6, 6, 6 }, new[] { 1, 1, 1, 1 })]
    [InlineData(new[] { 0, 0, 7, 0 }, new[] { 0, 0, 1, 0 })]
    public void SmallerCrowdsRankLowerAndRunFaster(int[] counts, int[] ranks)
    {
        var got = new int[4];
        Game3DCrowdRunner.RankCrowds(counts, 4, got);
        Assert.Equal(ranks, got);
        Assert.Equal(1f, Game3DCrowdRunner.SpeedOfRank(1));
        Assert.Equal(0.85f, Game3DCrowdRunner.SpeedOfRank(2), 4);
        Assert.Equal(0.55f, Game3DCrowdRunner.SpeedOfRank(4), 4);
    }

    /// <summary>
    /// The seat doubles as the x position, so a test can see whether a rule that moves runners
    /// along z left x alone.
    /// </summary>
    static Island3DRunner Runner(float z, int seat)
    {
        var o = new SceneObject("Runner");
        o.Transform.Position = new Vector3(seat, 0.5f, z);
        var r = o.Add(new Island3DRunner());
        r.SetPlayerId(seat);
        return r;
    }

    /// <summary>
    /// The rearmost stands at 50 and the leash is 25, so the limit is 75: the runner at 400 is
    /// pulled back to it, and the one already there stays.
    /// </summary>
    [Fact]
    public void TheLeaderIsPulledBackToTheLeashAheadOfTheRearmost()
    {
        using var host = GameHost.New();
        var list = new List<Island3DRunner> { Runner(50f, 0), Runner(60f, 1), Runner(400f, 2), Runner(75f, 3) };
        Game3DCrowdRunner.Leash(list, 25f);
        Assert.Equal([50f, 60f, 75f, 75f], list.Select(r => r.Transform.Position.Z));
        Assert.Equal(2f, list[2].Transform.Position.X);
    }

    /// <summary>A crowd runner outside a scene, its runners given per seat (alive ones).</summary>
    static Game3DCrowdRunner Crowds(int players, params int[] perSeat)
    {
        // Seating as many people as players leaves no bots.
        GameHost.Seat(players, players);
        var game = new SceneObject("Game").Add(new Game3DCrowdRunner());
        game.scores = new int[players];
        for (int p = 0; p < perSeat.Length; p++)
            for (int i = 0; i < perSeat[p]; i++) game.runners.Add(Runner(40f, p));
        return game;
    }

    /// <summary>
    /// The crowds are 4, 7, 0 and 4. Seat 2 went out first and holds score 1; scoring the rest goes
    /// on from there by size, so the two crowds of 4 share 2 and the 7 gets 3. A higher place is
    /// better.
    /// </summary>
    [Fact]
    public void ATournamentPlacesTheWipedOutFirstAndTheRestByCrowdSize()
    {
        using var host = GameHost.New();
        var game = Crowds(4, 4, 7, 0, 4);
        LevelSelection.tournament_mode = true;
        game.curScore = 1;
        game.scores[2] = 1;
        game.ScoreRunningCrowds();
        Assert.Equal([2, 3, 1, 2], game.scores);
        game.CalcTournamentScores();
        Assert.Equal([2, 3, 1, 2], game.Places!);
    }

    /// <summary>
    /// Seats 0 and 2 match the current score of 0 and share the top place, 2. Seat 1's 5 lies above
    /// the score the walk starts from, so it is never met and the seat stays unplaced.
    /// </summary>
    [Fact]
    public void PlacesStopAtZeroWhateverTheScoresHold()
    {
        using var host = GameHost.New();
        var game = Crowds(3);
        // An earlier run's score above the current one: the walk ends at zero instead of running on.
        game.scores = [0, 5, 0];
        game.curScore = 0;
        game.CalcTournamentScores();
        Assert.Equal([2, MatchOutcome.Unplaced, 2], game.Places!);
    }

    static (HeadlessHost host, Game3DCrowdRunner game) Scene(int players, int aiFrom, bool tournament = false)
    {
        var host = GameHost.New();
        Huddle.Game.Composition.GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, aiFrom);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(CrowdRunnerScene.Name));
        host.Step(1);
        var game = SceneObject.FindAll<Game3DCrowdRunner>().Single();
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        // One more frame, so the tests begin after a frame with time running.
        host.Step(1);
        return (host, game);
    }

    /// <summary>
    /// Losing the only person's last runner ends the run at once, with no winner, although two bot
    /// crowds are alive. Only the person's seat has its control shown.
    /// </summary>
    [Fact]
    public void TheHumansLastRunnerLostShowsTheFailScreenWhileBotCrowdsStillRun()
    {
        var (host, game) = Scene(3, 1);
        using (host)
        {
            Assert.Equal(3, game.runners.Count);
            Assert.Equal([0f, 5f, -5f], game.runners.Select(r => r.Transform.Position.X).Select(x => MathF.Round(x)));
            Assert.True(game.multiplayerControls[0]!.Object.ActiveSelf);
            Assert.False(game.multiplayerControls[1]!.Object.ActiveSelf);
            game.runners[0].OnRunnerTrigger();
            Assert.True(WinScreen.AnyOutcomeShown);
            Assert.Empty(WinScreen.WinnersShown);
            Assert.Equal(2, game.runners.Count(r => !r.IsDead));
            Assert.Equal(0f, Time.TimeScale);
        }
    }

    [Fact]
    public void ALossInATournamentScoresTheRunningCrowdsAndARestartClearsTheScores()
    {
        var (host, game) = Scene(3, 1, tournament: true);
        using (host)
        {
            // Seat 1's crowd grows by two, then the human's runner is lost: seat 0 out first, then by size.
            var gate = SceneObject.FindAll<Island3DRTriggerSpawner>().First();
            var bot = game.runners.First(r => r.player_id == 1);
            gate.OnZoneEnter(bot.self_collider!);
            // A gate that stays after use is entered again by a runner the first entry added,
            // bringing the crowd to its expected size; First throws if that entry added none.
            if (!gate.isAutoDestroy) gate.OnZoneEnter(game.runners.First(r => r.player_id == 1 && r != bot).self_collider!);
            game.runners.First(r => r.player_id == 0).OnRunnerTrigger();
            Assert.True(WinScreen.AnyOutcomeShown);
            Assert.Equal(1, game.scores[0]);
            Assert.Equal(3, game.scores[1]);
            Assert.Equal(2, game.scores[2]);
            // Each result is the score less one: 1, 3, 2 becomes 0, 2, 1.
            Assert.Equal([0, 2, 1], LevelSelection.tournament_results.Take(3));

            game.Restart();
            host.Step(1);
            Assert.Equal(0, game.curScore);
            Assert.All(game.scores, s => Assert.Equal(0, s));
            Assert.Equal(3, game.runners.Count);
        }
    }

    /// <summary>
    /// Both bot crowds still have their single starting runner, so the tie names both seats.
    /// </summary>
    [Fact]
    public void EqualCrowdsAtTheEndAreBothWinners()
    {
        var (host, game) = Scene(2, 0);
        using (host)
        {
            game.ShowEndGame();
            Assert.Equal([0, 1], WinScreen.WinnersShown);
        }
    }

    /// <summary>
    /// Losing seat 1 alone decides nothing; the win comes when the remaining crowd reaches the
    /// finish. It is shown within the OnFinish call, as no frame is stepped before the asserts.
    /// </summary>
    [Fact]
    public void TheOnlyCrowdLeftAtTheFinishWinsAtOnceAboveTheWipedOut()
    {
        var (host, game) = Scene(2, 2, tournament: true);
        using (host)
        {
            game.runners.First(r => r.player_id == 1).OnRunnerTrigger();
            Assert.False(WinScreen.AnyOutcomeShown);
            game.OnFinish();
            Assert.Equal([0], WinScreen.WinnersShown);
            Assert.Equal(-1f, game.finishTimer);
            Assert.Equal([1, 0], LevelSelection.tournament_results.Take(2));
        }
    }

    [Fact]
    public void ADrawnFrameThatCatchesUpBuildsOneSliceOfRunnersAhead()
    {
        var host = GameHost.New();
        using (host)
        {
            Huddle.Game.Composition.GameScenes.RegisterAll(host.Runtime.Scenes);
            host.Settings.SetInt("player_inited", 1);
            host.Settings.SetString("version", LevelSelection.version);
            Assert.True(host.LoadScene(LevelSelection.MainScene));
            host.Step(90);
            GameHost.Seat(4, 0);
            // Goes in from the menu instead of loading the scene directly, because the test needs
            // the curtain up while the pool is filled.
            LevelSelection.GLoadScene(CrowdRunnerScene.Name, 0);
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == CrowdRunnerScene.Name, 600));
            Assert.NotNull(LevelSelection.Curtain);
            host.Step(10);
            var game = SceneObject.FindAll<Game3DCrowdRunner>().Single();
            // The pool must still be unfinished here, or the loop below would have nothing to
            // measure.
            Assert.False(game.PoolReady);
            // A slow machine's drawn frames, each owing four logic frames: the runners built ahead in one of them
            // are one slice, not four.
            var loop = new FixedRateLoop();
            int most = 0, drawn = 0;
            for (; drawn < 120 && !game.PoolReady; drawn++)
            {
                // Counts inactive runners too, since those waiting in the pool are not in play.
                int before = SceneObject.FindAll<Island3DRunner>(true).Count;
                Assert.Equal(4, loop.Run(host.Runtime, 4 * FixedRateLoop.FrameSeconds, null));
                most = Math.Max(most, SceneObject.FindAll<Island3DRunner>(true).Count - before);
            }
            // Exact on purpose: building in each of the four logic frames would give a larger
            // number, and building nothing would give zero.
            Assert.Equal(Game3DIslandRunner.PoolSlice, most);
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }
}
