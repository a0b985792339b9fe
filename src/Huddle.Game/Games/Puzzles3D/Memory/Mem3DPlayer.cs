using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// A seat of the memory tiles game: walks with its stick, shoves whoever its zone in front touches (a shoved
/// player cannot shove for a while, but walks on), and as a bot walks to the nearest tile with the chosen icon once
/// its reaction delay has passed. A fallen or jumping player takes no input.
/// </summary>
public sealed class Mem3DPlayer : ShovePlayer3D
{
    public Mem3DAttackTrigger? attack_trigger;
    public bool isDead;
    public Game3DMemory? gameMem;
    public bool isFinished { get; private set; }
    public Vector3? aiTarget;

    public Mem3DPlayer() => hit_guard = 0.5f;

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        gameMem = game.GetComponent<Game3DMemory>();
    }

    public override void Restart()
    {
        ShowAtStart();
        RestartAtStart();
        ResetAILagTime();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        character?.HideEmotions();
        character?.AnimatorPlay("idle", 0, 0f);
        mover?.Halt();
        if (self_collider != null) self_collider.Enabled = true;
        isDead = false;
        aiTarget = null;
        isFinished = false;
        Enabled = true;
    }

    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        if (isDead || isFinished || !Enabled) input = false;
        // A stunned player walks on; it only may not shove.
        bool stunned = core.StunTick(Time.DeltaTime);
        is_moving = input && Enabled;
        can_attack = is_moving && !stunned;
        attack_trigger?.Toggle(can_attack);
        ApplyStick(is_moving, input_angle, input_distance, ai_controlled);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        core.GuardTick(Time.DeltaTime);
        speed_multiplier = is_moving && IsBot ? SkillFor(0.6f, 0.8f, 1f) : 1f;
        // The mover pushes along the facing each physics step and turns toward the heading at the turn rate.
        mover?.Drive(is_moving, velocity * speed_multiplier * speed, target_angle);
    }

    /// <summary>A push from outside the game's shove: a steady force on the body, not a knock.</summary>
    public override void AddForce(Vector3 force)
    {
        rb?.AddForce(force);
        character?.SetEmotionAngry();
    }

    public void ResetAIState() => ResetAILagTime();

    void ResetAILagTime() => ai_lag_time = SkillFor(1f, 0.5f, 0f);

    public override void SetAIInput()
    {
        if (LagsBehind()) return;
        aiTarget = gameMem?.GetAITarget(position);
        if (aiTarget != null) SetAIInput(aiTarget, true);
        else SetAINoInput();
    }

    /// <summary>The zone in front touched another player: a shove, unless this player may not shove it.</summary>
    public void OnAttackTrigger(Mem3DPlayer? other_player)
    {
        if (!MayShove(other_player) || !other_player!.OnDodged(this)) return;
        Shove(other_player);
    }

    /// <summary>Being shoved: stunned for stun_timeout unless a shove landed less than hit_guard ago.</summary>
    public bool OnDodged(Mem3DPlayer other_player) => core.StunUnlessGuarded();

    /// <summary>The end of a round for those still standing: a jump, and no more input.</summary>
    public new void DoJump()
    {
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        if (character != null) foreach (var a in character.animators) a.ResetTrigger("attack");
        character?.AnimatorSetBool("running", false);
        if (self_collider != null) self_collider.Enabled = false;
        is_moving = false;
        isFinished = true;
        mover?.Still();
        character?.AnimatorPlay("jump", 0, 0f);
    }

    /// <summary>A death without a fall check (the scene may call it): stunned, out, and the death played.</summary>
    public void OnKilled()
    {
        isDead = true;
        core.KnockOut(self_collider);
    }
}

/// <summary>The shove zone in front of a memory player; fallen and jumping players are not in it.</summary>
public sealed class Mem3DAttackTrigger : ShoveZone3D<Mem3DPlayer>
{
    protected override bool CanBeShoved(Mem3DPlayer other) => other.Enabled && !other.isDead && !other.isFinished;
    protected override void Enter(Mem3DPlayer other) => player?.OnAttackTrigger(other);
}

/// <summary>
/// The fall of a player whose tile dropped: once the fall check has taken it out it sinks out of sight, and stands
/// up again with the next restart. It falls on real time, since the fall that ends a round stands the game still.
/// </summary>
public sealed class Mem3DFall : Component
{
    public Mem3DPlayer? player;
    public float gravity = 40f, depth = 40f;
    float speed;
    bool falling;

    public override void Tick()
    {
        if (player == null) return;
        if (player.Enabled || player.isFinished)
        {
            falling = false;
            speed = 0f;
            return;
        }
        if (!falling)
        {
            falling = true;
            speed = 0f;
            player.isDead = true;
            if (player.self_collider != null) player.self_collider.Enabled = false;
            player.mover?.Stop();
            player.mover?.Halt();
        }
        var at = player.Transform.Position;
        if (at.Y < -depth) return;
        float dt = Time.UnscaledDeltaTime;
        speed += gravity * dt;
        player.Transform.Position = at - new Vector3(0f, speed * dt, 0f);
    }
}
