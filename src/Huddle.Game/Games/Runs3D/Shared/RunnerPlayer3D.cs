using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// A runner of the run games: the framework's runner core on its own physics body, driven by a force along the
/// heading, with the bot's lag and drive factor per skill. Each game's runner says when it moves and what a stun or
/// a push means there; the protection and the skill tables are its tuning.
/// </summary>
public abstract class RunnerPlayer3D : RunnerSeat3D
{
    /// <summary>Seconds a taken push guards against the next one.</summary>
    public float hit_protection { get => core.hit_guard; set => core.hit_guard = value; }
    /// <summary>The bot's wait after a restart, by skill (easy, normal, hard).</summary>
    public Vector3 ai_lag = new(1f, 0.5f, 0f);
    /// <summary>The bot's drive factor, by skill (easy, normal, hard).</summary>
    public Vector3 ai_speed = new(0.9f, 0.9f, 1f);

    /// <summary>This seat's bot skill (a benchmark may give seats their own), from its match's setup.</summary>
    public BotSkill SkillOfSeat => Setup.SkillOf(player_id);

    public float Skill(float easy, float normal, float hard) => SkillFor(easy, normal, hard);

    float Skill(Vector3 table) => Skill(table.X, table.Y, table.Z);

    /// <summary>Every input goes through the stick form, which each runner overrides.</summary>
    public sealed override void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled) =>
        SetInput(new Stick3D(input, input_angle, input_distance, ai_controlled));

    public override void SetInput(in Stick3D stick) { }

    /// <summary>The drive value of one input: bots as asked, people at least <c>min_velocity</c> while they move.</summary>
    public float DriveValue(bool moving, float input_distance, bool ai_controlled) => core.DriveValue(moving, input_distance, ai_controlled);

    /// <summary>Counts the stun down by the frame; true while it still holds the runner.</summary>
    public bool StunTick(float dt) => core.StunTick(dt);

    /// <summary>Stuns a runner that is not stunned yet; false when one was already running.</summary>
    public bool TryStun()
    {
        if (time > 0f) return false;
        core.Stun(false);
        return true;
    }

    /// <summary>The restart of the bot's wait by its skill.</summary>
    public void ResetAILagTime() => ai_lag_time = Skill(ai_lag);

    /// <summary>The drive factor of this frame: the bot's by skill in a game with bots, else 1.</summary>
    public float SpeedMultiplier() => IsBot ? Skill(ai_speed) : 1f;

    /// <summary>Yaw of the heading in degrees, 0 along +z and 90 along +x.</summary>
    public float Yaw => core.Yaw;

    /// <summary>A yaw moved toward the target by at most maxStep degrees, the shorter way round.</summary>
    public static float YawStep(float yaw, float target, float maxStep) => RunnerCore3D.YawStep(yaw, target, maxStep);

    /// <summary>Turns the runner toward <c>target_angle</c> by at most the turn rate of this frame.</summary>
    public void TurnStep(float dt) => core.TurnStep(dt);

    /// <summary>The force along the heading for one step: speed × drive × factor (per second).</summary>
    public Vector3 DriveForce() => core.DriveForce();

    /// <summary>Back at the start spot, still, facing the start heading.</summary>
    public void ResetPose()
    {
        target_angle = start_angle;
        Transform.Position = start_pos;
        var e = Rotation.ToEuler(Transform.LocalRotation);
        Transform.LocalRotation = Rotation.Euler(e.X, start_angle, e.Z);
        if (rb == null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        MultiplayerCharacterInit(id);
    }
}
