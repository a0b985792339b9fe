using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The character of the path games (hidden path, mine field, gold grab): a body pushed along its facing and turned
/// toward the stick, a shove that stuns whom it touches, knocked out by a trap or a death zone, out of play after
/// the finish jump. Its bot walks the hidden path's route points or steers at its game's AI controller's target.
/// </summary>
public sealed class PFPlayer : RunnerPlayer3D
{
    /// <summary>Seconds a shoved player is guarded against the next shove.</summary>
    public const float ShoveGuard = 0.5f;
    /// <summary>A route point closer than this (squared, 5 units) counts as reached.</summary>
    public const float RoutePointReached = 25f;

    public SceneObject? attack_trigger;
    public bool isDead;
    public Game3DPath? gamePath;
    public GameAIController? aiController;
    public bool isFinished { get; set; }
    public Vector3? aiTarget;

    PFAttackTrigger? zone;
    PFFootStep? footStep;

    public PFPlayer()
    {
        ai_lag = new Vector3(2f, 0.8f, 0f);
        ai_speed = new Vector3(0.4f, 0.6f, 1f);
        hit_protection = ShoveGuard;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        zone = attack_trigger?.GetComponent<PFAttackTrigger>();
        footStep = GetComponent<PFFootStep>();
        HookClipEvents();
    }

    public override void OnBegin() => InitStartPos();

    /// <summary>The walk clip's step events reach this player through the model's relay (a model made anew needs a new one).</summary>
    void HookClipEvents()
    {
        var events = character?.animator?.Object ?? character?.Object;
        if (events != null && events.GetComponent<CharacterClipEvents>() == null) events.Add(new CharacterClipEvents { controller = this });
    }

    public override void ProcessEvent(string event_id)
    {
        base.ProcessEvent(event_id);
        if (!is_moving || footStep == null) return;
        if (event_id == CharacterAnimations.StepLeft) footStep.PlaceFootStep(true);
        else if (event_id == CharacterAnimations.StepRight) footStep.PlaceFootStep(false);
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        gamePath = game.GetComponent<Game3DPath>();
        aiController = game.GetComponent<GameAIController>();
        HookClipEvents();
    }

    public override void SetInput(in Stick3D stick)
    {
        bool input = stick.Held && !isDead && !isFinished;
        bool stunned = core.StunTick(Time.DeltaTime);
        is_moving = !stunned && input && Enabled;
        can_attack = is_moving;
        zone?.Toggle(can_attack);
        core.Drive(stick, is_moving);
        core.ShowRun(character);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        core.GuardTick(Time.DeltaTime);
        if (time >= 0f) return;
        if (is_moving) speed_multiplier = SpeedMultiplier();
        TurnStep(Time.DeltaTime);
    }

    // The drive goes on in the physics step, so its push does not depend on the frame rate.
    public override void PhysicsTick()
    {
        if (!is_moving || rb == null || time >= 0f || isDead || isFinished) return;
        rb.AddForce(DriveForce());
    }

