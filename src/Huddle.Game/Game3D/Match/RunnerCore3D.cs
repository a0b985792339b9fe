using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// One frame of a seat's stick, made once by the match: held, degrees (0 up or +z, counter-clockwise), deflection
/// 0..1, from a bot. <see cref="Heading"/> is the yaw it asks for, so no player turns the stick's angle itself.
/// </summary>
public readonly record struct Stick3D(bool Held, float Angle, float Distance, bool Bot)
{
    /// <summary>The yaw the stick asks for: the stick turns counter-clockwise, the yaw clockwise.</summary>
    public float Heading => -Angle;

    /// <summary>A seat's stick on this device; inverted controls point the other way.</summary>
    public static Stick3D Of(ControlStick s, bool inverted) =>
        new(s.is_controlled, s.angle + (inverted ? 180f : 0f), s.distance, false);

    /// <summary>
    /// The match's feeding step for one seat: a bot takes its own step, a person the seat's stick. A seat without
    /// a player or a person without a stick gets nothing.
    /// </summary>
    public static void Feed(Player3DBase? p, bool bot, ControlStick? s, bool inverted = false)
    {
        if (p == null) return;
        if (bot) p.SetAIInput();
        else if (s != null) p.SetInput(Of(s, inverted));
    }
}

/// <summary>The body side of a runner: a lasting push, a knock (an impulse), and standing still.</summary>
public interface IRunnerBody3D
{
    void Push(Vector3 force);
    void Knock(Vector3 impulse);
    /// <summary>No more drive and no motion left, keeping the place.</summary>
    void Still();
}

/// <summary>A runner's physics body as its body side: pushes and knocks go to the body as they are.</summary>
public sealed class PhysicsBody3D : IRunnerBody3D
{
    public Body3D? body;

    public void Push(Vector3 force) => body?.AddForce(force);

    public void Knock(Vector3 impulse) => body?.AddForce(impulse, ForceMode.Impulse);

