using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// Enemy searches over the scene's receivers, the attack at its fire moment, the ranged aim state, the damage
/// formula and the hit effects and tracers. Every search works on the ground plane.
/// </summary>
public partial class CharacterController
{
    public const float SightMargin = 4f;
    public const int SightMask = 1;
    public const float RadToDeg = 57.29578f;
    public const float TargetPush = 500f, ShooterRecoil = 250f, MissRange = 25f;
    public const float HitBack = 1.5f, HitUp = 5f;

    /// <summary>True when a ray from p toward a point d away (flat) reaches it with nothing on the default layer in between.</summary>
    public static bool ClearLine(Vector3 from, Vector3 flat_offset)
    {
        float len = flat_offset.Length();
        float ray = len - SightMargin;
        if (ray <= 0f) return true;
        return !Physics3D.Raycast(from, flat_offset / len, ray, SightMask, TriggerQuery.Ignore);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static float Angle(Vector3 d) => MathF.Atan2(d.Z, d.X) * RadToDeg;

    public static float AngleDifference(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    // Searches.

    /// <summary>The nearest receiver from the controller without a cone; the first passing one when none is in range.</summary>
    public IDamageReciever? GetNearestEnemy(IDamageReciever? character_to_ignore, float max_dist, NearestEnemyType enemy_type, bool only_visible)
    {
        var from = position;
        IDamageReciever? fallback = null, best = null;
        float bestS = float.MaxValue;
        var list = Game3DScene.damage_recievers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (ReferenceEquals(r, character_to_ignore) || !r.enabled || IsIgnorePlayerWithID(enemy_type, r.player_id)) continue;
            var d = Flat(r.position - from);
            if (only_visible && !ClearLine(from, d)) continue;
            fallback ??= r;
            float s = d.LengthSquared();
            if (max_dist > 0f && s > max_dist * max_dist) continue;
            if (s <= bestS) { best = r; bestS = s; }
        }
        return best ?? fallback;
    }

    /// <summary>The nearest receiver the type takes inside the weapon-height cone of half-angle fov about the forward.</summary>
    public IDamageReciever? GetNearestEnemy(float fov, float max_dist, NearestEnemyType enemy_type) =>
        GetNearestEnemy(this, weapon_position, Transform.Forward, fov, max_dist, enemy_type);

    public IDamageReciever? GetNearestEnemy(float fov, float max_dist, Func<int, bool> enemy_fn) =>
        GetNearestEnemy(this, weapon_position, Transform.Forward, fov, max_dist, enemy_fn);

    public static IDamageReciever? GetNearestEnemy(IDamageReciever? character_to_ignore, Vector3 from, Vector3 dir, float fov, float max_dist, NearestEnemyType enemy_type) =>
        Cone(character_to_ignore, from, dir, fov, max_dist, enemy_type, null);

    public static IDamageReciever? GetNearestEnemy(IDamageReciever? character_to_ignore, Vector3 from, Vector3 dir, float fov, float max_dist, Func<int, bool> enemy_fn) =>
        Cone(character_to_ignore, from, dir, fov, max_dist, NearestEnemyType.ANY, enemy_fn);

    // No test of enabled here: a shot at a receiver that just died is a miss at the fire moment.
    static IDamageReciever? Cone(IDamageReciever? ignore, Vector3 from, Vector3 dir, float fov, float max_dist, NearestEnemyType enemy_type, Func<int, bool>? enemy_fn)
    {
        var list = Game3DScene.damage_recievers;
        float a0 = Angle(dir);
        IDamageReciever? best = null;
        float bestS = max_dist * max_dist;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (ReferenceEquals(r, ignore)) continue;
            if (enemy_fn != null ? !enemy_fn(r.player_id) : IsIgnorePlayerWithID(enemy_type, r.player_id)) continue;
            var d = Flat(r.position - from);
            float s = d.LengthSquared();
            if (s > bestS) continue;
            if (s > 0f && MathF.Abs(AngleDifference(a0, Angle(d))) > fov) continue;
            if (!ClearLine(from, d)) continue;
            best = r;
            bestS = s;
        }
        return best;
    }

