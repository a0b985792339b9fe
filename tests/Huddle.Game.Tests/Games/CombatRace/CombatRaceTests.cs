/*
 * Tests the armed race: picking up boxes, what bots may get, and the mine, shield, boost and
 * homing shot. Start brings a two-car race to the point where time flows, and the tests then set
 * up each situation directly. They park cars, hand a collider to OnZoneEnter2D, or set bonus_fn
 * and call the same bonus method with the prepare state, which together stand for taking that
 * bonus. The host is then stepped so the bonus can run, and the result is read from bonus_fn,
 * destroy_time and the objects left in the scene.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.CombatRace;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.CombatRace;

public class CombatRaceTests
{
    const string Scene = "test_combatrace";

    static (HeadlessHost host, GameRace game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        host.Runtime.Scenes.Register(Scene, 0, () => CombatRaceScene.Build(TrackLayout.Oval));
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = false;
        Assert.True(host.LoadScene(Scene));
        var game = SceneObject.FindAll<GameRace>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    /// <summary>
    /// The shared GameRace keeps its cars as the base type. The cast holds because this scene fills
    /// the seats with DMRaceCars.
    /// </summary>
    static DMRaceCars Car(GameRace game, int seat) => (DMRaceCars)game.players[seat]!;

    static DMBonus[] Boxes() => [.. SceneObject.FindAll<DMBonus>()];

    static Collider2D ColliderOf(Component c) => c.Object.GetComponent<Collider2D>()!;

    /// <summary>Parks a car at a world point, facing heading degrees, at rest.</summary>
    static void Park(RaceCars car, Vector2 at, float heading)
    {
        car.Transform.Position = new Vector3(at, car.Transform.Position.Z);
        car.rct_transform.RotationZ = heading;
        // The target angle is set along with the rotation, so the car has no turn left to make and
        // keeps its heading.
        car.target_angle = heading;
        car.rb!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void AnEasyBotHidesTheBoxForNothingAndTheBoxComesBack()
    {
        var (host, game) = Start(2, 1, LevelSelection.AISkill.EASY);
        using var _ = host;
        var bot = Car(game, 1);
        var box = Boxes()[0];
        bot.OnZoneEnter2D(ColliderOf(box));
        Assert.False(box.visible);
        Assert.Null(bot.bonus_fn);
        // An easy bot gets no bonus and no picking delay either, yet the box is used up for the
        // others until it returns about three seconds later.
        Assert.True(bot.picking_time <= 0f);
        host.Step(60 * 3 + 10);
        Assert.True(box.visible);
    }

    [Fact]
    public void AHumanTakesOneBoxAndNoOtherForTwoSeconds()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = Car(game, 0);
        var boxes = Boxes();
        car.OnZoneEnter2D(ColliderOf(boxes[0]));
        Assert.NotNull(car.bonus_fn);
        var first = car.bonus_fn;
        car.OnZoneEnter2D(ColliderOf(boxes[1]));
        // A refused box has to stay visible, as hiding it would waste it.
        Assert.True(boxes[1].visible);
        // Compares the method behind the delegate, because two delegates for the same bonus need
        // not be the same object.
        Assert.Same(first.Method, car.bonus_fn!.Method);
    }

    /// <summary>
    /// The skill is the enum's number, 1 for normal and 2 for hard. The strings must match the
    /// names of the bonus methods, so renaming one of those breaks this test.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new[] { "BonusDefence", "BonusMine" })]
    [InlineData(2, 0, new[] { "BonusFire", "BonusDefence", "BonusBoost", "BonusMine" })]
    public void NormalBotsGetOnlyShieldsAndMinesHardBotsEverything(int skill, int _, string[] allowed)
    {
        var (host, game) = Start(2, 0, (LevelSelection.AISkill)skill);
        using var h = host;
        var bot = Car(game, 1);
        var seen = new HashSet<string>();
        var box = Boxes()[0];
        // The bonus varies from pick to pick. Eighty picks make it very unlikely that an allowed
        // one never turns up, which the exact comparison of the two sets depends on.
        for (int i = 0; i < 80; i++)
        {
            // A running picking delay or a hidden box would block the next pick, so both are
            // cleared each time round.
            bot.picking_time = -1f;
            box.OnRestart();
            bot.OnZoneEnter2D(ColliderOf(box));
            seen.Add(bot.bonus_fn!.Method.Name);
        }
        Assert.Equal(allowed.Order(), seen.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMineStopsACarUnlessItsShieldTakesTheHitEvenTheCarThatLaidIt(bool shield)
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = Car(game, 0);
        car.time = 0f;
        if (shield)
        {
            car.bonus_fn = car.BonusDefence;
            car.BonusDefence(DMRaceCars.BonusState.prepare);
            // The mine is dropped directly because bonus_fn already holds the shield, and a car
            // has only one bonus at a time.
            car.DropBomb();
        }
        else
        {
            // Lay the mine, then drive back over it.
            car.bonus_fn = car.BonusMine;
            car.BonusMine(DMRaceCars.BonusState.prepare);
            // Gives the mine bonus time to lay its mine and end, leaving the car without a bonus
            // before it is hit.
            host.Step(70);
            Assert.Null(car.bonus_fn);
        }
        var mine = SceneObject.FindAll<DMBomb>().Single();
        car.OnZoneEnter2D(ColliderOf(mine));
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<DMBomb>());
        Assert.Null(car.bonus_fn);
        Assert.False(car.defence_bubble!.ActiveSelf);
        // destroy_time is the time the car still has to stand, and below zero means it was not
        // stopped. One frame after the hit it is just under the full two seconds.
        if (shield) Assert.True(car.destroy_time < 0f);
        else Assert.InRange(car.destroy_time, 1.9f, 2f);
    }

    [Fact]
    public void ABoostingCarHitByAShotLosesTheBoostAndStands()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = Car(game, 0);
        float speed = car.speed;
        car.bonus_fn = car.BonusBoost;
        car.BonusBoost(DMRaceCars.BonusState.prepare);
        Assert.Equal(speed * 2f, car.speed);
        // The hit has to undo the doubled speed as well as end the bonus, or the car would stay
        // fast after it recovers.
        car.OnDamage();
        Assert.Equal(speed, car.speed);
        Assert.Null(car.bonus_fn);
        Assert.Equal(car.time_freeze, car.destroy_time);
        var at = car.WorldPosition;
        host.Step(60);
        Assert.True(Vector2.Distance(at, car.WorldPosition) < 0.2f);
    }

    [Fact]
    public void NeitherTheStartNorABoostRunningOutIsAWarning()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        Assert.Equal(0, Log.WarningCount);
        var car = Car(game, 0);
        car.bonus_fn = car.BonusBoost;
        car.BonusBoost(DMRaceCars.BonusState.prepare);
        Assert.True(host.RunUntil(() => car.bonus_fn == null, 60 * 6), "the boost never ran out");
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void TheShotAimsOnlyAtACarAheadInSightAndDropsItWhenSightIsLost()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var me = Car(game, 0);
        var other = Car(game, 1);
        var from = new Vector2(0f, -2.15f);
        Park(me, from, 0f);
        // This offset is about 37 degrees off the nose and is refused. The later one of (2, 0.5)
        // is about 14 degrees and is accepted.
        Park(other, from + new Vector2(2f, 1.5f), 0f);
        Assert.False(me.CheckVisibility(other.WorldPosition));
        me.bonus_fn = me.BonusFire;
        me.BonusFire(DMRaceCars.BonusState.prepare);
        host.Step(10);
        Assert.Null(me.fire_target);
        // Without a target the shot is kept, not fired blindly or lost.
        Assert.NotNull(me.bonus_fn);

        Park(other, from + new Vector2(2f, 0.5f), 0f);
        host.Step(2);
        Assert.Same(other, me.fire_target);
        // fire_aiming starts at 1 and falls while a target is held. Losing sight puts it back to
        // 1, so aiming starts again from the beginning.
        Assert.True(me.fire_aiming < 1f);
        var wall = new SceneObject("Block");
        wall.Transform.Position = new Vector3(from + new Vector2(1f, 0f), 0f);
        wall.Add(new BoxCollider2D { Size = new Vector2(0.2f, 3f) });
        host.Step(2);
        Assert.Null(me.fire_target);
        Assert.Equal(1f, me.fire_aiming);
        Assert.NotNull(me.bonus_fn);
    }

    [Fact]
    public void ABulletPassesItsOwnerHomesOnItsTargetAndStopsIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var me = Car(game, 0);
        var other = Car(game, 1);
        var from = new Vector2(-1f, -2.15f);
        Park(me, from, 0f);
        Park(other, from + new Vector2(2.5f, 0.3f), 0f);
        me.bonus_fn = me.BonusFire;
        me.BonusFire(DMRaceCars.BonusState.prepare);
        Assert.True(host.RunUntil(() => SceneObject.FindAll<DMBullet>().Any(), 120));
        var bullet = SceneObject.FindAll<DMBullet>().Single();
        // The bullet starts at its owner, so touching that car must not use it up.
        bullet.OnZoneEnter2D(ColliderOf(me));
        Assert.True(bullet.Object.IsAlive);
        // The target jumps to the other side of the firing line after the shot, so the bullet has
        // to turn to reach it.
        Park(other, from + new Vector2(2.5f, -0.3f), 0f);
        Assert.True(host.RunUntil(() => !bullet.Object.IsAlive, 120));
        Assert.True(other.destroy_time > 0f);
        Assert.True(me.destroy_time < 0f);
    }

    [Fact]
    public void ARestartClearsShotsAndMinesAndShowsEveryBox()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = Car(game, 0);
        car.DropBomb();
        car.OnZoneEnter2D(ColliderOf(Boxes()[0]));
        Assert.Contains(Boxes(), b => !b.visible);
        game.Restart();
        // One step lets the removed mines leave the scene before they are looked for.
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<DMBomb>());
        Assert.All(Boxes(), b => Assert.True(b.visible));
        Assert.Null(car.bonus_fn);
    }
}
