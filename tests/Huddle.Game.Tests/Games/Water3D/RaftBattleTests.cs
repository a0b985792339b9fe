/*
 * Checks the raft battle from its single parts up to whole rounds. The part tests build a few
 * scene objects by hand, step the host once so the components start, then call damage, pickup,
 * spawn or counter methods directly and read the fields they change. The round tests go through
 * Load, which sets the static level selection, loads the real battle scene and waits until play
 * runs. Time passes only through host steps, at 60 frames a second.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Water3D.Battle;
using Huddle.Game.Games.Water3D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Games.Water3D;

public class RaftBattleTests
{
    /// <summary>
    /// The level selection is static and has to be filled in before LoadScene, because the scene is
    /// built for those seats. The wait of up to 600 frames lets the start of the round pass until
    /// time runs at more than half speed; acting earlier would test a round that is still held. The
    /// caller owns the returned host and disposes it.
    /// </summary>
    static (HeadlessHost host, Game3DRaftBattle battle) Load(int players, int aiFrom)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        new LevelSelection().SetPlayersCount(players);
        LevelSelection.ai_mode = aiFrom < players;
        LevelSelection.ai_from = aiFrom;
        LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
        Assert.True(host.LoadScene(RaftBattleScene.Name));
        var battle = SceneObject.FindAll<Game3DRaftBattle>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, battle);
    }

    /// <summary>
    /// Adds up what it is paid, so a test can tell one payment of 6 from none and can see which
    /// shooter got it.
    /// </summary>
    sealed class Shooter : ISR3DScoresReciever
    {
        public int got;
        public void AddScores(int amount) => got += amount;
    }

    [Theory]
    // progress, expected height of the arc from (0,0,0) to (0,0,100) with height 10, and distance along z
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 7.5f, 25f)]
    [InlineData(0.5f, 10f, 50f)]
    [InlineData(1f, 0f, 100f)]
    [InlineData(1.2f, -9.6f, 100f)]
    public void TheBombFliesAParabolaThatPeaksAtMidFlight(float t, float y, float z)
    {
        // The height follows 4 * height * t * (1 - t): at 0.25 that is 4 * 10 * 0.25 * 0.75 = 7.5,
        // and at 1.2 it is 4 * 10 * 1.2 * -0.2 = -9.6. Past the end the bomb thus keeps falling,
        // while z stays held at the target's 100.
        var p = SR3DBombFlying.ArcPoint(Vector3.Zero, new Vector3(0, 0, 100), 10f, t);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    /// <summary>A raft at (10, 0, 20) turned 90°: its footprint (1 by 3 half extents) lies along world x, at any height.</summary>
    [Theory]
    [InlineData(10f, 0f, 20f, true)]
    [InlineData(12.9f, 40f, 20f, true)]
    [InlineData(7.1f, 0f, 20.9f, true)]
    [InlineData(13.2f, 0f, 20f, false)]
    [InlineData(10f, 0f, 21.2f, false)]
    public void ABombHitsAFootprintThatTurnsWithTheRaftAndIgnoresHeight(float x, float y, float z, bool inside)
    {
        using var host = GameHost.New();
        var o = new SceneObject("Raft");
        o.Transform.Position = new Vector3(10, 0, 20);
        o.Transform.Rotation = Rotation.Yaw(90f);
        // After the quarter turn the half extent of 3 runs along x and that of 1 along z. So x =
        // 12.9 is 2.9 from the centre and inside, x = 13.2 is 3.2 away and outside, and z = 21.2
        // misses by 0.2.
        var d = o.Add(new SR3DDestroyableObject { bboxSize = new Vector2(1f, 3f) });
        host.Step(1);
        Assert.Equal(inside, d.IsPointInsideBBox(new Vector3(x, y, z)));
    }

    [Fact]
    public void ABombOverTwoTargetsHitsTheFirstItCrossesNeverItsOwnerAndPaysItsShooter()
    {
        using var host = GameHost.New();
        new SceneObject("Manager").Add(new SR3DDmgRecieversManager());
        // With half extents of 2, the targets cover z from -2 to 2, 28 to 32 and 58 to 62, all
        // under the bomb's path from 0 to 100. The bomb starts right over its owner.
        SR3DDestroyableObject Target(float z)
        {
            var o = new SceneObject("T" + z);
            o.Transform.Position = new Vector3(0, 0, z);
            return o.Add(new SR3DDestroyableObject { maxHP = 2, bboxSize = new Vector2(2f, 2f) });
        }
        var own = Target(0f);
        var near = Target(30f);
        var far = Target(60f);
        host.Step(1);
        var shooter = new Shooter();
        var bomb = new SceneObject("Bomb").Add(new SR3DBombFlying { speed = 1f, height = 10f });
        int landed = 0;
        bomb.onLandedCollider.Add(() => landed++);
        // Only the owner is handed over, to be spared; the bomb has to find the other two targets
        // by itself.
        bomb.Init(Vector3.Zero, new Vector3(0, 0, 100), 1, own, shooter);
        host.Step(120);
        // The bomb ends its flight at the first hit: it lands once, switches itself off and never
        // reaches the far target.
        Assert.Equal(1, landed);
        Assert.False(bomb.Enabled);
        Assert.Equal([2, 1, 2], new[] { own.hp, near.hp, far.hp });
        Assert.Equal(1, shooter.got);
    }

    [Fact]
    public void DamagePaysPerHitThenPerDeathAndAShieldTakesNothing()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Raft");
        var d = o.Add(new SR3DDestroyableObject { maxHP = 2, scoresPerHit = 1, scoresPerDeath = 5 });
        var one = new SceneObject("One").Add(new SR3DDestroyableObject { maxHP = 1, scoresPerHit = 1, scoresPerDeath = 5 });
        host.Step(1);
        int hits = 0, deaths = 0;
        d.onHit.Add(() => hits++);
        d.onDead.Add(() => deaths++);
        var shooter = new Shooter();
        d.isShieldEnabled = true;
        // The shield blocks the payment as well as the damage, so the shooter still has 0 here.
        d.OnDamage(shooter, Vector3.One, 1);
        Assert.Equal((2, 0), (d.hp, shooter.got));
        d.isShieldEnabled = false;
        d.OnDamage(shooter, Vector3.One, 1);
        d.OnDamage(shooter, Vector3.One, 1);
        // The first hit pays 1 and the second, which kills, pays 5, together 6. The killing blow
        // raises onDead but not onHit, hence one of each.
        Assert.Equal((0, 6, 1, 1), (d.hp, shooter.got, hits, deaths));
        var other = new Shooter();
        one.OnDamage(other, Vector3.One, 1);
        // A target killed by its first hit pays 5 and not 6, so the death payment replaces the hit
        // payment.
        Assert.Equal(5, other.got);
    }

    [Fact]
    public void TheFireBonusShortensLaterReloadsOnlyAndEndsAfterItsTime()
    {
        using var host = GameHost.New();
        var raft = new SceneObject("Raft");
        var ship = raft.Add(new SR3DShip());
        // The cannon hangs below the raft as a child, and the pickup is given only the ship, so
        // the bonus has to reach the cannon through the raft's hierarchy.
        var cannon = new SceneObject("Cannon", raft).Add(new SR3DShipDamageReciever());
        var pickup = new SceneObject("Pickup").Add(new SR3DBattleBonusFire());
        host.Step(1);
        cannon.DoFire();
        Assert.Equal(3f, cannon.time, 3);
        pickup.OnPickUpBonus(ship);
        Assert.Equal(10f, cannon.fireBoostTime);
        // The reload already running keeps its 3 s; the boost counts only when the next shot sets
        // the time.
        Assert.Equal(3f, cannon.time, 3);
        host.Step(60 * 3 + 2);
        cannon.DoFire();
        // The usual 3 s divided by the boost of 10 gives 0.3 s.
        Assert.Equal(0.3f, cannon.time, 3);
        // A second pickup restarts the 15 s: 10 s after it the boost still runs, 16 s after it it is over.
        host.Step(60 * 8);
        // About 11 s of the first boost are gone at this point. Ten seconds later would be 21 s
        // after the first pickup, so a boost still running then proves that the time was
        // restarted.
        pickup.OnPickUpBonus(ship);
        host.Step(60 * 10);
        Assert.Equal(10f, cannon.fireBoostTime);
        // The second pickup must reuse the running processor. With two of them, the older one
        // would end the boost on its own earlier schedule.
        Assert.Single(raft.GetComponents<BonusProcessor>());
        host.Step(60 * 6);
        Assert.Equal(1f, cannon.fireBoostTime);
    }

    [Fact]
    public void SpeedAndShieldBonusesActAndComeOffWhenDroppedOrTimedOut()
    {
        using var host = GameHost.New();
        var raft = new SceneObject("Raft");
        var ship = raft.Add(new SR3DShip { additionalForwardForceFactor = 0.25f });
        var target = raft.Add(new SR3DDestroyableObject { maxHP = 3 });
        var speed = new SceneObject("Speed").Add(new SR3DBattleBonusSpeedup());
        var shield = new SceneObject("Shield").Add(new SR3DBattleBonusShield());
        host.Step(1);
        speed.OnPickUpBonus(ship);
        // A repeated pickup must not stack: the factor goes from 0.25 to 1 and stays there. It
        // also must not take the boosted 1 as the value to restore, which the later return to 0.25
        // checks.
        speed.OnPickUpBonus(ship);
        Assert.Equal(1f, ship.additionalForwardForceFactor, 4);
        shield.OnPickUpBonus(ship);
        // A null shooter is accepted, for damage that nobody is paid for.
        target.OnDamage(null, Vector3.Zero, 1);
        Assert.Equal(3, target.hp);
        // Removing the pickup does not end a running bonus; the raft's death drops them all.
        SceneObject.Destroy(speed.Object);
        host.Step(2);
        Assert.Equal(1f, ship.additionalForwardForceFactor, 4);
        // The call is made on the shield pickup yet takes off the speed bonus too, so dropping
        // works on the raft's bonuses and not on those of one pickup.
        shield.DropAllBonuses(ship.Transform);
        Assert.Equal(0.25f, ship.additionalForwardForceFactor, 4);
        Assert.False(target.isShieldEnabled);
        shield.OnPickUpBonus(ship);
        // The bonus lasts 15 s; the two extra frames keep the check clear of the exact moment it
        // ends.
        host.Step(60 * 15 + 2);
        Assert.False(target.isShieldEnabled);
    }

    [Fact]
    public void ARaftComesBackAtTheFarthestSpawnNoOtherRaftBlocks()
    {
        using var host = GameHost.New();
        var root = new SceneObject("Spawns");
        float[] xs = [0f, 100f, 300f, 500f];
        // The spawn points are named after their x, which is how the checks below tell them apart.
        foreach (float x in xs) new SceneObject("S" + x, root).Transform.Position = new Vector3(x, 0, 0);
        var spawner = root.Add(new SR3DRespawner { blockSpawnRadius = 50f });
        SR3DDestroyableObject Raft(float x)
        {
            var o = new SceneObject("R" + x);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.Add(new SR3DShip());
            return o.Add(new SR3DDestroyableObject { maxHP = 1 });
        }
        var self = Raft(0f);
        var live = Raft(490f);
        // The dead raft lies far from the spawn points, so only its startPos can block one.
        var dead = Raft(1000f);
        host.Step(1);
        spawner.spawnObstacles = [self, live, dead];
        // The dead raft counts where it will come back, not where it sank.
        dead.hp = 0;
        dead.GetComponent<SR3DShip>()!.startPos = new Vector3(310, 0, 30);
        // The live raft at 490 is 10 from S500 and blocks it. The dead raft's return point is
        // about 31.6 from S300, within the radius of 50, and blocks that. Of what is left, S100 is
        // farther from the raft at 0 than S0.
        Assert.Equal("S100", spawner.GetFarestPosition(self.Transform).Name);
        var ship = self.GetComponent<SR3DShip>()!;
        ship.spawner = spawner;
        ship.CalculateRandomPosition();
        Assert.Equal(new Vector3(100, 0, 0), ship.startPos);
        // Choosing the place only writes startPos; the raft itself has not moved yet.
        Assert.Equal(new Vector3(0, 0, 0), self.Transform.Position);
        // Nothing free: spawn point 0.
        spawner.blockSpawnRadius = 2000f;
        Assert.Equal("S0", spawner.GetFarestPosition(self.Transform).Name);
    }

    [Fact]
    public void TheLivesIconsGoOneByOneAndTheLastRaisesNoIconsLeft()
    {
        using var host = GameHost.New();
        // This counter counts lives lost, not lives left, so its value rises as the icons go out.
        var counter = new SceneObject("Lost").Add(new SR3DShipScoresCounter());
        var icons = new SceneObject?[] { new("A"), new("B"), new("C") };
        var lives = new SceneObject("Lives").Add(new SR3DBattleLivesCounter { icons = icons, counter = counter });
        int zero = 0, none = 0;
        lives.onZeroScores.Add(() => zero++);
        lives.onNoIconsLeft.Add(() => none++);
        host.Step(1);
        counter.AddScores(1);
        // One digit per icon in array order, 1 for a visible one: the first lost life hides the
        // first icon.
        Assert.Equal("011", string.Concat(icons.Select(i => i!.ActiveSelf ? '1' : '0')));
        counter.AddScores(1);
        Assert.Equal("001", string.Concat(icons.Select(i => i!.ActiveSelf ? '1' : '0')));
        // One icon is still showing, so the event must wait for the third loss.
        Assert.Equal(0, none);
        counter.AddScores(1);
        Assert.Equal("000", string.Concat(icons.Select(i => i!.ActiveSelf ? '1' : '0')));
        Assert.Equal(1, none);
        // Setting the score directly also notifies the lives counter. By now onZeroScores has been
        // raised once in total, so the three losses did not raise it.
        counter.scores = 0;
        Assert.Equal(1, zero);
    }

    [Fact]
    public void ASunkRaftLosesALifeFliesBackAndThreeSinkingsGiveTheOtherRaftTheWin()
    {
        // Seat 0 is a person and seats 1 to 3 are bots. Side 0 is the raft of seats 0 and 3, so
        // its defeat makes seats 1 and 2 the winners.
        var (host, battle) = Load(4, 1);
        using var _ = host;
        var s = battle.sides[0];
        // The lives counter's first activation reported zero lives lost: that is not a loss.
        Assert.False(battle.IsOver);
        // A raft has 3 hit points, so this single hit sinks it.
        s.target.OnDamage(null, s.ship.Transform.Position, 3);
        Assert.True(s.dead);
        Assert.Equal(1, s.deaths.scores);
        Assert.False(s.target.Enabled);
        Assert.True(host.RunUntil(() => !s.dead, 60 * 6));
        Assert.Equal(s.ship.startPos, s.ship.Transform.Position);
        Assert.Equal(3, s.target.hp);
        // Two more sinkings bring the count to three, which ends the battle. The wait also stops
        // at IsOver, because after the last one there is no return to wait for.
        for (int i = 0; i < 2; i++)
        {
            s.target.OnDamage(null, s.ship.Transform.Position, 3);
            host.RunUntil(() => !s.dead || battle.IsOver, 60 * 6);
        }
        Assert.True(battle.IsOver);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 6));
        Assert.Equal([1, 2], WinScreen.WinnersShown.Order());
        Assert.Equal([2, 3, 3, 2], LevelSelection.tournament_results);
    }

    [Theory]
    [InlineData(3, 1, 0, 0, 0)]
    [InlineData(1, 2, 0, 0, 1)]
    [InlineData(2, 2, 1, 0, 1)]
    [InlineData(2, 2, 0, 0, -1)]
    public void AtTheClockMorePointsWinThenMoreLivesLeft(int points0, int points1, int lost0, int lost1, int winner)
    {
        var (host, battle) = Load(2, 2);
        using var _ = host;
        // The scores are written straight into the counters and Leader is asked at once, so the
        // rule is checked without playing until the clock runs out. Points decide first: 3 to 1
        // gives side 0. At 2 to 2 the side with fewer lives lost leads, and equal losses give -1
        // for no leader.
        battle.sides[0].points.scores = points0;
        battle.sides[1].points.scores = points1;
        battle.sides[0].deaths.scores = lost0;
        battle.sides[1].deaths.scores = lost1;
        Assert.Equal(winner, battle.Leader());
    }

    /// <summary>Two rafts across the island: one in open water, one pressed into the outer bank (the 3-wide sweep starts inside it).</summary>
    [Theory]
    [InlineData(78f, 0f, -88.5f, 0f, false)]
    [InlineData(-88.5f, 0f, 78f, 0f, false)]
    [InlineData(70f, -20f, 70f, 20f, true)]
    public void ABotRaftNeitherSeesNorFiresThroughTheIsland(float ax, float az, float bx, float bz, bool sees)
    {
        var (host, _) = Load(2, 0);
        using var _h = host;
        var waypoints = SceneObject.FindAll<Huddle.Game.Game3D.Characters.Waypoints3D>().Single();
        var from = new Vector3(ax, 0f, az);
        var to = new Vector3(bx, 0f, bz);
        Assert.Equal(sees, SR3DAIBattle.InSight(waypoints, from, to));

        // Only a bot with a cannon can show whether it fires.
        var bot = SceneObject.FindAll<SR3DAIBattle>().First(b => b.shipDmg != null);
        var raft = bot.ship!.Transform;
        // The raft is turned towards the target, so that a shot held back is due to the blocked
        // view and not to its heading.
        raft.SetPositionAndRotation(from, Rotation.LookRotation(to - from));
        bot.mainTarget!.Position = to;
        // A time of 0 makes the cannon ready. AIFunc fires at most by using that up, so a cannon
        // no longer ready afterwards has fired.
        bot.shipDmg!.time = 0f;
        bot.AIFunc(raft);
        Assert.Equal(sees, !bot.shipDmg.IsFireReady());
    }

    [Fact]
    public void TwoBotRaftsSetOffToMeetAndComeWithinTheirCannonsReachInSight()
    {
        var (host, _) = Load(4, 0);
        using var _h = host;
        // Sorting by team makes the choice of the two rafts independent of the order in which the
        // search finds them.
        var bots = SceneObject.FindAll<SR3DAIBattle>().OrderBy(b => b.ship!.teamID).ToArray();
        var (a, b) = (bots[0].ship!.Transform, bots[1].ship!.Transform);
        var waypoints = bots[0].waypoints!;
        var reach = bots[0].shipDmg!.fireDistance;
        // Reach and sight must hold in the same frame, within 30 s: rafts that are close but have
        // the island between them have not met.
        Assert.True(host.RunUntil(() => Vector3.Distance(a.Position, b.Position) < reach && SR3DAIBattle.InSight(waypoints, a.Position, b.Position), 60 * 30),
            "the rafts never met: " + Vector3.Distance(a.Position, b.Position));
    }
}
