using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// A racer: drives its body along its heading, stuns and pushes the racers its zone in front touches, is stunned
/// and pushed by them and by the obstacles, jumps out of the race at the finish and falls at the death line. Bots
/// wait their lag after each restart, then head for the nearest course marker ahead.
/// </summary>
public sealed class Race3DPlayer : RunnerPlayer3D
{
    public delegate void PlayerFn(Race3DPlayer player);
    public delegate void DodgedFn(Race3DPlayer player, Race3DPlayer? other);

    /// <summary>The bots' marker search: ahead by more than this along x, within the squared radius.</summary>
    public const float AIMinDist = 5f, AIMaxDist = 144400f;
    /// <summary>Units per second of real time that a forward throw moves the racer.</summary>
    public const float ThrowSpeed = 20f;

    public SceneObject? attack_trigger;
    public AudioClip[] clipsDeath = [];
    public PlayerFn? on_finish;
    public PlayerFn? on_dead;
    public DodgedFn? on_dodged;
    public bool IsDead { get; private set; }
    public float offsetPos = -1f;
    public AudioClip[] clipsFinish = [];
    /// <summary>Set while the racer is a zombie of the zombie race.</summary>
    public IZombieSwitcher? zombieController;
    /// <summary>The poison look of a racer turned by the zombie variant; off at every restart.</summary>
    public SceneObject? effectPoisoned;
    /// <summary>Places a bot above easy keeps away from while it steers by the markers (the zombie race's poison).</summary>
    public Func<Vector3, bool>? ai_avoid;
    /// <summary>The model a racer wears as a zombie; without one it takes the bot-tournament character.</summary>
    public CharacterTemplate? zombie_model;
    public bool haveItem;
    /// <summary>Asked each frame of a bot: true holds it where it stands (the race's opening waits for the people).</summary>
    public Func<Race3DPlayer, bool>? ai_hold;
    /// <summary>
    /// How far from its start spot a racer may stand at a restart, along x and z: bots of one skill are alike, and
    /// without it the same seat would lead every race out of the first crowd.
    /// </summary>
    public float start_jitter = 4f;

    Race3DAttackTrigger? zone;

    public override void OnCreate()
    {
        base.OnCreate();
        zone = attack_trigger?.GetComponent<Race3DAttackTrigger>();
    }

    public override void OnBegin() => InitStartPos();

    public override void SetInput(in Stick3D stick)
    {
        bool stunned = StunTick(Time.DeltaTime);
        is_moving = !stunned && stick.Held && !IsDead && Enabled;
        can_attack = is_moving;
        // Switched every frame while it may attack, so a racer standing in it enters it again every other frame.
        zone?.Toggle(can_attack);
        core.Drive(stick, is_moving);
        core.ShowRun(character, 1.5f);
    }

    public override void Tick()
    {
        if (offsetPos > 0f)
        {
            float step = MathF.Min(offsetPos, ThrowSpeed * Time.UnscaledDeltaTime);
            offsetPos -= step;
            Transform.Position += new Vector3(step, 0f, 0f);
        }
        if (Time.TimeScale < 0.1f) return;
        core.GuardTick(Time.DeltaTime);
        if (is_moving) speed_multiplier = SpeedMultiplier();
        TurnStep(Time.DeltaTime);
    }

    // The drive goes on in the physics step, so its push does not depend on the frame rate.
    public override void PhysicsTick()
    {
        if (!is_moving || rb == null || IsDead) return;
        rb.AddForce(DriveForce());
    }

    public override void SetAIInput()
    {
        if (AILag(Time.DeltaTime)) return;
        if (ai_hold?.Invoke(this) == true)
        {
            SetInput(false, -90f, 0f, true);
            return;
        }
        // A zombie bot above easy chases the nearest racer who is not a zombie yet.
        if (zombieController != null && SkillOfSeat != BotSkill.Easy && NearestPrey() is { } prey)
        {
            SetAIInput(prey.position, true);
            return;
        }
        var target = ai_avoid != null && SkillOfSeat != BotSkill.Easy
            ? NearestPointAvoiding(ai_avoid)
            : Race3DAIPoint.GetNearestPoint(position, AIMinDist, AIMaxDist);
        if (target != null) SetAIInput(target.Transform.Position, true);
        else SetInput(true, -90f, 1f, true);
    }

    /// <summary>The markers' nearest-ahead search, passing over the markers at places to keep away from.</summary>
    Race3DAIPoint? NearestPointAvoiding(Func<Vector3, bool> avoid)
    {
        var pos = position;
        float best = AIMaxDist;
        Race3DAIPoint? result = null;
        var points = Race3DAIPoint.points;
        for (int i = 0; i < points.Count; i++)
        {
            var at = points[i].Transform.Position;
            if (at.X <= pos.X + AIMinDist) continue;
            float d = Vector3.DistanceSquared(at, pos);
            if (d < best && !avoid(at))
            {
                best = d;
                result = points[i];
            }
        }
        return result;
    }

