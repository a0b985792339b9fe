/*
 * Runs pick-ups from spawn to expiry. Bonus3DSpawner finds a free place and has Bonus3D draw a
 * bonus; a character entering the zone then sets off StartBonus on that kind. Instant kinds act at
 * once, while timed kinds stop the one already running, add a Bonus3DProcessor to the character,
 * hand it their callbacks and call Init last. The processor ticks the bonus until DropBonus undoes
 * it. Bonus objects hold settings only, and the state of a running bonus lives in the callbacks'
 * captured locals, so one bonus object can serve several characters at once.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Kit;

/// <summary>A character that keeps a score.</summary>
public interface ICharacterScores
{
    void AddScores(int amount, Vector3? from);
}

/// <summary>The whole seconds left of a timed weapon above a character; hidden at 0.</summary>
public sealed class Bonus3DTimer : Component
{
    public Text? text;
    public int display_time = -1;
    public float time_left;

    public void SetTime(float time)
    {
        time_left = time;
        if (time <= 0f)
        {
            Object.SetActive(false);
            return;
        }
        // Halves round to the even number, so 2.5 shows 2 and 3.5 shows 4. The text is rewritten
        // only when the whole number changes, not on each call.
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s != display_time)
        {
            display_time = s;
            if (text != null) text.Value = string.Format("{0}", s);
        }
        // Activation comes after the text is set, so a timer that was hidden does not reappear
        // with its old number.
        if (!Object.ActiveSelf) Object.SetActive(true);
    }
}

/// <summary>
/// A pick-up: holds one random bonus of its list at a time and shows its indicator; a character walking in takes it,
/// and the pick-up stays empty until the next spawn.
/// </summary>
public class Bonus3D : Component
{
    public Bonus3DBase[] bonuses = [];
    public Transform? indicator_holder;
    public Template? custom_indicator;
    public SceneObject? current_indicator;
    public Bonus3DBase? current_bonus;
    public ParticleSystem? spawn_effect;
    public EventList on_bonus_picked = new();
    public AudioClip[] clip_spawn = [];

    /// <summary>Ends a running timed bonus on its carrier (kept for carriers that remember the pick-up).</summary>
    public virtual void StopBonus() { }

    public override void OnBegin()
    {
        Game3DScene.RegisterBonus(this);
        SpawnBonus(true);
    }

    public override void OnRemoved() => Game3DScene.UnRegisterBonus(this);

    public void SpawnBonus(bool silent_spawn)
    {
        // A bonus nobody took is replaced, so its indicator has to go first or two would be left
        // showing.
        if (current_indicator != null) Destroy(current_indicator);
        current_indicator = null;
        // An empty list leaves no bonus, and OnZoneEnter then ignores everyone, though a
        // custom_indicator is still shown.
        current_bonus = bonuses.Length > 0 ? bonuses[Rand.Int(0, bonuses.Length - 1)] : null;
        var t = custom_indicator ?? current_bonus?.indicator_template;
        if (t != null) current_indicator = SceneObject.Instantiate(t, (indicator_holder ?? Transform).Object);
        if (silent_spawn) return;
        spawn_effect?.Play();
        if (clip_spawn.Length > 0) SoundsManager.manager?.PlayOnce(clip_spawn[Rand.Int(0, clip_spawn.Length - 1)]);
    }

    public override void OnZoneEnter(Collider3D other)
    {
        if (current_bonus == null) return;
        // The collider may sit on a child such as a limb, so the parents are searched when the
        // object itself has no controller. A character that may not take this bonus leaves it
        // lying there.
        var c = other.Object.GetComponent<CharacterController>() ?? other.Object.GetComponentInParent<CharacterController>();
        if (c != null && c.IsBonusesAllowed(current_bonus)) PickBonus(c);
    }

    public void PickBonus(CharacterController character)
    {
        current_bonus?.StartBonus(character);
        // The pick-up is emptied before the event, so a listener may call SpawnBonus straight away
        // without its new bonus being wiped.
        CleanUp();
        on_bonus_picked.Invoke();
    }

    public void CleanUp()
    {
        if (current_indicator != null) Destroy(current_indicator);
        current_indicator = null;
        current_bonus = null;
    }
}

/// <summary>A bonus kind; StartBonus applies it to a character. At most one timed bonus runs on a character.</summary>
public class Bonus3DBase
{
    public Template? indicator_template;
    public AudioClip? pickup_sound;
    public bool exclusive_mode = true;

    public virtual void StartBonus(CharacterController character) => SoundsManager.manager?.PlayOnce(pickup_sound);

    /// <summary>
    /// Dropping runs the old bonus's on_drop at once, so its effects are undone before the caller
    /// applies new ones. A character without a processor is left as it is.
    /// </summary>
    public static void StopBonus(CharacterController character)
    {
        if (!character.Object.IsAlive) return;
        character.Object.GetComponent<Bonus3DProcessor>()?.DropBonus();
    }

    /// <summary>A copy of the template at the head, under the character, gone after the timeout when that is above 0.</summary>
    protected static void ReceiveEffect(CharacterController character, Template? template, float timeout)
    {
        if (template == null) return;
        var o = SceneObject.Instantiate(template, character.Object, character.head_position, Quaternion.Identity);
        // With a timeout of 0 the effect gets no end here and stays under the character.
        if (timeout > 0f) Component.Destroy(o, timeout);
    }

    protected static Bonus3DProcessor AddProcessor(CharacterController character) => character.Object.AddComponent<Bonus3DProcessor>();
}

public class Bonus3DHealth : Bonus3DBase
{
    public Template? recieve_template;
    public float recieve_timeout;
    public int health_amount = 25;

    public override void StartBonus(CharacterController character)
    {
        // Only the sound is played here. StopBonus is not called, so an instant bonus leaves a
        // running timed one alone.
        base.StartBonus(character);
        ReceiveEffect(character, recieve_template, recieve_timeout);
        character.AddHealth(health_amount);
    }
}

public class Bonus3DScores : Bonus3DBase
{
    public Template? recieve_template;
    public float recieve_timeout;
    public int amount = 25;

    public override void StartBonus(CharacterController character)
    {
        base.StartBonus(character);
        // A character that keeps no score still uses up the pick-up and hears its sound, but gets
        // neither effect nor points.
        if (character is not ICharacterScores scores) return;
        ReceiveEffect(character, recieve_template, recieve_timeout);
        scores.AddScores(amount, null);
    }
}

public class Bonus3DSceneEvent : Bonus3DBase
{
    public Template? recieve_template;
    public float recieve_timeout;
    public string event_id = "";
    public int event_param = 25;

    public override void StartBonus(CharacterController character)
    {
        base.StartBonus(character);
        ReceiveEffect(character, recieve_template, recieve_timeout);
        Game3DScene.CastEvent(character.player_id, event_id, event_param);
    }
}

public class Bonus3DObject : Bonus3DBase
{
    public Template? recieve_template;
    public float recieve_timeout;

    public override void StartBonus(CharacterController character)
    {
        base.StartBonus(character);
        ReceiveEffect(character, recieve_template, recieve_timeout);
    }
}

public class Bonus3DProtection : Bonus3DBase
{
    public float bonus_time = 10f;
    public Template? effect_protection;

    public override void StartBonus(CharacterController character)
    {
        StopBonus(character);
        base.StartBonus(character);
        var p = AddProcessor(character);
        // The time left is a local captured by the callbacks, not a field, because two characters
        // may run the same bonus object at once.
        float t = bonus_time;
        var fx = effect_protection != null ? SceneObject.Instantiate(effect_protection, character.Object) : null;
        // The delegate is kept in a variable so that on_drop removes the very one on_start added.
        // It sets the damage it is handed to 0.
        CharacterController.FloatRefFn shield = (ref float v) => v = 0f;
        p.on_start = c => c.damage_fn += shield;
        p.on_update = c => { t -= Time.DeltaTime; if (t <= 0f) p.DropBonus(); };
        p.on_drop = c => { c.damage_fn -= shield; if (fx != null) Component.Destroy(fx); };
        // Init must come last, since it calls on_start immediately; a callback assigned later
        // would miss it.
        p.Init(character);
    }
}

public class Bonus3DSpeedMod : Bonus3DBase
{
    public float speed_multiplier = 1f;
    public float bonus_time = 10f;
    public int bonus_power = 100;
    public Template? effect_foot, effect_character;

    public override void StartBonus(CharacterController character)
    {
        StopBonus(character);
        base.StartBonus(character);
        var p = AddProcessor(character);
        float t = bonus_time;
        // Room for three effects: one for each foot and one for the body.
        var fx = new List<SceneObject>(3);
        if (effect_foot != null)
            foreach (var foot in new[] { character.GetFootPos(true), character.GetFootPos(false) })
                if (foot != null) fx.Add(SceneObject.Instantiate(effect_foot, foot.Object));
        if (effect_character != null) fx.Add(SceneObject.Instantiate(effect_character, character.Object));
        // The factor is copied, so a later change to speed_multiplier does not alter a bonus
        // already running. A factor of 1.6 turns a speed of 10 into 16.
        float k = speed_multiplier;
        CharacterController.FloatRefFn fast = (ref float v) => v *= k;
        p.on_start = c => c.speed_fn += fast;
        p.on_update = c => { t -= Time.DeltaTime; if (t <= 0f) p.DropBonus(); };
        // The speed handler comes off first; then the effects go, skipping those already
        // destroyed, for instance together with the foot they hung on.
        p.on_drop = c => { c.speed_fn -= fast; foreach (var o in fx) if (o.IsAlive) Component.Destroy(o); };
        p.Init(character);
    }
}

public class Bonus3DWeapon : Bonus3DBase
{
    public float bonus_time = 10f;
    public ListWeapons? weapons_list;
    public AudioClip? return_sound;
    public Template? return_effect;
    public float return_timeout;

    WeaponParams? Pick() => weapons_list == null || weapons_list.Length == 0 ? null : weapons_list.GetObject(Rand.Int(0, weapons_list.Length - 1));

    public override void StartBonus(CharacterController character)
    {
        // This must precede ChangeWeapon: dropping an earlier weapon bonus gives the character its
        // own weapon back, so prev below is that weapon and not the earlier bonus one.
        StopBonus(character);
        // A time of 0 or less makes the change permanent: no processor is added, so nothing counts
        // down or gives the old weapon back.
        if (bonus_time <= 0f)
        {
            base.StartBonus(character);
            character.ChangeWeapon(Pick());
            return;
        }
        base.StartBonus(character);
        var prev = character.ChangeWeapon(Pick());
        var p = AddProcessor(character);
        float t = bonus_time;
        p.on_start = c => c.SetBonusTimer(t);
        p.on_update = c =>
        {
            t -= Time.DeltaTime;
            c.SetBonusTimer(t);
            if (t <= 0f) p.DropBonus();
        };
        p.on_drop = c =>
        {
            c.ChangeWeapon(prev);
            if (return_effect != null)
            {
                // The effect goes under the level instead of the character, so it stays where the
                // hand was as the character moves on.
                var fx = SceneObject.Instantiate(return_effect, Game3DScene.level_holder?.Object, c.handR_pos, Quaternion.Identity);
                Component.Destroy(fx, return_timeout);
            }
            // A negative time falls in the range for which Bonus3DTimer.SetTime hides its object.
            c.SetBonusTimer(-1f);
            SoundsManager.manager?.PlayOnce(return_sound);
        };
        p.Init(character);
    }
}

/// <summary>Runs a timed bonus on its character every frame and ends it.</summary>
public sealed class Bonus3DProcessor : Component
{
    public delegate void CustomFn(CharacterController character);

    public CharacterController? character;
    public CustomFn? on_start, on_update, on_lateupdate, on_drop, on_destroy;
    bool dropped;

    /// <summary>
    /// Call once, after the callbacks are set. The count raised here is lowered in OnRemoved, which
    /// acts only when a character was set, so the two stay in balance.
    /// </summary>
    public void Init(CharacterController c)
    {
        character = c;
        c.IncBonusesCount();
        on_start?.Invoke(c);
    }

    public override void Tick()
    {
        if (character != null && !dropped) on_update?.Invoke(character);
    }

    public override void LateTick()
    {
        if (character != null && !dropped) on_lateupdate?.Invoke(character);
    }

    public void DropBonus()
    {
        if (dropped) return;
        // Set before on_drop runs, so a drop called again from inside the callback returns at once
        // and the bonus is not undone twice.
        dropped = true;
        if (character != null) on_drop?.Invoke(character);
        Destroy(this);
    }

    /// <summary>
    /// Removal without DropBonus, as when the whole character is destroyed, reaches on_destroy but
    /// not on_drop.
    /// </summary>
    public override void OnRemoved()
    {
        if (character == null) return;
        on_destroy?.Invoke(character);
        character.DecBonusesCount();
    }
}

/// <summary>
/// Moves one pick-up to free random places of an area: a box sweep from above on the default layer must find nothing.
/// A failed place is tried again the next frame.
/// </summary>
public sealed class Bonus3DSpawner : Component
{
    public Bonus3D? bonus_object;
    public bool collider_inited;
    public Vector3 collider_pos;
    public Vector3 collider_size;
    public float max_x = 30f;
    public float max_z = 30f;
    public EventList on_restart = new();
    public EventList on_spawn = new();
    public bool is_delayed_spawn;
    public bool is_delayed_spawn_silent;
    public float spawn_timeout = -1f;

    /// <summary>Failed places in a row before the spawner says so (once) in the log.</summary>
    public int failed_tries_to_log = 100;
    public int failed_tries;
    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        if (!collider_inited && bonus_object != null && bonus_object.Object.GetComponent<BoxCollider3D>() is { } box)
        {
            collider_inited = true;
            // DoSpawn adds 40 to this and sweeps 40 down. For a box centred at height 5 that makes
            // a start at 35 and an end at -5, relative to the chosen place.
            collider_pos = box.Center - Vector3.UnitY * 10f;
            // BoxCast is given half sizes, so a box 4 wide becomes 2.
            collider_size = box.Size * 0.5f;
        }
        restart = OnRestart;
        Game3DScene.on_restart += restart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        // The event is static and would otherwise keep calling a spawner that has been removed.
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void OnRestart()
    {
        spawn_timeout = -1f;
        is_delayed_spawn = false;
        // The waiting spawn is cancelled before listeners run, so one that calls DoSpawnDelayed
        // here keeps its request. The spawner itself starts nothing on a restart.
        on_restart.Invoke();
    }

    public void DoSpawnDelayed() => DoSpawnDelayed(2f);

    public void DoSpawnDelayed(float timeout)
    {
        spawn_timeout = timeout;
        is_delayed_spawn = true;
        is_delayed_spawn_silent = false;
    }

    public override void Tick()
    {
        // Nothing counts down or spawns while the game is paused or nearly stopped.
        if (Time.TimeScale <= 0.1f) return;
        if (spawn_timeout >= 0f) spawn_timeout -= Time.DeltaTime;
        else if (is_delayed_spawn) DoSpawn(is_delayed_spawn_silent);
    }

    public void DoSpawn(bool silent_spawn)
    {
        // Kept for the retry, so that a silent spawn that finds no place is still silent when Tick
        // tries again.
        is_delayed_spawn_silent = silent_spawn;
        var candidate = Transform.Position + new Vector3(Rand.Float(-max_x, max_x), 0f, Rand.Float(-max_z, max_z));
        // A missing pick-up or an unset collider counts as a failed place, like a blocked one.
        if (collider_inited && bonus_object != null
            && !Physics3D.BoxCast(candidate + collider_pos + Vector3.UnitY * 40f, collider_size, -Vector3.UnitY, out _, Quaternion.Identity, 40f, 1))
        {
            failed_tries = 0;
            bonus_object.Transform.Position = candidate;
            bonus_object.Transform.LocalRotation = Quaternion.Identity;
            bonus_object.Object.SetActive(true);
            bonus_object.SpawnBonus(silent_spawn);
            is_delayed_spawn = false;
            on_spawn.Invoke();
            return;
        }
        is_delayed_spawn = true;
        // Testing for equality makes one warning per run of failures: at the default of 100 the
        // hundredth try logs and the next does not. A success resets the count.
        if (++failed_tries == failed_tries_to_log)
            Log.Warning("{0}: no free place for {1} after {2} tries", Object.Name, bonus_object?.Object.Name ?? "no pick-up", failed_tries);
    }
}
