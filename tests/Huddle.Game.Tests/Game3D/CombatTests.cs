/*
 * Places fighters, breakable targets and walls in a hosted scene and checks enemy searches,
 * damage, melee and ranged strikes, breaking and respawning, and the trigger box that fills a
 * fighter's melee list. Fighter and Target build the receivers, and Wall adds a collider that cuts
 * the line between them. Tests that search or strike step the host after building, before they ask
 * for results. Health is not clamped at zero, so the negative values checked here show how many
 * hits were really taken.
 */
using System.Numerics;
using Huddle.Engine;
using Xunit;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using static Huddle.Game.Game3D.Characters.CharacterController;

namespace Huddle.Game.Tests.Game3D;

public class CombatTests
{
    /// <summary>
    /// Logs the damage as it arrives and then passes it to TakeHit, which applies damage_fn and
    /// protection. The hits list therefore holds raw values, while health shows what was left of
    /// them.
    /// </summary>
    sealed class Shielded : CharacterController
    {
        public float protection;
        public readonly List<float> hits = new();
        public override float GetProtection() => protection;
        public override void OnHit(float damage, int enemy_id) { hits.Add(damage); TakeHit(damage, enemy_id); }
    }

    static Shielded Fighter(int id, Vector3 at, WeaponParams? wpn = null)
    {
        var o = new SceneObject("F" + id);
        o.Transform.Position = at;
        var c = o.Add(new Shielded { player_id = id });
        c.ChangeWeapon(wpn ?? new WeaponParams { type = 0, param_value = 10 });
        return c;
    }

    /// <summary>
    /// The sign of the id sorts a receiver for the searches: 1 passes as a player, while -1 and -3
    /// pass as NPCs.
    /// </summary>
    static DestroyableObject Target(int id, Vector3 at, float hp = 100f)
    {
        var o = new SceneObject("T" + id);
        o.Transform.Position = at;
        return o.Add(new DestroyableObject { player_id = id, max_hp = hp, hide_income_damage = true });
    }

    static void Wall(Vector3 at, Vector3 size)
    {
        var w = new SceneObject("Wall");
        w.Transform.Position = at;
        w.Add(new BoxCollider3D { Size = size });
    }

    /// <summary>
    /// The searcher stands at the origin looking along +Z, and fov is measured to either side of
    /// that line. At (9.99, 10) the angle is about 44.97 degrees, inside 45, and at (10.5, 10)
    /// about 46.4. Both lie some 14 units away, well within 20, so the angle alone decides those
    /// two cases.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1, NearestEnemyType.ANY, 45f, 20f, true)]
    [InlineData(0f, 10f, -1, NearestEnemyType.PLAYERS, 45f, 20f, false)]
    [InlineData(0f, 10f, 1, NearestEnemyType.NPCS, 45f, 20f, false)]
    [InlineData(0f, 10f, -3, NearestEnemyType.NPCS, 45f, 20f, true)]
    [InlineData(9.99f, 10f, 1, NearestEnemyType.ANY, 45f, 20f, true)]   // just inside the cone's edge
    [InlineData(10.5f, 10f, 1, NearestEnemyType.ANY, 45f, 20f, false)]
    [InlineData(0f, 20f, 1, NearestEnemyType.ANY, 45f, 20f, true)]      // distance equal to max_dist is inside
    [InlineData(0f, 20.5f, 1, NearestEnemyType.ANY, 45f, 20f, false)]
    [InlineData(0f, -10f, 1, NearestEnemyType.ANY, 45f, 20f, false)]    // behind
    [InlineData(-10f, 0.5f, 1, NearestEnemyType.ANY, 180f, 20f, true)]  // a half-angle of 180 sees all round
    public void ConeSearchTakesTypeAngleAndDistance(float x, float z, int id, NearestEnemyType type, float fov, float dist, bool found)
    {
        using var host = GameHost.New();
        var me = Fighter(0, Vector3.Zero);
        var t = Target(id, new Vector3(x, 0, z));
        host.Step();
        var got = me.GetNearestEnemy(fov, dist, type);
        Assert.Equal(found ? t : null, got);
    }

