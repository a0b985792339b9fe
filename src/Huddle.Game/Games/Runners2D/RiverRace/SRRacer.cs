using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.RiverRace;

/// <summary>
/// One seat's swimmer: a body pushed by the current it is in and, while its button is held after a press in a hook
/// zone, pulled by its rope toward that zone's hook. Angles are degrees, 0 toward +x; the body's speed is in world
/// units (SRGame.WorldScale of a level unit). A bot holds when pulling would turn it toward its segment's heading.
/// </summary>
public sealed class SRRacer : ScrollRunner
{
    public SceneObject? hand_right, hand_left;
    public SRGame? game;
    public float speed = 10f;
    /// <summary>Each restart draws the swimmer's pull of the current within this share of its set speed.</summary>
    public float speed_jitter;
    float? set_speed;
    public AudioClip? clip_bounce;
    public AudioClip?[] clip_rope = [];
    public readonly List<SRMover> movers = new(4);
    public SceneObject? rope_object;
    public float timer_dead;
    public bool hook_found;
    public Vector3 hook_pos;
    public float ai_lag_time = -1f;
    public float hook_length;
    public bool righthandhook_used;
    public readonly List<SRHookPlace> hook_places = new(4);
    public SRAIHookAction? ai_action;
    public readonly RunnerAnims animator = new();

    // The body: speed in world units a second, turn in degrees.
    public Vector2 velocity;
    public float angular_velocity;
    public float angle = 90f;
    public float mass = 2.5f;
    public float drag = 2.5f;
    public float angular_drag = 2f;
    public float inertia = 1f;
    public float radius = 14f;
    public float bounce = 0.3f;
    /// <summary>The race's progress of this swimmer at the camera's last look.</summary>
    public float progress;

    readonly List<SRZone> inside = new(8);

    public Vector2 LevelPos => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    float Multiplier => game != null ? game.speed_multiplier : 1f;

    public override void OnBegin() => game ??= SceneObject.FindFirst<SRGame>();

    public override void Restart(int lane)
    {
        game ??= SceneObject.FindFirst<SRGame>();
        set_speed ??= speed;
        speed = set_speed.Value * (1f + Rand.Float(-speed_jitter, speed_jitter));
        var p = SRGame.GetStartPos(lane);
        Transform.LocalPosition = p;
        Enabled = true;
        is_dead = false;
        dead_state?.SetActive(false);
        velocity = Vector2.Zero;
        angular_velocity = 0f;
        animator.SetBool("R", false);
        animator.SetBool("L", false);
        hook_found = false;
        hook_places.Clear();
        movers.Clear();
        inside.Clear();
        ai_action = null;
        ai_lag_time = -1f;
        old_input = false;
        SetAngle(90f);
        emotion_icon?.SetIcon(null);
        Object.SetActive(true);
        ShowRope(false);
    }

    public void SetPlayerId(int id) => player_id = id;