    /// <summary>The nearest racer, finished and fallen ones too, who is not a zombie; of equals the lowest seat.</summary>
    Race3DPlayer? NearestPrey()
    {
        if (game == null || zombieController == null) return null;
        Race3DPlayer? best = null;
        float bestD = float.MaxValue;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Race3DPlayer r || r == this || !r.Object.ActiveInHierarchy || zombieController.IsZombie(r)) continue;
            float d = Vector3.DistanceSquared(r.position, position);
            if (d < bestD)
            {
                bestD = d;
                best = r;
            }
        }
        return best;
    }

    public override void Restart()
    {
        zombieController = null;
        DisablePoisonedEffect();
        ReInitPlayerCharacter();
        InitStartPos();
        Log.Info("Player {0}, restart. start pos: {1}", player_id, start_pos);
        hit_time = -1f;
        time = -1f;
        IsDead = false;
        is_moving = false;
        ResetPose();
        if (start_jitter > 0f)
            Transform.Position = start_pos + new Vector3(Rand.Float(-start_jitter, start_jitter), 0f, Rand.Float(-start_jitter, start_jitter));
        base.Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ResetAILagTime();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.AnimatorPlay("idle", 0, 0f);
        character?.InitAnimators();
        if (self_collider != null) self_collider.Enabled = true;
        offsetPos = 0f;
        character?.AnimatorSetBool("have_item", haveItem);
        HideEmotions();
        DropAllBonuses();
    }

    /// <summary>A push from a racer or an obstacle, taken only when the guard is down.</summary>
    public override void AddForceHit(Vector3 force)
    {
        force.Y = 0f;
        base.AddForceHit(force);
    }

    /// <summary>Stunned by a racer (or by an obstacle, with none); a racer already stunned stays as it is.</summary>
    public void OnDodged(Race3DPlayer? other_player)
    {
        if (time <= 0f) core.Stun(false);
        on_dodged?.Invoke(this, other_player);
    }

    /// <summary>The attack zone found another racer.</summary>
    public void OnAttackTrigger(Race3DPlayer? other_player)
    {
        if (!core.MayShove(other_player)) return;
        other_player!.OnDodged(this);
        core.Shove(other_player);
        if (stun_clip.Length > 0) PlayClip(stun_clip[Rand.Index(stun_clip.Length)]);
    }

    public void OnHitFinish()
    {
        DoJump();
        on_finish?.Invoke(this);
        if (clipsFinish.Length > 0) PlayClip(clipsFinish[Rand.Index(clipsFinish.Length)]);
        IsDead = true;
        is_moving = false;
        DropAllBonuses();
    }

    public void OnHitDeath()
    {
        if (IsDead) return;
        DoDeath();
        on_killed_event.Invoke();
        if (clipsDeath.Length > 0) PlayClip(clipsDeath[Rand.Index(clipsDeath.Length)]);
        IsDead = true;
        is_moving = false;
        DropAllBonuses();
        on_dead?.Invoke(this);
    }

    public void DoJump()
    {
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        ResetAttack();
        character?.AnimatorSetBool("running", false);
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public void DoDeath()
    {
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        ResetAttack();
        character?.AnimatorSetBool("running", false);
        character?.AnimatorPlay("death", 0, 0f);
    }

    public void DisablePoisonedEffect() => effectPoisoned?.SetActive(false);

    /// <summary>Turns the racer into a zombie: the poison effect on, the zombie model, dressed again.</summary>
    public void SwitchModelToZombie(IZombieSwitcher controller)
    {
        zombieController = controller;
        effectPoisoned?.SetActive(true);
        if (zombie_model != null) InitCharacter(zombie_model);
        else InitBotTournamentCharacter();
        character?.InitAnimators();
        character?.SetColor(player_id);
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.AnimatorSetBool("have_item", haveItem);
    }

    public void PlayClip(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);

    public void SetOffsetPos(float offset) => offsetPos = offset;

    public void SetHaveItem(bool haveItem)
    {
        this.haveItem = haveItem;
        character?.AnimatorSetBool("have_item", haveItem);
    }

    void ResetAttack()
    {
        if (character == null) return;
        foreach (var a in character.animators) a.ResetTrigger("attack");
    }

    void DropAllBonuses() => Bonus3DBase.StopBonus(this);
}

/// <summary>What a racer asks of the zombie race that turned it: who else is a zombie.</summary>
public interface IZombieSwitcher
{
    bool IsZombie(Race3DPlayer player);
}

/// <summary>The zone in front of a runner: each time it comes on, the other runners inside it are reported to the owner.</summary>
public sealed class Race3DAttackTrigger : PulseZone3D<Race3DPlayer>
{
    public Race3DAttackTrigger()
    {
        radius = 3f;
        reach = 3.5f;
    }

    protected override bool CanBeShoved(Race3DPlayer other) => !other.IsDead;
    protected override void Enter(Race3DPlayer other) => player?.OnAttackTrigger(other);
}