    [Fact]
    public void SearchesBreakTiesToTheLaterReceiverAndSeeThroughWallsOnlyUpClose()
    {
        using var host = GameHost.New();
        var me = Fighter(0, Vector3.Zero);
        // Both targets are sqrt(73), about 8.54 units away and some 20.6 degrees off the axis, so
        // distance cannot choose between them and the one built later wins.
        var a = Target(1, new Vector3(-3, 0, 8));
        var b = Target(2, new Vector3(3, 0, 8));
        host.Step();
        Assert.Same(b, me.GetNearestEnemy(60f, 30f, NearestEnemyType.ANY));
        Assert.Same(b, me.GetNearestEnemy(me, -1f, NearestEnemyType.ANY, false));

        // A wall between: the far pair is hidden, a receiver 3 units away is still in clear line.
        Wall(new Vector3(0, 1, 4), new Vector3(20, 4, 1));
        // At z 3 it stands in front of the wall's near face at 3.5, while a and b at z 8 are
        // behind it.
        var near = Target(3, new Vector3(0, 0, 3));
        host.Step(2);
        Assert.Same(near, me.GetNearestEnemy(60f, 30f, NearestEnemyType.ANY));
        near.KillObject(0);
        // a and b are players within cone and range, so null here means that the wall hides them
        // and that the killed receiver no longer counts.
        Assert.Null(me.GetNearestEnemy(60f, 30f, NearestEnemyType.PLAYERS));
        // Without a cone nothing visible is found; the first passing receiver is the fallback only when nothing competes.
        Assert.Null(me.GetNearestEnemy(me, -1f, NearestEnemyType.ANY, true));
        Assert.Same(a, me.GetNearestEnemy(me, 1f, NearestEnemyType.ANY, false));
        // The list form includes the asker itself and leaves out the killed one. With the last
        // argument true the wall also removes a and b.
        Assert.Equal(new IDamageReciever[] { me, a, b }, me.GetAllNearestEnemies(-1f, NearestEnemyType.ANY, false).ToArray());
        Assert.Equal(new IDamageReciever[] { me }, me.GetAllNearestEnemies(-1f, NearestEnemyType.ANY, true).ToArray());
    }

    /// <summary>
    /// Protection 10 takes a quarter off a hit of 30 and leaves 22.5. Zero or negative damage comes
    /// out as 0, so a hit can never heal.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 30f)]
    [InlineData(30f, 10f, 22.5f)]
    [InlineData(0f, 10f, 0f)]
    [InlineData(-5f, 10f, 0f)]
    public void ProtectionTakesItsShareOffEveryHit(float damage, float protection, float taken)
    {
        using var host = GameHost.New();
        var c = Fighter(0, Vector3.Zero);
        c.protection = protection;
        Assert.Equal(taken, c.CalcDamage(damage), 4);
        // The damage_fn factor comes before the formula.
        c.damage_fn += (ref float f) => f = 0.5f;
        // For damage 30 the factor leaves 15, and health falls by what CalcDamage makes of 15.
        c.OnHit(damage, 1);
        Assert.Equal(100f - c.CalcDamage(damage * 0.5f), c.health, 4);
    }

