using System.Numerics;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.AirHockey;

public class AirhockeyBotTests
{
    const float W = AirhockeyScene.FieldHalfWidth;
    const float R = AirhockeyScene.MalletRadius;
    static readonly Vector3 LeftGoal = new(-W, 0f, 0f);

    /// <summary>The right-side mallet of a two-seat rink, put at a point.</summary>
    static AirhockeyPlayer RightMalletAt(Rink rink, float x, float y)
    {
        var m = rink.Seat(1);
        m.Transform.LocalPosition = new Vector3(x, y, 0f);
        return m;
    }

    [Theory]
    [InlineData(23f, true)]
    [InlineData(22.9f, false)]
    [InlineData(-100f, false)]
    public void ARightBotAttacksOnlyWithThePuckInItsRangeWidenedByHalfARadius(float ballX, bool attacks)
    {
        using var rink = new Rink(2, botsFrom: 1);
        rink.Play();
        var m = RightMalletAt(rink, 270f, 0f);
        var ball = new Vector3(ballX, 150f, 0f);
        m.SetAIInput(ball, Vector3.Zero, LeftGoal);
        // Attack heads for the point behind the puck (up and to the left); defence stays on x = 270.
        Assert.Equal(attacks, m.move_target_pos.X < 269.9f);
        Assert.True(m.move_target_pos.Y > 0f);
    }

    [Fact]
    public void TheAttackPointIsBehindThePuckUntilLinedUpAndGoesRoundAPuckRunningAway()
    {
        using var rink = new Rink(2, botsFrom: 1);
        var m = RightMalletAt(rink, 400f, 0f);
        Assert.Equal(new Vector3(200f, 0f, 0f), m.GetAIAttackPos(new Vector3(200f, 0f, 0f), Vector3.Zero, LeftGoal));
        m.Transform.LocalPosition = new Vector3(400f, 100f, 0f);
        Assert.Equal(new Vector3(300f, 0f, 0f), m.GetAIAttackPos(new Vector3(200f, 0f, 0f), Vector3.Zero, LeftGoal));

        // Between the puck and the target goal while the puck runs away from that goal: pass it on the far side.
        m.Transform.LocalPosition = new Vector3(100f, 50f, 0f);
        var ball = new Vector3(200f, 80f, 0f);
        var p = m.GetAIAttackPos(ball, new Vector3(5f, 0f, 0f), LeftGoal);
        var behind = ball + Vector3.Normalize(ball - LeftGoal) * 100f;
        Assert.Equal(behind.X, p.X, 3);
        Assert.Equal(-80f, p.Y);
        // The same puck coming back: no detour.
        Assert.Equal(behind.Y, m.GetAIAttackPos(ball, new Vector3(-5f, 0f, 0f), LeftGoal).Y, 3);
    }

    [Theory]
    [InlineData(100f, 80f, 270f, 20f)]      // half-way between the centre and the own goal
    [InlineData(400f, -80f, 430f, -20f)]    // a puck deeper than that: 30 behind it
    [InlineData(-300f, 40f, 270f, 10f)]
    public void TheDefencePointGuardsHalfWayOrThirtyBehindADeepPuckAtAQuarterOfItsHeight(float bx, float by, float x, float y)
    {
        using var rink = new Rink(2, botsFrom: 1);
        var p = rink.Seat(1).GetAIDefencePos(new Vector3(bx, by, 0f), Vector3.Zero, LeftGoal);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 150f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 300f)]
    [InlineData(LevelSelection.AISkill.HARD, 500f)]
    public void ABotMovesAtItsSkillsSpeedAndStandsWhileFrozen(LevelSelection.AISkill skill, float speed)
    {
        using var rink = new Rink(2, botsFrom: 1, skill: skill);
        rink.Play();
        rink.PlacePuck(-300f, 220f);   // far in the human's half: the bot defends at (270, 55)
        var bot = rink.Seat(1);
        rink.Host.Step(2);
        var a = Rink.Flat(bot.Transform.LocalPosition);
        rink.Host.Step(6);
        var b = Rink.Flat(bot.Transform.LocalPosition);
        Assert.Equal(6 * speed / 60f, Vector2.Distance(a, b), 1);

        bot.Freeze();
        rink.Host.Step(2);   // it only finishes the step it was given
        var c = Rink.Flat(bot.Transform.LocalPosition);
        rink.Host.Step(30);
        Assert.Equal(c, Rink.Flat(bot.Transform.LocalPosition));
    }

    [Theory]
    [InlineData(2, 1, 270f)]   // the lone bot chooses: the puck is away, so it defends
    [InlineData(3, 1, R)]      // against a lone human seat 1 always attacks...
    [InlineData(3, 2, 270f)]   // ...and seat 2 always defends
    public void AgainstALoneHumanTheRightBotsSplitAttackAndDefence(int players, int seat, float x)
    {
        using var rink = new Rink(players, botsFrom: 1);
        rink.Play();
        rink.PlacePuck(-250f, 0f);
        rink.Host.Step(150);
        Assert.Equal(x, rink.Seat(seat).Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void BotsWaitThroughTheCountDown()
    {
        using var rink = new Rink(4, botsFrom: 0);
        var start = Rink.Flat(rink.Seat(1).Transform.LocalPosition);
        rink.Host.Step(60);
        Assert.Equal(start, Rink.Flat(rink.Seat(1).Transform.LocalPosition));
        Assert.True(rink.Host.RunUntil(() => Rink.Flat(rink.Seat(1).Transform.LocalPosition) != start, 200));
    }
}
