using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// A runner of the non-stop run: always runs, the stick or the bot only steers; speeds up over the first half
/// minute, knocks other runners aside with a short stun, bounces off walls, and leaves the run by death or finish.
/// Bots steer for the steering point after the nearest one and swerve round the deadly zones they see coming.
/// </summary>
public sealed class NS3DPlayer : RunnerPlayer3D
{
    public bool isFinished { get; private set; }
    public bool isDead { get; private set; }
    public float bounceFactor = 1f;
    public float bounceClipsVolume = 0.1f;
    public AudioClip[] bounceClips = [];
    public SceneObject? attack_trigger;
    public Game3DNonStop? gameNS;
    public EventList onCustomDeath = new();
    public float speedupTime;
    public float speedupTimeout = 30f;
    public bool isDefaultInputAngleEnabled;
    public float defaultInputAngle = 180f;
    public bool isInputLROnly;

    /// <summary>How far ahead a bot sees a deadly zone coming, by skill (easy, normal, hard).</summary>
    public Vector3 ai_look_ahead = new(6f, 14f, 28f);
    /// <summary>Seconds between a bot's looks at the way ahead, by skill (easy, normal, hard): it keeps its line in between.</summary>
    public Vector3 ai_react = new(0.4f, 0.15f, 0f);
    /// <summary>A bot ahead of the camera point by more than this eases off, so it stays with the track.</summary>
    public float ai_lead = 22f;

    /// <summary>Each bot seat's line across the track, sideways from the steering points.</summary>
    static readonly float[] Lanes = [-6f, 6f, -2f, 2f];

    NS3DAttackTrigger? zone;
    Vector3 ai_aim;
    float ai_look = -1f;

    public NS3DPlayer()
    {
        hit_protection = 1.5f;
        ai_lag = new Vector3(0.4f, 0.35f, 0f);
        ai_speed = new Vector3(0.9f, 0.9f, 1f);
    }

    public override void OnCreate()
    {
        base.OnCreate();
        zone = attack_trigger?.GetComponent<NS3DAttackTrigger>();
    }

    public override void OnBegin() => InitStartPos();

    public override void SetPlayerId(int id, Game3DCommon game)
    {
        base.SetPlayerId(id, game);
        gameNS = game.GetComponent<Game3DNonStop>();
    }

    public override void Restart()
    {
        ai_look = -1f;
        Object.SetActive(true);
        characters_holder?.Object.SetActive(true);
        Bonus3DBase.StopBonus(this);
        InitStartPos();
        ResetPose();
        base.Restart();
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        ResetAILagTime();
        WearModelClothes(all_hats ?? CharacterKit.Shared.Hats);
        character?.SetEmotionEmpty();
        HideEmotions();
        character?.AnimatorPlay("idle", 0, 0f);
        character?.InitAnimators();
        if (self_collider != null) self_collider.Enabled = true;
        speedupTime = 0f;
        hit_time = -1f;
        time = -1f;
        is_moving = false;
        isFinished = false;
        isDead = false;
        Enabled = true;
    }

    public override void SetInput(in Stick3D stick)
    {
        bool input = stick.Held && !isDead && !isFinished;
        float input_angle = stick.Angle, input_distance = stick.Distance;
        bool free = !core.StunTick(Time.DeltaTime);
        if (free && !input)
        {
            input_distance = 1f;
            if (isDefaultInputAngleEnabled) input_angle = defaultInputAngle;
        }
        if (isInputLROnly)
        {
            input_angle = MathF.Asin(MathF.Sin(input_angle * Mathx.Deg2Rad)) * Mathx.Rad2Deg * 0.7f;
            input_distance = 1f;
        }
        is_moving = free && Enabled;
        can_attack = is_moving;
        // Switched at every call while it may attack, so a runner standing in it is reported every other frame.
        zone?.Toggle(can_attack);
        core.Drive(stick with { Angle = input_angle, Distance = input_distance }, free);
        core.ShowRun(character);
    }

