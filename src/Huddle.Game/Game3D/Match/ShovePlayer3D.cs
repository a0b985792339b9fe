using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// A seat of the arena games whose players shove each other (Dodge, the area, bull and gather games): the
/// force-driven mover, the stun and hit guards, the start pose kept from the scene, the stick's speed and heading,
/// the shove with its easy-bot rule, and the seat's skill.
/// </summary>
public abstract class ShovePlayer3D : Player3DBase
{
    public Body3D? rb;
    public ShoveMover3D? mover;
    public ListHats? all_hats;
    public float min_velocity = 0.2f;
    public float max_velocity = 1.5f;
    public bool is_moving;
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;
    public ParticleSystem? stun_effect;
    public AudioClip[] stun_clip = [];
    public float push_force = 2000f;
    public float stun_timeout = 2f;
    public Collider3D? self_collider;
    public float time = -1f;
    public bool can_attack = true;
    public float hit_time = -1f;
    /// <summary>How long a shove's knock keeps the next one off.</summary>
    public float hit_guard = 0.1f;
    public Vector3 start_pos;
    public float start_angle;
    public bool is_pos_inited;
    public float ai_lag_time = -1f;
    /// <summary>The body's reach, for the games' hit and shove tests.</summary>
    public float BodyRadius = 1.2f;

    public override void OnBegin() => InitStartPos();

    /// <summary>
    /// Readies a kit-made player of the shoving games: its size, its body without gravity (the floor holds it), its
    /// collider and the shove mover that walks it where it faces.
    /// </summary>
    public void SetUpShoveBody(float scale, float turn)
    {
        Object.Transform.LocalScale = new Vector3(scale);
        rb = Object.GetComponent<Body3D>()!;
        rb.UseGravity = false;
        // Without gravity nothing brings a body down again: one lifted by a wall's edge would float over it.
        rb.LockPosition |= Axes.Y;
        self_collider = Object.GetComponent<CapsuleCollider3D>();
        mover = ShoveMover3D.Attach(Object, 1f, turn);
        BodyRadius = Match3DKit.CapsuleRadius * scale;
    }

    /// <summary>
    /// The shoving games' input step: no input while stunned, a shove zone that pulses while the player may shove,
    /// then the stick's speed and heading.
    /// </summary>
    public override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled)
    {
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            input = false;
            can_attack = false;
        }
        else can_attack = true;
        is_moving = input && Enabled;
        can_attack = can_attack && is_moving;
        ToggleShoveZone(can_attack);
        ApplyStick(is_moving, input_angle, input_distance, ai_controlled);
    }

    /// <summary>Switches the game's shove zone on or off for this frame.</summary>
    protected virtual void ToggleShoveZone(bool canAttack) { }

    /// <summary>
    /// Speed and heading from the stick (bots at their asked distance, people at least <c>min_velocity</c> while
    /// held), then the model's run state. The animators are the ones found at the round's start: looking them up
    /// every frame would allocate.
    /// </summary>
    protected void ApplyStick(bool held, float input_angle, float input_distance, bool ai_controlled)
    {
        if (ai_controlled) velocity = max_velocity * input_distance;
        else velocity = held ? MathF.Max(min_velocity, max_velocity * input_distance) : 0f;
        speed_fn?.Invoke(ref velocity);
        if (ai_controlled || is_moving) target_angle = -input_angle;
        if (character == null) return;
        foreach (var a in character.animators)
        {
            a.SetLayerWeight(1, is_moving ? 1f : 0f);
            a.SetFloat("velocity", MathF.Max(velocity, min_velocity));
            a.SetBool("running", is_moving && Time.TimeScale > 0.1f);
        }
    }

    /// <summary>Keeps the pose the scene gave the player, once, as its start for every restart.</summary>
    protected void InitStartPos()
    {
        if (is_pos_inited) return;
        is_pos_inited = true;
        start_angle = target_angle = Rotation.ToEuler(Transform.LocalRotation).Y;
        start_pos = Transform.Position;
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        MultiplayerCharacterInit(id);
        base.SetPlayerId(id, game);
    }

    /// <summary>Whether this player may shove the other now (easy bots never shove people).</summary>
    protected bool MayShove(ShovePlayer3D? other) =>
        other != null && other != this && can_attack &&
        !(IsBot && Setup.SkillOf(player_id) == BotSkill.Easy && !Setup.IsBot(other.player_id));

    /// <summary>Pushes the other away from this player and plays the attack.</summary>
    protected void Shove(ShovePlayer3D other)
    {
        var d = other.position - position;
        d.Y = 0f;
        other.AddForceHit(Mathx.NormalizedOrZero(d) * push_force);
        character?.AnimatorSetTrigger("attack");
    }

    /// <summary>A shove's knock, at most one each hit_guard seconds.</summary>
    public void AddForceHit(Vector3 force)
    {
        if (hit_time >= 0f) return;
        hit_time = hit_guard;
        mover?.Knock(force);
        character?.SetEmotionAngry();
    }

    public override void AddForce(Vector3 force)
    {
        mover?.Knock(force);
        character?.SetEmotionAngry();
    }

    public void DoJump()
    {
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        character?.AnimatorSetBool("running", false);
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public void SetAINoInput() => SetInput(false, 0f, 0f, false);

    /// <summary>
    /// The bot's reaction lag: while it lasts the bot stands still (no input) and its step ends here. True while
    /// it lags.
    /// </summary>
    protected bool LagsBehind()
    {
        if (ai_lag_time <= 0f) return false;
        ai_lag_time -= Time.DeltaTime;
        SetAINoInput();
        return true;
    }
}
