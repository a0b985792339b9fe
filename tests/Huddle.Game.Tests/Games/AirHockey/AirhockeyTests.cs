/*
 * Runs air hockey matches on the headless host and checks goals, the end of a match, the bomb and
 * its freeze, mallet limits, input and hit sounds. Rink chooses the seats, bots, skill and side
 * layout, loads the scene and hands out its mallets, puck and bomb. A new Rink is still in its
 * count-down, so tests that need running play call Play first, while others call the game's
 * methods directly and look at the effect. A step is a sixtieth of a second, which is how times
 * such as the bomb's five seconds become step counts.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.AirHockey;

/// <summary>An air hockey scene on the headless host: humans below botsFrom (nobody touches anything), bots from there on.</summary>
sealed class Rink : IDisposable
{
    /// <summary>
    /// Owned by the Rink: disposing the Rink disposes the host, so tests hold it in a using
    /// declaration.
    /// </summary>
    public readonly HeadlessHost Host;
    public readonly GameAirhockey Game;

    /// <summary>
    /// The order matters: GameHost.New resets the statics, so the choices come after it, and they
    /// must be in place before the scene loads. Seats from botsFrom up are bots: three players with
    /// botsFrom 2 gives humans in seats 0 and 1 and a bot in seat 2. The default of 4 leaves a rink
    /// of up to four seats without bots.
    /// </summary>
    public Rink(int players, int botsFrom = 4, bool rside = false, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        Host = GameHost.New();
        GameScenes.RegisterAll(Host.Runtime.Scenes);
        var setup = new LevelSelection();
        setup.SetPlayersCount(players);
        if (botsFrom < players) setup.SetAICount(botsFrom);
        LevelSelection.SetAISkill(skill);
        if (rside) PlayerData.rside.value = true;
        Host.LoadScene(AirhockeyScene.Name);
        Host.Step();
        Game = SceneObject.FindFirst<GameAirhockey>()!;
    }

    public AirhockeyPlayer Seat(int seat) => Game.players[seat]!;
    public MyCircleCollider Puck => Game.ball!;
    public AirhockeyBomb Bomb => Game.bomb!.GetComponent<AirhockeyBomb>()!;

    /// <summary>Skips the count-down.</summary>
    public void Play()
    {
        // Hiding the count-down alone is not enough, because time also has to be resumed.
        Game.countdown?.SetActive(false);
        Game.Resume();
    }

    /// <summary>
    /// Replaces the puck's velocity too, so leaving out vx and vy puts it at rest.
    /// </summary>
    public void PlacePuck(float x, float y, float vx = 0f, float vy = 0f)
    {
        Puck.MovePosition(new Vector3(x, y, 0f));
        Puck.velocity = new Vector2(vx, vy);
    }

    /// <summary>The screen pixel of a field point (the canvas is at the reference size, so one unit is one pixel).</summary>
    public static Vector2 Screen(float x, float y) => new(640f + x, 360f + AirhockeyScene.FieldOffsetY + y);

    /// <summary>
    /// Drops Z, so position checks do not depend on a piece's depth.
    /// </summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void Dispose() => Host.Dispose();
}

public class AirhockeyTests
{
    const float W = AirhockeyScene.FieldHalfWidth;
    const float H = AirhockeyScene.FieldHalfHeight;
    const float R = AirhockeyScene.MalletRadius;

    /// <summary>
    /// A side with one mallet has a mouth of 101 and a side with two has 115. With three players
    /// seat 0 is alone on the left, and seats 1 and 2 share the right, hence 101 and 115.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 4, 5 }, 101f, 101f)]
    [InlineData(3, new[] { 4, 1, 2 }, 101f, 115f)]
    [InlineData(4, new[] { 0, 1, 2, 3 }, 115f, 115f)]
    public void SeatsTakeTheirPiecesAndTheGoalsWidenWithTheSeats(int players, int[] pieces, float leftGoal, float rightGoal)
    {
        using var rink = new Rink(players);
        for (int seat = 0; seat < players; seat++)
        {
            Assert.Equal("Mallet" + pieces[seat], rink.Seat(seat).Object.Name);
            // player_id is the side rather than the seat: seats 0 and 3 give 0, seats 1 and 2 give
            // 1.
            Assert.Equal(seat is 0 or 3 ? 0 : 1, rink.Seat(seat).player_id);
        }
        // Only the seated mallets and the puck are in the physics: hidden pieces must not block the puck.
        Assert.Equal(players + 1, GameAirhockey.mycolliders.Count);
        Assert.Equal(leftGoal, rink.Game.GetGateHeight(-1f));
        Assert.Equal(rightGoal, rink.Game.GetGateHeight(1f));
        // The wide gate shows exactly when the mouth is above 101, and on the left the normal gate
        // must then be hidden.
        Assert.Equal(leftGoal > 101f, rink.Game.gates_left_wide!.ActiveSelf);
        Assert.Equal(rightGoal > 101f, rink.Game.gates_right_wide!.ActiveSelf);
        Assert.NotEqual(rink.Game.gates_left_wide.ActiveSelf, rink.Game.gates_left_normal!.ActiveSelf);
    }

    /// <summary>
    /// The puck leaves on the right in both cases. Only the layout differs, and with rside on the
    /// same goal counts for scores2 instead of scores1.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void APuckThroughTheRightMouthScoresForTheSideTheLayoutSays(bool rside, bool leftScores)
    {
        using var rink = new Rink(2, rside: rside);
        rink.Play();
        rink.PlacePuck(W - 60f, 200f, 12f, 0f);   // beside the mouth: a bounce, no goal
        rink.Host.Step(10);
        Assert.Equal(0, rink.Game.scores1 + rink.Game.scores2);
        Assert.True(rink.Puck.velocity.X < 0f);

        rink.PlacePuck(W - 60f, 20f, 12f, 0f);
        Assert.True(rink.Host.RunUntil(() => rink.Game.scores1 + rink.Game.scores2 == 1, 60));
        Assert.Equal(leftScores ? 1 : 0, rink.Game.scores1);
        // After the goal the puck lies one radius past the goal line, stopped, with time paused.
        Assert.Equal(W + AirhockeyScene.PuckRadius, rink.Puck.Transform.LocalPosition.X, 3);
        Assert.Equal(Vector2.Zero, rink.Puck.velocity);
        Assert.True(Time.IsPaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGoalRestartsInTheConcedingHalfWithoutACountDown(bool leftScores)
    {
        using var rink = new Rink(2);
        rink.Play();
        rink.Host.Step(5);
        rink.Game.Score(leftScores);
        Assert.True(rink.Game.score_delay!.ActiveSelf);
        // Time is paused after a goal, yet the delay must still run out as the host steps, here
        // within 200 steps.
        Assert.True(rink.Host.RunUntil(() => !Time.IsPaused, 200));
        float x = rink.Puck.Transform.LocalPosition.X;
        Assert.True(leftScores ? x > 0f : x < 0f, "puck at " + x);
        Assert.False(rink.Game.countdown!.GetComponent<Countdown>()!.Running);
        // Touch flag and bomb clock start over with the new round, where -1 means that the clock
        // is not running.
        Assert.False(rink.Game.ball_touched);
        Assert.Equal(-1f, rink.Game.bomb_time);
    }

    [Theory]
    [InlineData(2, true, new[] { 0 })]
    [InlineData(3, true, new[] { 0 })]
    [InlineData(4, true, new[] { 0, 3 })]
    [InlineData(2, false, new[] { 1 })]
    [InlineData(3, false, new[] { 1, 2 })]
    public void TheSeventhGoalEndsTheMatchAtOnceForTheWholeSide(int players, bool left, int[] winners)
    {
        using var rink = new Rink(players);
        rink.Play();
        for (int i = 0; i < 6; i++) rink.Game.Score(left);
        // The delay left by the earlier goals is hidden by hand, so that the check after the
        // seventh goal can tell whether that goal opened it again.
        rink.Game.score_delay!.SetActive(false);
        Assert.Empty(WinScreen.WinnersShown);
        rink.Game.Score(left);
        Assert.False(rink.Game.score_delay.ActiveSelf);
        Assert.Equal(winners, WinScreen.WinnersShown);
        Assert.Equal(7, left ? rink.Game.scores1 : rink.Game.scores2);
        Assert.Equal("7", (left ? rink.Game.text_scores1 : rink.Game.text_scores2)!.Value);
    }

    [Fact]
    public void TheBombComesFiveSecondsAfterTheFirstTouchAndItsFuseFreezesTheHalfItBlowsIn()
    {
        using var rink = new Rink(2);
        rink.Play();
        rink.PlacePuck(-300f, 200f);
        rink.Host.Step(60);
        Assert.Equal(-1f, rink.Game.bomb_time);   // no contact yet, no clock
        rink.Game.OnBallCollides();
        rink.Game.OnBallCollides();               // only the round's first contact counts
        // The bomb is due after 300 steps: it must still be hidden after 290 and be out after 302.
        rink.Host.Step(290);
        Assert.False(rink.Game.bomb!.ActiveSelf);
        rink.Host.Step(12);
        Assert.True(rink.Game.bomb.ActiveSelf);
        Assert.Equal(Vector3.Zero, rink.Game.bomb.Transform.LocalPosition);

        var bomb = rink.Bomb;
        // Moved into the right half before it is lit, so the blast has to freeze seat 1 and spare
        // seat 0.
        bomb.rb!.MovePosition(new Vector3(200f, 0f, 0f));
        Assert.False(bomb.IsLit);
        bomb.OnCollide(new Vector3(200f, 0f, 0f), null);
        Assert.Equal(3f, bomb.time);
        // Twenty steps burn a third of a second, leaving about 2.67 of 3. A second contact that
        // relit the fuse would put it back to 3 and fail the check below. The text still reads 3
        // because the remainder is not cut down to 2.
        rink.Host.Step(20);
        bomb.OnCollide(new Vector3(200f, 0f, 0f), null);   // a lit fuse is not relit
        Assert.True(bomb.time < 2.7f);
        Assert.Equal("3", bomb.text_timeout!.Value);
        Assert.True(rink.Host.RunUntil(() => !rink.Game.bomb.ActiveSelf, 200));

        Assert.True(rink.Seat(1).IsFrozen);
        Assert.False(rink.Seat(0).IsFrozen);
        Assert.True(rink.Game.explosion_effect_right!.ActiveSelf);
        Assert.True(rink.Host.LogCapture.Contains("StartFreeze: 1:"));
        // 185 steps are a little over three seconds, by which time the freeze must be over.
        rink.Host.Step(185);
        Assert.False(rink.Seat(1).IsFrozen);
    }

    [Theory]
    [InlineData(4, 0f, false, new[] { 0, 3 })]      // the centre line counts as the left half
    [InlineData(3, -100f, false, new[] { 0 })]
    [InlineData(3, 100f, false, new[] { 1, 2 })]
    [InlineData(2, 100f, false, new[] { 1 })]
    [InlineData(4, -100f, true, new[] { 1, 2 })]    // right-side layout: seats 1 and 2 play on the left
    public void AnExplosionFreezesTheSeatsOfItsHalf(int players, float x, bool rside, int[] frozen)
    {
        using var rink = new Rink(players, rside: rside);
        // The explosion is called directly, without fuse or running play, so the bomb's x and the
        // layout decide the result.
        rink.Game.bomb!.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        rink.Game.OnBombExplode();
        for (int seat = 0; seat < players; seat++)
            Assert.Equal(frozen.Contains(seat), rink.Seat(seat).IsFrozen);
    }

    [Fact]
    public void AMalletKeepsToItsHalfStepsAtMost32AFrameAndAFrozenOneOnlyFinishesItsMove()
    {
        using var rink = new Rink(2);
        var m = rink.Seat(0);
        // Targets are clamped so that the whole mallet stays inside: its centre stops one radius
        // short of the centre line, and one radius short of the outer walls in the far corner.
        m.SetPos(new Vector3(500f, 0f, 0f));
        Assert.Equal(-R, m.move_target_pos.X);
        m.SetPos(new Vector3(-5000f, 5000f, 0f));
        Assert.Equal(new Vector2(R - W, H - R), Rink.Flat(m.move_target_pos));

        var before = Rink.Flat(m.Transform.LocalPosition);
        rink.Host.Step();                         // moves during the count-down too
        // The target is farther away than one step reaches, so the distance moved equals the limit
        // exactly.
        Assert.Equal(AirhockeyPlayer.MaxStepPerFrame, Vector2.Distance(before, Rink.Flat(m.Transform.LocalPosition)), 3);

        rink.Play();
        m.SetPos(new Vector3(-300f, -100f, 0f));
        // The target set before the freeze is kept and reached, while the one set during it is
        // ignored.
        m.Freeze();
        m.SetPos(new Vector3(-100f, 100f, 0f));
        Assert.Equal(new Vector2(-300f, -100f), Rink.Flat(m.move_target_pos));
        rink.Host.Step(60);
        Assert.Equal(new Vector2(-300f, -100f), Rink.Flat(m.Transform.LocalPosition));
        // Together with the 60 steps above this makes 185, just over three seconds.
        rink.Host.Step(125);
        Assert.False(m.IsFrozen);
        Assert.True(rink.Host.LogCapture.Contains("EndFreeze: 0:"));
    }

    [Fact]
    public void AFingerDragsAMalletAheadOfItAndASeatsKeysPushOnlyItsOwnHumanMallet()
    {
        using var rink = new Rink(3, botsFrom: 2);
        var left = rink.Seat(0);
        var start = Rink.Flat(left.Transform.LocalPosition);
        // The finger goes down on the mallet itself and is then dragged. The mallet settles one
        // radius further towards the centre than the finger: with the finger at x -200 it rests at
        // -200 + R.
        rink.Host.Input.PointerDown(1, Rink.Screen(start.X, start.Y));
        rink.Host.Step();
        rink.Host.Input.PointerMove(1, Rink.Screen(-200f, 100f));
        rink.Host.Step(20);
        Assert.Equal(new Vector2(-200f + R, 100f), Rink.Flat(left.Transform.LocalPosition));
        rink.Host.Input.PointerUp(1);
        rink.Host.Step();

        // Still in the count-down: humans move, bots wait.
        var human = rink.Seat(1);
        var bot = rink.Seat(2);
        var h0 = Rink.Flat(human.Transform.LocalPosition);
        var b0 = Rink.Flat(bot.Transform.LocalPosition);
        rink.Host.Input.Press(Key.Up);
        rink.Host.Input.Press(Key.I);
        rink.Host.Step(5);
        float moved = Rink.Flat(human.Transform.LocalPosition).Y - h0.Y;
        // Five steps with a key held may give as few as three key steps, which leaves room for a
        // late start. The 0.01 only absorbs rounding.
        Assert.InRange(moved, 3 * AirhockeyScene.KeyStep, 5 * AirhockeyScene.KeyStep + 0.01f);
        Assert.Equal(b0, Rink.Flat(bot.Transform.LocalPosition));
        Assert.Equal(new Vector2(-200f + R, 100f), Rink.Flat(left.Transform.LocalPosition));
    }

    [Fact]
    public void TwoContactsWithinATenthOfASecondPlayOneSound()
    {
        using var rink = new Rink(2);
        rink.Play();
        var plays = ((SilentAudioBackend)Audio.Backend).Plays;
        var puck = rink.Puck.GetComponent<AirhockeyBall>()!;
        // Sounds are counted as a difference, so hits already in the log do not matter.
        int before = plays.Count(p => p.Clip == Synth.Hit.Name);
        puck.OnCollide(Vector3.Zero, rink.Seat(0).rb);
        puck.OnCollide(Vector3.Zero, rink.Seat(1).rb);
        Assert.Equal(before + 1, plays.Count(p => p.Clip == Synth.Hit.Name));
        // Eight steps are about 0.13 seconds, just past the tenth of a second in which a further
        // contact stays silent.
        rink.Host.Step(8);
        puck.OnCollide(Vector3.Zero, rink.Seat(0).rb);
        Assert.Equal(before + 2, plays.Count(p => p.Clip == Synth.Hit.Name));
        Assert.True(rink.Game.ball_touched);
    }
}
