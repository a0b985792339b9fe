/*
 * Drives the island hero, whether a person or a bot holds the stick. SetInput turns the sticks and
 * the fire button into heading, speed, aim and animator values; Tick then applies the force, turns
 * the body and shows the aim markers. Animation events come in through ProcessEvent and raise
 * flag_preattack, without which letting go of the aim fires nothing. While a custom state runs,
 * state_normal is false and both SetInput and Tick stand aside until ResumeNormalState. Restart
 * readies the hero for a round and fills health, so it belongs after OnBegin, which adds the
 * level's bonus to max_health.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The island hero: moved by forces from a movement stick whose directions are turned 45 degrees against the
/// world, aimed by a second stick (the pre-attack pose at full deflection, the shot on release), collecting gold
/// shown by a counter, and playing custom states such as digging that the scene starts.
/// </summary>
public class Island3DPlayer : CharacterController, ICharacterScores
{
    public delegate void OnWeaponChanged();

    public Body3D? rb;
    public Collider3D? rb_collider;
    public SceneObject? fire_marker_notarget;
    public ListWeapons? all_weapons_melee, all_weapons_rifles;
    public ListHats? all_hats;
    public float min_velocity = 0.2f;
    public float max_velocity = 1.5f;
    public bool is_main_player;
    public EventList on_hit = new();
    public Vector3 start_pos;
    public Quaternion start_rotation = Quaternion.Identity;
    public bool start_pos_inited;
    public IslandScoresValue? scores_value;
    public event OnWeaponChanged? on_weapon_changed;
    public ClothParams? current_cloth;
    public HatParams? current_hat;
    int _scores;
    public bool is_moving;
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;
    public Bonus3DBase? startup_bonus;
    public bool state_normal = true;
    public WeaponParams? dig_wpn;
    public AudioClip? clip_dig_in, clip_dig_out;
    public ControlStick? lookat_control;
    public float lookat_angle;
    public bool lookat_enabled;
    /// <summary>
    /// While set, the pre-attack pose is held and letting go of the aim doesn't shoot; the
    /// "firethrower" weapon sets it.
    /// </summary>
    public bool lookat_locked;
    public float fire_preparing_distance = 1f;
    public bool hide_scores_popup;
    public bool aim_freezed;
    public bool flag_preattack;
    public WeaponParams? old_wnp;

    /// <summary>The fire key's button: held, it aims along the heading at full deflection; let go, it strikes.</summary>
    public ControlPush? fire_control;
    bool fire_was_held;

    Game3DScene.EventFn? sceneHandler;

    /// <summary>The seat whose profile the hero wears.</summary>
    int Seat => is_main_player ? 0 : Math.Clamp(player_id, 0, 3);

    // Scores.

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            if (scores_value != null) scores_value.value = value;
        }
    }

    public void AddScores(int amount) => AddScores(amount, null);

    public void AddScores(int amount, Vector3? from)
    {
        scores += amount;
        if (!hide_scores_popup) character?.ShowPopupText(Text.Format("+{0}", amount), Game3DScene.color_good, 1f, false);
        if (scores_value == null) return;
        var cam = Camera.Main;
        if (cam == null || scores_value.Object.Rect() is not { } rect) return;
        var screen = ScreenPin.ScreenPoint(cam, from ?? position);
        if (rect.ScreenToLocal(screen, out var local)) scores_value.ShowEffectRecieve(new Vector3(local, 0f));
    }

    public void SetScores(int v) => scores = v;

    public void SetPlayerId(int id) => player_id = id;

    // Creation and start.

    public override void OnCreate()
    {
        InitCharacter(is_main_player ? characters_list?.GetCurrentPlayer(0) : characters_list?.GetDefaultObject());
        if (character == null) return;
        if (animator?.Controller != null) character.controller_island = IslandAnimations.For(animator.Controller);
        character.SetAlternativeController();
        var events = character.animator?.Object ?? character.Object;
        if (events.GetComponent<CharacterClipEvents>() == null) events.Add(new CharacterClipEvents { controller = this });
    }

    public override void OnBegin()
    {
        max_health += character?.GetLevelBonuses(PlayerData.player_level.value)?.hp ?? 0f;
        HideEmotions();
        sceneHandler = OnSceneEvent;
        Game3DScene.on_event += sceneHandler;
    }

    public override void OnRemoved()
    {
        if (sceneHandler != null) Game3DScene.on_event -= sceneHandler;
    }

    public void Restart()
    {
        // The first call takes the place where the hero stands as his start; later calls and
        // DoRessurect go back to it.
        if (!start_pos_inited)
        {
            start_pos_inited = true;
            start_pos = Transform.Position;
            start_rotation = Transform.Rotation;
        }
        // A restart in the middle of digging puts the tool away first.
        ResumeNormalState();
        var bonus = running_bonus;
        // Cleared before StopBonus, so code that it sets off finds no running bonus.
        running_bonus = null;
        bonus?.StopBonus();
        Bonus3DBase.StopBonus(this);

        ToStartPose();
        if (animator != null) animator.UpdateMode = AnimatorUpdateMode.Normal;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        animator?.SetBool("dancing", false);
        animator?.SetBool("running", false);
        is_moving = false;
        velocity = 0f;
        lookat_enabled = false;
        // Has to be cleared before the weapon switch below: SwitchWeaponToMelee does nothing while
        // the aim is locked, so a hero restarted with a firethrower would keep it.
        lookat_locked = false;
        fire_was_held = false;

        if (all_weapons_melee != null) SwitchWeaponToMelee();
        else SwitchWeaponToRifle();

        if (character != null)
        {
            var data = PlayerData.GetPlayerData(Seat);
            // GetProtection adds the values of this cloth and hat, so they are kept here besides
            // being put on by DressFromProfile.
            current_cloth = character.clothes_list?.GetObjectById(data.player_wear.value);
            current_hat = all_hats?.GetCurrentHat(Seat);
            character.DressFromProfile(Seat, all_hats);
        }

        health = max_health;
        character?.SetHP(1f, false);
        animator?.Play(IslandAnimations.Idle, 0, 0f);
        scores = 0;

        Enabled = true;
        if (rb_collider != null) rb_collider.Enabled = true;
        Object.SetActive(true);
        startup_bonus?.StartBonus(this);
        ClearNPCSList();
        state_normal = true;
    }

    void ToStartPose()
    {
        Transform.SetPositionAndRotation(start_pos, start_rotation);
        // Both angles follow the start rotation, or Tick would turn the hero back to his last
        // heading.
        target_angle = Rotation.ToEuler(start_rotation).Y;
        lookat_angle = target_angle;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    // Input.

    public void SetInput(bool input, float angle, float distance, bool relative_control, bool ai_controlled) =>
        SetInput(new Stick3D(input, angle, distance, ai_controlled), relative_control);

    /// <summary>
    /// One frame's stick: it sets the heading, or with relative control drives forward and back and turns the
    /// heading by the stick's side.
    /// </summary>
    public void SetInput(in Stick3D stick, bool relative_control)
    {
        if (!state_normal)
        {
            is_moving = false;
            return;
        }
        bool input = stick.Held;
        float angle = stick.Angle, distance = stick.Distance;
        is_moving = input && Enabled;
        if (!relative_control)
        {
            // A person's held stick never gives less than min_velocity here: at a tenth of full
            // deflection 1.5 * 0.1 = 0.15 becomes 0.2. A bot's value is taken as it is, and its
            // heading is set even when it doesn't move, so it can turn on the spot.
            velocity = stick.Bot ? max_velocity * distance : input ? MathF.Max(min_velocity, max_velocity * distance) : 0f;
            speed_fn?.Invoke(ref velocity);
            if (stick.Bot || is_moving) target_angle = stick.Heading;
        }
        else if (input && Enabled)
        {
            // At full deflection a stick angle of 0 gives 1.5, straight ahead, 180 gives -1.5,
            // which drives backward, and 90 gives 0, a turn only.
            velocity = -(max_velocity * distance * MathF.Sin((angle - 90f) * Mathx.Deg2Rad));
            // An angle of -180 or less gains 360 and the others stay: -270 becomes 90, -90 stays
            // -90. The result is the degrees per second by which the heading falls.
            float a = angle + 360f;
            if (a > 180f) a -= 360f;
            target_angle -= a * Time.DeltaTime;
        }

        // The aim stick goes before the fire button when both are held. Its angle 0 gives a
        // heading of 45 and 90 gives -45, which is the 45 degree turn of the controls.
        bool stickHeld = lookat_control != null && lookat_control.is_controlled;
        bool fireHeld = fire_control != null && fire_control.pressed;
        float aimDistance = 0f;
        if (stickHeld)
        {
            // The stick's angle is 0 up and counter-clockwise, the same reading the movement gets.
            lookat_angle = 90f - lookat_control!.angle - 45f;
            aimDistance = lookat_control.distance;
            lookat_enabled = true;
        }
        else if (fireHeld)
        {
            // The aim is taken from the heading only on the first frame of the press; after that
            // the hero can walk another way and keep his aim.
            if (!fire_was_held) lookat_angle = target_angle;
            aimDistance = 1f;
            lookat_enabled = true;
            // A melee weapon strikes at once; a ranged one waits for the pose.
            if (!fire_was_held && cur_weapon != null && cur_weapon.type == 0) DoAttack();
        }
        else
        {
            // The aim was just let go. The shot goes only if the AimFreeze event has set
            // flag_preattack, so letting go before the pose is ready cancels it. The heading then
            // takes over the aim, so a standing hero keeps facing that way, and clearing
            // lookat_enabled below makes this happen once per release.
            if (lookat_enabled)
            {
                if (flag_preattack && !lookat_locked) DoAttack();
                target_angle = lookat_angle;
            }
            else lookat_angle = target_angle;
            lookat_enabled = false;
        }
        fire_was_held = fireHeld;

        if (animator == null) return;
        if (is_moving)
        {
            animator.SetLayerWeight(1, 1f);
            // Turns the angle between walk and aim into a blend direction: 0 gives dx 0 and dy 1,
            // running straight ahead; 180 gives dy -1, running backward; 90 gives dx -1, a
            // sidestep.
            float b = (CharacterController.AngleDifference(target_angle, lookat_angle) + 90f) * Mathx.Deg2Rad;
            animator.SetFloat("dx", MathF.Cos(b));
            animator.SetFloat("dy", MathF.Sin(b));
        }
        else animator.SetLayerWeight(1, 0f);
        bool ranged = cur_weapon != null && cur_weapon.type != 0;
        // The stick has to reach fire_preparing_distance to raise the weapon; the button only
        // needs a ranged weapon in hand.
        bool pose = stickHeld ? aimDistance >= fire_preparing_distance : fireHeld && ranged;
        animator.SetBool(IslandAnimations.PreAttack, pose || lookat_locked);
        animator.SetFloat("velocity", MathF.Max(min_velocity, velocity));
        animator.SetBool("running", is_moving);
    }

    public override void Tick()
    {
        if (!state_normal) return;
        float dt = Time.DeltaTime;
        if (is_moving && rb != null)
        {
            // The force goes along target_angle whatever way the body faces, so the hero can walk
            // sideways while aiming. Heading 0 gives (0, 0, 1) and 90 gives (1, 0, 0).
            float a = (90f - target_angle) * Mathx.Deg2Rad;
            rb.AddForce(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed * dt * velocity * speed_multiplier);
        }
        bool ranged = cur_weapon != null && cur_weapon.type != 0;
        // The melee attack state holds while someone is in reach: the strikes follow one another.
        if (!ranged && auto_attack && npcs_list.Count > 0 && animator != null && !animator.IsInState("attack_melee")) DoAttack();
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, ranged ? lookat_angle : target_angle, man * dt));

        // One of two markers shows while the pose is ready: the usual one when a target was found,
        // fire_marker_notarget when not. Otherwise both are put out, so neither is left behind
        // after a shot or a weapon change.
        if (ranged && flag_preattack && !lookat_locked)
        {
            bool found = UpdateDistantAttackState(NearestEnemyType.ANY, out _, true);
            ShowFireMarker(found);
            fire_marker_notarget?.SetActive(!found);
        }
        else
        {
            ShowFireMarker(false);
            fire_marker_notarget?.SetActive(false);
        }
    }

    // Animation events.

    public override void ProcessEvent(string event_id)
    {
        base.ProcessEvent(event_id);
        switch (event_id)
        {
            case IslandAnimations.DigIn:
            case IslandAnimations.DigOut:
                SoundsManager.manager?.PlayOnce(event_id == IslandAnimations.DigIn ? clip_dig_in : clip_dig_out);
                character?.weapon_obj?.DoEffectFire();
                break;
            // AimFreeze and AimUnfreeze mark the time in which the weapon is ready: between them a
            // release fires and Tick shows the markers.
            case IslandAnimations.AimFreeze:
                aim_freezed = true;
                flag_preattack = true;
                break;
            case IslandAnimations.AimUnfreeze:
                aim_freezed = false;
                flag_preattack = false;
                break;
        }
    }

    // Weapons.

    public override WeaponParams? ChangeWeapon(WeaponParams? new_weapon)
    {
        var previous = base.ChangeWeapon(new_weapon);
        UpdateMeleeAttackState();
        ShowFireMarker(false);
        // A melee weapon marks everyone already in reach as targeted, and leaving melee takes the
        // marks away; between two ranged weapons there is nothing to clear.
        bool melee = new_weapon != null && new_weapon.type == 0;
        if (melee) foreach (var r in npcs_list) r.SetAsTargeted(true, true);
        else if (previous != null && previous.type == 0) foreach (var r in npcs_list) r.SetAsTargeted(false, true);
        if (melee)
        {
            lookat_control?.ResetState();
            lookat_enabled = false;
        }
        // The firethrower locks the aim and leaves the aim flags as they were; another weapon, or
        // none, starts with the aim put down.
        lookat_locked = new_weapon?.id == "firethrower";
        if (!lookat_locked)
        {
            aim_freezed = false;
            flag_preattack = false;
            lookat_enabled = false;
        }
        on_weapon_changed?.Invoke();
        return previous;
    }

    public void SwitchWeaponToMelee()
    {
        // Refused while the aim is locked, so a firethrower isn't swapped for a melee weapon here;
        // the rifle switch has no such check.
        if (lookat_locked || !state_normal || all_weapons_melee == null) return;
        ChangeWeapon(all_weapons_melee.GetCurrentWeapon(Seat));
    }

    public void SwitchWeaponToRifle()
    {
        if (!state_normal || all_weapons_rifles == null) return;
        ChangeWeapon(all_weapons_rifles.GetCurrentWeapon2(Seat));
    }

    public void SwitchWeapon(WeaponParams? w) => ChangeWeapon(w);

    public override void AddMeleeCharacter(IDamageReciever? other)
    {
        // Only a melee weapon marks who comes into reach; RemoveMeleeCharacter takes the mark away
        // whatever the weapon.
        other?.SetAsTargeted(cur_weapon != null && cur_weapon.type == 0, true);
        base.AddMeleeCharacter(other);
    }

    public override void RemoveMeleeCharacter(IDamageReciever? other, bool update_state)
    {
        other?.SetAsTargeted(false, true);
        base.RemoveMeleeCharacter(other, update_state);
    }

    // Damage.

    public override float GetDamage() =>
        base.GetDamage() + (character?.GetLevelBonuses(PlayerData.player_level.value)?.damage ?? 0f);

    public override float GetProtection() =>
        (character?.GetLevelBonuses(PlayerData.player_level.value)?.protection ?? 0f)
        + (current_cloth?.param_value ?? 0) + (current_hat?.param_value ?? 0);

    public override void OnHit(float damage, int enemy_id)
    {
        // A hit the protection turns to nothing is ignored whole: it neither ends a dig nor counts.
        float factor = 1f;
        damage_fn?.Invoke(ref factor);
        if (!(factor > 0f)) return;
        // Comes after the factor test, so an ignored hit leaves the dig running, and before the
        // damage, so a hero who dies has his own weapon back.
        ResumeNormalState();
        if (!Enabled || !(health > 0f)) return;
        character?.SetEmotionAngry();
        PlayHitReaction();
        last_damaged_by_player = enemy_id;
        float d = CalcDamage(factor * damage);
        health -= d;
        if (health <= 0f)
        {
            health = 0f;
            Die();
        }
        else on_hit.Invoke();
        character?.SetHP(max_health > 0f ? health / max_health : 0f, true);
        character?.ShowHPMod(-(int)MathF.Round(d));
    }

    void Die()
    {
        ResumeNormalState();
        if (rb_collider != null) rb_collider.Enabled = false;
        KillCharacter(last_damaged_by_player);
    }

    public override void DoFireEffect()
    {
        base.DoFireEffect();
        counterHits = 0;
    }

    // Gold and healing from the scene.

    void OnSceneEvent(int caster, string event_id, int param)
    {
        // Gifts are addressed: the caster has to be the hero's own player_id, and param is the
        // amount.
        if (caster != player_id || !Enabled) return;
        if (event_id == "hp") AddHealth(param);
        else if (event_id == "gold") AddScores(param, null);
    }

    // Custom states.

    public void StartCustomState(string state_name)
    {
        // The weapon in hand is kept for ResumeNormalState. Call this from the normal state, where
        // that is the hero's own weapon and not the tool.
        old_wnp = ChangeWeapon(dig_wpn);
        if (animator != null)
        {
            animator.ResetTrigger("hit");
            animator.SetBool("attack", false);
            animator.SetBool("running", false);
            animator.SetLayerWeight(1, 0f);
            animator.Play(state_name);
            // Root motion lets the clip move the model; ResumeNormalState switches it off again.
            animator.ApplyRootMotion = true;
            animator.ResetLocalPose();
        }
        is_moving = false;
        state_normal = false;
    }

    public void ResumeNormalState()
    {
        // Restart, OnHit and Die call this without looking at the state. Without the return, a
        // hero in the normal state would be handed old_wnp, which is null once a state has ended.
        if (state_normal) return;
        if (animator != null)
        {
            animator.Play(IslandAnimations.Idle);
            animator.ApplyRootMotion = false;
            animator.ResetLocalPose();
        }
        ChangeWeapon(old_wnp);
        old_wnp = null;
        state_normal = true;
    }

    public void StopMotion()
    {
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Unlocking also clears lookat_enabled and flag_preattack, so the next SetInput doesn't take
    /// it for a release and shoot.
    /// </summary>
    public void LockLookup(bool flag)
    {
        lookat_locked = flag;
        if (flag) return;
        aim_freezed = false;
        flag_preattack = false;
        lookat_enabled = false;
    }

    /// <summary>
    /// Does less than Restart: score, weapon and clothes stay, while health, place and the startup
    /// bonus are renewed.
    /// </summary>
    public void DoRessurect()
    {
        Enabled = true;
        character?.SetHP(1f, true);
        health = max_health;
        if (rb_collider != null) rb_collider.Enabled = true;
        animator?.Play(IslandAnimations.Idle);
        animator?.Play("resurrection");
        ToStartPose();
        startup_bonus?.StartBonus(this);
    }

    public void Hide() => Object.SetActive(false);

    public void DoDance()
    {
        if (character == null) return;
        character.StopForEndPose();
        character.AnimatorSetBool("dancing", true);
    }

    public void ResetAI() { }
    public void ShowMessage(string msg, Color colour) { }

    // Other overrides.

    public override bool IsBonusesAllowed(Bonus3DBase bonus)
    {
        var setup = MatchSession.Current.Setup;
        // Where the base agrees, all seats may take bonuses if no bots play or the skill is Hard.
        // Otherwise only seats before FirstBotSeat may: if that is 2, seats 0 and 1 can and seat 2
        // can't.
        return base.IsBonusesAllowed(bonus) && (!setup.BotsPlay || setup.Skill == BotSkill.Hard || player_id < setup.FirstBotSeat);
    }

    public override bool IsBonusesAllowed(Bonus3D bonus)
    {
        var setup = MatchSession.Current.Setup;
        return base.IsBonusesAllowed(bonus) && (!setup.BotsPlay || setup.Skill == BotSkill.Hard || player_id < setup.FirstBotSeat);
    }

    public override void PlayStepSound(bool is_left)
    {
        // Step events that come while the hero stands make no sound.
        if (is_moving) base.PlayStepSound(is_left);
    }

    public override void AddForce(Vector3 force) => rb?.AddForce(force);
}