    public void SetAINoInput() => SetInput(false, 0f, 0f, false);

    public void ResetAIState() => ResetAILagTime();

    public override void SetAIInput()
    {
        if (AILag(Time.DeltaTime)) return;
        if (gameNS == null) return;
        var target = gameNS.GetAITarget(position);
        if (target == null) return;
        // Each seat keeps its own line across the track, so the bots do not all crowd onto the middle.
        var t = target.Value;
        var ahead = Mathx.NormalizedOrZero(new Vector3(t.X - position.X, 0f, t.Z - position.Z));
        t += new Vector3(ahead.Z, 0f, -ahead.X) * Lanes[player_id & 3];
        ai_look -= Time.DeltaTime;
        if (ai_look <= 0f)
        {
            ai_look = Skill(ai_react.X, ai_react.Y, ai_react.Z);
            ai_aim = NS3DBotSight.Avoid(position, t, Skill(ai_look_ahead.X, ai_look_ahead.Y, ai_look_ahead.Z));
        }
        SetAIInput(ai_aim, true);
        // A bot far ahead of the camera point waits for the track to come, as a person watching the screen would.
        var d = position - gameNS.camPos;
        d.Y = 0f;
        if (Vector3.Dot(gameNS.camDir, d) < 0f && d.Length() > ai_lead) velocity *= 0.6f;
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (time > 0f)
        {
            time -= dt;
            return;
        }
        core.GuardTick(dt);
        speedupTime = MathF.Min(1f, speedupTime + dt / speedupTimeout);
        if (is_moving) speed_multiplier = Mathx.Lerp(1f, 1.5f, speedupTime) * (IsBot ? Skill(0.9f, 0.9f, 1f) : 1f);
        TurnStep(dt);
    }

    // The drive goes on in the physics step, so its push does not depend on the frame rate.
    public override void PhysicsTick()
    {
        if (!is_moving || rb == null || isDead || isFinished || time > 0f) return;
        rb.AddForce(DriveForce());
    }

    public override void OnContactEnter(Contact3D collision)
    {
        var other = collision.OtherObject;
        if (other == null || rb == null) return;
        if (other.GetComponentInParent<NS3DPlayer>() != null) return;
        var v = rb.Velocity;
        if (v.Length() >= 50f) return;
        // Away from what was hit: the contact normal points from this runner toward it.
        var n = -collision.Normal;
        n.Y = 0f;
        rb.AddForce(Mathx.NormalizedOrZero(n) * bounceFactor);
        if (bounceClips.Length > 0) SoundsManager.manager?.PlayOnce(bounceClips[Rand.Index(bounceClips.Length)], bounceClipsVolume);
    }

    public void OnAttackTrigger(NS3DPlayer? other)
    {
        if (!core.MayShove(other) || !other!.OnDodged(this)) return;
        core.Shove(other);
    }

    /// <summary>A hit by a runner or an obstacle: a stun unless protected; true when it lands.</summary>
    public bool OnDodged(NS3DPlayer? other)
    {
        if (hit_time > 0f) return false;
        float damage = 100f;
        damage_fn?.Invoke(ref damage);
        if (damage < 50f) return false;
        core.Stun(true);
        return true;
    }

    public override void AddForceHit(Vector3 force)
    {
        force.Y = 0f;
        base.AddForceHit(force);
    }

    public override void AddForce(Vector3 force) => rb?.AddForce(force);

    public override bool IsBonusesAllowed(Bonus3DBase bonus) => Object.GetComponent<Bonus3DProcessor>() == null;

    public void DoDeath(bool isCustomDeath)
    {
        if (Enabled) KillCharacter();
        isDead = true;
        is_moving = false;
        core.body?.Still();
        // The fallen runner no longer blocks the others nor enters zones again.
        if (self_collider != null) self_collider.Enabled = false;
        if (isCustomDeath) onCustomDeath.Invoke();
    }

