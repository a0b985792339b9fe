/*
 * Runs the Derby car game in a headless host, mostly by writing fields on the live objects and
 * stepping frames so that the game's own update reacts. Start seats the players, loads the scene
 * and waits for play to begin; a test then sets hit points, timers or positions and steps on.
 * Seats, skill and tournament mode are static, so they are written before the scene loads.
 * Outcomes are read back from static WinScreen and LevelSelection, and each test that calls Start
 * disposes its host.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Derby;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Derby;

public class DerbyTests
{
    const string Scene = "test_derby";

    /// <summary>
    /// Seats from aiFrom upward are bots: (2, 1) gives a human in seat 0 and a bot in seat 1, (4,
    /// 0) gives four bots, and aiFrom equal to players gives none.
    /// </summary>
    static (HeadlessHost host, GameDerbi game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool tournament = false)
    {
        var host = GameHost.New();
        host.Runtime.Scenes.Register(Scene, 0, DerbyScene.Build);
        GameHost.Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(Scene));
        var game = SceneObject.FindAll<GameDerbi>().Single();
        host.Step(1);
        // Play counts as begun once the time scale passes 0.5. The cap of 600 steps makes a start
        // that hangs fail here and not in a later assertion.
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    [Theory]
    [InlineData("front", 1f, false, 0.2f)]
    [InlineData("back", 1f, false, 8f)]
    [InlineData("body", 1f, false, 2f)]
    [InlineData("back", 2f, false, 16f)]
    [InlineData("front", 2f, true, 0.5f)]
    [InlineData("back", 1f, true, 0.5f)]
    public void DamagePerContactPointGoesByThePartThatWasHit(string part, float attack, bool wall, float expected)
    {
        // A null other car stands for a wall. A wall costs 0.5 whatever the part, while a car's
        // attack multiplies the part's base: back 8 times 2 gives 16.
        var other = wall ? null : new DerbiCar { attack_multiplier = attack };
        Assert.Equal(expected, DerbiCar.BaseDamage(part, other), 4);
    }

    [Fact]
    public void TwoContactPointsDamageTwiceAndDeathIsRaisedOnce()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = game.players[0]!;
        int deaths = 0;
        car.on_dead = () => deaths++;
        // A body hit costs 2 for each contact point, so two points take 100 down to 96. The
        // positions of the points do not matter here.
        car.Hit("body", game.players[1], [Vector2.Zero, Vector2.One], Vector2.UnitX);
        Assert.Equal(96f, car.hp, 3);
        // With 3 left, one back hit of 8 overshoots, so hit points must stop at 0. The second hit
        // lands on a car already out and must not raise on_dead again.
        car.hp = 3f;
        car.Hit("back", game.players[1], [Vector2.Zero], Vector2.UnitX);
        car.Hit("back", game.players[1], [Vector2.Zero], Vector2.UnitX);
        Assert.Equal(0f, car.hp);
        Assert.Equal(1, deaths);
        Assert.False(car.hp_meter!.Object.ActiveSelf);
    }

    [Fact]
    public void ASingleSeatPlaysOnUntilTheEndOfTime()
    {
        var (host, game) = Start(1, 1);
        using var _ = host;
        // Two seconds of play with one car in the field: a rule that ends the match at the last
        // car left would have fired by now.
        host.Step(120);
        Assert.False(WinScreen.AnyOutcomeShown);
        // Ten steps are about 0.17 seconds, enough to run out the 0.05 left.
        game.time_left = 0.05f;
        host.Step(10);
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal([0], WinScreen.WinnersShown);
    }

    [Fact]
    public void TimeUpRanksByHitPointsAndTheLastOfEqualsWins()
    {
        var (host, game) = Start(3, 3, tournament: true);
        using var _ = host;
        game.players[0]!.hp = 40f;
        game.players[1]!.hp = 75f;
        game.players[2]!.hp = 75f;
        // Seats 1 and 2 tie at 75 and the later seat wins. Places grow with rank, so the lowest
        // car gets 0 and the winner 2.
        game.time_left = -1f;
        host.Step(1);
        Assert.Equal([2], WinScreen.WinnersShown);
        Assert.Equal([0, 1, 2], LevelSelection.tournament_results.Take(3));
    }

    [Fact]
    public void WithTwoCarsTheOtherWinsAtOnce()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        // Writing hp directly bypasses Hit and on_dead, so the end has to come from the game's own
        // check in the next step.
        game.players[1]!.hp = 0f;
        host.Step(1);
        Assert.Equal([0], WinScreen.WinnersShown);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.EASY, 96f, 99f)]
    [InlineData(LevelSelection.AISkill.NORMAL, 98f, 98f)]
    [InlineData(LevelSelection.AISkill.HARD, 98f, 98f)]
    public void OnTheEasySettingBotsTakeDoubleAndHumansHalf(LevelSelection.AISkill skill, float botAfter, float humanAfter)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var human = game.players[0]!;
        var bot = game.players[1]!;
        // A body hit is worth 2. On EASY the bot loses 4 and ends at 96, the human loses 1 and
        // ends at 99; on the other skills both lose 2.
        bot.Hit("body", human, [Vector2.Zero], Vector2.UnitX);
        human.Hit("body", bot, [Vector2.Zero], Vector2.UnitX);
        Assert.Equal(botAfter, bot.hp, 3);
        Assert.Equal(humanAfter, human.hp, 3);
    }

    /// <summary>
    /// Forces a pickup by running the spawn timer below zero and stepping once. Single also
    /// requires that no other pickup exists yet.
    /// </summary>
    static DerbiBonus SpawnPickup(HeadlessHost host)
    {
        var spawner = SceneObject.FindAll<DerbiBonusSpawner>().Single();
        spawner.time = -1f;
        host.Step(1);
        return SceneObject.FindAll<DerbiBonus>().Single();
    }

    static Collider2D PartOf(DerbiCar car) => car.Object.GetComponentInChildren<Collider2D>()!;

    [Theory]
    [InlineData(LevelSelection.AISkill.NORMAL, 1, false)]
    [InlineData(LevelSelection.AISkill.EASY, 1, false)]
    [InlineData(LevelSelection.AISkill.HARD, 1, true)]
    [InlineData(LevelSelection.AISkill.NORMAL, 0, true)]
    public void OnlyHumansAndHardBotsTakePickups(LevelSelection.AISkill skill, int seat, bool taken)
    {
        var (host, game) = Start(2, 1, skill);
        using var _ = host;
        var pickup = SpawnPickup(host);
        var car = game.players[seat]!;
        // The zone handler is called directly, so the car need not overlap the pickup.
        pickup.OnZoneEnter2D(PartOf(car));
        Assert.Equal(taken, pickup.bonus_used);
        Assert.Equal(taken ? DerbiBonus.BonusState.HIDING : DerbiBonus.BonusState.RISING, pickup.state);
        // A bonus_time of -1 means no bonus is running on the car.
        if (!taken) Assert.Equal(-1f, car.bonus_time);
    }

    [Fact]
    public void AnOutCarTakesNoPickupAndGetsNoInput()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var pickup = SpawnPickup(host);
        var car = game.players[0]!;
        car.hp = 0f;
        pickup.OnZoneEnter2D(PartOf(car));
        Assert.False(pickup.bonus_used);
        car.SetInput(true, 45f);
        // Ticks the game directly after the input is given; the car has no hit points left, so the
        // input must not set it moving.
        game.Tick();
        Assert.False(car.is_moving);
    }

    [Fact]
    public void TheSixthPickupIsNotMadeButTheIntervalRestarts()
    {
        var (host, _) = Start(2, 2);
        using var __ = host;
        var spawner = SceneObject.FindAll<DerbiBonusSpawner>().Single();
        // Compared to the whole second, since the timer has already run for a few steps.
        Assert.Equal(15f, spawner.time, 0);
        // The count is static, so the cap of five can be reached without making five pickups.
        DerbiBonusSpawner.bonuses_count = 5;
        spawner.time = -1f;
        host.Step(1);
        Assert.Empty(SceneObject.FindAll<DerbiBonus>());
        Assert.InRange(spawner.time, 14.9f, 15f);
    }

    [Fact]
    public void APickupsEndOfMatchClearsIt()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        SpawnPickup(host);
        game.players[1]!.hp = 0f;
        host.Step(2);
        Assert.Empty(SceneObject.FindAll<DerbiBonus>());
        // The count must go back to zero along with the pickup, or the next match would start with
        // part of its cap of five used up.
        Assert.Equal(0, DerbiBonusSpawner.bonuses_count);
    }

    [Fact]
    public void HealingShowsOneRisingChangeTextAfterAMoment()
    {
        var (host, game) = Start(1, 1);
        using var _ = host;
        var car = game.players[0]!;
        car.hp = 90f;
        // Lets the direct change of hp settle first, so that the later count differs only by the
        // text of the heal.
        host.Step(40);
        var before = game.hp_holder!.Object.GetComponentsInChildren<DerbiHPMod>().Count;
        car.BonusHP(DerbiCar.BonusState.begin);
        Assert.Equal(100f, car.hp);
        Assert.Null(car.bonus_fn);
        // No text may show after 10 steps, and exactly one after 22. It reads +10, the gain from
        // 90 to 100.
        host.Step(10);
        Assert.Equal(before, game.hp_holder.Object.GetComponentsInChildren<DerbiHPMod>().Count);
        host.Step(12);
        var texts = game.hp_holder.Object.GetComponentsInChildren<DerbiHPMod>();
        Assert.Equal(before + 1, texts.Count);
        var heal = Assert.Single(texts, t => t.text!.Value == "+10");
        // Both alphas are set to 1 so that only the colour is compared, whatever the fade has
        // reached.
        Assert.Equal(heal.clr_good.WithAlpha(1f), heal.clr.WithAlpha(1f));
    }

    [Fact]
    public void AnAttackingBotDrivesAtTheFarthestRunningCar()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        var me = game.players[0]!;
        // Moves a car in the plane and keeps its depth. The others end up 1, 2 and 3 units away,
        // so the farthest is at (-3, 0), an angle of 180; once it is out, (0, 2) gives 90.
        void Put(DerbiCar c, float x, float y) => c.Transform.Position = new Vector3(x, y, c.Transform.Position.Z);
        Put(me, 0f, 0f);
        Put(game.players[1]!, 1f, 0f);
        Put(game.players[2]!, 0f, 2f);
        Put(game.players[3]!, -3f, 0f);
        me.ai_state_attack = true;
        me.SetAIInput();
        Assert.Equal(180f, me.target_angle, 1);
        game.players[3]!.hp = 0f;
        me.SetAIInput();
        Assert.Equal(90f, me.target_angle, 1);
        Assert.True(me.is_moving);
        // Being hit ends the attack and clears the relax point, so the bot has to choose a new
        // one.
        me.Hit("body", game.players[1], [Vector2.Zero], Vector2.UnitX);
        Assert.False(me.ai_state_attack);
        Assert.Null(me.ai_relax_point);
    }

    [Fact]
    public void ARelaxingBotHeadsForTheFarthestPointAndAttacksThere()
    {
        var (host, game) = Start(2, 0);
        using var _ = host;
        var me = game.players[0]!;
        me.ai_state_attack = false;
        me.ai_relax_point = null;
        me.SetAIInput();
        // Works out the farthest checkpoint independently, in the plane only, from the place where
        // the bot still stands.
        var far = game.ai_checkpoints.OrderByDescending(t => Vector2.DistanceSquared(new Vector2(t!.Position.X, t.Position.Y), me.WorldPosition)).First();
        Assert.Same(far, me.ai_relax_point);
        me.Transform.Position = far!.Position;
        me.SetAIInput();
        Assert.True(me.ai_state_attack);
        Assert.Null(me.ai_relax_point);
        game.Restart();
        Assert.True(me.ai_state_attack);
    }

    [Fact]
    public void CarsStartNearTheirCornerAndNotTheSameEveryMatch()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        var first = game.players.Select(c => c!.start_pos).ToArray();
        game.Restart();
        var second = game.players.Select(c => c!.start_pos).ToArray();
        Assert.NotEqual(first, second);
        for (int i = 0; i < 4; i++)
        {
            // Each start may lie up to start_jitter from its corner on both axes. Two starts can
            // thus differ by twice that per axis, and by the square root of two times more on the
            // diagonal.
            Assert.InRange(Vector2.Distance(first[i], second[i]), 0f, 2f * MathF.Sqrt(2f) * game.start_jitter);
            Assert.Equal(second[i], game.players[i]!.rct_transform.AnchoredPosition);
        }
    }
}