    [Fact]
    public void MeleeStrikesEveryListedReceiverInClearLineOnly()
    {
        using var host = GameHost.New();
        var me = Fighter(0, Vector3.Zero, new WeaponParams { type = 0, param_value = 10 });
        // Automatic attacks are off, so the health checked below comes from the explicit
        // DoFireEffect calls alone.
        me.auto_attack = false;
        var open = Target(1, new Vector3(6, 0, 0));
        var hidden = Target(2, new Vector3(0, 0, 10));
        // The wall spans x from -2 to 2 at z 5, so it cuts the line to the target at z 10 but not
        // the one along the X axis.
        Wall(new Vector3(0, 1, 5), new Vector3(4, 4, 1));
        host.Step(2);
        me.AddMeleeCharacter(open);
        me.AddMeleeCharacter(open);
        me.AddMeleeCharacter(hidden);
        me.DoFireEffect();
        Assert.Equal(80f, open.health);      // listed twice, hit twice
        Assert.Equal(100f, hidden.health);

        // A receiver killed by the first of its two listings is not struck again.
        var weak = Target(3, new Vector3(-6, 0, 0), 5f);
        host.Step();
        int kills = 0;
        weak.AddOnKilled((_, _) => kills++);
        me.AddMeleeCharacter(weak);
        // The second listing goes straight into npcs_list, past AddMeleeCharacter.
        me.npcs_list.Add(weak);
        me.DoFireEffect();
        // One strike of 10 on 5 health gives -5; a second would have given -15 and could have
        // reported another kill.
        Assert.Equal(-5f, weak.health);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void RangedShotHitsPushesAndRecoilsOrMissesToTheRememberedGround()
    {
        using var host = GameHost.New();
        var gun = new WeaponParams { type = 1, param_value = 15, angle = 20f, distance = 40f };
        var me = Fighter(0, Vector3.Zero, gun);
        var foe = Fighter(1, new Vector3(0, 0, 15));
        host.Step();
        // This call has to come before the shot: it picks the foe, 15 units straight ahead, and
        // stores the position that is checked next.
        Assert.True(me.UpdateDistantAttackState(NearestEnemyType.ANY));
        Assert.Equal(foe.position, me.distance_enemy_pos);
        me.DoFireEffect();
        Assert.Equal(new[] { 15f }, foe.hits);

        // Dead at the fire moment: a miss.
        foe.KillCharacter(0);
        // UpdateDistantAttackState is not called again, so the shot still goes by the foe found
        // earlier, and its death has to be noticed at the moment of firing.
        me.DoFireEffect();
        Assert.Single(foe.hits);
    }

    [Fact]
    public void DestructibleBreaksOnceAndTellsWhoBrokeIt()
    {
        using var host = GameHost.New();
        var crate = Target(-1, Vector3.Zero, 10f);
        int killed = 0, byHp = 0, spawns = 0;
        crate.on_killed_event.Add(() => killed++);
        crate.on_killed_by_hp_event.Add(() => byHp++);
        crate.on_spawn.Add(() => spawns++);
        var calls = new List<int>();
        crate.AddOnKilled((_, by) => calls.Add(by));
        host.Step();
        Assert.Contains(crate, Game3DScene.damage_recievers);

        // The first hit takes 10 to -15 and breaks the crate. The second must change nothing: not
        // the health, the events or the reported breaker.
        crate.OnHit(25f, 2);
        crate.OnHit(25f, 2);
        Assert.Equal(-15f, crate.health);
        Assert.Equal((1, 1), (killed, byHp));
        Assert.Equal(new[] { 2 }, calls);
        Assert.DoesNotContain(crate, Game3DScene.damage_recievers);

        // Spawn refills the health and puts the crate back among the receivers at once, without a
        // step.
        crate.Spawn();
        Assert.Equal(10f, crate.health);
        Assert.Contains(crate, Game3DScene.damage_recievers);
        crate.OnHit(50f, -4);              // an NPC broke it
        // The general kill event counts this break too, but the by-hp event stays at 1 because the
        // breaker's id is negative.
        Assert.Equal((2, 1), (killed, byHp));
        // One spawn came from the crate's own start and one from the explicit call.
        Assert.Equal(2, spawns);
    }

    [Fact]
    public void HitBoxListsWhatEntersDropsWhatLeavesAndRelistsOnReInit()
    {
        using var host = GameHost.New();
        var me = Fighter(0, Vector3.Zero);
        var boxObj = new SceneObject("HitBox", me.Object);
        boxObj.Transform.LocalPosition = new Vector3(0, 1, 3);
        // In the fighter's space the box covers x from -2 to 2, y from 0 to 2 and z from 1 to 5.
        // The foe's sphere sits at height 1, so moving the foe to z 3 puts it in the middle.
        boxObj.Add(new BoxCollider3D { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var box = boxObj.Add(new CharacterMeleeHitBox { controller = me });
        var foe = Target(1, new Vector3(30, 0, 0));
        foe.Object.Add(new Body3D { IsKinematic = true });
        foe.Object.Add(new SphereCollider3D { Radius = 0.5f, Center = new Vector3(0, 1, 0) });
        host.Step(3);
        Assert.Empty(me.melee_list);

        foe.position = new Vector3(0, 0, 3);
        host.Step(3);
        Assert.Equal(new IDamageReciever[] { foe }, me.melee_list);
        foe.position = new Vector3(30, 0, 0);
        host.Step(3);
        Assert.Empty(me.melee_list);

        foe.position = new Vector3(0, 0, 3);
        host.Step(3);
        // The foe does not move between the clearing and the check, so no fresh entry can be
        // counted on: ReInit has to list what already stands inside, and just once.
        me.ClearNPCSList();
        box.ReInit();
        host.Step(6);
        Assert.Equal(new IDamageReciever[] { foe }, me.melee_list);

        // Killed inside: dropped once by its death; its later exit changes nothing.
        foe.KillObject(0);
        Assert.Empty(me.melee_list);
        foe.position = new Vector3(30, 0, 0);
        host.Step(3);
        Assert.Empty(me.melee_list);

        // Reach follows the weapon: twice at 2, back at 1, left as it is at 0.
        me.ChangeWeapon(new WeaponParams { extendsMeleeBox = 2f });
        Assert.Equal(new Vector3(2f), boxObj.Transform.LocalScale);
        me.ChangeWeapon(new WeaponParams { extendsMeleeBox = 0f });
        Assert.Equal(new Vector3(2f), boxObj.Transform.LocalScale);
        me.ChangeWeapon(new WeaponParams { extendsMeleeBox = 1f });
        Assert.Equal(Vector3.One, boxObj.Transform.LocalScale);
    }
}
