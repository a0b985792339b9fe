/*
 * Checks the hazards of the 3D runs by stepping a headless host at 60 frames a second and reading
 * back positions, timers and callbacks. The wave, belt and storm tests build a single component in
 * an empty host, since those need no racers. The trigger, spider and relative-position tests
 * borrow a running match from Race3DTests.Start(2, 2), where both seats are people, so a racer
 * without input moves only when a test places it or a hazard pushes it. Zone and damage handlers
 * are called directly there, which leaves collision detection out of the result.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Games.Runs3D.Shared;

namespace Huddle.Game.Tests.Games.Runs3D;

public class Race3DObstacleTests
{
    /// <summary>
    /// Builds a bare object with no behaviour of its own, so an ant's position comes only from the
    /// wave or belt that made it.
    /// </summary>
    static readonly Template Ant = new("TestAnt", () => new SceneObject("Ant"));

    [Fact]
    public void AWaveLeavesExactlyOneLaneFreeChosenAtRandomAndOneLaneMakesNone()
    {
        using var host = GameHost.New();
        float[] lanes = [-30f, -10f, 10f, 30f];
        var free = new HashSet<float>();
        // Single throws unless exactly one lane is without an ant, so each pass also proves that
        // ants stand on the exact lane values. Thirty waves make it practically impossible for a
        // random draw to leave the same lane free throughout.
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("Wave");
            var wave = o.Add(new Race3DAntWave { positions = lanes, antTemplates = [Ant] });
            wave.Spawn();
            var zs = o.Children.Select(c => c.Transform.Position.Z).ToList();
            Assert.Equal(3, zs.Count);
            Assert.Equal(3, zs.Distinct().Count());
            free.Add(lanes.Single(l => !zs.Contains(l)));
        }
        Assert.True(free.Count > 1, "the free lane is drawn anew for every wave");
        // With one lane, that lane is the free one: no ant is made, yet the wave must still count
        // as spawned.
        var single = new SceneObject("Single").Add(new Race3DAntWave { positions = [0f], antTemplates = [Ant] });
        single.Spawn();
        Assert.Empty(single.Object.Children);
        Assert.True(single.isSpawned);
    }

    [Fact]
    public void ABeltStartsFilledWithAntsOneSpawnIntervalApartAndDropsThemPastItsEnd()
    {
        using var host = GameHost.New();
        // Ants are 2 s * 10 = 20 units apart, and a prespawnCount of 2.5 yields three ready-made
        // ones, at 10, -10 and -30. The fourth enters at spawnPos, -50.
        var path = new SceneObject("Belt").Add(new Race3DAntPath { antTemplates = [Ant], prespawnCount = 2.5f, spawnTimeout = 2f, antsSpeed = 10f, spawnPos = -50f, destroyPos = 70f });
        host.Step(1);
        var zs = path.ants.Select(a => a.Transform.Position.Z).ToList();
        // Three ready-made ants, 20 apart, and the first of the run on the first frame.
        Assert.Equal(4, zs.Count);
        // One frame's travel. It is taken off all four positions because the ant spawned on the
        // first frame has already moved too.
        float moved = 10f / 60f;
        Assert.Equal(new[] { 10f, -10f, -30f, -50f }, zs.Select(z => MathF.Round(z - moved, 3)).ToArray());
        host.Step(60 * 3);
        Assert.True(path.ants.Count <= 6);
        Assert.All(path.ants, a => Assert.True(a.Transform.Position.Z <= 70.5f));

        // A filling long enough to put ants past the end: they go, and the belt runs on with a handful of ants.
        var full = new SceneObject("FullBelt").Add(new Race3DAntPath { antTemplates = [Ant], prespawnCount = 8f, spawnTimeout = 2f, antsSpeed = 10f, spawnPos = -50f, destroyPos = 70f });
        // Eight intervals of 20 fill 160 units, but the belt from -50 to 70 is only 120 long.
        // After a minute about 120 / 20 = 6 ants should remain, hence a range of one either side.
        host.Step(60 * 60);
        Assert.InRange(full.ants.Count, 5, 7);
        Assert.InRange(full.Object.Children.Count, 6, 9);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void AStormStrikesOneTimeFewerThanItsCount(int total, int strikes)
    {
        using var host = GameHost.New();
        var bolt = new SceneObject("Bolt");
        var storm = new SceneObject("Storm").Add(new Race3DLigthning { totalCount = total, lightningObject = bolt, spawnTimeoutMin = 0.2f, spawnTimeoutMax = 0.2f });
        int shown = 0;
        bool was = false;
        storm.StartEffect();
        Assert.False(bolt.ActiveSelf);
        // 120 frames are 2 s, ten intervals of 0.2 s, which is ample time for every strike and for
        // showing that no further one follows.
        for (int f = 0; f < 120; f++)
        {
            var before = bolt.Transform.Position;
            host.Step(1);
            // A strike is seen as the bolt switching on or jumping elsewhere while on. One that
            // lands on the same spot would go uncounted, so the range below asks for at least one
            // rather than the exact number.
            if (bolt.ActiveSelf && (!was || bolt.Transform.Position != before)) shown++;
            was = bolt.ActiveSelf;
        }
        Assert.InRange(shown, strikes == 0 ? 0 : 1, strikes);
        Assert.Equal(strikes > 0, bolt.ActiveSelf);
        Assert.True(storm.time < 0f);
    }

    [Fact]
    public void HitTriggersStunAndPushTheRacersAndASelfDestroyingOneGoesOffAtTheFirst()
    {
        using var m = Race3DTests.Start(2, 2);
        var (a, b) = (m.players[0], m.players[1]);
        var plain = new SceneObject("Plain").Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1000f });
        plain.OnZoneEnter(a.self_collider!);
        plain.OnZoneEnter(b.self_collider!);
        Assert.Equal(a.stun_timeout, a.time);
        Assert.Equal(b.stun_timeout, b.time);
        Assert.True(a.rb!.Velocity.X < -5f);
        // Already stunned: not stunned again, but pushed once the push guard is over.
        m.host.Step(10);
        // Ten frames are about 0.17 s, longer than the tenth of a second between pushes but
        // shorter than the stun. The second hit must therefore leave the timer as it is and still
        // take speed off along x.
        float stun = a.time;
        float vx = a.rb.Velocity.X;
        plain.OnZoneEnter(a.self_collider!);
        Assert.Equal(stun, a.time);
        Assert.True(a.rb.Velocity.X < vx - 5f);

        var mine = new SceneObject("Mine");
        mine.Add(new Race3DObject());
        var once = mine.Add(new Race3DHitTrigger { hitDir = new Vector3(-1f, 0f, 0f), hitForce = 1000f, selfDestroyAfterHit = true });
        // Lets the earlier stun of b run out, so a timer back at its full value can only come from
        // this new hit.
        m.host.Step(200);
        once.OnZoneEnter(b.self_collider!);
        Assert.Equal(b.stun_timeout, b.time);
        Assert.True(mine.IsDestroying);
    }

    [Fact]
    public void TheSpiderBitesTheLeaderAndOnlyAfterARestart()
    {
        using var m = Race3DTests.Start(2, 2);
        var spider = SceneObject.FindAll<Race3DSpider>().Single();
        int attacks = 0;
        spider.onAttack.Add(() => attacks++);
        // Puts the second racer 20 units ahead, making it the leader and so the one to be bitten.
        m.players[1].Transform.Position = m.players[0].position + new Vector3(20f, 0f, 0f);
        m.host.Step(1);
        Assert.True(spider.time > 0f);
        spider.DealDamage();
        Assert.NotNull(m.players[1].GetComponent<Bonus3DProcessor>());
        Assert.Null(m.players[0].GetComponent<Bonus3DProcessor>());
        Assert.True(m.players[1].velocity < m.players[1].max_velocity);

        // Created after the match began, so it has seen no restart. Thirty frames are 0.5 s, five
        // times its timeout, and it must still not attack.
        var idle = new SceneObject("Idle").Add(new Race3DSpider { attackTimeout = 0.1f });
        int idleAttacks = 0;
        idle.onAttack.Add(() => idleAttacks++);
        m.host.Step(30);
        Assert.Equal(0, idleAttacks);
    }

    [Fact]
    public void ARelativeObjectStopsAtTheEndOnceARestartAndABarrelRollsOnceTheRaceComesNear()
    {
        using var m = Race3DTests.Start(2, 2);
        var keeper = new SceneObject("Keeper").Add(new Race3DRelativePosition { useMaxTime = true });
        int reached = 0;
        keeper.onMaxTimeReached.Add(() => reached++);
        var barrel = new SceneObject("Barrel");
        barrel.Transform.Position = new Vector3(500f, 3f, 0f);
        var slide = barrel.Add(new Race3DObjBarrelSlide { velMovement = -30f });

        // The barrel lies at 500 and begins to roll while the leader is between 330 and 345, that
        // is 170 to 155 units short of it.
        m.players[0].Transform.Position = new Vector3(330f, 0.02f, 0f);
        m.host.Step(1);
        Assert.False(slide.isSliding);
        Assert.Equal(Game3DRace.time, keeper.Transform.Position.X, 2);
        m.players[0].Transform.Position = new Vector3(345f, 0.02f, 0f);
        m.host.Step(1);
        Assert.True(slide.isSliding);
        float x = barrel.Transform.Position.X;
        m.host.Step(30);
        // Thirty frames at -30 units a second are 15 units back toward the racers.
        Assert.Equal(x - 15f, barrel.Transform.Position.X, 0);

        m.players[0].Transform.Position = new Vector3(2600f, 0.02f, 0f);
        m.host.Step(5);
        // Five frames were spent at the end, but the callback comes once, until a restart clears
        // isMaxTimeCasted.
        Assert.Equal(1, reached);
        Assert.Equal(m.race.maxCamPosition, keeper.Transform.Position.X, 2);
        m.race.game!.Restart();
        m.host.Step(1);
        Assert.False(keeper.isMaxTimeCasted);
        // Waits for the restarted race to run again before sending the leader to the end a second
        // time.
        m.host.RunUntil(() => Time.TimeScale > 0.5f, 600);
        m.players[0].Transform.Position = new Vector3(2600f, 0.02f, 0f);
        m.host.Step(5);
        Assert.Equal(2, reached);
    }
}