    public void DoJump()
    {
        Enabled = false;
        character?.AnimatorSetLayerWeight(1, 0f);
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        if (character != null)
            foreach (var a in character.animators) a.ResetTrigger("attack");
        character?.AnimatorSetBool("running", false);
        is_moving = false;
        isFinished = true;
        core.body?.Still();
        character?.AnimatorPlay("jump", 0, 0f);
    }

    public bool TryPickRandomBonus() => false;

}

/// <summary>The zone in front of a runner: each time it comes on, the other runners inside it are reported to the owner.</summary>
public sealed class NS3DAttackTrigger : PulseZone3D<NS3DPlayer>
{
    public NS3DAttackTrigger()
    {
        radius = 2.6f;
        reach = 2.4f;
    }

    protected override bool CanBeShoved(NS3DPlayer other) => other.Enabled;
    protected override void Enter(NS3DPlayer other) => player?.OnAttackTrigger(other);
}

/// <summary>
/// What a bot sees of the deadly zones ahead: every live zone marked for the bots is listed, and the way to a target
/// is moved sideways to the nearest free line when a zone lies on it within the bot's sight.
/// </summary>
public sealed class NS3DBotSight : Component
{
    public static readonly List<NS3DBotSight> zones = new(96);
    /// <summary>Half the zone's size on the ground in world units along its own x and z, with the runner's width added.</summary>
    public Vector2 halfSize = new(2f, 2f);
    /// <summary>The zone moves with its object (a landing ring): its place is read at every look, not once.</summary>
    public bool moving;

    Vector3 centre, axisX, axisZ;
    float reach2;

    public override void OnActivated()
    {
        Place();
        zones.Add(this);
    }

    public override void OnDeactivated() => zones.Remove(this);

    void Place()
    {
        centre = Transform.Position;
        var r = Transform.Rotation;
        axisX = Vector3.Transform(Vector3.UnitX, r);
        axisZ = Vector3.Transform(Vector3.UnitZ, r);
        reach2 = halfSize.LengthSquared();
    }

    public bool Contains(Vector3 p)
    {
        if (moving) Place();
        float dx = p.X - centre.X, dz = p.Z - centre.Z;
        if (dx * dx + dz * dz > reach2) return false;
        return MathF.Abs(dx * axisX.X + dz * axisX.Z) < halfSize.X && MathF.Abs(dx * axisZ.X + dz * axisZ.Z) < halfSize.Y;
    }

    /// <summary>Headings tried round the way to the target, nearest first, in degrees.</summary>
    static readonly float[] Turns = [0f, 15f, -15f, 30f, -30f, 45f, -45f, 60f, -60f, 80f, -80f];

    /// <summary>
    /// The target itself when the way to it is clear for sight units; else a point along the nearest heading that is,
    /// or along the one that stays clear longest when none is.
    /// </summary>
    public static Vector3 Avoid(Vector3 from, Vector3 target, float sight)
    {
        if (zones.Count == 0) return target;
        var d = target - from;
        d.Y = 0f;
        float len = d.Length();
        if (len < 0.01f) return target;
        float baseYaw = MathF.Atan2(d.X, d.Z);
        float best = -1f;
        var bestAim = target;
        for (int i = 0; i < Turns.Length; i++)
        {
            float a = baseYaw + Turns[i] * Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float clear = ClearRun(from, dir, sight);
            if (clear >= sight) return i == 0 ? target : from + dir * len;
            if (clear > best)
            {
                best = clear;
                bestAim = from + dir * len;
            }
        }
        return bestAim;
    }

    /// <summary>How far along dir from the start the way stays outside every zone, up to sight.</summary>
    static float ClearRun(Vector3 from, Vector3 dir, float sight)
    {
        for (float s = 1.5f; s <= sight; s += 1.5f)
        {
            var p = from + dir * s;
            for (int i = 0; i < zones.Count; i++)
                if (zones[i].Contains(p)) return s;
        }
        return sight;
    }

    public static void ResetStatics() => zones.Clear();
}
