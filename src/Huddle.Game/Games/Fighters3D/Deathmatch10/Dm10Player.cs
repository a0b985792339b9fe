/*
 * Runs one fighter, from its input and aim to its damage, death and return. SetInput stores what
 * the stick asks for, and Tick turns it into force, turning and aim. OnHit lowers health and hands
 * over to Killed at zero; Dm10Revival later calls DoRessurect, which goes through RestorePlayer.
 * Restart must run before RestorePlayer, because the first Restart records the spawn point both
 * return to. When the match ends, Game10Players calls OnWin or OnLose, whose pose settings the
 * next Restart takes back.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>
/// A fighter of the ten-seat deathmatch: walks by its seat's stick with a least pace, turns to the stick, aims a
/// ranged weapon at the nearest enemy in its cone and strikes whoever comes into reach. A bot seat gives no input:
/// it holds its spawn point and fights from there. Teams are seat parity.
/// </summary>
public sealed class Dm10Player : RunnerSeat3D
{
    public ListWeapons? weapons;
    public WeaponParams? default_weapon;
    public bool use_wpn2;
    public ListWeapons? all_weapons_melee, all_weapons_dist;
    public bool friend_fire;
    public Bonus3DBase? startup_bonus;
    public EventList on_restart = new();
    public EventList on_win = new();
    public bool teamplay_mode;
    public AudioClip[] clip_hit = [];
    public AudioClip[] clip_death = [];

    public Quaternion start_rotation = Quaternion.Identity;
    /// <summary>
    /// Set by the first Restart and not cleared again, so later restarts do not take the place
    /// where the fighter happens to stand for its spawn point.
    /// </summary>
    bool start_recorded;
    /// <summary>
    /// Holds OtherTeam as one delegate made in OnCreate, which spares Tick a new one per call. Team
    /// aiming and team fire both need it set.
    /// </summary>
    Func<int, bool>? other_team;

    bool Ranged => cur_weapon != null && cur_weapon.type != 0;

    bool IsBotSeat => Game10Players.IsBotSeat(player_id);

    /// <summary>
    /// A negative id is no seat and so nobody's enemy. For seat 3, seats 0, 2, 4, 6 and 8 count as
    /// enemies.
    /// </summary>
    bool OtherTeam(int seat) => seat >= 0 && seat % 2 != player_id % 2;

    public override void OnCreate()
    {
        base.OnCreate();
        other_team = OtherTeam;
        if (character == null) return;
        var events = character.animator?.Object ?? character.Object;
        // Goes on the animator's object if there is one, else on the character's, and only if none
        // is there yet, so a clip event is not handled twice.
        if (events.GetComponent<CharacterClipEvents>() == null) events.Add(new CharacterClipEvents { controller = this });
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        MultiplayerCharacterInit(id);
        // The running match overrides the value given by the template; with no match it is
        // free-for-all.
        teamplay_mode = Game10Players.instance?.teamplay_mode ?? false;
        base.SetPlayerId(id, game);
    }

    public override void Restart()
    {
        hit_time = -1f;
        // OnMatchBegin has placed the object by now, so its current position is the spawn place.
        if (!start_recorded)
        {
            start_recorded = true;
            start_pos = Transform.Position;
            start_rotation = Transform.LocalRotation;
        }
        ToStart();
        base.Restart();
        character?.HideHPBar();
        // Undoes EndPose, which left the animators running on unscaled time.
        if (animator != null) animator.UpdateMode = AnimatorUpdateMode.Normal;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ChangeWeapon(ChooseWeapon());
        var hat = all_hats?.GetCurrentHat(player_id);
        character?.SetHat(hat?.hat_template, player_id);
        character?.SetHair(PlayerData.GetPlayerData(player_id).player_hair.value, player_id, false);
        if (all_hats != null)
        {
            ClothParams? cloth = null;
            HatParams? h = hat;
            MultiplayerCharacterReset(player_id, all_hats, ref cloth, ref h);
        }
        PaintSeatColour();
        character?.SetEmotionEmpty();
        animator?.Play("Idle");
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (self_collider != null) self_collider.Enabled = true;
        is_moving = false;
        // Reports full health so that listeners such as Game10HPMeter refill their bar.
        on_hpmod?.Invoke(max_health);
        on_restart.Invoke();
    }

    /// <summary>The profile's weapon for seat 0, else the phone's, else the default or a random one of the list.</summary>
    public WeaponParams? ChooseWeapon()
    {
        // Seat 0 returns straight from its list, so an empty result there does not fall through to
        // default_weapon.
        if (player_id == 0 && weapons != null)
            return use_wpn2 ? all_weapons_dist?.GetCurrentWeapon2(0) : all_weapons_melee?.GetCurrentWeapon(0);
        WeaponParams? w = null;
        if (use_wpn2 && all_weapons_dist != null) w = MultiplayerCharacterWpn2(player_id, all_weapons_dist);
        else if (!use_wpn2 && all_weapons_melee != null) w = MultiplayerCharacterWpn1(player_id, all_weapons_melee);
        return w ?? default_weapon ?? weapons?.GetRandomObject();
    }

    /// <summary>
    /// The profile has four colour slots: seats beyond them take the cloth colour of their own seat number, so
    /// ten fighters never share a colour.
    /// </summary>
    void PaintSeatColour()
    {
        if (character == null || player_id < MatchSetup.MaxSeats || isMultiplayerCharacter) return;
        var colour = Game10Players.SeatColour(player_id);
        foreach (var c in character.Object.GetComponentsInChildren<PColourShaderCharacter>())
        {
            c.custom_cloth_colour = colour;
            c.use_custom_cloth_colour = true;
            c.SetClothColour(colour);
        }
    }

    void ToStart()
    {
        Transform.Position = start_pos;
        Transform.LocalRotation = start_rotation;
        // Without this, Tick would turn the fighter from its spawn heading back to the last angle
        // it was given.
        target_angle = Rotation.ToEuler(start_rotation).Y;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled) =>
        SetInput(new Stick3D(input, input_angle, input_distance, ai_controlled));

    public override void SetInput(in Stick3D stick)
    {
        is_moving = stick.Held && Enabled;
        core.Drive(stick, stick.Held);
        // The pace shown does not fall below min_velocity, so a lightly pushed stick still gives a
        // visible run.
        if (animator != null) core.ShowRun(animator, MathF.Max(velocity, min_velocity));
    }

    /// <summary>A bot seat never walks: it fights from where it stands.</summary>
    public override void SetAIInput() => SetInput(false, 0f, 0f, false);

    public override void Tick()
    {
        // Counts as paused: no force, no turning and no aiming.
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        core.GuardTick(dt);
        if (is_moving && rb != null)
        {
            speed_multiplier = IsBotSeat ? SkillFor(0.5f, 0.75f, 1f) : 1f;
            rb.AddForce(Transform.Forward * speed * dt * velocity * speed_multiplier);
        }
        float yaw = Transform.EulerAngles.Y;
        // Turns the shorter way round and by no more than man * dt degrees: with man at 300 and a
        // step of 0.02 that is 6 degrees.
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, target_angle, man * dt));
        if (!Ranged) return;
        bool found = teamplay_mode
            ? UpdateDistantAttackState(other_team!, out float to_enemy, false)
            : UpdateDistantAttackState(friend_fire ? NearestEnemyType.NPCS : NearestEnemyType.ANY, out to_enemy, false);
        // Only a standing fighter turns to its target, while a walking one keeps the stick's
        // heading. The turn above has already been made, so the new angle takes effect on the next
        // tick.
        if (found && !is_moving) target_angle = to_enemy;
    }

    public override void OnHit(float damage, int enemy_id)
    {
        // A fallen fighter takes no more hits, so one death cannot be scored twice. Written as a
        // negation, the test also turns away a health that is not a number.
        if (!Enabled || !(health > 0f)) return;
        float k = 1f;
        damage_fn?.Invoke(ref k);
        // Bots take more damage on the lower two steps: with damage 10 and no damage_fn, the first
        // value sends 15 into CalcDamage.
        if (IsBotSeat) k *= SkillFor(1.5f, 1.2f, 1f);
        character?.SetEmotionAngry();
        animator?.SetTrigger("hit");
        // Stored before the health check because Killed passes it on as the killer.
        last_damaged_by_player = enemy_id;
        float d = CalcDamage(k * damage);
        health -= d;
        bool killed = health <= 0f;
        // Keeps the bars and the reported value from going below zero.
        if (killed) health = 0f;
        if (max_health > 0f) character?.SetHP(health / max_health, false);
        on_hpmod?.Invoke(health);
        character?.ShowHPMod(-(int)MathF.Round(d));
        if (killed) Killed();
        else PlayOnce(Pick(clip_hit));
    }

    void Killed()
    {
        if (self_collider != null) self_collider.Enabled = false;
        character?.SetEmotionAngry();
        ShowFireMarker(false);
        is_moving = false;
        PlayOnce(Pick(clip_death));
        // Comes last, when collider, marker and movement are already off. The id given here is the
        // one that scores.
        KillCharacter(last_damaged_by_player);
    }

    /// <summary>
    /// An empty list gives null, so a fighter without clips makes no choice at all.
    /// </summary>
    static AudioClip? Pick(AudioClip[] clips) => clips.Length == 0 ? null : clips[Rand.Int(0, clips.Length - 1)];

    /// <summary>
    /// Reverses Killed by switching the collider and fire marker back on, and returns the fighter
    /// to its spawn point at full health. OnMatchRestart calls it for fallen or hurt fighters.
    /// </summary>
    public void RestorePlayer()
    {
        Enabled = true;
        character?.SetHP(1f, false);
        character?.HideHPBar();
        health = max_health;
        on_hpmod?.Invoke(max_health);
        if (self_collider != null) self_collider.Enabled = true;
        ToStart();
        if (rb != null) rb.Velocity = Vector3.Zero;
        ShowFireMarker(true);
        AddStartUpBonus();
    }

    public void DoRessurect()
    {
        RestorePlayer();
        animator?.Play("Idle");
        animator?.Play("resurrection");
    }

    public void AddStartUpBonus() => startup_bonus?.StartBonus(this);

    public override void AddMeleeCharacter(IDamageReciever? other)
    {
        // Leaves teammates out of melee reach. Targets with a negative id belong to no team and
        // still pass.
        if (teamplay_mode && other != null && other.player_id >= 0 && other.player_id % 2 == player_id % 2) return;
        base.AddMeleeCharacter(other);
    }

    public override void DoFireEffect()
    {
        if (teamplay_mode) DoFireEffect(other_team!);
        else base.DoFireEffect();
    }

    public void DoJump() => EndPose("jump");

    public void OnWin()
    {
        DoJump();
        on_win.Invoke();
    }

    public void OnLose() => EndPose("death");

    /// <summary>
    /// Shared by win and loss. Unscaled time lets the pose play even when game time stands still.
    /// Layer 1 is faded out and the attack and running states are cleared first, so that they do
    /// not disturb the pose.
    /// </summary>
    void EndPose(string state)
    {
        is_moving = false;
        if (animator == null) return;
        animator.SetLayerWeight(1, 0f);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        animator.ResetTrigger("attack");
        animator.SetBool("running", false);
        animator.Play(state);
        ShowFireMarker(false);
    }
}
