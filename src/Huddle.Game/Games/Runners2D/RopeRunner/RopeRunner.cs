using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Runners2D.RopeRunner;

/// <summary>
/// One seat's runner in the rope-swing runner: it flies under its own speed and gravity, throws a rope to the nearest
/// anchor ahead on a press and is pulled toward it while the button is held, bounces off the water and stops at the
/// ceiling. As a bot it throws when its target lies ahead and lets go after it has swung past, after a delay.
/// </summary>
public sealed class RopeRunner : ScrollRunner
{
    public RopeRunGame? game;
    public Vector3 speed;
    public float gravity = 10f;
    /// <summary>The forward speed never goes above this, so a long chain of good swings does not run away.</summary>
    public float max_speed = float.MaxValue;
    /// <summary>The forward speed a bot that waits for a person keeps.</summary>
    public float wait_speed = 40f;
    /// <summary>Share of the forward speed lost per second: a late release costs speed that the next swing must win back.</summary>
    public float drag;
    /// <summary>The drag grows to this over drag_ramp_time of the race, so a long race of even runners comes to an end.</summary>
    public float drag_late;
    public float drag_ramp_time = 90f;
    /// <summary>Seconds of play since the restart.</summary>
    public float race_time;
    public bool rope_enabled;
    public RopeRunPoint? rope_point;
    public Vector3 rope_pos;
    public float rope_length;
    public SceneObject? rope_object;
    /// <summary>Where the rope starts on the body, from the runner's origin.</summary>
    public Vector2 hook_pos = new(0, 8);
    public readonly RunnerAnims anims = new();
    public float underwater_time = -1f;
    public SceneObject? underwater_state;
    public Text? underwater_text;
    public AudioClip? clip_water;
    public float ai_skill = 1f;
    public float ai_input_lag = 0.3f;
    public bool ai_input_value;

    /// <summary>The pull toward a hooked anchor, added once a frame.</summary>
    public const float RopePull = 3f;
    public const float BounceSpeed = 350f;
    public const float SwimTime = 3.1f;

    public override void OnBegin() => game ??= SceneObject.FindFirst<RopeRunGame>();

    Transform? Level => game?.Frame;

    Vector2 Pos => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    public override void Restart(int lane)
    {
        game ??= SceneObject.FindFirst<RopeRunGame>();
        Transform.LocalPosition = RopeRunGame.GetStartPos(lane);
        Enabled = true;
        is_dead = false;
        rope_enabled = false;
        rope_length = 0f;
        rope_point = null;
        ai_skill = Rand.Float(0.2f, 0.3f);
        ai_input_lag = -1f;
        SetModeSwim(false);
        dead_state?.SetActive(false);
        emotion_icon?.SetIcon(null);
        speed = Vector3.Zero;
        race_time = 0f;
        anims.SetBool("hooked", false);
        anims.SetBool("falling_up", false);
        anims.SetBool("hooked_cw", false);
        rope_object?.SetActive(false);
        Object.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        rope_object?.SetActive(false);
    }

    public void SetAnimHooked(bool on) => anims.SetBool("hooked", on);

    /// <summary>Hooks the nearest anchor ahead, or none.</summary>
    public void ThrowRope()
    {
        var level = Level;
        var a = level != null ? RopeRunPoint.Nearest(Pos, level) : null;
        if (a == null)
        {
            rope_point = null;
            SetAnimHooked(false);
            return;
        }
        rope_point = a;
        var p = a.PosIn(level!);
        rope_pos = new Vector3(p.X, p.Y, 0f);
        rope_enabled = true;
        SetAnimHooked(true);
    }

    public void ReleaseRope()
    {
        if (!rope_enabled) return;
        rope_enabled = false;
        SetAnimHooked(false);
        rope_object?.SetActive(false);
    }

    public override void SetInput(bool pressed)
    {
        if (pressed)
        {
            if (!rope_enabled && !old_input) ThrowRope();
        }
        else if (rope_enabled) ReleaseRope();
        old_input = pressed;
    }

    public override void SetAIInput()
    {
        bool input = false;
        if (rope_point != null && Level is { } level)
        {
            var d = Pos - rope_point.PosIn(level);
            float len = d.Length();
            float c = len > 0f ? d.X / len : 0f;
            if (rope_enabled)
            {
                if (c > ai_skill) SetAIInputLag(false);
                input = true;
            }
            else input = c < -ai_skill;
        }
        if (ai_input_lag > 0f)
        {
            ai_input_lag -= Time.DeltaTime;
            if (ai_input_lag <= 0f)
            {
                ai_input_lag = -1f;
                input = ai_input_value;
            }
        }
        SetInput(input);
    }

