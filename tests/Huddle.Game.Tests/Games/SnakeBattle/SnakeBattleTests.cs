/*
 * Checks the rules of the snake battle in a running match: growth, collisions, walls, apple
 * spawning, bonuses and the win. Start and KeepApples are shared with the bot tests. A test
 * usually clears the field of apples so that no stray one changes a body, then feeds a snake
 * through OnApplePicked or PickupBonus, or sets it down with Put, and steps the host to let
 * movement and contacts happen. The host must be disposed, which the tests do through a using on
 * the discarded name.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.SnakeBattle;

public class SnakeBattleTests
{
    /// <summary>The scene running (past its countdown). Two humans by default: nothing moves but straight on.</summary>
    internal static (HeadlessHost host, GameSnake game) Start(int players = 2, int aiFrom = 4, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        // Seats from aiFrom up are bots, so the default of 4 leaves two or three players all
        // human.
        return GameHost.StartMatch<GameSnake>(SnakeBattleScene.Name, players, aiFrom, skill);
    }

    /// <summary>Only the given apples stay on the field.</summary>
    internal static void KeepApples(GameSnake game, params SnakeApple[] keep)
    {
        // The listed apples are switched on as well as the rest off, so a later call can bring
        // back one that an earlier call hid. With no arguments the field is left empty.
        foreach (var a in game.apples) a.Object.SetActive(keep.Contains(a));
    }

    /// <summary>
    /// Sets the drawn rotation and dir together, so the snake does not start out with two different
    /// headings. Heading 0 is up, 90 left, -90 right and 180 down.
    /// </summary>
    static void Put(Snake s, Vector2 at, float heading)
    {
        var r = s.Object.Rect();
        r.AnchoredPosition = at;
        r.RotationZ = heading;
        s.dir = heading;
    }

    [Fact]
    public void SegmentsGrownTogetherLeaveTheHeadOneAfterAnotherAtEvenSpacing()
    {
        var (host, game) = Start();
        using var _ = host;
        KeepApples(game);
        var s = game.players[0]!;
        int scored = 0;
        s.on_scored = () => scored++;
        s.OnApplePicked(0);
        host.Step(2);
        // Two apples in the same frame: their segments must still come out one after the other and
        // not on top of each other.
        s.OnApplePicked(1);
        s.OnApplePicked(2);
        Assert.Equal(3, scored);
        host.Step(180);
        // The body list runs from the tail to the head. The first segment grown is the farthest
        // back, at 3 * 23 = 69 trail steps, and the newest is at 23.
        Assert.Equal([69, 46, 23], s.body.Select(b => b.offset));
        Assert.Equal([0, 1, 2], s.body.Select(b => b.variants!.variant_id));
        // 23 physics steps at the snake's speed between neighbours; the segments ease after their marks, so all
        // of them lag the head by the same few frames more.
        float gap = 23 * Time.FixedDeltaTime * game.snake_speed;
        // Nine frames' travel at 60 frames a second. It counts only between the head and the first
        // segment, with 30 percent of room either way.
        float lag = 9 * game.snake_speed / 60f;
        // Reversed so that the segment next to the head comes first.
        var points = s.body.Select(b => b.Transform.LocalPosition).Reverse().ToArray();
        Assert.InRange(Vector3.Distance(s.LocalPosition, points[0]), gap + lag * 0.7f, gap + lag * 1.3f);
        for (int i = 1; i < points.Length; i++)
            Assert.InRange(Vector3.Distance(points[i - 1], points[i]), gap * 0.9f, gap * 1.1f);

        // Double growth: one apple, two segments, two scores.
        s.PickupBonus(Snake.BonusGrowth);
        s.OnApplePicked(0);
        Assert.Equal(5, scored);
        Assert.Equal(5, s.body.Count);
        host.Step(120);
        // The two new segments go in next to the head, so the older ones move back by 2 * 23 and
        // the tail goes from 69 to 115.
        Assert.Equal([115, 92, 69, 46, 23], s.body.Select(b => b.offset));
    }

    /// <summary>
    /// In OwnBody it is b that gets moved; in the other cases it is a, and a also carries the
    /// shield where there is one.
    /// </summary>
    public enum Touch { OwnBody, RivalBody, RivalHead, ShieldedIntoRivalBody, RivalHeadIntoShielded }

    /// <summary>
    /// Running into a body ends the snake whose head it was, and two heads meeting end both. A
    /// shield spares its wearer alone, so in the last row b still goes out. A snake's own body does
    /// it no harm.
    /// </summary>
    [Theory]
    [InlineData(Touch.OwnBody, true, true)]
    [InlineData(Touch.RivalBody, false, true)]
    [InlineData(Touch.RivalHead, false, false)]
    [InlineData(Touch.ShieldedIntoRivalBody, true, true)]
    [InlineData(Touch.RivalHeadIntoShielded, true, false)]
    public void HeadTouches(Touch touch, bool firstAlive, bool secondAlive)
    {
        var (host, game) = Start();
        using var _ = host;
        KeepApples(game);
        var a = game.players[0]!;
        var b = game.players[1]!;
        // b runs to the left, so the body it grows lies to its right.
        for (int i = 0; i < 4; i++) b.OnApplePicked(0);
        host.Step(150);
        Assert.True(a.is_alive && b.is_alive);
        // The second segment from the tail, at 3 * 23 = 69 trail steps behind the head, so a touch
        // here is not mistaken for one with the head.
        var bodyPoint = b.body[1].Transform.LocalPosition;
        switch (touch)
        {
            case Touch.OwnBody:
                // b turns back through its own body.
                Put(b, new Vector2(bodyPoint.X, bodyPoint.Y), 0f);
                break;
            case Touch.RivalBody:
            case Touch.ShieldedIntoRivalBody:
                if (touch == Touch.ShieldedIntoRivalBody) a.PickupBonus(Snake.BonusShield);
                // Ten units below the segment and facing up, so a's own movement carries its head
                // into it.
                Put(a, new Vector2(bodyPoint.X, bodyPoint.Y - 10f), 0f);
                break;
            case Touch.RivalHead:
                // Set 20 units to the left of b and facing right while b runs left, so the two
                // meet head on.
                Put(a, new Vector2(b.LocalPosition.X - 20f, b.LocalPosition.Y), -90f);
                break;
            case Touch.RivalHeadIntoShielded:
                a.PickupBonus(Snake.BonusShield);
                Put(a, new Vector2(b.LocalPosition.X - 20f, b.LocalPosition.Y), -90f);
                break;
        }
        host.Step(6);
        Assert.Equal(firstAlive, a.is_alive);
        Assert.Equal(secondAlive, b.is_alive);
        // A snake that goes out leaves nothing behind.
        foreach (var s in (Snake[])[a, b])
            if (!s.is_alive) Assert.Empty(s.body);
    }

    [Fact]
    public void AWallPushesASnakeBackAndDoesNotEndIt()
    {
        var (host, game) = Start();
        using var _ = host;
        KeepApples(game);
        var s = game.players[0]!;
        // The field is centred on zero, so its bottom wall lies half its height below.
        float bottom = -SnakeBattleScene.FieldSize.Y * 0.5f;
        Put(s, new Vector2(0, bottom + 30f), 180f);
        bool pushed = false;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1);
            // Looked at after each step, because the push fades and could be gone by the end of
            // the loop.
            if (s.external_force.Y > 0f) pushed = true;
            Assert.True(s.LocalPosition.Y > bottom - 2f, "through the wall at " + s.LocalPosition);
        }
        Assert.True(pushed);
        Assert.True(s.is_alive);
        // The whole message is compared, so a change to its wording or to the snake's object name
        // fails this test.
        Assert.Contains(host.LogCapture.Messages(LogLevel.Info), m => m == "Bounds Collision: Snake0");
    }

    [Fact]
    public void TheForceOfAPushDecaysAtAHundredPerSecond()
    {
        var (host, game) = Start();
        using var _ = host;
        var s = game.players[0]!;
        s.external_force = new Vector3(0, 200, 0);
        // One second takes 100 off the 200. The next 61 steps take the rest, with a frame to
        // spare, and the force must stop at exactly zero instead of turning negative.
        host.Step(60);
        Assert.InRange(s.external_force.Y, 98f, 102f);
        host.Step(61);
        Assert.Equal(Vector3.Zero, s.external_force);
    }

    [Fact]
    public void ApplesNeverAppearOnABodyOrAWall()
    {
        var (host, game) = Start();
        using var _ = host;
        var s = game.players[0]!;
        for (int i = 0; i < 12; i++) s.OnApplePicked(0);
        host.Step(200);
        KeepApples(game, game.apples[0]);
        var apple = game.apples[0];
        var field = SnakeBattleScene.FieldSize * 0.5f;
        // The spawn radius is in world units while the positions below are in canvas units, hence
        // the division.
        float clear = RandomSpawnPoints.SmallRadius / SnakeBattleScene.WorldScale;
        for (int i = 0; i < 300; i++)
        {
            // The spot is random, so many spawns are tried to give a bad one the chance to show.
            apple.Spawn(1f);
            var p = apple.Transform.LocalPosition;
            // An apple at its starting point is not held to the clearances below.
            if (p == apple.start_pos) continue;
            Assert.InRange(p.X, -field.X + clear, field.X - clear);
            Assert.InRange(p.Y, -field.Y + clear, field.Y - clear);
            // Centre to centre, the gap must exceed the spawn radius plus the segment's own, less
            // 2 units of slack.
            foreach (var seg in s.body)
                Assert.True(Vector3.Distance(p, seg.Transform.LocalPosition) > clear + SnakeBattleScene.SegmentRadius - 2f, "on a segment at " + p);
        }
    }

    [Fact]
    public void AnEasyBotGrowsFromABonusAppleAndOthersTakeTheBonus()
    {
        var (host, game) = Start(2, 1, LevelSelection.AISkill.EASY);
        using var _ = host;
        var bonus = game.apples.First(a => a.mode_bonus);
        KeepApples(game, bonus);
        host.Step(70);
        // Seat 1 is the easy bot and seat 0 a person. Both take the same apple, which is hiding
        // after the first round, so its state and collider are set back each time.
        foreach (var (seat, bonusTaken) in new[] { (1, false), (0, true) })
        {
            var s = game.players[seat]!;
            bonus.variants!.variant_id = Snake.BonusSpeed;
            bonus.state = AppleState.IDLE;
            bonus.apple_collider!.Enabled = true;
            var count = s.body.Count;
            // Put 20 units ahead of the head, so the snake picks it up by moving and the real
            // contact is tested.
            bonus.Transform.LocalPosition = s.LocalPosition + Snake.Facing(s.Heading) * 20f;
            host.Step(3);
            Assert.Equal(bonusTaken ? Snake.BonusSpeed : -1, s.bonus_id);
            Assert.Equal(bonusTaken ? count : count + 1, s.body.Count);
            Assert.Equal(AppleState.HIDING, bonus.state);
        }
    }

    [Fact]
    public void ANewBonusReplacesTheRunningOneForSevenSeconds()
    {
        var (host, game) = Start();
        using var _ = host;
        var s = game.players[0]!;
        s.PickupBonus(Snake.BonusSpeed);
        host.Step(120);
        s.PickupBonus(Snake.BonusShield);
        // The clock goes back to the full time; the seconds left of the speed bonus are neither
        // kept nor added.
        Assert.Equal(Snake.BonusTime, s.bonus_time);
        Assert.False(s.bonus_objects[Snake.BonusSpeed]!.ActiveSelf);
        Assert.True(s.bonus_objects[Snake.BonusShield]!.ActiveSelf);
        host.Step(60 * 7 + 2);
        // -1 means that no bonus is running.
        Assert.Equal(-1, s.bonus_id);
        Assert.False(s.bonus_objects[Snake.BonusShield]!.ActiveSelf);
    }

    [Fact]
    public void TheLastSnakeInPlayWins()
    {
        var (host, game) = Start(3);
        using var _ = host;
        KeepApples(game);
        var p = game.players;
        // Seats 1 and 2 meet head on in the same frame; seat 0 is the last one in play.
        Put(p[1]!, new Vector2(0, 0), 90f);
        Put(p[2]!, new Vector2(-20, 0), -90f);
        host.Step(4);
        Assert.False(p[1]!.is_alive || p[2]!.is_alive);
        // The two that collide go out together, so neither may be listed as a winner beside seat
        // 0.
        Assert.True(WinScreen.WinnersShown.SequenceEqual([0]));
        Assert.Equal(0f, Time.TimeScale);
    }
}