    public override void SetAIInput()
    {
        if (AILag(Time.DeltaTime)) return;
        if (aiController != null)
        {
            var t = aiController.GetAITarget(player_id, Transform);
            if (t == null) SetInput(false, 0f, 0f, false);
            else SetAIInput(t, true);
            return;
        }
        if (gamePath == null) return;
        if (aiTarget != null && gamePath.IsDangerousBlock(aiTarget.Value))
        {
            aiTarget = gamePath.GetAIPoint(position);
            return;
        }
        if (aiTarget != null && Flat(aiTarget.Value - position).LengthSquared() < RoutePointReached)
        {
            aiTarget = gamePath.GetAIPoint(position);
            ai_lag_time = Skill(ai_lag.X, ai_lag.Y, ai_lag.Z) * Rand.Value * 0.2f;
        }
        else if (aiTarget == null) aiTarget = gamePath.GetAIPoint(position);
        SetAIInput(aiTarget, true);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The shove received: an impulse, taken only when the guard is down.</summary>
    public override void AddForceHit(Vector3 force)
    {
        force.Y = 0f;
        base.AddForceHit(force);
    }

    /// <summary>The stun of a shove: refused while the guard from the last one holds.</summary>
    public bool OnDodged(PFPlayer? other_player) => core.StunUnlessGuarded();

    /// <summary>The shove zone found another player.</summary>
    public void OnAttackTrigger(PFPlayer? other)
    {
        if (!core.MayShove(other) || !other!.OnDodged(this)) return;
        core.Shove(other);
    }

    /// <summary>Knocked out: stunned, falls and takes no input until the next restart.</summary>
    public void OnKilled()
    {
        isDead = true;
        core.KnockOut(self_collider);
    }

    /// <summary>The finish jump: out of play, finished.</summary>
    public void DoJump()
    {
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        if (character != null) foreach (var a in character.animators) a.ResetTrigger("attack");
        character?.AnimatorSetBool("running", false);
        if (self_collider != null) self_collider.Enabled = false;
        is_moving = false;
        isFinished = true;
        core.body?.Still();
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public override void DoDance()
    {
        base.DoDance();
        isFinished = true;
    }

    public override void Restart()
    {
        ShowAtStart();
        ResetPose();
        base.Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ResetAILagTime();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.AnimatorPlay("idle", 0, Rand.Value);
        core.body?.Still();
        if (self_collider != null) self_collider.Enabled = true;
        isDead = false;
        aiTarget = null;
        isFinished = false;
        is_moving = false;
    }

    /// <summary>Back at the start, alive, keeping the score.</summary>
    public void RestartWithScores()
    {
        int kept = scores;
        Restart();
        if (kept != 0) AddScores(kept);
    }

    /// <summary>Public for scene data; not called by the games.</summary>
    public bool OnPick()
    {
        AddScores(1);
        return true;
    }
}

/// <summary>The zone in front of a runner: each time it comes on, the other runners inside it are reported to the owner.</summary>
public sealed class PFAttackTrigger : PulseZone3D<PFPlayer>
{
    public PFAttackTrigger()
    {
        radius = 4f;
        reach = 4f;
    }

    protected override bool CanBeShoved(PFPlayer other) => !other.isDead && !other.isFinished;
    protected override void Enter(PFPlayer other) => player?.OnAttackTrigger(other);
}

/// <summary>
/// Leaves a footprint where a foot of the walking player lands. The prints are a ring of copies of the template
/// under the level: once it is full, the oldest print moves to the new step, so walking makes nothing new.
/// </summary>
public sealed class PFFootStep : Component
{
    public Template? footstepTemplate;
    public Player3DBase? player;
    /// <summary>How many prints one player leaves before the oldest is taken up again.</summary>
    public int maxPrints = 24;

    readonly List<SceneObject> prints = new();
    int next;

    Game3DScene.RestartFn? onRestart;

    public override void OnCreate() => player = GetComponent<Player3DBase>();

    public override void OnActivated()
    {
        onRestart ??= Clear;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnDeactivated()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void PlaceFootStep(bool isLeft)
    {
        if (footstepTemplate == null) return;
        var foot = player?.character?.GetFootPos(isLeft);
        var at = foot?.Position ?? Transform.Position + Vector3.Transform(new Vector3(isLeft ? -1f : 1f, 0f, 0f), Transform.Rotation);
        at.Y = 0.03f;
        var holder = Game3DScene.level_holder?.Object;
        SceneObject print;
        if (prints.Count < maxPrints)
        {
            print = Instantiate(footstepTemplate, at, Transform.Rotation, holder);
            prints.Add(print);
        }
        else
        {
            next %= prints.Count;
            print = prints[next++];
            if (!print.IsAlive) { print = Instantiate(footstepTemplate, at, Transform.Rotation, holder); prints[next - 1] = print; }
            print.Transform.Position = at;
            print.Transform.Rotation = Transform.Rotation;
            print.SetActive(false);
            print.SetActive(true);
        }
    }

    /// <summary>Takes every print up (a restart of the game).</summary>
    public void Clear()
    {
        foreach (var p in prints) if (p.IsAlive) p.SetActive(false);
    }
}
