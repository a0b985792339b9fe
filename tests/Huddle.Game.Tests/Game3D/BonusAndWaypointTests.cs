using System.Numerics;
using Huddle.Engine;
using Xunit;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class BonusTests
{
    static CharacterController Carrier(WeaponParams start)
    {
        var o = new SceneObject("Carrier");
        var c = o.Add(new CharacterController());
        c.ChangeWeapon(start);
        return c;
    }

    static ListWeapons One(WeaponParams w) => new() { objects = [w] };

    [Fact]
    public void ASecondTimedWeaponDropsTheFirstAndBothEndOnTimeWithTheOriginalWeapon()
    {
        using var host = GameHost.New();
        var own = new WeaponParams { id = "own" };
        var a = new WeaponParams { id = "a" };
        var b = new WeaponParams { id = "b" };
        var c = Carrier(own);
        new Bonus3DWeapon { bonus_time = 1f, weapons_list = One(a) }.StartBonus(c);
        Assert.Same(a, c.cur_weapon);
        host.Step(30);
        new Bonus3DWeapon { bonus_time = 1f, weapons_list = One(b) }.StartBonus(c);
        Assert.Same(b, c.cur_weapon);
        host.Step(1);
        Assert.Single(c.Object.GetComponents<Bonus3DProcessor>());
        host.Step(57);
        Assert.Same(b, c.cur_weapon);
        host.Step(4);
        Assert.Same(own, c.cur_weapon);
        Assert.Empty(c.Object.GetComponents<Bonus3DProcessor>());

        // Without a time the weapon is for good.
        new Bonus3DWeapon { bonus_time = 0f, weapons_list = One(a) }.StartBonus(c);
        host.Step(120);
        Assert.Same(a, c.cur_weapon);
        Assert.Empty(c.Object.GetComponents<Bonus3DProcessor>());
    }

    [Fact]
    public void ProtectionZeroesDamageUntilItEndsOrTheCharacterDies()
    {
        using var host = GameHost.New();
        var c = Carrier(new WeaponParams());
        new Bonus3DProtection { bonus_time = 0.5f }.StartBonus(c);
        float f = 1f;
        c.damage_fn?.Invoke(ref f);
        Assert.Equal(0f, f);
        host.Step(40);
        Assert.Null(c.damage_fn);
        new Bonus3DSpeedMod { speed_multiplier = 2f }.StartBonus(c);
        Assert.NotNull(c.speed_fn);
        c.KillCharacter(1);
        Assert.Null(c.speed_fn);
        host.Step();
        Assert.Empty(c.Object.GetComponents<Bonus3DProcessor>());
    }

    [Theory]
    [InlineData(9.6f, "10", true)]
    [InlineData(2.5f, "2", true)]     // a half goes to the even neighbour
    [InlineData(0f, "", false)]
    public void TimerShowsWholeSecondsAndHidesAtZero(float time, string shown, bool active)
    {
        using var host = GameHost.New();
        var o = new SceneObject("Timer");
        var text = o.Add(new Text());
        var t = o.Add(new Bonus3DTimer { text = text });
        t.SetTime(time);
        Assert.Equal(shown, text.Value);
        Assert.Equal(active, o.ActiveSelf);
    }

    [Fact]
    public void SpawnerWaitsOutItsDelayAndPauseThenRetriesABlockedPlaceAndLogsOnce()
    {
        using var host = GameHost.New();
        var pick = new SceneObject("Pick");
        pick.Add(new BoxCollider3D { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var bonus = pick.Add(new Bonus3D { bonuses = [new Bonus3DObject()] });
        var so = new SceneObject("Spawner");
        so.Transform.Position = new Vector3(100, 0, 0);
        var spawner = so.Add(new Bonus3DSpawner { bonus_object = bonus, max_x = 1f, max_z = 1f, failed_tries_to_log = 5 });
        int spawned = 0;
        spawner.on_spawn.Add(() => spawned++);
        host.Step();
        Assert.True(spawner.collider_inited);

        spawner.DoSpawnDelayed();
        Time.TimeScale = 0f;
        host.Step(200);
        Assert.Equal(0, spawned);
        Time.TimeScale = 1f;
        host.Step(120);
        Assert.Equal(0, spawned);
        host.Step(3);
        Assert.Equal(1, spawned);
        Assert.InRange(pick.Transform.Position.X, 99f, 101f);
        Assert.NotNull(bonus.current_bonus);

        // A roof over the whole area: every sweep hits; it keeps trying and says so once.
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(100, 5, 0);
        roof.Add(new BoxCollider3D { Size = new Vector3(20, 1, 20) });
        host.Step();
        spawner.DoSpawn(true);
        host.Step(20);
        Assert.Equal(1, spawned);
        Assert.True(spawner.is_delayed_spawn);
        Assert.Single(host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("no free place"));
    }
}

public class WaypointTests
{
    static void Wall(Vector3 at, Vector3 size)
    {
        var w = new SceneObject("Wall");
        w.Transform.Position = at;
        w.Add(new BoxCollider3D { Size = size });
    }

    /// <summary>start (0,0) → A (0,40) → B (40,40) → goal (40,0), with a long wall between start and goal.</summary>
    static Waypoints3D Route(HeadlessHost host)
    {
        Wall(new Vector3(20, 0, 10), new Vector3(4, 6, 40));
        Wall(new Vector3(20, 0, 60), new Vector3(4, 6, 20)); // A and B see each other through the gap at z 30..50
        host.Step(2);
        var o = new SceneObject("Waypoints");
        return o.Add(new Waypoints3D
        {
            generate_mesh = true,
            nodes = [new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(40, 0, 40), new Vector3(40, 0, 0)],
        });
    }

    [Fact]
    public void GraphLinksPairsThatSeeEachOtherBothWays()
    {
        using var host = GameHost.New();
        var w = Route(host);
        var m = w.mesh!;
        Assert.Equal([m[1]], m[0].nodes);
        Assert.Equal([m[0], m[2]], m[1].nodes);
        Assert.Equal([m[1], m[3]], m[2].nodes);
        Assert.Equal([m[2]], m[3].nodes);
    }

    [Theory]
    [InlineData(-5f, -2f, 45f, -2f, 0f, 0f, 40f)]     // sees start and A, not B or the goal: A
    [InlineData(2f, 38f, 45f, 2f, 40f, 0f, 40f)]     // already at A, sees B: B
    [InlineData(38f, 30f, 44f, -3f, 40f, 0f, 0f)]    // the goal in sight: the goal's node
    [InlineData(-1f, 1f, 1f, -1f, 0f, 0f, 0f)]       // bot and goal nearest one node: that node
    public void WalkGoesToTheFarthestVisiblePointOfTheRoute(float fx, float fz, float tx, float tz, float ex, float ey, float ez)
    {
        using var host = GameHost.New();
        var w = Route(host);
        Assert.Equal(new Vector3(ex, ey, ez), w.GetWalk(new Vector3(fx, 0, fz), new Vector3(tx, 0, tz), false));
    }

    /// <summary>A field of walls and 30 points, built 50 sight tests a frame: no route until whole, then the graph a build at once makes.</summary>
    [Fact]
    public void GraphBuiltOverFramesAnswersNoRouteUntilWholeThenMatchesTheWholeBuild()
    {
        using var host = GameHost.New();
        for (int k = 0; k < 4; k++) Wall(new Vector3(-30 + k * 20, 0, (k % 2 == 0 ? 8 : -8)), new Vector3(3, 6, 24));
        host.Step(2);
        var points = new Vector3[30];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(-45 + (i % 10) * 10, 0, -20 + (i / 10) * 20);
        var w = new SceneObject("W").Add(new Waypoints3D { generate_mesh = true, build_pairs_per_frame = 50, nodes = points });
        var from = new Vector3(-44, 0, -19);
        var to = new Vector3(44, 0, 19);
        int frames = 0;
        for (; !w.IsBuilt && frames < 100; frames++)
        {
            Assert.Null(w.mesh);
            Assert.Null(w.GetWalk(from, to, false));
            Assert.Equal(from, w.GetRandomPos(from));
            host.Step();
        }
        // 435 pairs at 50 a frame: the first slice at wake, eight more frames.
        Assert.Equal(8, frames);
        var whole = new SceneObject("Whole").Add(new Waypoints3D { nodes = points });
        whole.BuildMesh(1);
        Assert.Equal(whole.mesh!.Select(n => n.nodes.Select(x => x.index)), w.mesh!.Select(n => n.nodes.Select(x => x.index)));
        Assert.NotNull(w.GetWalk(from, to, false));
    }

    /// <summary>
    /// Points on a line 20 apart, one pair linked a frame: a wall switched on and a body moved across the far
    /// pairs' lines after the build began still cut them (the sight grid sees the level as it is at each slice).
    /// </summary>
    [Fact]
    public void WallsSwitchedOnAndBodiesMovedDuringTheBuildCutTheLinksStillToBeTested()
    {
        using var host = GameHost.New();
        var wall = new SceneObject("Late wall");
        wall.Transform.Position = new Vector3(50, 0, 0);
        wall.Add(new BoxCollider3D { Size = new Vector3(2, 6, 20) });
        wall.SetActive(false);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0, 60);
        crate.Add(new BoxCollider3D { Size = new Vector3(2, 6, 20) });
        crate.Add(new Body3D { IsKinematic = true });
        host.Step(2);
        // Pairs in order: 0-1 at wake, then 0-2, 0-3, 1-2, 1-3, 2-3 a frame each.
        var w = new SceneObject("W").Add(new Waypoints3D
        {
            generate_mesh = true, build_pairs_per_frame = 1,
            nodes = [new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(40, 0, 0), new Vector3(60, 0, 0)],
        });
        wall.SetActive(true);     // between 2 and 3
        crate.Transform.Position = new Vector3(30, 0, 0); // between 1 and 2 (and 0-2, 0-3)
        for (int i = 0; i < 10 && !w.IsBuilt; i++) host.Step();
        var m = w.mesh!;
        Assert.Equal([m[1]], m[0].nodes);
        Assert.Equal([m[0]], m[1].nodes);
        Assert.Empty(m[2].nodes);
        Assert.Empty(m[3].nodes);
    }

    [Fact]
    public void WalkWithoutARouteOrVisibleNodeGivesNone()
    {
        using var host = GameHost.New();
        Wall(new Vector3(20, 0, 0), new Vector3(4, 6, 200));
        host.Step(2);
        var w = new SceneObject("W").Add(new Waypoints3D { generate_mesh = true, nodes = [new Vector3(0, 0, 0), new Vector3(40, 0, 0)] });
        Assert.Null(w.GetWalk(new Vector3(1, 0, 0), new Vector3(39, 0, 0), false));
        Assert.Equal(new Vector3(1, 0, 0), w.GetRandomPos(new Vector3(1, 0, 0)));
    }
}
