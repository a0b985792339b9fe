using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// The drive every runner of the run games shares: the stick's drive value, a force along the heading on its own
/// body, the yaw stepped toward the wanted heading at the turn rate along the shorter arc, the stun and the push
/// guard, the start pose, and the bot's lag and drive factor per skill. Each game's runner says when it moves and
/// what a stun or a push means there; the protection and the skill tables are its tuning.
/// </summary>
public abstract class RunnerPlayer3D : Player3DBase
{
    public Body3D? rb;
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
    /// <summary>Stun timer: a stun runs while it is 0 or more.</summary>
    public float time = -1f;
    public bool can_attack = true;
    /// <summary>Push guard: a push is taken only while it is below 0.</summary>
    public float hit_time = -1f;
    public Vector3 start_pos;
    public float start_angle;
    public bool is_pos_inited;
    public float ai_lag_time = -1f;

    /// <summary>Seconds a taken push guards against the next one.</summary>
    public float hit_protection = 0.1f;
    /// <summary>The bot's wait after a restart, by skill (easy, normal, hard).</summary>
    public Vector3 ai_lag = new(1f, 0.5f, 0f);
    /// <summary>The bot's drive factor, by skill (easy, normal, hard).</summary>
    public Vector3 ai_speed = new(0.9f, 0.9f, 1f);

    /// <summary>This seat's bot skill (a benchmark may give seats their own), from its match's setup.</summary>
    public BotSkill SkillOfSeat => Setup.SkillOf(player_id);

    public float Skill(float easy, float normal, float hard) => SkillFor(easy, normal, hard);

    float Skill(Vector3 table) => Skill(table.X, table.Y, table.Z);

    /// <summary>Keeps the pose the scene gave the runner, once, as its start for every restart.</summary>
    public void InitStartPos()
    {
        if (is_pos_inited) return;
        is_pos_inited = true;
        start_angle = target_angle = Rotation.ToEuler(Transform.LocalRotation).Y;
        start_pos = Transform.Position;
    }

    /// <summary>The drive value of one input: bots as asked, people at least <c>min_velocity</c> while they move.</summary>
    public float DriveValue(bool moving, float input_distance, bool ai_controlled)
    {
        float v = ai_controlled ? max_velocity * input_distance : moving ? MathF.Max(min_velocity, max_velocity * input_distance) : 0f;
        speed_fn?.Invoke(ref v);
        return v;
    }

    /// <summary>Counts the stun down by the frame; true while it still holds the runner.</summary>
    public bool StunTick(float dt)
    {
        if (time < 0f) return false;
        time -= dt;
        return true;
    }

    /// <summary>Stuns a runner that is not stunned yet; false when one was already running.</summary>
    public bool TryStun()
    {
        if (time > 0f) return false;
        stun_effect?.Emit(14);
        is_moving = false;
        time = stun_timeout;
        return true;
    }

    /// <summary>A push, taken only when the guard is down: an impulse on the body and the angry face.</summary>
    public virtual void AddForceHit(Vector3 force)
    {
        if (hit_time >= 0f) return;
        hit_time = hit_protection;
        rb?.AddForce(force, ForceMode.Impulse);
        character?.SetEmotionAngry();
    }

    /// <summary>A lasting push on the body and the angry face.</summary>
    public override void AddForce(Vector3 force)
    {
        rb?.AddForce(force);
        character?.SetEmotionAngry();
    }

    /// <summary>The restart of the bot's wait by its skill.</summary>
    public void ResetAILagTime() => ai_lag_time = Skill(ai_lag);

    /// <summary>While the bot still waits: counts the wait down and gives no input. False once it may move.</summary>
    public bool AILag(float dt)
    {
        if (ai_lag_time <= 0f) return false;
        ai_lag_time -= dt;
        SetInput(false, 0f, 0f, false);
        return true;
    }

    /// <summary>The drive factor of this frame: the bot's by skill in a game with bots, else 1.</summary>
    public float SpeedMultiplier() => IsBot ? Skill(ai_speed) : 1f;

    /// <summary>Yaw of the heading in degrees, 0 along +z and 90 along +x.</summary>
    public float Yaw => Rotation.ToEuler(Transform.Rotation).Y;

    /// <summary>A yaw moved toward the target by at most maxStep degrees, the shorter way round.</summary>
    public static float YawStep(float yaw, float target, float maxStep)
    {
        float diff = Mathx.DeltaAngle(yaw, target);
        return yaw + Math.Clamp(diff, -maxStep, maxStep);
    }

    /// <summary>Turns the runner toward <c>target_angle</c> by at most the turn rate of this frame.</summary>
    public void TurnStep(float dt) => Transform.Rotation = Rotation.Yaw(YawStep(Yaw, target_angle, man * dt));

    /// <summary>The force along the heading for one step: speed × drive × factor (per second).</summary>
    public Vector3 DriveForce()
    {
        float a = Yaw * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (speed * velocity * speed_multiplier);
    }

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
