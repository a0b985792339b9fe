/*
 * Runs an enemy bot of the battle levels, a small component that switches one bot on boss events,
 * and the battle music that the bots turn up. OnBegin readies the bot and subscribes it to scene
 * events; Tick then counts down the sleep timer, lets UpdateAI choose heading and speed once in
 * several frames, and pushes and turns the body on the frames between as well. SetBehaviour moves
 * the bot between idle and aggressive, and through the static Inc and Dec keeps its one entry in
 * the music's counter. The music's Step fades up or down by that counter and the mute flag.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The generic enemy of the 3D battle levels: wakes after an optional delay, chases the nearest player along the
/// waypoint graph, attacks with its weapon, takes damage with its level's bonuses and can be frozen or switched
/// between idle and aggressive by scene events.
/// </summary>
public class Island3DBot : CharacterController
{
    public enum BotBehaviour { AGRESSIVE = 0, IDLE = 1 }

    public delegate void AIFunc(ref bool is_moving, ref float velocity, ref float target_angle);

    public int default_player_id = -1;
    public WeaponParams? default_weapon;
    public string default_animation = "";
    public float min_velocity = 0.3f;
    public float max_velocity = 1.5f;
    public Body3D? rb;
    public Collider3D? rb_collider;
    public bool is_moving;
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;
    public Template? object_flash;
    public Template? object_drop;
    public float start_timer = -1f;
    public float start_timeout = -1f;
    public AudioClip[] clip_hit = [];
    public AudioClip[] clip_death = [];
    public int level;
    public int custom_drop_value = -1;
    public BotBehaviour default_behaviour = BotBehaviour.AGRESSIVE;
    public BotBehaviour cur_behavior = BotBehaviour.AGRESSIVE;
    public EventList on_hit_event = new();
    public EventList on_init_event = new();
    public SceneObject?[] state_idle_objs = [];
    public SceneObject?[] state_agressive_objs = [];
    public bool ignoreHitTrigger;
    public AIFunc? fnExternalAI;
    public int ai_skip_max = 10;
    public static int ai_skip_index;
    public int ai_skip_time;
    public bool isDamageAllowed = true;
    public bool registred_in_music;
    public bool isControlling = true;

    /// <summary>The gold forced into a drop; the loot's own component reads it.</summary>
    public Action<SceneObject, int>? on_drop_value;

    Game3DScene.EventFn? eventHandler;

    public const float MeleeStop = 11f, RangedStop = 20f, DirectSweepRadius = 2f;

    CharacterLevelBonuses? Bonus => character?.GetLevelBonuses(level);

    /// <summary>
    /// Only a bot with a default animation is hidden and given its start timer here; without one,
    /// start_timer keeps the value it had. The model stays hidden until the routine started in
    /// OnBegin shows it.
    /// </summary>
    public override void OnCreate()
    {
        player_id = default_player_id;
        InitRandomCharacter();
        if (string.IsNullOrEmpty(default_animation)) return;
        animator?.Play(default_animation, 0, 0f);
        character?.animation_object?.SetActive(false);
        start_timer = start_timeout;
    }

    public override void OnBegin()
    {
        character?.SetEmotionEmpty();
        character?.SetHP(1f, false);
        if (cur_weapon == null) ChangeWeapon(default_weapon);
        StartRoutine(ShowModelAtEndOfFrame());
        // The level's bonus goes into max_health itself, so this has to run once per bot, and
        // SetLevel has to come before it to count for health. Revive refills to the same
        // max_health without adding again.
        max_health += Bonus?.hp ?? 0f;
        health = max_health;
        // Spreads the decisions of bots started together over different frames. With ai_skip_max
        // at 10 the first waits run 0, 1, 2 up to 9, then 0 again; a wait of 3 decides on the
        // third tick and every tenth after it. Math.Max keeps the remainder from dividing by zero.
        ai_skip_time = ai_skip_index;
        ai_skip_index = (ai_skip_index + 1) % Math.Max(1, ai_skip_max);
        SetBehaviour(default_behaviour);
        on_init_event.Invoke();
        eventHandler = OnSceneEvent;
        Game3DScene.on_event += eventHandler;
    }

    IEnumerator ShowModelAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        character?.animation_object?.SetActive(true);
    }

    public override void OnRemoved()
    {
        ClearNPCSList();
        UnRegister();
        if (registred_in_music) { registred_in_music = false; Game3DBattleMusic.Dec(); }
        if (eventHandler != null) Game3DScene.on_event -= eventHandler;
    }

    public override void Tick()
    {
        // A frozen bot stops here, before the timer and the AI, until isControlling is set again,
        // as Revive does.
        if (!isControlling) return;
        float dt = Time.DeltaTime;
        // With a start_timeout of 2 the bot sleeps two seconds, plays "resurrection" on the tick
        // that takes the timer below 0, then stands about 0.4 seconds more while it rises. The
        // default of -1 skips all this. waiting is read before the subtraction, so the crossing is
        // seen just once.
        if (start_timer >= -0.4f)
        {
            bool waiting = start_timer >= 0f;
            start_timer -= dt;
            if (waiting)
            {
                animator?.SetLayerWeight(1, 0f);
                if (start_timer < 0f) animator?.Play("resurrection");
            }
            return;
        }
        if (--ai_skip_time <= 0)
        {
            UpdateAI();
            ai_skip_time += ai_skip_max;
        }
        // The push goes along the way the body faces, not along target_angle, so a bot that is
        // still turning walks a curve. man is the most degrees it turns in a second.
        if (is_moving && rb != null) rb.AddForce(Transform.Forward * speed * dt * velocity * speed_multiplier);
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, target_angle, man * dt));
        if (cur_weapon != null && cur_weapon.type != 0 && cur_behavior == BotBehaviour.AGRESSIVE)
            UpdateDistantAttackState(NearestEnemyType.ANY);
    }

    public void UpdateAI()
    {
        if (cur_behavior == BotBehaviour.IDLE)
        {
            is_moving = false;
            velocity = 0f;
            target_angle = Transform.EulerAngles.Y;
        }
        else
        {
            var enemy = GetNearestEnemy(this, -1f, NearestEnemyType.PLAYERS, false);
            if (enemy == null) is_moving = false;
            else Chase(enemy);
        }
        // Runs after the bot's own choice and before the animator is written, so an outside
        // decision also shows in the animation.
        if (fnExternalAI != null) fnExternalAI(ref is_moving, ref velocity, ref target_angle);
        animator?.SetLayerWeight(1, is_moving ? 1f : 0f);
        animator?.SetFloat("velocity", MathF.Max(0.3f, velocity));
        animator?.SetBool("running", is_moving);
    }

    /// <summary>
    /// Heads for the enemy when the way is open, for the point GetWalk gave when something blocks
    /// it, and for a random spot of the graph when there is no walk.
    /// </summary>
    void Chase(IDamageReciever enemy)
    {
        var graph = Game3DScene.waypoints_controller;
        var from = position;
        var walk = graph?.GetWalk(from, enemy.position, false);
        Vector3? target = null;
        bool direct = false;
        if (walk is { } w)
        {
            var d = enemy.position - from;
            float len = d.Length();
            // The sweep ends 5 units short so that the enemy's own body doesn't count as an
            // obstacle: at 30 units it covers 25. Within 5 units the first test fails and the cast
            // is skipped, which also keeps d / len from dividing by zero.
            bool blocked = len - 5f > 0f && Physics3D.SphereCast(from, DirectSweepRadius, d / len, out _, len - 5f, 1, TriggerQuery.Ignore);
            if (!blocked) { target = enemy.position; direct = true; }
            else target = w;
        }
        else if (graph != null) target = graph.GetRandomPos(from);
        // Without a waypoint graph there is no target, and the bot keeps its former heading and
        // movement.
        if (target is not { } t) return;
        float dx = t.X - from.X, dz = t.Z - from.Z;
        // Atan2 measures counter-clockwise from +X, while yaw runs clockwise from +Z: a target
        // toward +X gives 90, toward +Z 0, toward -Z 180.
        target_angle = 90f - MathF.Atan2(dz, dx) * RadToDeg;
        // Only a direct chase stops, since no distance is below -1. At 15 units a melee bot,
        // stopping at 11, walks on, while a ranged one, stopping at 20, stands but still turns to
        // face the enemy.
        float stop = !direct ? -1f : cur_weapon == null || cur_weapon.type < 1 ? MeleeStop : RangedStop;
        if (Vector3.Distance(from, t) < stop) { velocity = 0f; is_moving = false; }
        else { velocity = max_velocity; is_moving = true; }
    }

    /// <summary>
    /// Calling it again with the same value doesn't change the music's count, thanks to
    /// registred_in_music; that matters because each hit that lands calls it. The angry face is put
    /// on only when leaving idle, so a bot that starts aggressive keeps the empty face from
    /// OnBegin.
    /// </summary>
    public void SetBehaviour(BotBehaviour value)
    {
        var old = cur_behavior;
        cur_behavior = value;
        ShowGroup(state_idle_objs, value == BotBehaviour.IDLE);
        ShowGroup(state_agressive_objs, value == BotBehaviour.AGRESSIVE);
        if (value == BotBehaviour.AGRESSIVE)
        {
            if (old == BotBehaviour.IDLE) character?.SetEmotionAngry();
            if (!registred_in_music) { registred_in_music = true; Game3DBattleMusic.Inc(); }
        }
        else if (registred_in_music) { registred_in_music = false; Game3DBattleMusic.Dec(); }
    }

    public void SetBehaviourAgressive() => SetBehaviour(BotBehaviour.AGRESSIVE);
    public void SetBehaviourIdle() => SetBehaviour(BotBehaviour.IDLE);

    public void SetDefaultBehaviour(BotBehaviour value)
    {
        default_behaviour = value;
        SetBehaviour(value);
    }

    /// <summary>
    /// Damage and protection read the level at each call, but the health bonus is taken once, in
    /// OnBegin.
    /// </summary>
    public void SetLevel(int value) => level = value;
    public void SetDropAmount(int value) => custom_drop_value = value;
    public void SetHat(Template? template) => character?.SetHat(template, 0);
    public void SetHair(HairParams? hair) => character?.SetHair(hair, 0, false);

    public void ShowGroup(SceneObject?[] objs, bool show)
    {
        foreach (var o in objs) o?.SetActive(show);
    }

    public void CastSceneEvent(string event_id) => Game3DScene.CastEvent(player_id, event_id, 0);
    public void SetAnimationState(string state_id) => animator?.Play(state_id);

    public override void OnHit(float damage, int enemy_id)
    {
        // Hits are dropped while the bot sleeps but land while it rises, when the timer is already
        // below 0. Written as !(health > 0f), the test also turns away NaN.
        if (!Enabled || !(health > 0f) || start_timer > 0f || !isDamageAllowed) return;
        character?.SetEmotionAngry();
        float d = CalcDamage(damage);
        health -= d;
        if (!ignoreHitTrigger) animator?.SetTrigger("hit");
        last_damaged_by_player = enemy_id;
        on_hit_event.Invoke();
        if (health <= 0f)
        {
            // The bar and later hits see exactly 0, while the number shown stays the full damage:
            // 25 against 10 health empties the bar and shows -25.
            health = 0f;
            if (rb_collider != null) rb_collider.Enabled = false;
            fire_marker?.Object.SetActive(false);
            PlayOne(clip_death);
            KillCharacter(last_damaged_by_player);
        }
        else PlayOne(clip_hit);
        character?.SetHP(max_health > 0f ? health / max_health : 0f, true);
        character?.ShowHPMod(-(int)MathF.Round(d));
        SetBehaviour(BotBehaviour.AGRESSIVE);
    }

    static void PlayOne(AudioClip[] clips)
    {
        if (clips.Length > 0) SoundsManager.manager?.PlayOnce(clips[Rand.Int(0, clips.Length - 1)]);
    }

    /// <summary>
    /// Others with the bot's own player_id are kept out, so bots sharing an id aren't melee targets
    /// for each other.
    /// </summary>
    public override void AddMeleeCharacter(IDamageReciever? other)
    {
        if (other != null && other.player_id == player_id) return;
        base.AddMeleeCharacter(other);
    }

    public override bool IsBonusesAllowed(Bonus3DBase bonus) => false;
    public override bool IsBonusesAllowed(Bonus3D bonus) => false;
    public override void DoFireEffect() => DoFireEffect(NearestEnemyType.PLAYERS);
    public override float GetDamage() => base.GetDamage() + (Bonus?.damage ?? 0f);
    public override float GetProtection() => Bonus?.protection ?? 0f;
    public override void AddForce(Vector3 force) => rb?.AddForce(force);

    /// <summary>Leaves a flash and the loot where the bot stands, then the bot goes.</summary>
    public void SpawnFlashAndDestroy()
    {
        var holder = Game3DScene.level_holder?.Object;
        if (object_flash != null)
        {
            var f = SceneObject.Instantiate(object_flash, holder, position, Quaternion.Identity);
            f.SetActive(true);
            Destroy(f, 3f);
        }
        if (object_drop != null)
        {
            var d = SceneObject.Instantiate(object_drop, holder, position, Quaternion.Identity);
            // Given before SetActive(true), so that loot made from an inactive template has its
            // amount when it wakes. An amount of 0 is passed on too; only a negative one leaves
            // the loot alone.
            if (custom_drop_value >= 0) on_drop_value?.Invoke(d, custom_drop_value);
            d.SetActive(true);
        }
        if (on_gone == null) Destroy(Object, 1f);
        else StartRoutine(GoneAfter(1f));
    }

    /// <summary>When set, a fallen bot is handed here a second after its flash instead of being destroyed.</summary>
    public Action<Island3DBot>? on_gone;

    IEnumerator GoneAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        on_gone?.Invoke(this);
    }

    /// <summary>A fallen bot stands again at a place, whole and fresh, as one just built would.</summary>
    public void Revive(Vector3 at, Quaternion rotation)
    {
        Object.SetActive(true);
        Transform.SetPositionAndRotation(at, rotation);
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        if (rb_collider != null) rb_collider.Enabled = true;
        health = max_health;
        last_damaged_by_player = -1;
        is_moving = false;
        isControlling = true;
        Enabled = true;
        character?.SetHP(1f, false);
        character?.SetEmotionEmpty();
        animator?.Play(string.IsNullOrEmpty(default_animation) ? "idle" : default_animation, 0, 0f);
        // With a start_timeout of 0 or more the bot sleeps and rises again.
        start_timer = start_timeout;
        SetBehaviour(default_behaviour);
    }

    /// <summary>
    /// A freeze from any caster counts. The layer weight is cleared here because Tick no longer
    /// reaches the code that would do it.
    /// </summary>
    void OnSceneEvent(int caster, string event_id, int param)
    {
        if (event_id != "freeze") return;
        if (animator != null)
        {
            animator.SetBool("running", false);
            animator.SetBool("dancing", false);
            animator.SetBool("attack", false);
            animator.ResetTrigger("jump");
            animator.Play("Idle");
            animator.SetLayerWeight(1, 0f);
        }
        isControlling = false;
    }
}

/// <summary>Switches one bot by the boss's scene events.</summary>
public sealed class Island3DBot_Guardian : Component
{
    public Island3DBot? bot;
    Game3DScene.EventFn? handler;

    public override void OnActivated()
    {
        handler ??= OnEvent;
        Game3DScene.on_event += handler;
    }

    public override void OnDeactivated()
    {
        if (handler != null) Game3DScene.on_event -= handler;
    }

    void OnEvent(int caster, string event_id, int param)
    {
        if (bot == null) return;
        if (event_id == "boss_hit") bot.SetBehaviour(Island3DBot.BotBehaviour.AGRESSIVE);
        else if (event_id == "boss_idle") bot.SetBehaviour(Island3DBot.BotBehaviour.IDLE);
    }
}

/// <summary>Fades battle music in while aggressive bots exist and back to the calm mix when none is left; real time.</summary>
public sealed class Game3DBattleMusic : Component, IIntegerCounter
{
    public static Game3DBattleMusic? global;

    public AudioSource? audio_source;
    public AudioSource? idle_source;
    public float volume_max = 1f;
    public float time_fade_in = 1f;
    public float time_fade_out = 1f;
    public float idle_volume_max = 0.16f;
    public int counter;
    /// <summary>
    /// Position of the fade, from 0 for calm to 1 for battle, not seconds.
    /// </summary>
    public float time;
    public bool is_muted;

    public int counter_value => counter;

    public override void OnCreate() => global = this;

    public override void OnRemoved()
    {
        // A newer instance may have taken global over, and then it has to stay.
        if (global == this) global = null;
    }

    /// <summary>
    /// Without a music component these calls do nothing, so it has to exist before the bots
    /// register for them to be counted.
    /// </summary>
    public static void Inc() => global?.ModifyCounter(1);
    public static void Dec() => global?.ModifyCounter(-1);

    public void ModifyCounter(int delta)
    {
        counter += delta;
        is_muted = false;
    }

    public void Mute() => is_muted = true;

    public override void Tick() => Step(Time.UnscaledDeltaTime);

    /// <summary>
    /// time moves by the share of the fade that dt covers: from 0, a fade of 2 seconds and a dt of
    /// 0.5 give 0.25, so with the default maximums battle plays at 0.25 and idle at 0.12. A change
    /// of direction goes on from the present point, so the volumes don't jump.
    /// </summary>
    public void Step(float dt)
    {
        if (counter > 0 && !is_muted)
        {
            if (time >= 1f) { Set(volume_max, 0f); return; }
            time += dt / time_fade_in;
        }
        else
        {
            if (time <= 0f) { Set(0f, idle_volume_max); return; }
            time -= dt / time_fade_out;
        }
        Set(time * volume_max, idle_volume_max * (1f - time));
    }

    void Set(float battle, float idle)
    {
        if (audio_source != null) audio_source.Volume = battle;
        if (idle_source != null) idle_source.Volume = idle;
    }
}

/// <summary>The base of the target providers some players follow; the base has no target.</summary>
public class GameAIController : Component
{
    public virtual Vector3? GetAITarget(int playerId, Transform playerTransform) => null;
}
