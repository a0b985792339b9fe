/*
 * Plays the bull game headlessly in its two modes, one bull against the runners until they are out
 * or time ends, and rounds in which the seats take turns as the bull. Start loads the scene,
 * applies any rule changes and waits for live play, and Park then puts players exactly where a
 * case needs them. Tests drive the bull by key, by SetInputBull or through its bot, or call the
 * rules directly, and step the host to see charges, hits, scores and the end of the match.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Bull;

public class BullTests
{
    /// <summary>
    /// Owns the host for the length of a test: disposing the match disposes the host. The players
    /// are listed by seat, bull included, so an index here is also the index into the tournament
    /// results.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DBull bull, BullPlayer[] players) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    static Match Start(string scene, int players, int aiFrom, Action<Game3DBull>? setup = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameStatics.ResetAll();
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene(scene));
        var rules = SceneObject.FindAll<Game3DBull>().Single();
        // The scene has already set up a match with its default rules by the time it is loaded, so
        // changed rules such as the first bull take hold only through a restart.
        if (setup != null)
        {
            setup(rules);
            rules.game!.Restart();
        }
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var seats = rules.game!.players.Take(players).Cast<BullPlayer>().ToArray();
        return new Match(host, rules, seats);
    }

    /// <summary>
    /// The target angle is set along with the teleport, or the player would turn back towards its
    /// earlier heading. Yaw 0 faces along +Z and 90 along +X.
    /// </summary>
    static void Park(BullPlayer p, Vector3 at, float yaw = 0f)
    {
        p.mover!.Teleport(at, yaw);
        p.target_angle = yaw;
    }

    [Fact]
    public void AChargeEndsAtTheBorderAndTheHeldButtonDoesNotStartAnother()
    {
        using var m = Start(BullScene.Name, 2, 2);
        var bull = m.bull.bull!;
        // Which seat is the bull varies, so the key is looked up from its seat.
        var key = SeatBinding.Defaults[bull.player_id].Main;
        var runner = m.players.Single(p => p != bull);
        Park(runner, new Vector3(-20, 0.02f, -15));
        Park(bull, Vector3.Zero, 90f);
        // A standing bull keeps turning. With no rotation speed it holds the heading given by
        // Park, so the charge runs along +X, away from the parked runner.
        bull.bullRotationSpeed = 0f;
        int borders = 0;
        bull.onBullBorder.Add(() => borders++);
        m.host.Input.Press(key);
        m.host.Step(2);
        Assert.True(bull.is_moving);
        Assert.True(m.host.RunUntil(() => !bull.is_moving, 300), "the charge never met the border");
        Assert.Equal(1, borders);
        Assert.True(bull.position.X > BullScene.Radius - 4f);
        // Still held: no second charge until a release and a new press.
        m.host.Step(30);
        Assert.False(bull.is_moving);
        m.host.Input.Release(key);
        m.host.Step(2);
        m.host.Input.Press(key);
        m.host.Step(2);
        Assert.True(bull.is_moving);
    }

    [Fact]
    public void AChargeHitsARunnerStandingOnTheEdgeOfTheBotsLane()
    {
        using var m = Start(BullScene.Name, 2, 2);
        var bull = m.bull.bull!;
        var runner = m.players.Single(p => p != bull);
        // This is the rule behind the test: the width a charge hits must be at least the lane in
        // which a bot decides to charge, or bots would charge at runners they cannot touch.
        Assert.True(bull.HitHalfWidth(runner.BodyRadius) >= BullPlayer.BotLane);
        bull.bullRotationSpeed = 0f;
        Park(bull, Vector3.Zero, 0f);
        // A human runner that does not move, just inside the lane in which a bot bull charges.
        Park(runner, new Vector3(BullPlayer.BotLane - 0.1f, 0.02f, 15f));
        bull.SetInputBull(true);
        Assert.True(m.host.RunUntil(() => !runner.Enabled, 120), "the charge passed the runner by");
        Assert.Equal(1, runner.scores);
    }

    /// <summary>A bot bull leaves a person in its lane alone in the opening, then stands for its warning and charges.</summary>
    [Fact]
    public void ABotBullSparesAPersonAtFirstAndWarnsBeforeItCharges()
    {
        // The first bull is the seat after startBullPlayer, so 0 makes the bot in seat 1 the bull
        // and leaves the person as the runner.
        using var m = Start(BullScene.Name, 2, 1, r => r.startBullPlayer = 0);
        var bull = m.bull.bull!;
        Assert.Equal(1, bull.player_id);
        var person = m.players[0];
        // Away from the people it runs all the same; park it between two charges.
        m.host.Step(90);
        Assert.True(m.host.RunUntil(() => !bull.is_moving, 300));
        bull.bullRotationSpeed = 0f;
        Park(bull, Vector3.Zero, 0f);
        Park(person, new Vector3(0, 0.02f, 15f));
        m.host.Step(60 * 5);
        Assert.True(person.Enabled);
        Assert.False(bull.is_moving);
        // Ends the opening in which people are spared. The bull must then stand for its warn time,
        // checked up to six steps before it is over, and charge soon after.
        bull.spare_time = 0f;
        m.host.Step((int)(60 * bull.warn_time) - 6);
        Assert.False(bull.is_moving);
        Assert.True(m.host.RunUntil(() => !person.Enabled, 120), "the bull never charged");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void ARunnerBotRoundsAStandingBullTheWayItTurns(int direction)
    {
        using var m = Start(BullScene.Name, 2, 0);
        var bull = m.bull.bull!;
        var runner = m.players.Single(p => p != bull);
        Park(bull, Vector3.Zero, 90f);
        while (bull.bullDirection != direction) bull.SetModeBull(true);
        // The long lag keeps the bull's bot from acting during the half second measured, so the
        // bull just turns on the spot, while the runner's bot may react at once.
        bull.ai_lag_time = 10f;
        runner.ai_lag_time = 0f;
        Park(runner, new Vector3(0, 0.02f, 14f));
        // The bearing is measured from +Z towards +X, the same sense as yaw, so the two signs can
        // be compared. The runner starts at bearing 0, far from the jump at 180 degrees.
        float Bearing() => MathF.Atan2(runner.position.X, runner.position.Z) * Mathx.Rad2Deg;
        float yaw0 = bull.target_angle, bearing0 = Bearing();
        m.host.Step(30);
        float turned = bull.target_angle - yaw0, moved = Bearing() - bearing0;
        Assert.Equal(direction, MathF.Sign(turned));
        Assert.Equal(direction, MathF.Sign(moved));
    }

    [Fact]
    public void ABorderHitShakesTheArenaCameraAndTheFramingComesBack()
    {
        using var m = Start(BullScene.Name, 2, 2);
        var cam = SceneObject.FindAll<Huddle.Game.Game3D.Kit.ArenaCamera3D>().Single();
        m.host.Step(2);
        var rest = cam.Transform.Position;
        Huddle.Game.Game3D.Match.Game3DScene.ShakeCamera(Vector3.UnitX);
        m.host.Step(1);
        // Two checks are needed: the offset shows that the shake was started, and the camera's
        // position shows that it survives the framing done in the same step.
        Assert.True(cam.ShakeOffset().Length() > 0.3f, "the shake never reached the camera");
        Assert.True(Vector3.Distance(cam.Transform.Position, rest) > 0.3f, "the framing overwrote the shake");
        m.host.Step(60);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset());
    }

    [Fact]
    public void ABullAgainstTheBorderIsSteppedOffSoItsNextChargeEnds()
    {
        using var m = Start(BullScene.Name, 2, 2);
        var bull = m.bull.bull!;
        Park(m.players.Single(p => p != bull), new Vector3(-20, 0.02f, -15));
        // Without rotation the bull still faces the border after its first charge, so the second
        // one starts while touching it. That charge has to begin and then end by itself, which
        // needs a fresh meeting with the border.
        bull.bullRotationSpeed = 0f;
        Park(bull, Vector3.Zero, 90f);
        bull.SetInputBull(true);
        Assert.True(m.host.RunUntil(() => !bull.is_moving, 300));
        // Pressed into the border it already touches, facing it.
        bull.SetInputBull(false);
        m.host.Step(10);
        bull.SetInputBull(true);
        Assert.True(bull.is_moving);
        Assert.True(m.host.RunUntil(() => !bull.is_moving, 120), "the bull kept pushing the border");
    }

    [Fact]
    public void WithoutRoundsHitRunnersScoreInOrderAndTheBullTakesOneMoreWhenNoneIsLeft()
    {
        using var m = Start(BullScene.Name, 3, 3);
        var bull = m.bull.bull!;
        var runners = m.players.Where(p => p != bull).ToArray();
        m.bull.OnPlayerKilled(runners[0]);
        Assert.False(m.bull.game!.IsEnding);
        // A standing bull hits too: the second runner walks into its zone.
        bull.bullRotationSpeed = 0f;
        Park(bull, Vector3.Zero, 0f);
        Park(runners[1], new Vector3(0, 0.02f, 3f));
        m.host.Step(3);
        // Runners score by the order in which they fall, 1 and then 2. The bull, as the last one
        // standing, would come next with 3 and gets one more for leaving no runner, which makes 4.
        Assert.Equal(1, runners[0].scores);
        Assert.Equal(2, runners[1].scores);
        Assert.Equal(4, bull.scores);
        Assert.True(m.bull.game.IsEnding);
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 600));
    }

    [Fact]
    public void WithoutRoundsASurvivorAtTheTimeOutOutscoresTheBullWhichDies()
    {
        using var m = Start(BullScene.Name, 3, 3);
        var bull = m.bull.bull!;
        var runners = m.players.Where(p => p != bull).ToArray();
        m.bull.OnPlayerKilled(runners[0]);
        foreach (var p in m.players) Park(p, p == bull ? Vector3.Zero : new Vector3(-15, 0.02f, 15));
        bull.bullRotationSpeed = 0f;
        // Less than one step of play is left, so the time runs out at once. The survivor takes the
        // value after the first victim's 1, and the bull ends with 0 because its hit earns nothing
        // by itself in this mode.
        m.bull.game!.time = 0.01f;
        m.host.Step(2);
        Assert.Equal(2, runners[1].scores);
        Assert.Equal(0, bull.scores);
        Assert.False(bull.Enabled);
    }

    /// <summary>
    /// Seat 0 is the only human and is kept a runner by the choice of the first bull. Its loss ends
    /// the game although bot runners are still in play.
    /// </summary>
    [Fact]
    public void WithBotsTheGameEndsWhenTheLastHumanRunnerIsOut()
    {
        using var m = Start(BullScene.Name, 4, 1, b => b.startBullPlayer = 0);
        var bull = m.bull.bull!;
        Assert.NotEqual(0, bull.player_id);
        m.bull.OnPlayerKilled(m.players[0]);
        Assert.True(m.bull.game!.IsEnding);
    }

    [Fact]
    public void InRoundsEachHitIsAPointAndTheVictimIsAGhostForThreeSeconds()
    {
        using var m = Start(BullScene.RoundsName, 2, 2);
        var bull = m.bull.bull!;
        var runner = m.players.Single(p => p != bull);
        // The zone is entered by a direct call, so no charge is needed. A hit on a ghost is
        // ignored, and here a victim stays enabled, unlike in the mode without rounds.
        bull.OnZoneEnter(runner);
        Assert.Equal(1, bull.scores);
        Assert.True(runner.IsGhostMode);
        bull.OnZoneEnter(runner);
        Assert.Equal(1, bull.scores);
        // Blinks at 0.2 s, then each interval 0.95 of the last.
        m.host.Step(2);
        Assert.Equal(0.2f, runner.ghostFlashTime, 1);
        Assert.Equal(0.95f, runner.ghostFlashMultiplier, 3);
        m.host.Step(3 * 60 + 5);
        Assert.False(runner.IsGhostMode);
        Assert.True(runner.Enabled);
        bull.OnZoneEnter(runner);
        Assert.Equal(2, bull.scores);
    }

    [Fact]
    public void InRoundsEverySeatIsTheBullInTurnAndScoresLastOverTheRounds()
    {
        // With the random choice off the bull passes to the next seat and wraps round, so a start
        // value of 2 gives 3, 0, 1, 2.
        using var m = Start(BullScene.RoundsName, 4, 4, b => { b.randomNextBull = false; b.startBullPlayer = 2; });
        var bulls = new List<int> { m.bull.bull!.player_id };
        m.bull.bull!.AddScores(3);
        for (int round = 1; round < 4; round++)
        {
            m.bull.EndRound();
            // Time is held down between rounds, so its return marks the start of the next one.
            Assert.True(Time.TimeScale < 0.1f);
            Assert.True(m.host.RunUntil(() => Time.TimeScale > 0.5f, 900), "round " + round + " never started");
            bulls.Add(m.bull.bull!.player_id);
        }
        Assert.Equal([3, 0, 1, 2], bulls);
        Assert.Equal(3, m.players[3].scores);
        // Every player walked back to its spot between the rounds.
        Assert.All(m.players.Where(p => p != m.bull.bull), p => Assert.True(Vector3.DistanceSquared(p.position, p.start_pos) < 0.5f));
        m.bull.EndRound();
        Assert.True(m.bull.game!.IsEnding);
        // The results hold places and not raw scores: the best of four seats gets 3, and seat 0,
        // level with others behind it, gets 2.
        Assert.Equal(3, LevelSelection.tournament_results[3]);
        Assert.Equal(2, LevelSelection.tournament_results[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEndKeepsTheLivesOfTheWinningSide(bool rounds)
    {
        using var m = Start(rounds ? BullScene.RoundsName : BullScene.Name, 2, 1);
        var win = m.bull.game!.win_screen!;
        LevelSelection.league_mode = true;
        // Both flags are cleared first, so a true value afterwards can only come from this ending.
        // Seat 0 is the person and wins on points, so the lives kept are the people's and not the
        // bots'.
        win.live_saved = win.bot_live_saved = false;
        m.players[0].AddScores(5);
        m.bull.game.EndGame();
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 600));
        Assert.True(win.live_saved);
        Assert.False(win.bot_live_saved);
        Assert.Equal(1, LevelSelection.tournament_results[0]);
        Assert.Equal(0, LevelSelection.tournament_results[1]);
    }
}