    public void Still()
    {
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>
/// What every 3D runner and shover holds, whatever drives its body: the drive numbers, the stun timer and the
/// push guard, the drive value of a stick, the turn step, the drive force, and the shove with its rule that easy
/// bots leave the people alone. The player keeps its own rules for when it moves, shoves or is stunned.
/// </summary>
public sealed class RunnerCore3D(Player3DBase owner)
{
    public IRunnerBody3D? body;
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
    /// <summary>Stun timer: a stun runs while it is 0 or more.</summary>
    public float time = -1f;
    public bool can_attack = true;
    /// <summary>Push guard: a push is taken only while it is below 0.</summary>
    public float hit_time = -1f;
    /// <summary>Seconds a taken push guards against the next one.</summary>
    public float hit_guard = 0.1f;
    public Vector3 start_pos;
    public float start_angle;
    public bool is_pos_inited;
    public float ai_lag_time = -1f;

    // Stun and guard.

    /// <summary>Counts the stun down by the frame; true while it still holds the runner.</summary>
    public bool StunTick(float dt)
    {
        if (time < 0f) return false;
        time -= dt;
        return true;
    }

    public void GuardTick(float dt)
    {
        if (hit_time >= 0f) hit_time -= dt;
    }

    /// <summary>A stun from now: the effect, the timer, one of the stun clips when asked, and no more running.</summary>
    public void Stun(bool withClip)
    {
        stun_effect?.Emit(14);
        time = stun_timeout;
        if (withClip && stun_clip.Length > 0) owner.PlayOnce(stun_clip[Rand.Index(stun_clip.Length)]);
        is_moving = false;
    }

    /// <summary>A shove's stun, refused while the guard from the last one holds; true when it lands.</summary>
    public bool StunUnlessGuarded()
    {
        if (hit_time > 0f) return false;
        Stun(true);
        return true;
    }

    /// <summary>A push taken only when the guard is down: the knock and the angry face. False when guarded.</summary>
    public bool TakeHit(Vector3 impulse)
    {
        if (hit_time >= 0f) return false;
        hit_time = hit_guard;
        body?.Knock(impulse);
        owner.character?.SetEmotionAngry();
        return true;
    }

    /// <summary>
    /// Knocked out: stunned with a clip, then out (see <see cref="Fall"/>). The player marks itself out first, so
    /// the listeners see it out.
    /// </summary>
    public void KnockOut(Collider3D? collider)
    {
        Stun(true);
        Fall(collider);
    }

    /// <summary>Out of play: the kill told to the listeners, the death played on real time, the collider off and the body still.</summary>
    public void Fall(Collider3D? collider)
    {
        owner.on_killed?.Invoke(owner, 0);
        owner.on_killed_event.Invoke();
        var c = owner.character;
        c?.AnimatorSetLayerWeight(1, 0f);
        c?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        c?.AnimatorPlay("death", 0, 0f);
        if (collider != null) collider.Enabled = false;
        body?.Still();
    }

    // Drive.

    /// <summary>The drive value of one input: bots as asked, people at least <c>min_velocity</c> while held.</summary>
    public float DriveValue(bool held, float input_distance, bool ai_controlled)
    {
        float v = ai_controlled ? max_velocity * input_distance : held ? MathF.Max(min_velocity, max_velocity * input_distance) : 0f;
        owner.speed_fn?.Invoke(ref v);
        return v;
    }

    /// <summary>This frame's drive value from the stick, and its heading for a bot or a runner that moves.</summary>
    public void Drive(in Stick3D stick, bool held)
    {
        velocity = DriveValue(held, stick.Distance, stick.Bot);
        if (stick.Bot || is_moving) target_angle = stick.Heading;
    }

    /// <summary>The model's run state: the run layer while moving, the pace, running while the game goes.</summary>
    public void ShowRun(Animator a, float pace)
    {
        a.SetLayerWeight(1, is_moving ? 1f : 0f);
        a.SetFloat("velocity", pace);
        a.SetBool("running", is_moving && Time.TimeScale > 0.1f);
    }

    /// <summary>
    /// The run state on every animator of the model, at the drive value (at least <c>min_velocity</c>) over the
    /// model's pace. The animators are the ones found at the round's start: looking them up every frame would allocate.
    /// </summary>
    public void ShowRun(CharacterInfo? character, float paceDivisor = 1f)
    {
        if (character == null) return;
        float pace = MathF.Max(velocity, min_velocity) / paceDivisor;
        foreach (var a in character.animators) ShowRun(a, pace);
    }

    /// <summary>Yaw of the heading in degrees, 0 along +z and 90 along +x.</summary>
    public float Yaw => Rotation.ToEuler(owner.Transform.Rotation).Y;

    /// <summary>A yaw moved toward the target by at most maxStep degrees, the shorter way round.</summary>
    public static float YawStep(float yaw, float target, float maxStep)
    {
        float diff = Mathx.DeltaAngle(yaw, target);
        return yaw + Math.Clamp(diff, -maxStep, maxStep);
    }

    /// <summary>Turns the runner toward <c>target_angle</c> by at most the turn rate of this frame.</summary>
    public void TurnStep(float dt) => owner.Transform.Rotation = Rotation.Yaw(YawStep(Yaw, target_angle, owner.man * dt));

    /// <summary>The force along the heading for one step: speed × drive × factor (per second).</summary>
    public Vector3 DriveForce()
    {
        float a = Yaw * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (owner.speed * velocity * speed_multiplier);
    }

    // Shove.

    /// <summary>Easy bots leave the people alone.</summary>
    public bool LeavesAlone(Player3DBase other) =>
        owner.IsBot && owner.Setup.SkillOf(owner.player_id) == BotSkill.Easy && !owner.Setup.IsBot(other.player_id);

    /// <summary>Whether this runner may shove the other now.</summary>
    public bool MayShove(Player3DBase? other) => other != null && other != owner && can_attack && !LeavesAlone(other);

    /// <summary>Pushes the other away from this runner (along the ground) and plays the attack.</summary>
    public void Shove(RunnerSeat3D other)
    {
        var d = other.position - owner.position;
        d.Y = 0f;
        other.AddForceHit(Mathx.NormalizedOrZero(d) * push_force);
        owner.character?.AnimatorSetTrigger("attack");
    }
}

/// <summary>
/// A seat that runs on a <see cref="RunnerCore3D"/>: the core's numbers under the players' own names, the shared
/// start pose, push and bot lag. Its kind says what drives the body (<see cref="ShovePlayer3D"/>: the shove mover;
/// a physics body for the others).
/// </summary>
public abstract class RunnerSeat3D : Player3DBase
{
    public readonly RunnerCore3D core;
    readonly PhysicsBody3D physics = new();

    public ListHats? all_hats;
    public Collider3D? self_collider;

    protected RunnerSeat3D()
    {
        core = new RunnerCore3D(this) { body = physics };
    }

    /// <summary>The seat's physics body; it is the core's body side unless the kind puts another one there.</summary>
    public Body3D? rb { get => physics.body; set => physics.body = value; }

    public float min_velocity { get => core.min_velocity; set => core.min_velocity = value; }
    public float max_velocity { get => core.max_velocity; set => core.max_velocity = value; }
    public bool is_moving { get => core.is_moving; set => core.is_moving = value; }
    public float velocity { get => core.velocity; set => core.velocity = value; }
    public float target_angle { get => core.target_angle; set => core.target_angle = value; }
    public float speed_multiplier { get => core.speed_multiplier; set => core.speed_multiplier = value; }
    public ParticleSystem? stun_effect { get => core.stun_effect; set => core.stun_effect = value; }
    public AudioClip[] stun_clip { get => core.stun_clip; set => core.stun_clip = value; }
    public float push_force { get => core.push_force; set => core.push_force = value; }
    public float stun_timeout { get => core.stun_timeout; set => core.stun_timeout = value; }
    public float time { get => core.time; set => core.time = value; }
    public bool can_attack { get => core.can_attack; set => core.can_attack = value; }
    public float hit_time { get => core.hit_time; set => core.hit_time = value; }
    public Vector3 start_pos { get => core.start_pos; set => core.start_pos = value; }
    public float start_angle { get => core.start_angle; set => core.start_angle = value; }
    public bool is_pos_inited { get => core.is_pos_inited; set => core.is_pos_inited = value; }
    public float ai_lag_time { get => core.ai_lag_time; set => core.ai_lag_time = value; }

    /// <summary>Keeps the pose the scene gave the player, once, as its start for every restart.</summary>
    public void InitStartPos()
    {
        if (is_pos_inited) return;
        is_pos_inited = true;
        start_angle = target_angle = Rotation.ToEuler(Transform.LocalRotation).Y;
        start_pos = Transform.Position;
    }

    /// <summary>A restart's first step for a player that may have left the field: shown again, its start pose kept, the guard down.</summary>
    protected void ShowAtStart()
    {
        Object.SetActive(true);
        characters_holder?.Object.SetActive(true);
        InitStartPos();
        hit_time = -1f;
    }

    /// <summary>A push, taken only when the guard is down: a knock on the body and the angry face.</summary>
    public virtual void AddForceHit(Vector3 force) => core.TakeHit(force);

    /// <summary>A lasting push on the body and the angry face.</summary>
    public override void AddForce(Vector3 force)
    {
        core.body?.Push(force);
        character?.SetEmotionAngry();
    }

    /// <summary>While the bot still waits: counts the wait down and gives no input. False once it may move.</summary>
    public bool AILag(float dt)
    {
        if (ai_lag_time <= 0f) return false;
        ai_lag_time -= dt;
        SetInput(false, 0f, 0f, false);
        return true;
    }
}
