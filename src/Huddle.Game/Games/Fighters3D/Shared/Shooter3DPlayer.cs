/*
 * Runs one arena fighter from its seat's input to its death and return. SetInput only records
 * is_moving, velocity and target_angle; Tick turns them into a push, a limited turn and, with a
 * ranged weapon, aiming. OnHit lowers health and hands over to Die at zero, after which
 * DoRessurect puts the fighter back at the pose that the first Restart stored, so Restart has to
 * come first. Restart also arms, dresses and heals the fighter for a new match. While
 * isControlling is off, SetInput and Tick do nothing, which leaves the model to the Anim methods.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The fighter of one seat in the arena fighter games: dressed from the seat's profile, moved by its stick (or its
/// bot), striking by itself with its melee or ranged weapon, hurt with the skill and protection rules, killed and
/// brought back by the arena's rule.
/// </summary>
public partial class Shooter3DPlayer : Player3DBase
{
    public Body3D? rb;
    public Collider3D? rb_collider;
    public bool friend_fire;
    public bool use_wpn2;
    public ListWeapons? weapons;
    public WeaponParams? default_weapon;
    public ListWeapons? all_weapons_melee, all_weapons_dist;
    public ListHats? all_hats;
    public float min_velocity = 0.2f;
    public float max_velocity = 1.5f;
    public float ai_dumb_timeout = -1f;
    public bool defaultAIWasHitted;
    public Bonus3DBase? startup_bonus;
    public bool isControlling = true;
    public EventList onRestarted = new();
    public AudioClip[] clip_hit = [];
    public AudioClip[] clip_death = [];

    /// <summary>
    /// Stored by the first Restart, guarded by start_pos_inited, and reused by later restarts and
    /// resurrections, so a fighter that has wandered off still returns to where it was first
    /// placed.
    /// </summary>
    public Vector3 start_pos;
    public Quaternion start_rotation = Quaternion.Identity;
    public bool start_pos_inited;
    public bool is_moving;
    /// <summary>
    /// A factor, not a speed: Tick multiplies it by speed and speed_multiplier to get the push.
    /// </summary>
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;
    /// <summary>
    /// The cloth and hat worn now. Dress sets both, and GetProtection adds up their param_value, so
    /// they count in combat as well as in looks.
    /// </summary>
    public ClothParams? current_cloth;
    public HatParams? current_hat;
    public WeaponParams? animOldWpn;

    /// <summary>Raised by <see cref="AddScores(int, Vector3?)"/> with where the points came from and how many.</summary>
    public Action<Vector3, int>? onScored;

    /// <summary>The match controller, set when the fighter is seated.</summary>
    public Game3DShooter? shooter => game as Game3DShooter;

    /// <summary>
    /// Weapon type 0 is melee; an empty hand counts as melee too, so it never enters the aiming
    /// branch of Tick.
    /// </summary>
    bool Ranged => cur_weapon != null && cur_weapon.type != 0;

    /// <summary>This fighter's seat plays as a bot in the running match.</summary>
    bool IsBotSeat => Setup.IsBot(player_id);

    /// <summary>
    /// With friend_fire set the search is narrowed to NPCS, so the flag restricts the targets
    /// rather than widening them. AddMeleeCharacter applies the matching rule to melee.
    /// </summary>
    NearestEnemyType EnemyKind => friend_fire ? NearestEnemyType.NPCS : NearestEnemyType.ANY;

    public override void OnCreate()
    {
        // The base call comes first because the lines below depend on character. The clip event
        // receiver goes on the animator's own object when there is one, and the check keeps a
        // second receiver from being added beside an existing one.
        base.OnCreate();
        if (character == null) return;
        var events = character.animator?.Object ?? character.Object;
        if (events.GetComponent<CharacterClipEvents>() == null) events.Add(new CharacterClipEvents { controller = this });
    }

    // Seat and restart.

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        MultiplayerCharacterInit(id);
        base.SetPlayerId(id, game);
    }

    public override void Restart()
    {
        isControlling = true;
        base.Restart();   // the seat's model and colour, the score, no dance
        // Only the first restart records the pose; recording it again would move the start to
        // wherever the last match ended.
        if (!start_pos_inited)
        {
            start_pos_inited = true;
            start_pos = Transform.Position;
            start_rotation = Transform.Rotation;
        }
        // The running bonus is stopped before weapon, health and looks are set, so ending it
        // cannot disturb the fresh values; the startup bonus begins near the end, on top of them.
        Bonus3DBase.StopBonus(this);
        ToStartPose();
        if (animator != null)
        {
            animator.UpdateMode = AnimatorUpdateMode.Normal;
            animator.SetBool("running", false);
            animator.SetBool("dancing", false);
            animator.ResetTrigger("jump");
        }
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        is_moving = false;
        velocity = 0f;
        holds_wpn2 = use_wpn2;
        // Remembered because ChooseWeapon may pick at random: SwitchWeaponSlot has to return to
        // this same weapon, not draw another.
        arena_weapon = ChooseWeapon();
        ChangeWeapon(arena_weapon);
        Dress();
        character?.SetEmotionEmpty();
        health = max_health;
        character?.SetHP(1f, false);
        animator?.Play("Idle", 0, 0f);
        scores = 0;
        Enabled = true;
        if (rb_collider != null) rb_collider.Enabled = true;
        Object.SetActive(true);
        ClearNPCSList();
        ResetAI();
        // Refilled here and counted down by Tick. DoRessurect leaves it alone, so a fighter that
        // dies and returns does not get the time again.
        spare_people_left = spare_people_seconds;
        ShowFireMarker(true);
        startup_bonus?.StartBonus(this);
        onRestarted.Invoke();
    }

    /// <summary>The arena's weapon, else the phone's or the profile's choice for the seat's slot.</summary>
    public WeaponParams? ChooseWeapon()
    {
        var slot = use_wpn2 ? all_weapons_dist : all_weapons_melee;
        WeaponParams? w;
        if (weapons != null)
        {
            // With an arena list set, the seat's multiplayer choice for the slot goes first, then
            // default_weapon, and a random entry of the list is drawn only when both are null.
            w = slot == null ? null : use_wpn2 ? MultiplayerCharacterWpn2(player_id, slot) : MultiplayerCharacterWpn1(player_id, slot);
            if (w == null && default_weapon != null) w = default_weapon;
            w ??= weapons.GetRandomObject();
        }
        else if (isMultiplayerCharacter)
            w = slot?.GetObjectById(use_wpn2 ? GetCurrentMultiplayerWeapon2() : GetCurrentMultiplayerWeapon());
        else
            w = use_wpn2 ? slot?.GetCurrentWeapon2(player_id) : slot?.GetCurrentWeapon(player_id);
        // Comes after the other choices and replaces them, even with null when there is no slot
        // list; the last line then falls back to default_weapon.
        if (IsBTPlayer) w = slot?.GetDefaultObject();
        return w ?? default_weapon;
    }

    /// <summary>The slot in hand: the arena's (<see cref="use_wpn2"/>) from every restart, the other one after the second-weapon button.</summary>
    public bool holds_wpn2;
    WeaponParams? arena_weapon;

    /// <summary>The second-weapon button: the seat's weapon of the other slot, or back to the arena's.</summary>
    public void SwitchWeaponSlot()
    {
        if (!Enabled || !isControlling) return;
        holds_wpn2 = !holds_wpn2;
        var slot = holds_wpn2 ? all_weapons_dist : all_weapons_melee;
        WeaponParams? w;
        // Back on the arena's slot, the stored weapon is reused. Otherwise the choice is looked up
        // in the other slot's list, and if that gives nothing, the list's default object is taken.
        if (holds_wpn2 == use_wpn2) w = arena_weapon;
        else if (isMultiplayerCharacter) w = slot?.GetObjectById(holds_wpn2 ? GetCurrentMultiplayerWeapon2() : GetCurrentMultiplayerWeapon());
        else w = holds_wpn2 ? slot?.GetCurrentWeapon2(player_id) : slot?.GetCurrentWeapon(player_id);
        ChangeWeapon(w ?? slot?.GetDefaultObject());
        PlayOnce(Synth.Pop);
    }

    void Dress()
    {
        if (character == null) return;
        if (IsBTPlayer)
        {
            character.SetHat(all_hats?.GetDefaultObject()?.hat_template, player_id);
            character.SetHair("default", player_id, false);
            current_hat = all_hats?.GetDefaultObject();
            current_cloth = character.clothes_list?.GetDefaultObject();
        }
        else
        {
            var data = PlayerData.GetPlayerData(player_id);
            current_hat = all_hats?.GetCurrentHat(player_id);
            current_cloth = character.clothes_list?.GetObjectById(data.player_wear.value);
            character.DressFromProfile(player_id, all_hats, flatHairUnderHat: false);
        }
        if (isMultiplayerCharacter && all_hats != null)
        {
            // Passes the cloth and hat by ref, so the multiplayer choice can replace the profile's
            // in the fields that GetProtection reads. The same reset runs once more at the end of
            // the frame, after the rest of this frame's setup.
            MultiplayerCharacterReset(player_id, all_hats, ref current_cloth, ref current_hat);
            StartRoutine(ResetRemoteAtEndOfFrame());
        }
        else character.SetSkinHairColours(current_cloth?.id ?? "", 0, 0, player_id, false);
    }

    IEnumerator ResetRemoteAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (all_hats != null) MultiplayerCharacterReset(player_id, all_hats, ref current_cloth, ref current_hat);
    }

    void ToStartPose()
    {
        Transform.SetPositionAndRotation(start_pos, start_rotation);
        // The wanted heading is set along with the rotation; otherwise Tick would at once turn the
        // fighter back toward its old heading. Clearing both velocities stops the body from
        // carrying old motion into the new place.
        target_angle = Rotation.ToEuler(start_rotation).Y;
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Brings a dead fighter back at its start pose, full of health.</summary>
    public void DoRessurect()
    {
        // Undoes what Die and OnHit did: health, collider and fire marker come back. Unlike
        // Restart it neither clears the score nor chooses a weapon or clothes again.
        Enabled = true;
        character?.SetHP(1f, true);
        health = max_health;
        if (rb_collider != null) rb_collider.Enabled = true;
        animator?.Play("Idle");
        animator?.Play("resurrection");
        ToStartPose();
        ShowFireMarker(true);
        ResetAI();
        startup_bonus?.StartBonus(this);
        onRestarted.Invoke();
    }

    // Input and movement.

    public override void SetInput(bool input, float angle, float distance, bool ai_controlled) =>
        SetInput(new Stick3D(input, angle, distance, ai_controlled));

    public override void SetInput(in Stick3D stick)
    {
        // When control is off or time is nearly stopped, the stick is ignored and the last
        // recorded values stay as they were.
        if (!isControlling || Time.TimeScale < 0.1f) return;
        is_moving = stick.Held && Enabled;
        // A bot's distance scales directly, with no minimum. For a person with a ranged weapon, a
        // stick below 0.8 gives velocity 0 but still sets the heading, so the fighter turns on the
        // spot. In melee a light push is raised to min_velocity: with the default values, 0.1
        // gives 0.15, which becomes 0.2, while 0.5 gives 0.75.
        if (stick.Bot) velocity = max_velocity * stick.Distance;
        else if (!stick.Held || Ranged && stick.Distance < 0.8f) velocity = 0f;
        else velocity = MathF.Max(min_velocity, max_velocity * stick.Distance);
        speed_fn?.Invoke(ref velocity);
        if (stick.Bot || is_moving) target_angle = stick.Heading;
        if (animator == null) return;
        animator.SetLayerWeight(1, is_moving ? 1f : 0f);
        // The animator gets at least min_velocity, even when the real velocity is 0, so the value
        // it reads does not drop to nothing.
        animator.SetFloat("velocity", MathF.Max(velocity, min_velocity));
        animator.SetBool("running", is_moving);
    }

    public override void Tick()
    {
        if (!isControlling || Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (spare_people_left > 0f) spare_people_left -= dt;
        if (is_moving && rb != null) rb.AddForce(Transform.Forward * speed * dt * velocity * speed_multiplier);
        float yaw = Transform.EulerAngles.Y;
        // Turns by at most man * dt this frame, so a large change of heading is spread over
        // several frames.
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, target_angle, man * dt));
        if (!Ranged) return;
        // Aiming may steer only a fighter that is not moving; a held stick keeps its own heading.
        // The new angle is set after this frame's turn, so it takes effect from the next Tick.
        bool aimed = SparesPeople ? UpdateDistantAttackState(StrikesFn, out float to_enemy, false) : UpdateDistantAttackState(EnemyKind, out to_enemy, false);
        if (aimed && !is_moving) target_angle = to_enemy;
    }

    // Combat.

    public override void OnHit(float damage, int other_id)
    {
        if (!Enabled || !(health > 0f)) return;
        ai_was_hitted = true;
        float m = 1f;
        damage_fn?.Invoke(ref m);
        // Scales damage to bots by skill, with a factor of 1.5, 1.2 or 1. At 1.5, and with
        // damage_fn leaving m at 1, a hit of 10 reaches CalcDamage as 15.
        if (IsBotSeat) m *= SkillFor(1.5f, 1.2f, 1f);
        character?.SetEmotionAngry();
        PlayHitReaction();
        // Has to be set before Die, which passes it to KillCharacter as the killer.
        last_damaged_by_player = other_id;
        float d = CalcDamage(m * damage);
        health -= d;
        if (health <= 0f)
        {
            health = 0f;
            Die();
        }
        else PlayOnce(Pick(clip_hit));
        if (max_health > 0f) character?.SetHP(health / max_health, true);
        // Shows the full calculated damage, not the health actually lost: a hit of 20 on a fighter
        // with 5 left shows -20.
        character?.ShowHPMod(-(int)MathF.Round(d));
        ChooseBonusGoal(other_id);
    }

    /// <summary>
    /// An empty array gives null, so a fighter without clips needs no special case in its callers.
    /// </summary>
    static AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[Rand.Int(0, clips.Length - 1)];

    void Die()
    {
        if (rb_collider != null) rb_collider.Enabled = false;
        // Without its collider the body would slide on, through the arena's walls: it stops where it fell.
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        character?.SetEmotionAngry();
        ShowFireMarker(false);
        is_moving = false;
        PlayOnce(Pick(clip_death));
        // Called last, when the body is stopped, the collider is off and is_moving is cleared, so
        // whatever reacts to the kill finds the fighter already at rest.
        KillCharacter(last_damaged_by_player);
    }

    public override float GetDamage() =>
        base.GetDamage() + (character?.GetLevelBonuses(PlayerData.player_level.value)?.damage ?? 0f);

    /// <summary>
    /// Without both a cloth and a hat the result is 0, and the level bonus is lost too. With a
    /// bonus of 1, a cloth of 2 and a hat of 3 it is 6.
    /// </summary>
    public override float GetProtection() =>
        current_cloth == null || current_hat == null ? 0f
            : (character?.GetLevelBonuses(PlayerData.player_level.value)?.protection ?? 0f) + current_cloth.param_value + current_hat.param_value;

    public override void AddMeleeCharacter(IDamageReciever? other)
    {
        // Co-op: fighters strike only the arena's enemies, and those only the fighters.
        if (friend_fire && other != null && (player_id >= 0) == (other.player_id >= 0)) return;
        // A null target skips both filters and is left to the base method.
        if (other != null && !Strikes(other.player_id)) return;
        base.AddMeleeCharacter(other);
    }

    public override void RemoveMeleeCharacter(IDamageReciever? other, bool update_state) => base.RemoveMeleeCharacter(other, update_state);

    public override WeaponParams? ChangeWeapon(WeaponParams? new_weapon)
    {
        // The weapon is swapped before the melee state is refreshed, so the refresh sees the new
        // one. A null weapon leaves the animator's attackType unchanged. The returned previous
        // weapon is what AnimChangeWeapon saves.
        var previous = base.ChangeWeapon(new_weapon);
        UpdateMeleeAttackState();
        if (new_weapon != null) animator?.SetInteger("attackType", new_weapon.attackType);
        return previous;
    }

    /// <summary>
    /// Among bots, only those of Hard skill may take bonuses; the overload below keeps the same
    /// rule.
    /// </summary>
    public override bool IsBonusesAllowed(Bonus3DBase bonus) =>
        base.IsBonusesAllowed(bonus) && (!IsBotSeat || Setup.SkillOf(player_id) == BotSkill.Hard);

    public override bool IsBonusesAllowed(Bonus3D bonus) =>
        base.IsBonusesAllowed(bonus) && (!IsBotSeat || Setup.SkillOf(player_id) == BotSkill.Hard);

    public override void PlayStepSound(bool is_left)
    {
        if (is_moving) base.PlayStepSound(is_left);
    }

    public override void DoFireEffect()
    {
        ai_freeze_timer = -1f;
        counterHits = 0;
        // Makes the same choice of targets as Tick, so the shot follows the rule the aim was taken
        // by.
        if (SparesPeople) DoFireEffect(StrikesFn);
        else DoFireEffect(EnemyKind);
    }

    /// <summary>A fallen fighter takes no push: its collider is off, so nothing would hold it in the arena.</summary>
    public override void AddForce(Vector3 force)
    {
        if (health > 0f) rb?.AddForce(force);
    }

    // Scores.

    /// <summary>Adds points with a popup over the model; raises no <see cref="onScored"/>.</summary>
    public void AddScore(int n)
    {
        scores += n;
        character?.ShowPopupText(Text.Format("+{0}", n), Game3DScene.color_good, 1f, false);
        character?.SetEmotionHappy();
    }

    public void AddScores(int amount, Vector3? from)
    {
        AddScore(amount);
        // Without a source point, the fighter's own position is reported. The score is already
        // raised when listeners run.
        onScored?.Invoke(from ?? position, amount);
    }

    public void SetScores(int v) => scores = v;

    public override void DoDance()
    {
        // Layer 1 carries the running motion; its weight goes to 0, and attack and running are
        // cleared, before the base starts the dance, so they do not play over it.
        animator?.SetLayerWeight(1, 0f);
        animator?.ResetTrigger("attack");
        animator?.SetBool("attack", false);
        animator?.SetBool("running", false);
        is_moving = false;
        base.DoDance();
    }

    // Scripted sequences.

    public void AnimChangeWeapon(WeaponParams? w)
    {
        // Holds one weapon only: after changing from A to B and then to C, AnimRestoreWeapon gives
        // back B.
        if (Object.ActiveInHierarchy) animOldWpn = ChangeWeapon(w);
    }

    public void AnimRestoreWeapon()
    {
        if (Object.ActiveInHierarchy) ChangeWeapon(animOldWpn);
    }

    /// <summary>A scripted move: the running layer off, root motion on, then the trigger.</summary>
    public void AnimSetTrigger(string name)
    {
        if (!Object.ActiveInHierarchy || animator == null) return;
        StartScripted();
        animator.SetTrigger(name);
    }

    /// <summary>As <see cref="AnimSetTrigger"/>, but plays the state from a random point of its clip.</summary>
    public void AnimPlayAnimation(string name)
    {
        if (!Object.ActiveInHierarchy || animator == null) return;
        StartScripted();
        animator.Play(name, 0, Rand.Float(0f, 1f));
    }

    void StartScripted()
    {
        // Callers check animator for null first. Unscaled time lets the move play while the game's
        // time is stopped; AnimPlayIdle puts back normal time and turns root motion off.
        animator!.SetLayerWeight(1, 0f);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.ApplyRootMotion = true;
        animator.SetBool("running", false);
        animator.SetBool("attack", false);
        animator.ResetLocalPose();
    }

    public void AnimPlayIdle()
    {
        if (!Object.ActiveInHierarchy || animator == null) return;
        animator.ApplyRootMotion = false;
        animator.Play("Idle");
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        animator.ResetLocalPose();
    }

    public void AnimDance()
    {
        if (!Object.ActiveInHierarchy || animator == null) return;
        animator.SetLayerWeight(1, 0f);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The flag and the unscaled time stay on until something clears them; Restart resets both.
        animator.SetBool("dancing", true);
    }

    public void SetControlledMode(bool on)
    {
        if (!Object.ActiveInHierarchy) return;
        // Set before the animator check, so control changes even for a model without an animator.
        // The flags are cleared in both directions, so a sequence starts and ends without leftover
        // running or dancing.
        isControlling = on;
        if (animator == null) return;
        animator.SetBool("running", false);
        animator.SetBool("dancing", false);
        animator.ResetTrigger("jump");
        animator.SetLayerWeight(1, 0f);
    }
}
