/*
 * Plays the ball-gathering game headlessly and checks scoring, the end of the round, the rotating
 * ring of drop zones, catching and shoving, and a bot's choice of zone. Start builds a Match with
 * seats and zones under the same index, Load then replaces what the balls are worth, and Deliver
 * walks one ball through catch, teleport and drop. Balls are found through the static
 * GatherBall.balls, so Load must come after Start. Tests dispose the Match, which ends its host.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Arena3D.Gather;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Gather;

public class GatherTests
{
    /// <summary>
    /// Owns the host: disposing the record disposes the match with it, so a test needs a single
    /// using.
    /// </summary>
    sealed record Match(HeadlessHost host, Game3DCommon game, GatherPlayer[] players, GatherDropZone[] zones, GatherDropZoneRotator ring) : IDisposable
    {
        public void Dispose() => host.Dispose();
    }

    /// <summary>People in every seat who touch nothing, so the tests move the pieces themselves.</summary>
    static Match Start(int players = 2, int aiFrom = 4, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var (host, gather) = GameHost.StartMatch<Game3DGather>(GatherScene.Name, players, aiFrom, skill);
        var game = gather.game!;
        var seats = game.players.Take(players).Cast<GatherPlayer>().ToArray();
        // Sorting by player_id makes zones[i] the zone of seat i, which Deliver and the score
        // checks depend on.
        var zones = SceneObject.FindAll<GatherDropZone>().OrderBy(z => z.player_id).ToArray();
        return new Match(host, game, seats, zones, SceneObject.FindAll<GatherDropZoneRotator>().Single());
    }

    /// <summary>
    /// The object is built by the callback, so one template can supply a new item whenever it is
    /// instantiated.
    /// </summary>
    static Template Item(int value) => new("TestItem" + value, () =>
    {
        var o = new SceneObject("Item");
        o.Add(new GatherBallItem { scores = value });
        return o;
    });

    /// <summary>Gives every ball on the field the listed values in turn (the rest of them the last value).</summary>
    static GatherBall[] Load(params int[] values)
    {
        // A copy is taken because delivered balls leave play; tests can go on using the returned
        // indices afterwards.
        var balls = GatherBall.balls.ToArray();
        for (int i = 0; i < balls.Length; i++)
        {
            // The items must be replaced before ReInit, which rebuilds the ball from them and so
            // brings item_scores and positive_count in line. Load(1, 3, -1) gives a positive_count
            // of 2, since the balls after the third are -1 too.
            balls[i].items = [Item(values[Math.Min(i, values.Length - 1)])];
            balls[i].ReInit();
        }
        return balls;
    }

    static void Deliver(Match m, GatherPlayer carrier, GatherBall ball, int zoneSeat)
    {
        // The ball is caught before the teleport so that the carrier arrives with it. The ring is
        // stopped so the zone can't turn away from under the carrier, and stays stopped for the
        // rest of the test; the three steps let the zone notice the arrival.
        carrier.CatchBall(ball);
        m.ring.speed = 0f;
        carrier.mover!.Teleport(m.zones[zoneSeat].Transform.Position, 0f);
        m.host.Step(3);
    }

    [Theory]
    [InlineData(3, 0, 3, 0)]
    [InlineData(-2, 0, -2, 0)]
    [InlineData(-2, 1, 0, -2)]
    [InlineData(2, 1, 0, 2)]
    [InlineData(0, 1, 0, 0)]
    public void AZoneScoresWhatItReceivesForItsOwnerWhoeverBringsIt(int value, int zone, int carrierScore, int ownerScore)
    {
        using var m = Start();
        // The other balls are worth 1, so good balls remain after this delivery and the round
        // can't end by it.
        var balls = Load(value, 1);
        Deliver(m, m.players[0], balls[0], zone);
        Assert.False(m.players[0].have_ball);
        Assert.Equal(carrierScore, m.players[0].scores);
        // In zone 0 the carrier is also the owner and the line above has checked the score. In the
        // row -2, 1, 0, -2 seat 0 carries the ball, stays at 0, and seat 1 drops to -2.
        if (zone != 0) Assert.Equal(ownerScore, m.players[zone].scores);
        Assert.False(balls[0].Object.IsAlive);
        Assert.False(m.game.IsEnding);
    }

    [Fact]
    public void TheLastGoodDeliveryEndsTheGameWithBadBallsStillOnTheField()
    {
        using var m = Start();
        var balls = Load(1, 3, -1);
        Assert.Equal(2, GatherBall.positive_count);
        // Seat 1 gets -1 here and 3 from the last delivery, 2 in all, against 1 for seat 0, so
        // seat 1 wins. The bad ball goes first to show that it doesn't count towards the end.
        Deliver(m, m.players[0], balls[2], 1);
        Deliver(m, m.players[0], balls[0], 0);
        Assert.False(m.game.IsEnding);
        Deliver(m, m.players[1], balls[1], 1);
        Assert.True(m.game.IsEnding);
        Assert.Contains(GatherBall.balls, b => b.item_scores < 0);
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 5));
        Assert.Equal([1], WinScreen.WinnersShown.Distinct());
    }

    [Fact]
    public void WithOnlyBadBallsOnlyTheClockEndsTheGameAndTheBestOfNegativeScoresWins()
    {
        using var m = Start();
        var balls = Load(-2, -3, -1);
        Assert.Equal(0, GatherBall.positive_count);
        // Carriers and zones are crossed: seat 1 brings -2 to seat 0, and seat 0 brings -3 to seat
        // 1. The higher score, -2, must win.
        Deliver(m, m.players[1], balls[0], 0);
        Deliver(m, m.players[0], balls[1], 1);
        Assert.False(m.game.IsEnding);
        Assert.Equal((-2, -3), (m.players[0].scores, m.players[1].scores));
        // Leaves about three frames on the clock; the five seconds allowed below cover the way to
        // the win screen.
        m.game.time = 0.05f;
        Assert.True(m.host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 5), "no win screen for scores below -1");
        Assert.Equal([0], WinScreen.WinnersShown.Distinct());
    }

    [Fact]
    public void TwoFreezesKeepTheRingStillUntilTwoSecondsAfterTheLaterThenItTurnsBack()
    {
        using var m = Start();
        var ring = m.ring;
        Assert.True(ring.speed > 0f);
        // In frames, the first freeze would end at 120 and the second, asked for at 60, ends at
        // 180. The ring must still be frozen at 170 and moving at 190. Its speed is then negative,
        // so the two overlapping freezes reverse it once, not twice.
        m.zones[0].BlockRotation(2f);
        float still = ring.angle;
        m.host.Step(60);
        m.zones[1].BlockRotation(2f);
        m.host.Step(110);
        Assert.True(ring.IsFrozen);
        Assert.Equal(still, ring.angle);
        m.host.Step(20);
        Assert.False(ring.IsFrozen);
        Assert.True(ring.speed < 0f);
        m.host.Step(30);
        Assert.True(ring.angle < still);
        // A shorter request inside a freeze changes nothing.
        m.zones[0].BlockRotation(2f);
        m.host.Step(30);
        m.zones[1].BlockRotation(0.5f);
        // Half of a second has passed from a freeze of 2, leaving 1.5; the request for 0.5 must
        // not shorten that.
        Assert.InRange(ring.time, 1.4f, 1.6f);
    }

    [Fact]
    public void EveryKindOfItemIsInTheHandFromTheStartSoCatchesInPlayBuildNothing()
    {
        // Load is not called, so the balls keep the scene's own items, which are the ones that
        // must be prepared beforehand.
        using var m = Start();
        long made = m.host.Runtime.ObjectsMade;
        foreach (var p in m.players)
            foreach (var ball in GatherBall.balls.ToArray()) p.CatchBall(ball);
        Assert.Equal(made, m.host.Runtime.ObjectsMade);
    }

    [Fact]
    public void APutDownBallIsSkippedOnceAndATouchedSecondBallIsSwapped()
    {
        using var m = Start();
        var balls = Load(1, 2);
        var p = m.players[0];
        var trigger0 = balls[0].Object.GetComponentsInChildren<SphereCollider3D>().Single(c => c.IsTrigger);
        p.CatchBall(balls[0]);
        p.ThrowBall(false, true);
        Assert.True(balls[0].Object.ActiveSelf);
        // No stick moves this player, so is_moving is set by hand, and set again before the second
        // touch: the two calls then differ only in the skip already being used up.
        p.is_moving = true;
        p.OnZoneEnter(trigger0);
        Assert.False(p.have_ball);
        p.is_moving = true;
        p.OnZoneEnter(trigger0);
        Assert.Same(balls[0], p.cur_ball);

        p.CatchBall(balls[1]);
        Assert.Same(balls[1], p.cur_ball);
        Assert.True(balls[0].Object.ActiveSelf);
        // Height is left out, as the swapped ball has to lie at the player's feet only in the
        // ground plane.
        var feet = balls[0].Transform.Position - p.position;
        Assert.True(new Vector2(feet.X, feet.Z).Length() < 0.01f);
    }

    [Fact]
    public void AShovedCarrierLosesTheBallForwardAndStandsStunnedAndAnEmptyHandedOneIsLeftAlone()
    {
        using var m = Start();
        var balls = Load(1, 1);
        GatherPlayer a = m.players[0], v = m.players[1];
        // A facing of 90 is along +x, so the throw shows up in X while Z stays near -16.
        // OnAttackTrigger is called directly, so the attacker need not stand close.
        v.mover!.Teleport(new Vector3(0, 0.02f, -16f), 90f);
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.Equal(-1f, v.time);

        v.CatchBall(balls[0]);
        a.can_attack = true;
        a.OnAttackTrigger(v);
        Assert.False(v.have_ball);
        Assert.Equal(v.stun_timeout, v.time);
        Assert.True(balls[0].Object.ActiveSelf);
        m.host.Step(30);
        Assert.True(balls[0].Transform.Position.X > 4f, "the ball should fly along the victim's facing (+x)");
        Assert.InRange(MathF.Abs(balls[0].Transform.Position.Z + 16f), 0f, 1f);
        // The stunned player's stick is ignored for the stun's length.
        var keys = SeatBinding.Defaults[1];
        var at = v.position;
        m.host.Input.Press(keys.Up);
        // Frames count from the shove: this ends 1.5 s after it, with the victim still held, and
        // the next 90 end at 3 s, when the held key must have moved it.
        m.host.Step(60);
        Assert.True(Vector3.Distance(at, v.position) < 1f);
        m.host.Step(90);
        Assert.True(Vector3.Distance(at, v.position) > 2f);
        m.host.Input.Release(keys.Up);
    }

    [Fact]
    public void ACarrierRunsAtThreeQuartersOfTheEmptyHandedSpeed()
    {
        using var m = Start();
        var balls = Load(1, 1);
        var p = m.players[0];
        var keys = SeatBinding.Defaults[0];
        float Run()
        {
            p.mover!.Teleport(new Vector3(-20f, 0.02f, -17f), 90f);
            m.host.Input.Press(keys.Right);
            // The first 90 frames bring the runner up to speed; the next 30, half a second, are
            // measured, hence the division by 0.5.
            m.host.Step(90);
            float x0 = p.position.X;
            m.host.Step(30);
            m.host.Input.Release(keys.Right);
            return (p.position.X - x0) / 0.5f;
        }
        float free = Run();
        p.CatchBall(balls[0]);
        float carrying = Run();
        Assert.InRange(carrying / free, 0.7f, 0.8f);
    }

    [Fact]
    public void AHardBotDumpsABadBallOnlyOnAPersonsZoneThatIsTheNearestOfAll()
    {
        using var m = Start(3, 1, LevelSelection.AISkill.HARD);
        var balls = Load(-2, 1);
        var bot = m.players[1];
        m.ring.speed = 0f;
        bot.CatchBall(balls[0]);
        var human = m.zones[0].Transform.Position;
        // Puts the bot 6 units beyond the zone, on the line from the arena's origin outwards, so
        // that this zone is nearer than those elsewhere on the ring.
        bot.mover!.Teleport(human + Vector3.Normalize(new Vector3(human.X, 0, human.Z)) * 6f, 0f);
        bot.ai_lag_time = -1f;
        bot.SetAIInput();
        Assert.Equal(0f, Mathx.DeltaAngle(Heading(bot.position, human), bot.target_angle), 1f);

        // Nearer the other bot's zone: no dumping there (nor on the person's zone, not the nearest now).
        var other = m.zones[2].Transform.Position;
        bot.mover.Teleport(other + Vector3.Normalize(new Vector3(other.X, 0, other.Z)) * 6f, 0f);
        bot.SetAIInput();
        Assert.True(MathF.Abs(Mathx.DeltaAngle(Heading(bot.position, other), bot.target_angle)) > 30f);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(Heading(bot.position, human), bot.target_angle)) > 5f);
    }

    /// <summary>
    /// Gives the ground direction as 0 along +z and 90 along +x, the same measure as target_angle,
    /// wrapped to half a turn either way.
    /// </summary>
    static float Heading(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return Mathx.DeltaAngle(0f, MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg);
    }
}
