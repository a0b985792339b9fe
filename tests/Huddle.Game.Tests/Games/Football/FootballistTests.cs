/*
 * Drives single footballers through short headless matches and checks their kicks, bot decisions,
 * collisions and steering. A test gets a host and a game from the Start helper of FootballTests,
 * writes sticks, bodies or bot state straight into the game's objects, then moves time on with
 * host.Step, 60 frames to the second. The same seat number indexes players and controls. The
 * theories take their rows from Kicks, LineUps and Rams.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Football;
using Huddle.Game.Shell.Flow;
using static Huddle.Game.Tests.Games.Football.FootballTests;

namespace Huddle.Game.Tests.Games.Football;

public class FootballistTests
{
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * Mathx.Deg2Rad), MathF.Sin(degrees * Mathx.Deg2Rad));

    /// <summary>
    /// The help turns a kick by no more than its limit: seat 0 aims at 0, so 40 with a limit of 30
    /// ends at 10; seat 1 aims at 180, so 140 with a limit of 10 ends at 150.
    /// </summary>
    public static TheoryData<int, LevelSelection.AISkill, int, float, float> Kicks => new()
    {
        // bots from, skill, kicker's seat, kick angle, angle after the aim help (the goal lies at 0 or 180)
        { 1, LevelSelection.AISkill.NORMAL, 0, 40f, 10f },     // a human against bots: up to 30
        { 2, LevelSelection.AISkill.NORMAL, 0, 40f, 30f },     // no bots: up to 10
        { 1, LevelSelection.AISkill.EASY, 1, 140f, 140f },     // an easy bot: unchanged
        { 1, LevelSelection.AISkill.NORMAL, 1, 140f, 140f },
        { 1, LevelSelection.AISkill.HARD, 1, 140f, 150f },     // a hard bot: up to 10
        { 1, LevelSelection.AISkill.NORMAL, 0, 140f, 140f },   // away from the opponents' goal: no help
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void AKickIsTurnedTowardsTheGoalOnlyForThoseAllowedTheHelp(int aiFrom, LevelSelection.AISkill skill, int seat, float angle, float expected)
    {
        var (host, game) = Start(FootballScene.Name, 2, aiFrom, skill: skill);
        using var _ = host;
        var ball = game.ball!.Object.GetComponent<FootballBall>()!;
        // KickDirection is called without a step, so no physics or bot input can alter the angle.
        // The factor 4 gives the kick a length, which the angle check ignores.
        var d = ball.KickDirection(game.players[seat]!, Dir(angle) * 4f);
        Assert.Equal(expected, MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg, 2);
    }

    [Fact]
    public void ARunningFootballerKicksTheBallHarderThanAStandingOneIsBumped()
    {
        // Runs a fresh match per call, so the two results can't influence each other. Both cases
        // start with the same body speed and ball offset; the stick alone makes the difference.
        float Speed(bool running)
        {
            var (host, game) = Start(FootballScene.Name, 2, 2);
            using var _ = host;
            var f = game.players[0]!;
            var stick = game.controls[0]!;
            stick.is_controlled = running;
            stick.control_angle = 0f;
            stick.distance = running ? 1f : 0f;
            game.ball!.Object.Rect().AnchoredPosition = f.Object.Rect().AnchoredPosition + new Vector2(40f, 0);
            f.rb!.Velocity = new Vector2(2.5f, 0);
            host.Step(15);
            return game.ball.Velocity.Length();
        }
        Assert.True(Speed(true) > Speed(false) + 1.5f);
    }

    [Fact]
    public void AnEasyBotStandsTwoSecondsThenRunsSlowerAndWeaker()
    {
        var (host, game) = Start(FootballScene.Name, 2, 1, skill: LevelSelection.AISkill.EASY);
        using var _ = host;
        var bot = game.players[1]!;
        var from = bot.rb!.Position;
        // 110 frames are about 1.8 s, inside the two-second stand; the 40 further on reach 2.5 s,
        // past its end. Positions are compared exactly, so the slightest drift while waiting
        // fails.
        host.Step(110);
        Assert.Equal(from, bot.rb.Position);
        Assert.False(bot.is_moving);
        host.Step(40);
        Assert.True(bot.ai_slow);
        Assert.Equal(0.6f, bot.velocity);
        Assert.NotEqual(from, bot.rb.Position);
    }

    public static TheoryData<LevelSelection.AISkill, bool> LineUps => new()
    {
        { LevelSelection.AISkill.EASY, true },
        { LevelSelection.AISkill.HARD, false },
    };

    [Theory]
    [MemberData(nameof(LineUps))]
    public void ABotCountsAsLinedUpWithinItsSkillsTolerance(LevelSelection.AISkill skill, bool charges)
    {
        var (host, game) = Start(FootballScene.Name, 2, 1, skill: skill);
        using var _ = host;
        var bot = game.players[1]!;
        // Both fields are forced so that the single SetAIInput call below has to decide between
        // charging and preparing again, with no wait for the bot's own timing.
        bot.ai_lag_time = -1f;
        bot.ai_state_preparing = false;
        var me = bot.WorldPosition;
        var gate = game.gate_left!.Position;
        // The ball ahead of the bot, 1 unit off the straight line: a detour of about 0.3 units.
        var ball = (me + gate) * 0.5f + new Vector3(0, 1f, 0);
        // With h as half the distance from bot to gate, the detour is 2 * sqrt(h * h + 1) - 2h,
        // roughly 1 / h: an h of 3.3 gives 0.3. The range check fails first if a changed pitch
        // moves the case out from between the two skills' tolerances.
        float detour = Vector3.Distance(gate, ball) + Vector3.Distance(ball, me) - Vector3.Distance(gate, me);
        Assert.InRange(detour, 0.15f, 0.45f);
        bot.SetAIInput(ball, gate);
        Assert.Equal(charges, bot.is_moving);
        Assert.Equal(!charges, bot.ai_state_preparing);
        if (charges) Assert.Equal(bot.GetAIAngle(ball), bot.target_angle, 3);
    }

    [Fact]
    public void ABotWithTheBallBehindItPreparesAgainWithAnIdea()
    {
        var (host, game) = Start(FootballScene.Name, 2, 1, skill: LevelSelection.AISkill.HARD);
        using var _ = host;
        var bot = game.players[1]!;
        bot.ai_state_preparing = false;
        var me = bot.WorldPosition;
        var gate = game.gate_left!.Position;
        // On the line to its own goal's side: lined up, but the ball lies between the bot and its own goal.
        var ball = new Vector3(me.X + 1f, me.Y, 0);
        // Levelling the gate to the bot's Y puts all three points on one horizontal line, so the
        // ball's side is what decides. This call only switches the state and picks the run-up
        // distance; the same call repeated below starts the movement.
        bot.SetAIInput(ball, gate with { Y = me.Y });
        Assert.True(bot.ai_state_preparing);
        Assert.False(bot.is_moving);
        Assert.InRange(bot.ai_prehit_distance, 1.5f, 2f);
        Assert.Same(FootballScene.IdeaSet[0], bot.emotion_icon!.icon!.Sprite);
        bot.SetAIInput(ball, gate with { Y = me.Y });
        Assert.True(bot.is_moving);
    }

    public static TheoryData<int, int, float, bool> Rams => new()
    {
        // two entries, closing speed, anger shown
        { 0, 3, 6f, false },   // team mates
        { 0, 1, 1.2f, false }, // opponents, slowly
        { 0, 1, 6f, true },
    };

    [Theory]
    [MemberData(nameof(Rams))]
    public void OnlyOpponentsRammingHardShowAnger(int a, int b, float closing, bool angry)
    {
        // All four seats are EASY bots, which stand still at first, so for these 31 frames the
        // velocities set below are what moves them.
        var (host, game) = Start(FootballScene.Name, 4, 0, skill: LevelSelection.AISkill.EASY);
        using var _ = host;
        var pa = game.players[a]!;
        var pb = game.players[b]!;
        pa.Object.Rect().AnchoredPosition = new Vector2(-30, 100);
        pb.Object.Rect().AnchoredPosition = new Vector2(30, 100);
        host.Step(1);
        // Each body gets half the closing speed: 6 becomes 3 to the right and 3 to the left.
        pa.rb!.Velocity = new Vector2(closing / 2f, 0);
        pb.rb!.Velocity = new Vector2(-closing / 2f, 0);
        host.Step(30);
        Assert.Equal(!angry, pa.emotion_icon!.no_emotion);
        Assert.Equal(!angry, pb.emotion_icon!.no_emotion);
    }

    [Fact]
    public void AReleasedStickStopsThePushButTheTurnGoesOn()
    {
        var (host, game) = Start(FootballScene.Name, 2, 2);
        using var _ = host;
        var f = game.players[0]!;
        var stick = game.controls[0]!;
        stick.is_controlled = true;
        stick.distance = 1f;
        stick.control_angle = 0f;
        host.Step(20);
        float v = f.rb!.Velocity.Length();
        Assert.True(v > 1f);
        // Turn about, and let go of the stick half way round.
        stick.control_angle = 180f;
        // The stick has to be read at its new angle before it is let go, otherwise the target
        // would stay at the old direction and there would be no turn left to finish.
        host.Step(2);
        stick.is_controlled = false;
        host.Step(1);
        float heading = f.Heading;
        host.Step(8);
        // The stick's 180 is a target of 90 here, as a heading is counted a quarter turn behind
        // the stick's angle. The next check wants the remaining turn to shrink by over 10 degrees
        // in 8 frames with the stick free.
        Assert.Equal(90f, f.target_angle);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(f.Heading, 90f)) < MathF.Abs(Mathx.DeltaAngle(heading, 90f)) - 10f);
        host.Step(20);
        Assert.True(f.rb.Velocity.Length() < v * 0.4f);
    }
}
