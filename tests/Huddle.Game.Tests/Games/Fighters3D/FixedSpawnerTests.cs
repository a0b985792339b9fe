/*
 * Steps fixed-count spawners in a headless host, about 60 frames to a second, and checks when they
 * spawn, what they count as alive and which events they raise. A test builds a spawner from the
 * static templates, steps a frame, calls ReInit to start the run, then steps until the delays have
 * passed. Timings are asserted in frames, so a changed spawn_delay needs its step counts changed
 * too. The placed enemy at the end differs: it waits for SpawnNPC.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;

namespace Huddle.Game.Tests.Games.Fighters3D;

public class FixedSpawnerTests
{
    /// <summary>
    /// 100 hp, so a single OnHit of 100 kills it, and so does one KillAll.
    /// </summary>
    static readonly Template Target = new("Target", () =>
    {
        var o = new SceneObject("Target");
        o.Add(new DestroyableObject { max_hp = 100f });
        return o;
    });

    /// <summary>
    /// Outlives a KillAll: 150 hp less 100 leaves 50.
    /// </summary>
    static readonly Template Tough = new("Tough", () =>
    {
        var o = new SceneObject("Tough");
        o.Add(new DestroyableObject { max_hp = 150f });
        return o;
    });

    /// <summary>
    /// Has no DestroyableObject, so a spawner finds nothing on it to track or kill.
    /// </summary>
    static readonly Template Prop = new("Prop", () => new SceneObject("Prop"));

    static readonly Template Fighter = new("Fighter", () =>
    {
        var o = new SceneObject("Fighter");
        o.Add(new Island3DBot { default_behaviour = Island3DBot.BotBehaviour.IDLE, cur_behavior = Island3DBot.BotBehaviour.IDLE });
        return o;
    });

    /// <summary>
    /// Without gravity, a velocity seen on this body comes from the force the test applies.
    /// </summary>
    static readonly Template Heavy = new("Heavy", () =>
    {
        var o = new SceneObject("Heavy");
        var rb = o.Add(new Body3D { Mass = 1f, UseGravity = false });
        o.Add(new Island3DBot { rb = rb, default_behaviour = Island3DBot.BotBehaviour.IDLE, cur_behavior = Island3DBot.BotBehaviour.IDLE });
        return o;
    });

    /// <summary>
    /// The areas lie on opposite sides of X = 0, so the sign of X tells which one a spawn used.
    /// </summary>
    static readonly SpawnPositionInfo[] TwoAreas =
    [
        new() { pos = new Vector3(-50, 0, 0), size = new Vector3(2, 0, 2) },
        new() { pos = new Vector3(50, 0, 0), size = new Vector3(2, 0, 2) },
    ];

    /// <summary>An objects spawner at the origin with its events written to a log.</summary>
    static Game3DShooterWaveSpawnerObjects Objects(List<string> log, Template t, int count, float delay = 0.1f, int cap = 10)
    {
        var s = new SceneObject("Spawner").Add(new Game3DShooterWaveSpawnerObjects
        {
            spawn_positions = TwoAreas, objects_templates = [t], spawn_count = count, spawn_delay = delay, max_alive_count = cap,
        });
        Listen(s, log);
        return s;
    }

    static void Listen(FixedCountSpawner s, List<string> log)
    {
        s.on_init.Add(() => log.Add("init"));
        s.on_spawn.Add(() => log.Add("spawn"));
        s.all_spawned.Add(() => log.Add("all_spawned"));
        s.on_killed.Add(() => log.Add("killed"));
        s.all_killed.Add(() => log.Add("all_killed"));
    }

    /// <summary>
    /// With an exclusive flag, the last of the three is announced by the all_ event alone: two
    /// spawn, then all_spawned. Without it the third logs its own spawn or killed first.
    /// </summary>
    [Theory]
    [InlineData(true, true, "init spawn spawn all_spawned killed killed | all_killed")]
    [InlineData(false, false, "init spawn spawn spawn all_spawned killed killed killed | all_killed")]
    public void EventsComeInOrderAndTheLastDeathReportsAtTheFrameEnd(bool spawnedExclusive, bool killedExclusive, string expected)
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var s = Objects(log, Target, 3);
        s.is_allspawned_exclusive = spawnedExclusive;
        s.is_allkilled_exclusive = killedExclusive;
        host.Step();
        s.ReInit();
        host.Step(30);
        Assert.Equal(3, s.npcs_list.Count);
        // OnHit takes the dead out of npcs_list during the call, so the loop runs over a copy.
        foreach (var r in s.npcs_list.ToArray()) r.OnHit(100f, 0);
        // The bar divides the log: killed comes inside OnHit, all_killed not before the next
        // frame.
        log.Add("|");
        host.Step();
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(0, s.alive_count);
        Assert.Empty(s.npcs_list);
    }

    [Fact]
    public void AreasAreUsedInTurnAndPointsLieOnTheirDiagonals()
    {
        using var host = GameHost.New();
        var s = Objects([], Target, 6);
        host.Step();
        s.ReInit();
        host.Step(60);
        var xs = s.npcs_list.Select(r => r.position).ToList();
        Assert.Equal(6, xs.Count);
        for (int i = 1; i < xs.Count; i++) Assert.NotEqual(MathF.Sign(xs[i].X), MathF.Sign(xs[i - 1].X));
        foreach (var p in xs)
        {
            // Takes off the area's centre: X = -51.2 gives dx = -1.2, and Z must then be -1.2 too,
            // as both axes share one factor.
            float dx = p.X - 50f * MathF.Sign(p.X);
            Assert.InRange(dx, -2f, 2f);
            Assert.Equal(dx, p.Z, 0.001f);
        }
    }

    [Fact]
    public void TheCapHoldsTheTimerAndTheNextSpawnComesADelayAfterADeath()
    {
        using var host = GameHost.New();
        var s = Objects([], Target, 5, delay: 1f, cap: 2);
        host.Step();
        s.ReInit();
        // Five seconds would be enough for all five at a 1 s delay, so the count of 2 comes from
        // the cap.
        host.Step(300);
        Assert.Equal(2, s.spawned_count);
        // At the cap the timer stands still; if it ran on, a death would be followed by a spawn at
        // once.
        float held = s.time;
        host.Step(60);
        Assert.Equal(held, s.time);
        s.npcs_list[0].OnHit(100f, 0);
        // 55 frames are 0.92 s, short of the delay; the ten after them bring it to 1.08 s.
        host.Step(55);
        Assert.Equal(2, s.spawned_count);
        host.Step(10);
        Assert.Equal(3, s.spawned_count);
    }

    [Fact]
    public void NothingSpawnsWhileTheGameIsSlowedOrBeforeReInit()
    {
        using var host = GameHost.New();
        var s = Objects([], Target, 3);
        host.Step(30);
        Assert.Equal(0, s.spawned_count);
        s.ReInit();
        // Thirty frames at half speed still make 0.25 s of game time, more than the 0.1 s delay,
        // so the zero is due to the slowdown itself.
        Time.TimeScale = 0.5f;
        host.Step(30);
        Assert.Equal(0, s.spawned_count);
    }

    [Fact]
    public void ObjectsWithoutAReceiverCountAsSpawnedButNeverAlive()
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var s = Objects(log, Prop, 3);
        host.Step();
        s.ReInit();
        host.Step(60);
        Assert.Equal(3, s.spawned_count);
        Assert.Equal(0, s.alive_count);
        Assert.DoesNotContain("all_killed", log);
    }

    [Fact]
    public void KillAllDealsAHundredAndCleanUpDestroysWithoutKilling()
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var s = Objects(log, Tough, 2);
        s.objects_templates = [Target, Tough];
        host.Step();
        s.ReInit();
        host.Step(30);
        // Counted from what came out, since the test does not fix which template a spawn takes.
        int tough = s.npcs_list.Count(r => r.sceneObject.Name.StartsWith("Tough"));
        s.KillAll(0);
        Assert.Equal(tough, s.npcs_list.Count);
        Assert.All(s.npcs_list, r => Assert.Equal(50f, r.health));

        // Keeps the objects themselves, to check after CleanUp that they are gone; the cleared log
        // shows whether their removal raised any event.
        var left = s.npcs_list.Select(r => r.sceneObject).ToList();
        log.Clear();
        s.CleanUp();
        host.Step();
        Assert.Empty(log);
        Assert.All(left, o => Assert.False(o.IsAlive));
        Assert.Contains(host.LogCapture.Messages(LogLevel.Info), m => m.StartsWith("Obj destroyed: "));
        Assert.True(s.time < 0f);
    }

    [Fact]
    public void AddForceAllPushesAwayFromTheCentre()
    {
        using var host = GameHost.New();
        var s = Objects([], Heavy, 2);
        host.Step();
        s.ReInit();
        host.Step(30);
        s.AddForceAll(10f);
        host.Step(3);
        // The spawner is at the origin, so a position is also the direction away from it, and a
        // positive dot product means moving outward.
        foreach (var r in s.npcs_list) Assert.True(Vector3.Dot(r.sceneObject.GetComponent<Body3D>()!.Velocity, r.position) > 0f);
    }

    [Fact]
    public void ACharacterSpawnerCatchesUpInOneLongFrameAndAppliesItsOverrides()
    {
        using var host = GameHost.New();
        var log = new List<string>();
        var s = new SceneObject("Spawner").Add(new Game3DShooterWaveSpawner
        {
            spawn_positions = TwoAreas, objects_templates = [Fighter], spawn_count = 5, spawn_delay = 0.005f,
            overload_max_hp = 40f, overload_speed = 1234f, overload_level = 3, overload_dropcount = 7,
        });
        Listen(s, log);
        host.Step();
        s.ReInit();
        host.Step();
        // One frame of 0.0167 s has room for spawns at 0, 0.005, 0.010 and 0.015 s; the fifth
        // falls in the next frame.
        Assert.Equal(4, s.spawned_count);
        host.Step();
        Assert.Equal(5, s.spawned_count);
        Assert.Equal("init spawn spawn spawn spawn all_spawned", string.Join(" ", log));
        var bots = SceneObject.FindAll<Island3DBot>();
        Assert.All(bots, b => Assert.Equal((40f, 1234f, 3, 7), (b.max_health, b.speed, b.level, b.custom_drop_value)));

        log.Clear();
        var first = bots[0];
        first.KillCharacter(0);
        host.Step();
        Assert.Equal("killed", string.Join(" ", log));
        s.CleanUp();
        host.Step();
        Assert.Equal("killed", string.Join(" ", log));
        // The bot killed earlier is no longer the spawner's, so CleanUp leaves it in the scene and
        // removes the other four.
        Assert.Equal([first], SceneObject.FindAll<Island3DBot>());
    }

    [Fact]
    public void ACharacterSpawnerWithNothingToSpawnAndNoDelayDoesNotStall()
    {
        using var host = GameHost.New();
        // Prop carries no Island3DBot, so spawned_count cannot advance, and a zero delay never
        // uses up the frame's time. A catch-up loop without its own way out would hang in Step
        // here.
        var s = new SceneObject("Spawner").Add(new Game3DShooterWaveSpawner { spawn_positions = TwoAreas, objects_templates = [Prop], spawn_count = 3, spawn_delay = 0f });
        host.Step();
        s.ReInit();
        host.Step(3);
        Assert.Equal(0, s.spawned_count);
    }

    [Fact]
    public void APlacedEnemyComesOnlyWhenAskedAndReportsItsDeath()
    {
        using var host = GameHost.New();
        var o = new SceneObject("Place");
        o.Transform.Position = new Vector3(7, 0, 3);
        var p = o.Add(new Game3DPrespawnedObject
        {
            object_templates = Fighter, overload_max_hp = 30f, overload_behaviour = true, overloaded_behaviour = Island3DBot.BotBehaviour.AGRESSIVE,
        });
        int killed = 0;
        p.on_killed.Add(() => killed++);
        host.Step(5);
        Assert.Empty(SceneObject.FindAll<Island3DBot>());
        p.SpawnNPC();
        host.Step();
        var bot = Assert.Single(p.npcs_list) as Island3DBot;
        Assert.Equal(new Vector3(7, 0, 3), bot!.position);
        Assert.Equal(Island3DBot.BotBehaviour.AGRESSIVE, bot.cur_behavior);
        bot.KillCharacter(0);
        // No frame is stepped in between: the death is reported and the list emptied inside
        // KillCharacter.
        Assert.Equal(1, killed);
        Assert.Empty(p.npcs_list);
    }
}
