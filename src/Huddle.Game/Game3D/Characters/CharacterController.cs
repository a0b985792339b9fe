/*
 * Ties one character's model, weapon, melee targets and death together. InitCharacter comes first,
 * since it supplies the animator and points the event relay back here; ChangeWeapon then passes
 * the weapon to the model and its type and speed to the animator. For a type 0 weapon the melee
 * list drives the animator's "attack" flag, and the clip answers through ProcessEvent, which fires
 * on "attack_end". KillCharacter ends this: it clears Enabled, which the attack and receiver
 * checks read, then tells listeners, whose handlers drop the victim from their own melee lists. On
 * a network host, the phone seat methods swap in looks sent for that seat.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Characters;

// Game3D is one unit, not four layers: Match, Characters, Looks and Kit use each other both ways (a character reads
// its match and wears its looks, the match seats characters, the kit wires all three), so the layer test checks
// only what Game3D uses outside itself. A folder says what a piece is about; this one holds the characters: bodies
// that fight, are hit and die, bots, weapons and the waypoint graph.

/// <summary>
/// The root of every 3D character that can fight, be hit and die: its model, hit points, weapon, melee list,
/// death with its callbacks, the markers over it and a phone seat's looks. It holds the movement tuning but
/// moves nothing; the player classes read it in their own movement step.
/// </summary>
public partial class CharacterController : Component, IDamageReciever
{
    public enum NearestEnemyType { ANY = 0, PLAYERS = 1, NPCS = 2 }

    public delegate void OnCharacterKilled(IDamageReciever victim, int killer_id);
    /// <summary>
    /// Takes the value by reference, so handlers chained on one delegate each work on the number
    /// the previous one left.
    /// </summary>
    public delegate void FloatRefFn(ref float value);

    CharacterInfo? _character;
    public CharacterInfo? character { get => _character; set => _character = value; }
    public Animator? animator;
    public int player_id { get; set; }
    public bool auto_attack = true;
    public CharactersList? characters_list;
    public Transform? characters_holder;
    public Shooter3DAnimationEvents? animation_events;
    float _health = 100f;
    public float health { get => _health; set => _health = value; }
    public float max_health = 100f;
    public float man = 250f;
    public float speed = 3000f;
    public AudioClip? sound_step;
    public float sound_step_volume = 0.2f;
    public OnCharacterKilled? on_killed;
    public Action<float>? on_hpmod;
    public EventList on_killed_event = new();
    /// <summary>
    /// Stays -1 until a player is recorded; DestroyDelayed passes it on as the killer.
    /// </summary>
    public int last_damaged_by_player = -1;
    public WeaponParams? cur_weapon { get; private set; }
    public FloatRefFn? speed_fn;
    public FloatRefFn? damage_fn;
    public Bonus3DTimer? bonus_timer;
    /// <summary>
    /// Holds any receiver given to AddMeleeCharacter, players included. Every entry carries a
    /// DropHandler subscription on that receiver, so change the list through the methods below, not
    /// directly.
    /// </summary>
    public readonly List<IDamageReciever> npcs_list = new();
    public Action<WeaponParams?>? onWpnChanged;
    public Vector3 distance_enemy_pos;
    public Transform? fire_marker;
    /// <summary>
    /// Overrides ShowFireMarker: while true, a request to show the marker leaves it off.
    /// </summary>
    public bool fire_marker_hidden;
    public MarkerTargeted? marker_targeted;
    public Template? firetrace_template;
    public bool isMultiplayerCharacter;
    public bool isEmotionHidden;
    /// <summary>The timed bonus now running on the character; death stops it once.</summary>
    public Bonus3D? running_bonus;

    OnCharacterKilled? dropHandler;

    public IReadOnlyList<IDamageReciever> melee_list => npcs_list;

    /// <summary>
    /// Tells whether a search should skip this id; negative ids count as NPCs. PLAYERS skips -1 and
    /// keeps 0, NPCS does the reverse, and ANY skips nobody.
    /// </summary>
    public static bool IsIgnorePlayerWithID(NearestEnemyType enemy_type, int player_id) =>
        enemy_type == NearestEnemyType.PLAYERS && player_id < 0 || enemy_type == NearestEnemyType.NPCS && player_id >= 0;

    // The receiver face.

    public SceneObject sceneObject => Object;
    /// <summary>
    /// False for a dead character as well as a hidden one, because KillCharacter clears Enabled.
    /// AddMeleeCharacter relies on this to refuse such targets.
    /// </summary>
    public bool enabled => Enabled && Object.ActiveInHierarchy;

    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Vector3 head_position => position + Vector3.UnitY * 10f;
    public virtual Vector3 weapon_position => position + Vector3.UnitY * 2f;
    public Vector3 handR_pos => character?.handR_pos ?? position;

    public void AddOnKilled(OnCharacterKilled fn) => on_killed += fn;
    public void RemoveOnKilled(OnCharacterKilled fn) => on_killed -= fn;

    public virtual void OnHit(float damage, int enemy_id) { }
    public virtual void AddForce(Vector3 force) { }
    public virtual void SetAsTargeted(bool is_target, bool stay_persistance) => marker_targeted?.Show(is_target, stay_persistance);

    // Model.

    /// <summary>False when the last model put on came from a pool, already dressed from its last use.</summary>
    public bool character_is_new { get; private set; }

    /// <summary>Puts the model on; with a pool it is taken from there (and the old one given back to its own).</summary>
    public void InitCharacter(CharacterTemplate? template, PiecePool? pool = null)
    {
        // A missing template keeps the current model, which lets MultiplayerCharacterInit pass
        // null for seats that are not phones.
        if (template == null) return;
        // The old model goes back to the pool it came from; if it has none, or the pool does not
        // accept it, it is destroyed.
        if (_character != null && _character.piece_pool?.Give(_character.Object) != true) Destroy(_character.Object);
        var parent = characters_holder?.Object ?? Object;
        bool fresh = true;
        var o = pool != null ? pool.Take(template.template, parent, out fresh) : SceneObject.Instantiate(template.template, parent);
        character_is_new = fresh;
        _character = o.GetComponent<CharacterInfo>();
        // Remembered on the model itself, so the next swap returns it to this pool even if that
        // call is given another one.
        if (_character != null && pool != null) _character.piece_pool = pool;
        if (_character == null) { Log.Warning("Model {0} has no CharacterInfo", template.id); return; }
        _character.isMultiplayerCharacter = isMultiplayerCharacter;
        _character.animation_events = animation_events;
        // The relay drops character events while its character is unset, so without this link the
        // model's attack events would not reach ProcessEvent.
        if (animation_events != null) animation_events.character = this;
        animator = _character.animator;
        if (isEmotionHidden) HideEmotions();
    }

    public void InitCharacter(int index) => InitCharacter(characters_list?.GetObject(index));

    public void InitRandomCharacter()
    {
        if (characters_list == null || characters_list.Length == 0) return;
        InitCharacter(characters_list.RandomIndex());
    }

    public void HideEmotions()
    {
        // Kept as a flag so that InitCharacter can hide the emotions again on the next model.
        isEmotionHidden = true;
        _character?.HideEmotions();
    }

    // Registry.

    public override void OnActivated() => Register();

    public override void OnDeactivated()
    {
        // Unsubscribes from the targets' death callbacks, so that a target dying later does not
        // call into this switched-off character.
        ClearNPCSList();
        UnRegister();
    }

    public void Register() => Game3DScene.RegisterDamageReciever(this);
    public void UnRegister() => Game3DScene.UnregisterDamageReciever(this);

    // Melee list.

    OnCharacterKilled DropHandler => dropHandler ??= (victim, _) => RemoveMeleeCharacter(victim, true);

    public virtual void AddMeleeCharacter(IDamageReciever? other)
    {
        // Written as a negated test so that a NaN health is refused along with zero and below.
        if (other == null || ReferenceEquals(other, this) || !(other.health > 0f) || !other.enabled) return;
        // Duplicates are not filtered: adding a receiver twice stores two entries and two
        // handlers, and each removal takes away one of both.
        npcs_list.Add(other);
        other.AddOnKilled(DropHandler);
        UpdateMeleeAttackState();
    }

    public virtual void RemoveMeleeCharacter(IDamageReciever? other, bool update_state)
    {
        if (other == null || ReferenceEquals(other, this)) return;
        npcs_list.Remove(other);
        // This can run from inside the victim's own on_killed call. Delegates are immutable, so
        // removing the handler there does not disturb the invocation in progress.
        other.RemoveOnKilled(DropHandler);
        if (update_state) UpdateMeleeAttackState();
    }

    public void ClearNPCSList()
    {
        // Leaves the animator's "attack" flag as it was; call UpdateMeleeAttackState afterwards if
        // it should follow the emptied list.
        foreach (var r in npcs_list) r.RemoveOnKilled(DropHandler);
        npcs_list.Clear();
    }

    public void UpdateMeleeAttackState()
    {
        // Only type 0 weapons attack by having someone in the list. The alive and Enabled checks
        // keep a late list change from restarting the attack that KillCharacter switched off.
        if (!IsAlive || !Enabled || cur_weapon == null || cur_weapon.type != 0 || !auto_attack) return;
        animator?.SetBool("attack", npcs_list.Count > 0);
    }

    // Weapons and attacks.

    public virtual WeaponParams? ChangeWeapon(WeaponParams? new_weapon)
    {
        // Returns the weapon held before, so a caller can put it back later. Null is allowed: it
        // clears the model's weapon but leaves the animator's weapon parameters as they were.
        var previous = cur_weapon;
        cur_weapon = new_weapon;
        _character?.SetWeapon(new_weapon?.weapon_template);
        if (animator != null && new_weapon != null)
        {
            animator.SetInteger("wpn_type", new_weapon.type);
            // Stops an attack begun with the old weapon from carrying over; the next
            // UpdateMeleeAttackState or DoAttack raises the flag again.
            animator.SetBool("attack", false);
            animator.SetFloat("wpn_speed", new_weapon.attackSpeed);
        }
        if (new_weapon != null && new_weapon.type == 0 && fire_marker != null) fire_marker.LocalScale = new Vector3(2, 1, 20);
        // Runs after the field, model and animator are updated, so listeners that read cur_weapon
        // see the new one.
        onWpnChanged?.Invoke(new_weapon);
        return previous;
    }

    public void DoAttack() => animator?.SetBool("attack", true);

    public virtual bool IsBonusesAllowed(Bonus3D bonus) => true;
    public virtual bool IsBonusesAllowed(Bonus3DBase bonus) => true;
    public void IncBonusesCount() { }
    public void DecBonusesCount() { }

    public virtual void ProcessEvent(string event_id)
    {
        // With auto_attack off, the flag DoAttack raised is lowered as soon as the swing begins,
        // so one call does not keep the attack looping. The shot or blow itself waits for
        // "attack_end".
        if (event_id == "attack_begin" && !auto_attack) animator?.SetBool("attack", false);
        else if (event_id == "attack_end") DoFireEffect();
    }

    // Health and death.

    public void AddHealth(float amount)
    {
        // Capped at the top only. With health 90 of 100, adding 25 gives 100 and a full bar, while
        // the number shown is still 25. A negative amount lowers health but does not kill by
        // itself.
        health = MathF.Min(max_health, health + amount);
        _character?.SetHP(max_health > 0f ? health / max_health : 0f, true);
        _character?.ShowHPMod((int)MathF.Round(amount));
    }

    public float GetMaxHealth() => max_health;
    public void SetMaxHealth(float hp) => max_health = hp;

    /// <summary>
    /// Uses -1 as the killer id, meaning no player is credited.
    /// </summary>
    public void KillCharacter() => KillCharacter(-1);

    public void KillCharacter(int killed_by_player_id)
    {
        // Enabled doubles as the "not yet killed" mark. It is cleared before any callback runs, so
        // a second kill, even one made from inside a callback, stops here and the death is
        // announced once.
        if (!Enabled)
        {
            Log.Warning("Allready Killed!");
            return;
        }
        Enabled = false;
        if (animator != null)
        {
            // Pending hit, attack and run states are cleared before the death clip starts, so they
            // cannot pull the animator out of it.
            animator.ResetTrigger("hit");
            animator.SetBool("attack", false);
            animator.SetBool("running", false);
            animator.Play("death");
        }
        var bonus = running_bonus;
        // Emptied before StopBonus runs, so code reached from there no longer finds a running
        // bonus to stop again.
        running_bonus = null;
        bonus?.StopBonus();
        Bonus3DBase.StopBonus(this);
        animator?.SetLayerWeight(1, 0f);
        on_killed?.Invoke(this, killed_by_player_id);
        on_killed_event.Invoke();
        Game3DScene.RaiseKill(player_id, killed_by_player_id, position);
    }

    public System.Collections.IEnumerator DestroyDelayed()
    {
        // Waits for the frame to finish before killing and removing the object. If the character
        // has died meanwhile, KillCharacter only logs a warning and the object is still destroyed.
        yield return Wait.EndOfFrame;
        KillCharacter(last_damaged_by_player);
        Destroy(Object);
    }

    // Markers, steps.

    public void ShowFireMarker(bool show) => fire_marker?.Object.SetActive(show && !fire_marker_hidden);
    public void SetBonusTimer(float time) => bonus_timer?.SetTime(time);

    public virtual void PlayStepSound(bool is_left)
    {
        SoundsManager.manager?.PlayOnce(sound_step, sound_step_volume);
        _character?.PlayStepEffect(is_left);
    }

    public Transform? GetFootPos(bool is_left) => _character?.GetFootPos(is_left);

    // Phone seats on the network host.

    RemoteCharacterLooks? PhoneSeat(int id)
    {
        var source = RemoteLooks.Source;
        // Only ids above the host's own local id can be phone seats: with a local id of 0, seat 0
        // and negative NPC ids give null, while seat 1 gets its looks unless it is a bot.
        if (source == null || !source.IsHosting || MatchSession.Current.Setup.IsBot(id) || id <= source.LocalPlayerId) return null;
        return source.LooksOf(id);
    }

    public void MultiplayerCharacterInit(int id) => InitCharacter(PhoneSeatModel(id));

    /// <summary>A phone seat's own model on the network host (marking the character as that seat's); null otherwise.</summary>
    protected CharacterTemplate? PhoneSeatModel(int id)
    {
        var looks = PhoneSeat(id);
        if (looks == null) return null;
        isMultiplayerCharacter = true;
        return characters_list?.GetObject(looks.model);
    }

    public WeaponParams? MultiplayerCharacterWpn1(int id, ListWeapons weapons)
    {
        // Null means the id is not a phone seat or the list gave no weapon; in the first case
        // isMultiplayerCharacter is left untouched.
        var looks = PhoneSeat(id);
        if (looks == null) return null;
        isMultiplayerCharacter = true;
        return weapons.GetObjectById(looks.weapon);
    }

    public WeaponParams? MultiplayerCharacterWpn2(int id, ListWeapons weapons)
    {
        var looks = PhoneSeat(id);
        if (looks == null) return null;
        isMultiplayerCharacter = true;
        return weapons.GetObjectById(looks.weapon2);
    }

    public string GetCurrentMultiplayerWeapon() => CurrentRemote(l => l.weapon);
    public string GetCurrentMultiplayerWeapon2() => CurrentRemote(l => l.weapon2);

    string CurrentRemote(Func<RemoteCharacterLooks, string> pick)
    {
        var looks = PhoneSeat(player_id);
        // Local players, bots and characters on a machine that is not hosting report "default"
        // rather than null.
        if (looks == null) return "default";
        isMultiplayerCharacter = true;
        return pick(looks);
    }

    public void MultiplayerCharacterReset(int id, ListHats all_hats, ref ClothParams? current_cloth, ref HatParams? current_hat)
    {
        var looks = PhoneSeat(id);
        // Needs a model already put on by InitCharacter. On this early return the caller's cloth
        // and hat references keep their values.
        if (looks == null || _character == null) return;
        isMultiplayerCharacter = true;
        _character.isMultiplayerCharacter = true;
        // The seat id serves as the colour offset, both for these components and for the hat, hair
        // and skin calls below.
        foreach (var c in _character.Object.GetComponents<INetworkCharacterIndexing>()) c.SetColorOffset(id);
        current_hat = all_hats.GetObjectById(looks.hat);
        current_cloth = _character.clothes_list?.GetObjectById(looks.wear);
        _character.SetHat(current_hat?.hat_template, id);
        _character.SetHair(looks.hair, id, false);
        _character.SetSkinHairColours(looks.wear, looks.skin_colour, looks.hair_colour, id, true);
    }
}