    /// <summary>Every enabled receiver the type takes within the distance (any distance at 0 or less), the controller too.</summary>
    public IEnumerable<IDamageReciever> GetAllNearestEnemies(float max_dist, NearestEnemyType enemy_type, bool only_visible)
    {
        var from = position;
        var list = Game3DScene.damage_recievers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled || IsIgnorePlayerWithID(enemy_type, r.player_id)) continue;
            var d = Flat(r.position - from);
            if (only_visible && !ClearLine(from, d)) continue;
            if (max_dist > 0f && d.LengthSquared() > max_dist * max_dist) continue;
            yield return r;
        }
    }

    // The attack at its fire moment.

    public virtual void DoFireEffect() => DoFireEffect(NearestEnemyType.ANY);

    public void DoFireEffect(NearestEnemyType enemy_type) => Fire(enemy_type, null);

    public void DoFireEffect(Func<int, bool> enemy_fn) => Fire(NearestEnemyType.ANY, enemy_fn);

    readonly List<IDamageReciever> struck = new();

    void Fire(NearestEnemyType enemy_type, Func<int, bool>? enemy_fn)
    {
        var wpn = cur_weapon;
        if (wpn?.custom_fire != null) wpn.custom_fire.DoFire(this, weapon_position, wpn, enemy_type);
        else if (wpn == null || wpn.type == 0) Melee();
        else Ranged(wpn, enemy_type, enemy_fn);
        if (!auto_attack) animator?.SetBool("attack", false);
    }

    void Melee()
    {
        if (npcs_list.Count == 0) return;
        _character?.weapon_obj?.DoEffectFire();
        var from = position;
        struck.Clear();
        foreach (var r in npcs_list)
            if (ClearLine(from, Flat(r.position - from))) struck.Add(r);
        foreach (var r in struck)
            if (r.enabled) r.OnHit(GetDamage(), player_id);
        struck.Clear();
    }

    void Ranged(WeaponParams wpn, NearestEnemyType enemy_type, Func<int, bool>? enemy_fn)
    {
        _character?.weapon_obj?.DoEffectFire();
        var fwd = Transform.Forward;
        var target = Cone(this, weapon_position, fwd, wpn.angle, wpn.distance, enemy_type, enemy_fn);
        if (target != null && target.enabled)
        {
            target.OnHit(GetDamage(), player_id);
            var n = SafeNormal(position - target.position);
            ShowHitEffect(target.position + n * HitBack + Vector3.UnitY * HitUp, n);
            ShowFireTrace(target.weapon_position);
            target.AddForce(-n * TargetPush);
            AddForce(n * ShooterRecoil);
            return;
        }
        Vector3 point, normal;
        if (MathF.Abs(AngleDifference(Angle(fwd), Angle(distance_enemy_pos - position))) <= wpn.angle)
        {
            point = new Vector3(distance_enemy_pos.X, 0f, distance_enemy_pos.Z);
            normal = Vector3.UnitY;
        }
        else if (Physics3D.Raycast(weapon_position, fwd, out var hit, wpn.distance - SightMargin, SightMask, TriggerQuery.Ignore))
        {
            point = hit.Point;
            normal = SafeNormal(position - point);
        }
        else
        {
            point = position + fwd * MissRange;
            point.Y = 0f;
            normal = Vector3.UnitY;
        }
        ShowFireTrace(point);
        ShowHitEffect(point, normal);
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitY;
    }

    // The ranged aim state.

    public bool UpdateDistantAttackState(NearestEnemyType enemy_type) => UpdateDistantAttackState(enemy_type, out _, false);

    public bool UpdateDistantAttackState(NearestEnemyType enemy_type, out float angle_to_enemy, bool set_as_targeted) =>
        Aim(enemy_type, null, out angle_to_enemy, set_as_targeted);

    public bool UpdateDistantAttackState(Func<int, bool> enemy_fn, out float angle_to_enemy, bool set_as_targeted) =>
        Aim(NearestEnemyType.ANY, enemy_fn, out angle_to_enemy, set_as_targeted);

    bool Aim(NearestEnemyType enemy_type, Func<int, bool>? enemy_fn, out float angle_to_enemy, bool set_as_targeted)
    {
        angle_to_enemy = 0f;
        var wpn = cur_weapon;
        if (wpn == null) return false;
        var target = Cone(this, weapon_position, Transform.Forward, wpn.angle, wpn.distance, enemy_type, enemy_fn);
        float dt = Time.UnscaledDeltaTime;
        if (target != null)
        {
            if (auto_attack) animator?.SetBool("attack", true);
            distance_enemy_pos = target.position;
            float yaw = 90f - Angle(target.position - position);
            if (fire_marker != null)
            {
                fire_marker.Rotation = Rotation.Yaw(yaw);
                var sc = fire_marker.LocalScale;
                fire_marker.LocalScale = new Vector3(Mathx.MoveTowards(sc.X, 1f, 20f * dt), sc.Y, AimLength(fire_marker.Forward));
            }
            target.SetAsTargeted(set_as_targeted, false);
            angle_to_enemy = yaw;
            return true;
        }
        if (auto_attack) animator?.SetBool("attack", false);
        if (fire_marker != null)
        {
            fire_marker.LocalRotation = Quaternion.Identity;
            var sc = fire_marker.LocalScale;
            fire_marker.LocalScale = new Vector3(Mathx.MoveTowards(sc.X, 5f, 5f * dt), sc.Y, AimLength(fire_marker.Forward));
        }
        return false;
    }

    /// <summary>The longest an aim line is drawn.</summary>
    public const float AimLineLength = 100f;

    /// <summary>How far the aim line runs along dir: to the first wall, so it never shows through one or out of the arena.</summary>
    public float AimLength(Vector3 dir)
    {
        dir.Y = 0f;
        float len = dir.Length();
        if (len < 1e-6f) return AimLineLength;
        var from = fire_marker != null ? fire_marker.Position : position;
        from.Y = weapon_position.Y;
        return Physics3D.Raycast(from, dir / len, out var hit, AimLineLength, SightMask, TriggerQuery.Ignore) ? hit.Distance : AimLineLength;
    }

    // Damage.

    public virtual float GetDamage() => cur_weapon?.damage ?? 0f;
    public virtual float GetProtection() => 0f;

    /// <summary>Protection p takes the share p / (p + damage) off a hit; nothing below zero gets through.</summary>
    public virtual float CalcDamage(float damage)
    {
        if (!(damage > 0f)) return 0f;
        float p = GetProtection();
        return damage * (1f - p / (p + damage));
    }

    /// <summary>Hits taken since the last reset: a weapon's hitSkip plays the hit animation only for the first ones.</summary>
    public int counterHits;

    /// <summary>The hit animation, unless the held weapon's hitSkip is used up, and the hit counted.</summary>
    protected void PlayHitReaction()
    {
        int skip = cur_weapon?.hitSkip ?? 0;
        if (!(skip > 0 && counterHits >= skip)) animator?.SetTrigger("hit");
        counterHits++;
    }

    /// <summary>
    /// The hit steps a hittable character shares: the damage_fn factor and the protection formula, health,
    /// who hit last, death at 0 and the HP bar. Returns the damage taken, or -1 when the hit is ignored.
    /// </summary>
    protected float TakeHit(float damage, int enemy_id)
    {
        if (!Enabled || !(health > 0f)) return -1f;
        float factor = 1f;
        damage_fn?.Invoke(ref factor);
        float d = CalcDamage(damage * factor);
        health -= d;
        last_damaged_by_player = enemy_id;
        if (health <= 0f) KillCharacter(last_damaged_by_player);
        _character?.SetHP(max_health > 0f ? MathF.Max(0f, health) / max_health : 0f, true);
        _character?.ShowHPMod(-(int)MathF.Round(d));
        on_hpmod?.Invoke(-d);
        return d;
    }

    // Effects.

    /// <summary>The held weapon's hit effect at a point, looking along the normal, under the level holder.</summary>
    public SceneObject? ShowHitEffect(Vector3 pos, Vector3 n)
    {
        var t = _character?.weapon_obj?.hit_template;
        if (t == null) return null;
        var up = MathF.Abs(n.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Rotation.LookRotation(n, up);
        if (EffectPool3D.Current is { } pool) return pool.Get(t, pos, rot, HitEffectLife);
        return SceneObject.Instantiate(t, Game3DScene.level_holder?.Object, pos, rot);
    }

    /// <summary>A tracer from the weapon's muzzle (or the weapon height) to a point.</summary>
    public void ShowFireTrace(Vector3 to)
    {
        if (firetrace_template == null) return;
        var start = _character?.weapon_obj?.GetFireEffectPos() ?? weapon_position;
        if (EffectPool3D.Current is { } pool)
        {
            var po = pool.Get(firetrace_template, start, Quaternion.Identity, FireTrace.LifeAfterFire + 0.1f);
            var pt = po.GetComponent<FireTrace>() ?? po.AddComponent<FireTrace>();
            pt.destroy_after_fire = false;   // the pool takes it back
            pt.Init(start, to);
            return;
        }
        var o = SceneObject.Instantiate(firetrace_template, Game3DScene.level_holder?.Object);
        (o.GetComponent<FireTrace>() ?? o.AddComponent<FireTrace>()).Init(start, to);
    }

    public const float HitEffectLife = 2f;

    /// <summary>A hit effect that goes after two seconds.</summary>
    public void SpawnHitEffect(Vector3 at, Vector3 normal)
    {
        var fx = ShowHitEffect(at, normal);
        if (fx != null && EffectPool3D.Current == null) Destroy(fx, HitEffectLife);
    }

    public void SpawnTracer(Vector3 to) => ShowFireTrace(to);
}
