using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// A seat of the arena games whose players shove each other (Dodge, the area, bull and gather games): a runner
/// whose body is walked by the force-driven <see cref="ShoveMover3D"/>, with the shove zone that pulses while the
/// player may shove.
/// </summary>
public abstract class ShovePlayer3D : RunnerSeat3D
{
    ShoveMover3D? _mover;
    /// <summary>The body's reach, for the games' hit and shove tests.</summary>
    public float BodyRadius = 1.2f;

    // Only the mover walks and knocks a shover's body.
    protected ShovePlayer3D() => core.body = null;

    /// <summary>The mover walks the body; it is the core's body side.</summary>
    public ShoveMover3D? mover
    {
        get => _mover;
        set
        {
            _mover = value;
            core.body = value;
        }
    }

    /// <summary>How long a shove's knock keeps the next one off.</summary>
    public float hit_guard { get => core.hit_guard; set => core.hit_guard = value; }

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
        bool stunned = core.StunTick(Time.DeltaTime);
        if (stunned) input = false;
        is_moving = input && Enabled;
        can_attack = !stunned && is_moving;
        ToggleShoveZone(can_attack);
        ApplyStick(is_moving, input_angle, input_distance, ai_controlled);
    }

    /// <summary>Switches the game's shove zone on or off for this frame.</summary>
    protected virtual void ToggleShoveZone(bool canAttack) { }

    /// <summary>Speed and heading from the stick (see <see cref="RunnerCore3D.Drive"/>), then the model's run state.</summary>
    protected void ApplyStick(bool held, float input_angle, float input_distance, bool ai_controlled)
    {
        core.Drive(new Stick3D(held, input_angle, input_distance, ai_controlled), held);
        core.ShowRun(character);
    }

    /// <summary>A restart's first steps: back at the start spot facing the start heading, then the seat's own restart.</summary>
    protected void RestartAtStart()
    {
        target_angle = start_angle;
        mover?.Teleport(start_pos, start_angle);
        base.Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        MultiplayerCharacterInit(id);
        base.SetPlayerId(id, game);
    }

    /// <summary>Whether this player may shove the other now (easy bots never shove people).</summary>
    protected bool MayShove(ShovePlayer3D? other) => core.MayShove(other);

    /// <summary>Pushes the other away from this player and plays the attack.</summary>
    protected void Shove(ShovePlayer3D other) => core.Shove(other);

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
    protected bool LagsBehind() => AILag(Time.DeltaTime);
}
