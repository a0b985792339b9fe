/*
 * Checks how snake bots choose their heading: which apple they go for, which paths they refuse,
 * and how they wander and slow down after eating. Start and KeepApples come from the battle tests.
 * The tests of choice place snakes and apples by hand, call ResetAIFrame and ask GetAIAngle for a
 * seat without stepping, then compare the answer with Toward. The reset matters because a bot's
 * claim on an apple otherwise lasts into the next question. The last two tests step the match and
 * watch the bot really move.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Shell.Flow;
using static Huddle.Game.Tests.Games.SnakeBattle.SnakeBattleTests;

namespace Huddle.Game.Tests.Games.SnakeBattle;

public class SnakeBotTests
{
    static void Place(Component c, float x, float y) => c.Object.Rect().AnchoredPosition = new Vector2(x, y);

    /// <summary>
    /// Sets dir along with the rotation, so the snake holds the heading it was placed with.
    /// </summary>
    static void Place(Snake s, float x, float y, float heading)
    {
        Place((Component)s, x, y);
        s.Object.Rect().RotationZ = heading;
        s.dir = heading;
    }

    /// <summary>The heading that faces from a point toward another.</summary>
    static float Toward(Vector3 from, Vector3 to) => MathF.Atan2(-(to.X - from.X), to.Y - from.Y) * Mathx.Rad2Deg;

    /// <summary>
    /// Compares by the shortest turn, so -180 and 180 count as the same heading.
    /// </summary>
    static void SameHeading(float expected, float actual) => Assert.InRange(Mathx.DeltaAngle(expected, actual), -0.01f, 0.01f);

    /// <summary>
    /// In the last row the lines y = x and y = -4(x - 2) meet at x = 1.6, past the first segment's
    /// end at 1 and before the second one's start at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]     // an X
    [InlineData(0, 0, 2, 0, 2, 0, 3, 5, true)]     // touching at an end
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false)]    // parallel
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, false)]    // collinear and overlapping: parallel too
    [InlineData(0, 0, 1, 1, 2, 0, 3, -4, false)]   // the lines meet beyond both segments
    public void LinesCrossOnlyWithinBothSegments(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool cross)
    {
        Assert.Equal(cross, Snake.IsLineIntersects(new(ax, ay, 0), new(bx, by, 0), new(cx, cy, 0), new(dx, dy, 0)));
        // The same segments swapped and given different depths: neither the order nor z may change
        // the answer.
        Assert.Equal(cross, Snake.IsLineIntersects(new(cx, cy, 5), new(dx, dy, -5), new(ax, ay, 0), new(bx, by, 0)));
    }

    [Fact]
    public void BotsTakeTheNearestFreeAppleAndALowerSeatClaimsItFirst()
    {
        var (host, game) = Start(3, 1);
        using var _ = host;
        var (near, far) = (game.apples[0], game.apples[1]);
        KeepApples(game, near, far);
        var (human, b1, b2) = (game.players[0]!, game.players[1]!, game.players[2]!);
        Place(human, 350, 250, 0);
        // Both bots are equally far from the near apple, about 102 units, and about 201 from the
        // other. Each would choose the near one, so only the claim can send seat 2 to the far one.
        Place(b1, -100, 0, 0);
        Place(b2, -60, 0, 0);
        Place(near, -80, 100);
        Place(far, -80, -200);
        near.state = AppleState.RISING;     // growing in: it may be chosen
        game.ResetAIFrame();
        // Seat 1 has to be asked first, since asking is what marks the apple as taken.
        SameHeading(Toward(b1.LocalPosition, near.Transform.LocalPosition), game.GetAIAngle(1));
        Assert.True(near.ai_busy);
        SameHeading(Toward(b2.LocalPosition, far.Transform.LocalPosition), game.GetAIAngle(2));

        // A hiding apple is never chosen.
        game.ResetAIFrame();
        near.state = AppleState.HIDING;
        // The far apple was claimed by seat 2 a moment ago; the reset has freed it for seat 1.
        SameHeading(Toward(b1.LocalPosition, far.Transform.LocalPosition), game.GetAIAngle(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAppleBehindARivalsBodyLineOrItsLookAheadIsPassedOver(bool inFrontOfTheHead)
    {
        var (host, game) = Start(3, 2, LevelSelection.AISkill.HARD);
        using var _ = host;
        var (near, far) = (game.apples[0], game.apples[1]);
        // No apples while the body draws out, or a snake could eat one and change the setup.
        KeepApples(game);
        var (human, rival, bot) = (game.players[0]!, game.players[1]!, game.players[2]!);
        Place(human, 350, 250, 0);
        // The rival (a human who does not steer) runs right along y = 0, its body trailing to the left of its head.
        for (int i = 0; i < 4; i++) rival.OnApplePicked(0);
        Place(rival, -150, 0, -90);
        host.Step(150);
        // Holds the scene still, so the positions read from here on remain true.
        Time.TimeScale = 0f;
        KeepApples(game, near, far);
        var head = rival.LocalPosition;
        // The straight way up from here to the near apple crosses y = 0 at 60 units behind the
        // rival's head, where its body lies. That apple is 100 units away and the far one about
        // 191, so distance alone would favour the blocked one.
        Place(bot, head.X - 60f, -60f, 0);
        if (inFrontOfTheHead)
        {
            // Across the 60 units in front of the rival's head (hard skill), though not across its body.
            Place(bot, head.X + 30f, -40f, 0);
            Place(near, head.X + 30f, 40f);
        }
        else Place(near, head.X - 60f, 40f);
        Place(far, head.X - 40f, -250f);
        game.ResetAIFrame();
        SameHeading(Toward(bot.LocalPosition, far.Transform.LocalPosition), game.GetAIAngle(2));
    }

    [Fact]
    public void WithNoAppleInReachABotKeepsItsHeadingOnceItsRivalsAreOut()
    {
        var (host, game) = Start(2, 1);
        using var _ = host;
        KeepApples(game);
        var bot = game.players[1]!;
        bot.dir = 33f;
        // With its one rival out and no apples on the field, nothing is left to steer by, and the
        // bot must return its heading unchanged.
        game.players[0]!.is_alive = false;
        Assert.Equal(33f, game.GetAIAngle(1));
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 1.5f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 0.2f)]
    [InlineData(LevelSelection.AISkill.HARD, 0f)]
    public void AfterAnAppleABotWandersForItsSkillsTime(LevelSelection.AISkill skill, float wander)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var apple = game.apples[0];
        KeepApples(game, apple);
        var bot = game.players[1]!;
        Place(apple, 0, -250);
        bot.OnApplePicked(0);
        // Seat 1 is odd: it wanders counter-clockwise.
        float before = bot.dir;
        // Half a second. The 0.2 seconds of the normal skill are over by then, and the hard skill
        // has no wander at all, so both should already be aiming at the apple.
        host.Step(30);
        if (wander >= 0.5f)
        {
            // Wandering turns 35 degrees a second, so half a second gives 17.5, with one degree of
            // room.
            Assert.InRange(Mathx.DeltaAngle(before, bot.dir), 35f * 0.5f - 1f, 35f * 0.5f + 1f);
            // The rest of the wander and two frames more: 90 - 30 + 2 = 62 steps for the easy
            // skill.
            host.Step((int)(wander * 60) - 30 + 2);
        }
        // Aimed from where it was a frame ago.
        Assert.InRange(Mathx.DeltaAngle(Toward(bot.LocalPosition, apple.Transform.LocalPosition), bot.dir), -3f, 3f);
        // Easy and normal bots are still in slow mode after the wander; a hard one is not.
        Assert.Equal(skill != LevelSelection.AISkill.HARD, bot.slow_mode);
    }

    [Fact]
    public void ASlowBotWithTheSpeedBonusMovesAtOnePointSix()
    {
        var (host, game) = Start(2, 1, LevelSelection.AISkill.NORMAL);
        using var _ = host;
        KeepApples(game);
        var bot = game.players[1]!;
        bot.PickupBonus(Snake.BonusSpeed);
        float moved = 0f;
        for (int i = 0; i < 30; i++)
        {
            var from = bot.LocalPosition;
            host.Step(1);
            // Added up frame by frame, because a bot that turns would end nearer to its start than
            // the distance it covered.
            moved += Vector3.Distance(from, bot.LocalPosition);
        }
        // Thirty frames are half a second. At a snake speed of 100 that makes 100 * 0.5 * 1.6 = 80
        // units, give or take 3 percent.
        Assert.InRange(moved, game.snake_speed * 0.5f * 1.6f * 0.97f, game.snake_speed * 0.5f * 1.6f * 1.03f);
    }
}