    void SetAngle(float a)
    {
        angle = a;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180f);
    }

    /// <summary>Signed shortest difference a − b in −180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = ((a - b) % 360f + 540f) % 360f - 180f;
        return d == -180f ? 180f : d;
    }

    public static float MoveTowardsAngle(float from, float to, float maxStep)
    {
        float d = DeltaAngle(to, from);
        return MathF.Abs(d) <= maxStep ? from + d : from + MathF.Sign(d) * maxStep;
    }

    /// <summary>The mean of two headings the short way round: desired plus half the signed difference.</summary>
    public static float MeanHeading(float desired, float next) => desired + DeltaAngle(next, desired) / 2f;

    static float Deg(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        if (is_dead)
        {
            timer_dead -= dt;
            if (timer_dead <= 0f) Object.SetActive(false);
        }
        if (Time.TimeScale < 0.1f) return;
        Integrate(dt);
        if (is_dead) return;
        UpdateZones();
        float a = movers.Count > 0 ? movers[^1].global_angle : 0f;
        float r = a * MathF.PI / 180f;
        // A bot far ahead of a person early in the race slows its swim to wait for them.
        float pace = game != null ? game.WaitShare(player_id, game.time) : 1f;
        AddImpulse(new Vector2(MathF.Cos(r), MathF.Sin(r)) * speed * dt * Multiplier * pace);
        if (hook_found && hook_places.Count > 0) UpdateHookedRotation();
        else UpdateSwimRotation(a + 90f);
    }

    /// <summary>Force times frame time is taken as an impulse: the speed change is impulse over mass.</summary>
    public void AddImpulse(Vector2 j) => velocity += j / mass;

    public void AddTorque(float t) => angular_velocity += t / inertia;

    /// <summary>One body step in the level: drag, move, the banks of the segment it is in.</summary>
    void Integrate(float dt)
    {
        velocity /= 1f + drag * dt;
        angular_velocity /= 1f + angular_drag * dt;
        var pos = LevelPos + velocity * dt / SRGame.WorldScale;
        SetAngle(angle + angular_velocity * dt);
        var seg = game?.SegmentAt(pos);
        if (seg != null)
        {
            float hit = seg.Collide(ref pos, ref velocity, radius, bounce);
            if (hit > 0f) OnContactEnter2D(hit * mass * (1f + bounce));
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(pos, p.Z);
    }

    /// <summary>
    /// Two swimmers that overlap are pushed apart and bounce off each other as two bodies would; true when they met.
    /// Swimmers on one spot part across the level's y.
    /// </summary>
    public static bool Meet(SRRacer a, SRRacer b)
    {
        var d = b.LevelPos - a.LevelPos;
        float min = a.radius + b.radius, dist2 = d.LengthSquared();
        if (dist2 >= min * min) return false;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-4f ? d / dist : Vector2.UnitY;
        float wa = 1f / a.mass, wb = 1f / b.mass, share = (min - dist) / (wa + wb);
        a.MoveBy(-n * share * wa);
        b.MoveBy(n * share * wb);
        float vn = Vector2.Dot(b.velocity - a.velocity, n);
        if (vn >= 0f) return true;
        float j = -(1f + MathF.Min(a.bounce, b.bounce)) * vn / (wa + wb);
        a.velocity -= n * j * wa;
        b.velocity += n * j * wb;
        a.OnContactEnter2D(j);
        b.OnContactEnter2D(j);
        return true;
    }

    void MoveBy(Vector2 d)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
    }

    /// <summary>The zones the swimmer is in, entered and left in order.</summary>
    void UpdateZones()
    {
        var me = LevelPos;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            var z = inside[i];
            if (!z.Object.ActiveInHierarchy || !z.Contains(me))
            {
                inside.RemoveAt(i);
                OnZoneExit2D(z);
            }
        }
        var live = SRZone.live;
        for (int i = 0; i < live.Count; i++)
        {
            var z = live[i];
            if (inside.Contains(z) || !z.Contains(me)) continue;
            inside.Add(z);
            OnZoneEnter2D(z);
        }
    }

    public void UpdateSwimRotation(float target)
    {
        float c = angle;
        float b = DeltaAngle(c, target);
        bool turning = MathF.Abs(b) > 5f;
        animator.SetBool("R", turning && b > 0f);
        animator.SetBool("L", turning && b < 0f);
        animator.SetBool("hR", false);
        animator.SetBool("hL", false);
        SetAngle(MoveTowardsAngle(c, target, 30f * Time.DeltaTime));
        AddTorque(-0.2f * b * Time.DeltaTime);
    }

    public void UpdateHookedRotation()
    {
        float t = Deg(new Vector2(hook_pos.X, hook_pos.Y) - LevelPos);
        righthandhook_used = MathF.Abs(DeltaAngle(angle, t + 180f)) < MathF.Abs(DeltaAngle(angle, t));
        animator.SetBool("hR", righthandhook_used);
        animator.SetBool("hL", !righthandhook_used);
        animator.SetBool("R", false);
        animator.SetBool("L", false);
        SetAngle(righthandhook_used ? t + 180f : t);
    }

    public override void SetInput(bool input)
    {
        if (input)
        {
            if (hook_found)
            {
                var d = new Vector2(hook_pos.X, hook_pos.Y) - LevelPos;
                float len = d.Length();
                // A waiting bot pulls at half strength at the least: enough to steer round a bend.
                float pace = game != null ? MathF.Max(0.5f, game.WaitShare(player_id, game.time)) : 1f;
                if (len > 1e-4f) AddImpulse(d / len * 2f * speed * Time.DeltaTime * Multiplier * pace);
            }
            else if (!old_input && hook_places.Count > 0)
            {
                hook_found = true;
                hook_pos = new Vector3(hook_places[^1].LevelCentre, 0f);
            }
        }
        else if (old_input && hook_found)
        {
            AddTorque(Rand.Float(-10f, 10f));
            hook_found = false;
        }
        old_input = input;
    }

    public override void LateTick()
    {
        if (!is_dead) ShowRope(old_input && hook_places.Count > 0);
    }

    void ShowRope(bool show)
    {
        if (show && hook_found)
        {
            var hand = righthandhook_used ? hand_right : hand_left;
            var from = LevelPos;
            if (hand != null)
            {
                var off = hand.Transform.LocalPosition;
                float r = angle * MathF.PI / 180f;
                from += new Vector2(off.X * MathF.Cos(r) - off.Y * MathF.Sin(r), off.X * MathF.Sin(r) + off.Y * MathF.Cos(r));
            }
            var v = new Vector2(hook_pos.X, hook_pos.Y) - from;
            if (hook_length <= 0f && clip_rope.Length > 0) Play(clip_rope[Rand.Index(clip_rope.Length)], 0.5f);
            hook_length = MathF.Min(1f, hook_length + Time.DeltaTime / 0.2f);
            if (rope_object == null) return;
            var rect = rope_object.Rect();
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, MathF.Max(0f, (v.Length() - 16f) * hook_length));
            var rp = rope_object.Transform.LocalPosition;
            rope_object.Transform.LocalPosition = new Vector3(from, rp.Z);
            rope_object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (Deg(v) - 90f) * MathF.PI / 180f);
            rope_object.SetActive(true);
        }
        else
        {
            // The rope's state does not hang on its picture: leaving every hook zone drops it all the same.
            rope_object?.SetActive(false);
            hook_length = 0f;
            hook_found = false;
        }
    }

    public void OnZoneEnter2D(SRZone other)
    {
        if (other is SRHookPlace h) hook_places.Add(h);
        else if (other is SRMover m) movers.Add(m);
        else if (other is SRAIHookAction a) ai_action = a;
    }

    public void OnZoneExit2D(SRZone other)
    {
        if (other is SRHookPlace h) hook_places.Remove(h);
        else if (other is SRMover m) movers.Remove(m);
        else if (other is SRAIHookAction) ai_action = null;
    }

    /// <summary>A bank was hit with this normal impulse: the louder the harder.</summary>
    public void OnContactEnter2D(float impulse) => Play(clip_bounce, impulse / 25f);

    public void SetDead()
    {
        if (is_dead) return;
        timer_dead = 5f;
        is_dead = true;
        Play(clip_explosion, 0.7f);
        ShowRope(false);
        dead_state?.SetActive(true);
        on_dead?.Invoke();
        hook_places.Clear();
        ai_action = null;
    }

    public override void SetAIInput()
    {
        bool hold = false;
        if (ai_action != null && hook_places.Count > 0)
        {
            float v = Deg(velocity);
            float desired = ai_action.global_angle;
            var next = ai_action.segment_next_action;
            float sharp = Skill(45f, 15f, 0.01f);
            if (next != null && MathF.Abs(DeltaAngle(desired, next.global_angle)) > sharp) desired = MeanHeading(desired, next.global_angle);
            float h = Deg(hook_places[0].LevelCentre - LevelPos);
            float toDesired = DeltaAngle(desired, v), toHook = DeltaAngle(h, v);
            hold = (toDesired < 0f && toHook < 0f) || (toDesired > 0f && toHook > 0f);
        }
        if (Hard)
        {
            if (hook_found)
            {
                if (hook_places.Count > 0 && Vector2.DistanceSquared(hook_places[^1].LevelCentre, new Vector2(hook_pos.X, hook_pos.Y)) < 1e-2f) hold = true;
                else
                {
                    ai_lag_time -= Time.DeltaTime;
                    if (ai_lag_time > 0f) hold = true;
                    else
                    {
                        ai_lag_time = 0.3f;
                        hold = false;
                    }
                }
            }
            else if (hook_places.Count > 0)
            {
                ai_lag_time -= Time.DeltaTime;
                if (ai_lag_time <= 0f)
                {
                    ai_lag_time = 0.4f;
                    hold = true;
                }
            }
        }
        SetInput(hold);
    }

    T Skill<T>(T easy, T normal, T hard) => Match2D.SetupOf(game).Pick(player_id, easy, normal, hard);

    bool Hard => Skill(false, false, true);
}
