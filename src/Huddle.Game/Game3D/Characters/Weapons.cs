/*
 * Carries out the weapon attacks that replace the normal one, and holds the small components that
 * show a shot, a target or a weapon model. An attack enters through DoFire, whose overrides first
 * call the base for the fire effect, then ask the player for enemies, damage them through OnHit
 * and add their own effects. FireTrace and MarkerTargeted are started from outside by Init and
 * Show, and then run by themselves over the following frames.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Characters;

/// <summary>A weapon's special attack in place of the normal one. The base plays the held weapon's fire effect.</summary>
public class WeaponCustomFireBase
{
    public virtual void DoFire(CharacterController player, Vector3 fire_pos, WeaponParams wpn, CharacterController.NearestEnemyType enemy_type) =>
        player.character?.weapon_obj?.DoEffectFire();
}

/// <summary>Several shots per attack: hits on whoever stays nearest in a cone that halves each shot, misses fanned out.</summary>
public sealed class WeaponCustomShotgun : WeaponCustomFireBase
{
    public int bullets_count = 3;
    public const float HitPush = 500f, Recoil = 250f, MissLength = 25f;

    public override void DoFire(CharacterController player, Vector3 fire_pos, WeaponParams wpn, CharacterController.NearestEnemyType enemy_type)
    {
        base.DoFire(player, fire_pos, wpn, enemy_type);
        int remaining = bullets_count;
        // The held weapon wins over the one passed in, which serves only when the player holds
        // none. Range and angle below both come from this choice.
        var weapon = player.cur_weapon ?? wpn;
        float fov = weapon.angle;
        var target = player.GetNearestEnemy(fov, weapon.distance, enemy_type);
        // Each hit uses one shot and halves the cone, so a 40 degree weapon searches 40, 20, then
        // 10 degrees. Shots left when the search finds nobody, or a disabled target, go on to the
        // miss loop.
        while (target != null && target.enabled && remaining > 0)
        {
            target.OnHit(player.GetDamage(), player.player_id);
            var n = Vector3.Normalize(player.position - target.position);
            // Two characters on the same point give a zero vector, which normalizes to NaN;
            // straight up replaces it, so that no NaN reaches the effect or the force.
            if (!float.IsFinite(n.X)) n = Vector3.UnitY;
            player.SpawnHitEffect(target.position + n * 1.5f + Vector3.UnitY * 5f, n);
            player.SpawnTracer(target.weapon_position);
            target.AddForce(-n * HitPush);
            remaining--;
            fov *= 0.5f;
            target = player.GetNearestEnemy(fov, weapon.distance, enemy_type);
        }
        for (; remaining >= 1; remaining--)
        {
            // With 3 shots and 40 degrees, remaining 3, 2 and 1 give turns of 20, 6.7 and -6.7
            // degrees. Hits use up the row from its start, so a single shot left over flies at
            // -6.7.
            float turn = ((float)remaining / bullets_count - 0.5f) * weapon.angle;
            var dir = Vector3.Transform(player.Transform.Forward, Rotation.Yaw(turn));
            Vector3 point, normal;
            // The ray only finds where the tracer ends; a shot in this loop deals no damage,
            // whatever it strikes.
            if (Physics3D.Raycast(player.weapon_position, dir, out var hit, weapon.distance - 4f, 1))
            {
                point = hit.Point;
                normal = Vector3.Normalize(player.position - point);
            }
            else
            {
                // Nothing was struck, so the shot ends 25 units ahead whatever the weapon's range,
                // dropped to height 0 with an upward normal as if it had met flat ground.
                point = player.position + dir * MissLength;
                point.Y = 0f;
                normal = Vector3.UnitY;
            }
            player.SpawnTracer(point);
            player.SpawnHitEffect(point, normal);
        }
        player.AddForce(-player.Transform.Forward * Recoil);
    }
}

/// <summary>An area blow around the attacker; walls do not shield.</summary>
public sealed class WeaponCustomHummer : WeaponCustomFireBase
{
    public float radius = 10f;
    public Template? effectObject;
    public float effectLifetime = 2f;

    public override void DoFire(CharacterController player, Vector3 fire_pos, WeaponParams wpn, CharacterController.NearestEnemyType enemy_type)
    {
        base.DoFire(player, fire_pos, wpn, enemy_type);
        if (effectObject != null)
        {
            var p = player.position;
            var fx = SceneObject.Instantiate(effectObject, null, new Vector3(p.X, 0, p.Z), Quaternion.Identity);
            Component.Destroy(fx, effectLifetime);
        }
        // The list is complete before the first blow, so a hit that changes who is nearby cannot
        // disturb the loop.
        var victims = player.GetAllNearestEnemies(radius, enemy_type, false).ToList();
        foreach (var v in victims)
            if (!ReferenceEquals(v, player)) v.OnHit(player.GetDamage(), player.player_id);
    }
}

/// <summary>Marks hit-effect objects.</summary>
public sealed class WeaponHitEffect : Component { }

/// <summary>A shot's tracer: it waits three frames at the muzzle, then jumps to the target so its trail draws the shot.</summary>
public sealed class FireTrace : Component
{
    public bool destroy_after_fire = true;
    public const float LifeAfterFire = 2f;

    /// <summary>
    /// The tracer's current position is the destination here, so it must already stand at the
    /// target; it is read before the other overload moves it to the start.
    /// </summary>
    public void Init(Transform from) => Init(from.Position, Transform.Position);

    public void Init(Vector3 from, Vector3 to)
    {
        Transform.Position = from;
        GetComponent<TrailRenderer>()?.Clear();   // a reused tracer must not draw from where it last went
        StartRoutine(Fly(to));
    }

    IEnumerator Fly(Vector3 to)
    {
        for (int i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        Transform.Position = to;
        if (destroy_after_fire) Destroy(Object, LifeAfterFire);
    }
}

/// <summary>The "targeted" marker under a receiver: fades in and out on real time, a passing show lasts 0.1 s.</summary>
public sealed class MarkerTargeted : Component
{
    public ShapeRenderer? sprite;
    public float speed_fadein = 5f;
    public float speed_fadeout = 25f;
    public float time = -1f;
    public float start_alpha;
    public float target_alpha;
    public Color clr;
    public Color clr_base;
    public float timer_timeout = -1f;

    public bool IsShown => target_alpha > 0.5f;

    public override void OnActivated()
    {
        if (sprite == null) return;
        clr_base = sprite.Color;
        clr = clr_base.WithAlpha(0f);
        sprite.Color = clr;
    }

    public void Show(bool show, bool stay_persistance)
    {
        if (show)
        {
            // The timer runs down at ten a second, so 1 lasts 0.1 s, while -1 never expires.
            // Repeated passing calls refill it without restarting the fade, which keeps the marker
            // up.
            timer_timeout = stay_persistance ? -1f : 1f;
            if (target_alpha < 0.5f) Fade(1f, 0f);
        }
        else if (target_alpha > 0.5f) Fade(0f, 1f);
    }

    void Fade(float to, float from)
    {
        target_alpha = to;
        start_alpha = from;
        time = 1f;
    }

    public override void Tick() => Step(Time.UnscaledDeltaTime);

    public void Step(float dt)
    {
        if (time >= 0f)
        {
            // Time falls from 1 to below 0, so at speed 5 a fade in takes 0.2 s and at 25 a fade
            // out takes 0.04 s. The clamp lands the last step exactly on target_alpha.
            time -= (target_alpha < 0.5f ? speed_fadeout : speed_fadein) * dt;
            float k = Mathx.Lerp(target_alpha, start_alpha, Math.Clamp(time, 0f, 1f));
            clr = clr_base.WithAlpha(clr_base.A * k);
            if (sprite != null) sprite.Color = clr;
        }
        if (timer_timeout >= 0f)
        {
            timer_timeout -= 10f * dt;
            if (timer_timeout <= 0f && IsShown) Fade(0f, 1f);
        }
    }
}

/// <summary>Shows one weapon model of a list, ten times its size (a debug display).</summary>
public sealed class DbgWeaponSwitcher : Component
{
    public ListWeapons? wpns_list;
    public int weapon_index;

    public override void OnBegin()
    {
        var t = wpns_list?.GetObject(weapon_index)?.weapon_template;
        if (t == null) return;
        var o = SceneObject.Instantiate(t, Object);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = new Vector3(10f);
    }
}
