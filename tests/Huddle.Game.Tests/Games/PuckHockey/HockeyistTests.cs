/*
 * Plays puck hockey on a headless host and checks catching, carrying, shooting, body checks and
 * the bots' first moves. Rink starts a match and hands back the host and the game; P and Puck
 * reach into the game for a seat's player and the puck, and Hold overwrites a seat's stick. A test
 * poses the bodies, sets the sticks, steps the host frame by frame and reads the players' state
 * back. Order matters: a player has to be moving before it can catch, so tests that call CatchBall
 * directly first hold a stick, or let a bot start, and step the host.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.PuckHockey;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Flow;
using static Huddle.Game.Tests.Games.Football.FootballTests;

namespace Huddle.Game.Tests.Games.PuckHockey;

public class HockeyistTests
{
    /// <summary>Frames from a stop to the shot's release, with some to spare.</summary>
    static readonly int ShotFrames = (int)(PuckHockeyScene.ShotTime * 60) + 10;

    /// <summary>
    /// The seat numbered aiFrom is the first bot, so the defaults of 2 and 2 give two seats and no
    /// bot, while 2 and 1 make seat 1 a bot.
    /// </summary>
    static (HeadlessHost host, GameFootball game) Rink(int players = 2, int aiFrom = 2, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL) =>
        Start(PuckHockeyScene.Name, players, aiFrom, skill: skill);

    static Hockeyist P(GameFootball game, int seat) => (Hockeyist)game.players[seat]!;

    static Hockey2Ball Puck(GameFootball game) => game.ball!.Object.GetComponent<Hockey2Ball>()!;

    /// <summary>Holds a seat's stick towards a heading (0 = up).</summary>
    static void Hold(GameFootball game, int seat, float heading, bool held = true, float distance = 1f)
    {
        var c = game.controls[seat]!;
        c.is_controlled = held;
        // The stick's angle is counted from the right, the heading from up, hence the quarter
        // turn: heading -90 gives 0, which is right.
        c.control_angle = heading + 90f;
        // Letting go clears the distance as well as the flag, so no leftover push stays on the
        // stick.
        c.distance = held ? distance : 0f;
    }

    [Fact]
    public void ARunningPlayerCatchesThePuckCarriesItAndShootsOnceTheStickIsReleased()
    {
        var (host, game) = Rink();
        using var _ = host;
        var p = P(game, 0);
        Puck(game).Object.Rect().AnchoredPosition = p.Object.Rect().AnchoredPosition + new Vector2(40, 0);
        // Heading -90 is to the right, where the puck was laid 40 units away, so the player runs
        // onto it.
        Hold(game, 0, -90f);
        Assert.True(host.RunUntil(() => p.have_ball, 60));
        // While carried, the real puck is switched off and the player's own animation_ball is
        // shown in its place; the release swaps them back.
        Assert.False(game.ball!.Object.ActiveSelf);
        Assert.True(p.animation_ball!.ActiveSelf);
        host.Step(2);
        Assert.True(p.hit_target!.Object.ActiveSelf);
        // The hidden puck is still moved along with its carrier.
        Assert.Equal(p.Transform.Position.X, game.ball.Transform.Position.X, 3);
        Hold(game, 0, -90f, held: false);
        // The wind-up first: the puck stays on the stick for a few frames, then flies ahead.
        host.Step(4);
        Assert.True(p.have_ball);
        Assert.True(host.RunUntil(() => !p.have_ball, ShotFrames));
        Assert.True(game.ball.Object.ActiveSelf);
        Assert.False(p.animation_ball.ActiveSelf);
        // Read on the very frame the puck leaves, as RunUntil stops as soon as its condition
        // holds.
        Assert.Equal(0.1f, p.idle_time, 3);
        host.Step(3);
        Assert.True(game.ball.Velocity.X > 4f);
    }

    [Fact]
    public void AStandingPlayerDoesNotCatchARollingPuck()
    {
        var (host, game) = Rink();
        using var _ = host;
        var p = P(game, 0);
        Puck(game).Object.Rect().AnchoredPosition = p.Object.Rect().AnchoredPosition + new Vector2(40, 0);
        // No stick is held here, so the puck has to come to the player: it lies to the right and
        // rolls left.
        game.ball!.Velocity = new Vector2(-3f, 0);
        host.Step(30);
        Assert.False(p.have_ball);
        Assert.True(game.ball.Object.ActiveSelf);
        // The player was knocked to the left, which proves that the puck reached it and bounced
        // off instead of missing it.
        Assert.True(p.rb!.Velocity.X < -0.5f);
    }

    /// <summary>
    /// A goal 20 degrees off is shot at only 15 degrees off, and likewise on the other side. A goal
    /// 30 degrees off is not aimed at, so a team mate 10 degrees off gets a pass; with the mate at
    /// 40 degrees neither is aimed at, and the shot goes straight ahead at the lower force.
    /// </summary>
    public static TheoryData<float, float?, float, float> Shots => new()
    {
        // goal off the facing, team mate off the facing (none: no team mate there), shot angle off the facing, force
        { 20f, null, 15f, 500f },
        { 30f, 10f, 10f, 500f },
        { 30f, 40f, 0f, 300f },
        { -20f, null, -15f, 500f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void AShotAimsAtTheGoalElseAPassElseStraightAhead(float goalOff, float? mateOff, float expected, float force)
    {
        var (host, game) = Rink(4, 4);
        using var _ = host;
        var p = P(game, 0);
        var gate = game.gate_right!.Position;
        var pos = p.Transform.Position;
        // Face so that the goal lies goalOff degrees counter-clockwise of the facing.
        float toGoal = MathF.Atan2(gate.Y - pos.Y, gate.X - pos.X) * Mathx.Rad2Deg;
        // Working back from the goal's real direction keeps the angle exact wherever the player
        // starts. With the goal at 5 degrees and goalOff 20, the player faces -15.
        float facing = toGoal - goalOff;
        // A rotation of 0 faces up while the angles here count from the right, so 90 is taken off.
        p.Object.Rect().RotationZ = facing - 90f;
        var mate = P(game, 3);
        // With an angle given, the mate stands 1.5 units away in that direction; without one it
        // goes 2 units to the left, away from the right gate, where no pass can reach it.
        if (mateOff is float m)
        {
            float a = (facing + m) * Mathx.Deg2Rad;
            var at = pos + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 1.5f;
            mate.Transform.Position = at;
        }
        else mate.Transform.Position = pos + new Vector3(-2f, 0, 0);
        // Asked for without stepping the host, so nobody moves between the posing and the answer.
        var (dir, f) = p.ShotNow();
        Assert.Equal(force, f);
        // The signed difference from the facing, counter-clockwise positive, so a shot to the
        // wrong side fails too.
        Assert.Equal(expected, Mathx.DeltaAngle(facing, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg), 2);
    }

    [Fact]
    public void ARammedCarrierDropsThePuckAtItsStickAndStandsForASecond()
    {
        var (host, game) = Rink();
        using var _ = host;
        var carrier = P(game, 1);
        var rammer = P(game, 0);
        // The carrier must be skating when CatchBall is called, since a standing player does not
        // catch.
        Hold(game, 1, 90f);
        host.Step(1);
        Assert.True(carrier.CatchBall(Puck(game)));
        // Taken before the hit, as the place where the puck has to reappear.
        var drop = carrier.ball_drop_pos;
        // The hit is dealt by hand, so the test does not depend on the two bodies really meeting.
        carrier.SetHit(true);
        Assert.False(carrier.have_ball);
        Assert.True(game.ball!.Object.ActiveSelf);
        Assert.Equal(drop.X, game.ball.Transform.LocalPosition.X, 2);
        Assert.Equal(drop.Y, game.ball.Transform.LocalPosition.Y, 2);
        Assert.Equal(1f, carrier.hit_time);
        // Stunned: the stick is ignored and the puck cannot be caught.
        host.Step(30);
        Assert.False(carrier.is_moving);
        Assert.False(carrier.CatchBall(Puck(game)));
        // With the 30 before, this makes 65 frames, just past the 60 in the one-second stun, so
        // hit_time has run below zero.
        host.Step(35);
        Assert.True(carrier.hit_time < 0f);
        host.Step(1);
        Assert.True(carrier.is_moving);
        Assert.True(carrier.CatchBall(Puck(game)));
        Assert.False(rammer.have_ball);
    }

    [Fact]
    public void APuckDroppedIntoTheBoardsIsPushedBackOntoTheIce()
    {
        var (host, game) = Rink();
        using var _ = host;
        var p = P(game, 0);
        // Puts the body 4 units deeper into the upper boards than its radius allows, facing them,
        // so that its stick reaches past the wall.
        p.Object.Rect().AnchoredPosition = new Vector2(0, TeamPitch.HalfHeight - PuckHockeyScene.PlayerRadius + 4f);
        p.Object.Rect().RotationZ = 0f;
        Hold(game, 0, 0f);
        host.Step(2);
        Assert.True(p.CatchBall(Puck(game)));
        // Makes sure the drop really would land outside; otherwise the last check would prove
        // nothing.
        Assert.True(p.ball_drop_pos.Y > TeamPitch.HalfHeight);
        p.SetHit(true);
        host.Step(30);
        Assert.InRange(game.ball!.Transform.LocalPosition.Y, 0f, TeamPitch.HalfHeight);
    }

    [Fact]
    public void TheDropPointIsKeptInsideTheField()
    {
        var (host, game) = Rink();
        using var _ = host;
        var p = P(game, 0);
        p.Object.Rect().AnchoredPosition = new Vector2(500f, -400f);
        var d = p.ball_drop_pos;
        // Each coordinate is limited by itself: 500 comes back to 272 and -400 to -160.
        Assert.Equal(272f, d.X);
        Assert.Equal(-160f, d.Y);
    }

    public static TheoryData<int, int, bool> Checks => new()
    {
        // rammer, carrier, carrier stunned
        { 0, 3, false },  // team mates
        { 0, 1, true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void ARunningOpponentBodyChecksTheCarrierButTeamMatesNever(int rammer, int carrier, bool stunned)
    {
        var (host, game) = Rink(4, 4);
        using var _ = host;
        var r = P(game, rammer);
        var c = P(game, carrier);
        // Both face right on one line, with the rammer 40 units behind.
        r.Object.Rect().AnchoredPosition = new Vector2(-60, 100);
        c.Object.Rect().AnchoredPosition = new Vector2(-20, 100);
        r.Object.Rect().RotationZ = -90f;
        c.Object.Rect().RotationZ = -90f;
        // The carrier skates slowly away; the rammer catches it up from behind.
        Hold(game, carrier, -90f, distance: 0.2f);
        host.Step(1);
        Assert.True(c.CatchBall(Puck(game)));
        Hold(game, rammer, -90f);
        // RunUntil tells whether the condition came true within 40 frames. For an opponent it
        // must; for a team mate it must stay false through all 40, with no stun and no lost puck.
        Assert.True(host.RunUntil(() => c.hit_time >= 0f || !c.have_ball, 40) == stunned);
        Assert.Equal(!stunned, c.have_ball);
    }

    [Fact]
    public void AnEasyBotWaitsHalfASecondEachRound()
    {
        var (host, game) = Rink(2, 1, LevelSelection.AISkill.EASY);
        using var _ = host;
        var bot = P(game, 1);
        // 25 frames are about 0.42 s and 35 about 0.58 s, so the two checks enclose the half
        // second.
        host.Step(25);
        Assert.False(bot.is_moving);
        host.Step(10);
        Assert.True(bot.is_moving);
        Assert.Equal(0.5f, bot.velocity);
    }

    public static TheoryData<LevelSelection.AISkill, float> Strengths => new()
    {
        { LevelSelection.AISkill.NORMAL, 0.8f },
        { LevelSelection.AISkill.HARD, 1f },
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void BotsStartAtOnceAtTheirSkillsStrengthAndACarrierNearTheGoalStopsToShoot(LevelSelection.AISkill skill, float strength)
    {
        var (host, game) = Rink(2, 1, skill);
        using var _ = host;
        var bot = P(game, 1);
        // A single frame is enough at these skills, where an easy bot would still be waiting.
        host.Step(1);
        Assert.True(bot.is_moving);
        Assert.Equal(strength, bot.velocity);
        // Carrying near the left goal and facing it: the bot stops, and the shot animation lets the puck go.
        bot.Object.Rect().AnchoredPosition = new Vector2(-150, 0);
        // Turned by 90 from up, the bot faces left, towards the goal it attacks.
        bot.Object.Rect().RotationZ = 90f;
        host.Step(1);
        Assert.True(bot.CatchBall(Puck(game)));
        // Gives the bot the heading it already has, so it has no turn left to make and stops to
        // shoot on the next step.
        bot.target_angle = 90f;
        host.Step(1);
        Assert.False(bot.is_moving);
        Assert.True(host.RunUntil(() => !bot.have_ball, ShotFrames + 10));
        host.Step(2);
        // The message prints puck and bot positions, because a wrong shot is hard to explain from
        // the speed alone.
        Assert.True(game.ball!.Velocity.X < -4f, game.ball.Velocity + " " + game.ball.Transform.Position + " " + bot.Transform.Position + " " + bot.Heading);
    }
}