    /// <summary>Starts the bot's delay (unless one runs) after which it applies value; shorter the better the bot.</summary>
    public void SetAIInputLag(bool value)
    {
        ai_input_value = value;
        if (ai_input_lag <= 0f)
            ai_input_lag = Match2D.SetupOf(game).Pick(player_id, Rand.Float(0.1f, 0.3f), Rand.Float(0.05f, 0.15f), Rand.Float(0f, 0.1f));
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        race_time += dt;
        var a = Transform.LocalPosition;
        if (rope_enabled)
        {
            speed.Y -= gravity * dt;
            var to = rope_pos - a;
            float d = to.Length();
            if (d > 0f) speed += to / d * RopePull;
            ClampSpeed();
            a += speed * dt;
            if (d < 16f || (d > 1000f && rope_pos.X < a.X)) ReleaseRope();
            rope_point?.Highlight(true);
        }
        else
        {
            speed.Y -= gravity * dt;
            ClampSpeed();
            a += speed * dt;
            if (Level is { } level)
            {
                var c = RopeRunPoint.Nearest(new Vector2(a.X, a.Y), level);
                if (c != null)
                {
                    rope_point = c;
                    c.Highlight(true);
                }
            }
        }
        if (!is_dead && game != null)
        {
            float by = game.BoundsY;
            if (a.Y > -by)
            {
                a.Y = -by;
                speed.Y = 0f;
            }
            if (a.Y <= by + 32f)
            {
                if (speed.Y < 0f) speed.Y = BounceSpeed;
                a.Y = by + 32f;
                if (underwater_time < 0f) SetModeSwim(true);
                else
                {
                    underwater_time -= dt;
                    if (underwater_time > 0f && underwater_text != null) underwater_text.Value = SwimSeconds[Math.Clamp((int)MathF.Round(underwater_time), 0, 4)];
                }
            }
            else if (underwater_time >= 0f) SetModeSwim(false);
        }
        Transform.LocalPosition = a;
        anims.SetBool("falling_up", speed.Y > 0f);
        anims.SetBool("hooked_cw", speed.X < 0f);
    }

    static readonly string[] SwimSeconds = ["0", "1", "2", "3", "4"];

    void ClampSpeed()
    {
        float k = drag_late > drag ? RunnerMath.Mix(drag, drag_late, race_time / drag_ramp_time) : drag;
        speed.X -= speed.X * k * Time.DeltaTime;
        // A bot far ahead of a person early in the race waits for them (the person's own share is 1), but keeps
        // wait_speed: a bot with no forward speed under an anchor never finds one flat enough ahead to throw at.
        float cap = game != null ? MathF.Min(max_speed, MathF.Max(wait_speed, max_speed * game.WaitShare(player_id, race_time))) : max_speed;
        if (speed.X > cap) speed.X = cap;
    }

    public void SetModeSwim(bool on)
    {
        if (on)
        {
            Play(clip_water, 0.6f);
            underwater_time = SwimTime;
        }
        else underwater_time = -1f;
        underwater_state?.SetActive(false);
        anims.SetBool("swim", on);
    }

    public override void LateTick() => UpdateRope();

    public void UpdateRopePos() => UpdateRope();

    /// <summary>Draws the rope from the body toward the anchor, drawn out over 0.2 s of refreshes.</summary>
    public void UpdateRope()
    {
        if (rope_object == null) return;
        if (!rope_enabled)
        {
            rope_object.SetActive(false);
            rope_length = 0f;
            return;
        }
        var me = Transform.LocalPosition;
        var start = new Vector3(me.X + hook_pos.X, me.Y + hook_pos.Y, 0f);
        rope_object.Transform.LocalPosition = start;
        var v = rope_pos - start;
        float len = MathF.Max(0f, v.Length() - 16f) * rope_length;
        if (rope_object.Transform is RectTransform rt) rt.SetSize(rt.Size.X, len);
        float deg = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 90f;
        rope_object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
        if (rope_length <= 0f && Time.TimeScale > 0.1f) PlayMove();
        rope_length = MathF.Min(1f, rope_length + Time.DeltaTime / 0.2f);
        rope_object.SetActive(true);
    }

    public override void ShiftRunner(float dx)
    {
        base.ShiftRunner(dx);
        rope_pos.X += dx;
    }

    public void SetDead()
    {
        if (is_dead) return;
        is_dead = true;
        on_dead?.Invoke();
        dead_state?.SetActive(true);
        speed.X = 0f;
        SetModeSwim(false);
        Play(clip_explosion, 0.7f);
        ReleaseRope();
    }
}
