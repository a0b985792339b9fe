using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// One seat's figure in the stick team games: a top-down body that turns towards a heading and runs along its
/// facing. A human steers it with a stick; a bot lines up behind the ball on the line to the opponents' goal,
/// then charges through it. Positions the bot reads are world positions, the field's centre at the origin.
/// </summary>
public class Footballist : Component, IAnimationEventReceiver
{
    public Body2D? rb;
    public Animator? animator;
    public int player_id { get; set; }
    public Footballist? team_mate { get; set; }
    public float speed = 5f;
    public float man = 3f;
    RectTransform? _rct_transform;
    public Vector2 start_pos;
    public float start_rotation;
    public AudioClip? sound_step;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public Sprite[]? emotion_idea;
    public float ai_lag_time = -1f;
    public bool is_moving;
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;
    public bool ai_state_preparing;
    public float ai_prehit_distance = 1.5f;
    public bool ai_slow;
    /// <summary>
    /// The half field a bot lines up inside, world units; for a ball so near a wall that the point behind it lies
    /// beyond this, the bot goes beside the ball along the wall and charges from there, since it can never line up.
    /// </summary>
    public Vector2 ai_field_half = new(6f, 3f);
    float ai_wall_time;
    const float WallApproach = 1.5f, WallCharge = 1.5f;
    /// <summary>The seat this figure plays (set by the controller once the seats are placed).</summary>
    public int seat;
    public GameFootball? controller;

    /// <summary>The figure's rectangle; its first use records the start mark.</summary>
    protected RectTransform RectT
    {
        get => StartPose.Take(Object, ref _rct_transform, ref start_pos, ref start_rotation);
    }

    /// <summary>The setup of this figure's match.</summary>
    public MatchSetup Setup => Match2D.SetupOf(controller);

    public bool IsBotSeat => Setup.IsBot(seat);

    /// <summary>This seat's bot tuning by its skill.</summary>
    public T SkillFor<T>(T easy, T normal, T hard) => Setup.Pick(seat, easy, normal, hard);

    /// <summary>The heading in degrees: 0 faces up, counter-clockwise.</summary>
    public float Heading => RectT.RotationZ;

    /// <summary>The facing direction (the figure's up axis).</summary>
    public Vector2 Up
    {
        get
        {
            float a = Heading * Mathx.Deg2Rad;
            return new Vector2(-MathF.Sin(a), MathF.Cos(a));
        }
    }

    public Vector3 WorldPosition => Transform.Position;

    public override void OnCreate() => _ = RectT;

    public void SetPlayerId(int id, GameFootball game, int teammate_id)
    {
        controller = game;
        player_id = id;
        team_mate = teammate_id < game.PlayersCount ? game.PlayerAt(teammate_id) : null;
    }

    public virtual void Restart()
    {
        var r = RectT;
        r.AnchoredPosition = start_pos;
        r.RotationZ = start_rotation;
        target_angle = start_rotation;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        animator?.SetBool("running", false);
        is_moving = false;
        velocity = 0f;
        ai_lag_time = SkillFor(2f, -1f, -1f);
        ai_slow = IsBotSeat && SkillFor(true, false, false);
        SetEmotion(null);
        ai_prehit_distance = 1.5f;
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        if (icons == null || icons.Length == 0) emotion_icon.SetIcon(null);
        else emotion_icon.SetIcon(icons[Rand.Index(icons.Length)]);
    }

    public virtual void SetInput(bool input, float input_angle, float input_distance, Vector3 ball_pos, bool ai_controlled)
    {
        is_moving = input;
        velocity = input_distance;
        if (input) target_angle = input_angle;
        animator?.SetBool("running", input);
    }

    /// <summary>The heading towards t_pos from the figure (0 = up).</summary>
    public float GetAIAngle(Vector3 t_pos)
    {
        var p = WorldPosition;
        return MathF.Atan2(t_pos.Y - p.Y, t_pos.X - p.X) * Mathx.Rad2Deg - 90f;
    }

    public void PlayStepSound()
    {
        if (is_moving) SoundsManager.manager?.PlayOnce(sound_step, 0.3f);
    }

    public virtual void OnAnimationEvent(string name)
    {
        if (name == "step") PlayStepSound();
    }

    public override void Tick()
    {
        ai_lag_time -= Time.DeltaTime;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of running and turning.</summary>
    protected void Step(float dt)
    {
        float f = ai_slow ? 0.8f : 1f;
        if (is_moving)
        {
            rb?.AddForce(Up * (speed * dt * f * velocity * speed_multiplier));
            if (animator != null) animator.Speed = MathF.Max(0.3f, velocity);
        }
        else if (animator != null) animator.Speed = 1f;
        if (dt > 0f) RectT.RotationZ = Mathx.MoveTowardsAngle(Heading, target_angle, f * man * dt);
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = Other(contact);
        if (other != null && other.player_id != player_id && contact.RelativeVelocity.Length() > 1.5f) SetEmotion(emotion_angry);
    }

    /// <summary>The figure a contact touched, if any.</summary>
    protected static T? OtherOf<T>(Contact2D contact) where T : Component
    {
        var o = contact.OtherObject;
        if (o == null) return null;
        return o.GetComponent<T>() ?? contact.OtherBody?.Object.GetComponent<T>();
    }

    Footballist? Other(Contact2D contact) => OtherOf<Footballist>(contact);

    /// <summary>Lined up: the figure, the ball and the goal on one line, the ball in the middle.</summary>
    public static bool LinedUp(Vector3 me, Vector3 ball, Vector3 gate, float tol) =>
        MathF.Abs(Vector3.Distance(gate, me) - (Vector3.Distance(gate, ball) + Vector3.Distance(ball, me))) < tol;

    public virtual void SetAIInput(Vector3 ball_pos, Vector3 gate_pos)
    {
        if (ai_lag_time >= 0f)
        {
            SetInput(false, 0f, 0f, ball_pos, true);
            return;
        }
        var me = WorldPosition;
        var u = ball_pos - gate_pos;
        u = u.LengthSquared() > 0f ? Vector3.Normalize(u) : Vector3.Zero;
        float tol = SkillFor(0.5f, 0.1f, 0.1f);
        bool lined = LinedUp(me, ball_pos, gate_pos, tol);
        bool run;
        float heading;
        if (ai_state_preparing)
        {
            if (lined)
            {
                ai_state_preparing = false;
                SetEmotion(emotion_happy);
            }
            var p = ball_pos + u * ai_prehit_distance;
            bool reachable = MathF.Abs(p.X) <= ai_field_half.X && MathF.Abs(p.Y) <= ai_field_half.Y;
            // Behind a ball at a wall the bot stands beside it along the wall, then plays it along towards the goal.
            if (!reachable)
                p = ball_pos + ai_prehit_distance * (MathF.Abs(p.Y) > ai_field_half.Y ? new Vector3(MathF.Sign(u.X), 0f, 0f) : new Vector3(0f, MathF.Sign(u.Y), 0f));
            p.Y = Math.Clamp(p.Y, -ai_field_half.Y, ai_field_half.Y);
            p.X = Math.Clamp(p.X, -ai_field_half.X, ai_field_half.X);
            // The bot charges once beside the ball, or after a second and a half on the way (a cut corner may
            // stand between), for a second and a half: two rivals pressing the ball into a wall from both sides
            // would hold it there for good, so each steps back and comes again.
            ai_wall_time += Time.DeltaTime;
            if (reachable) ai_wall_time = 0f;
            else if (ai_wall_time < WallApproach && Vector2.Distance(new Vector2(me.X, me.Y), new Vector2(p.X, p.Y)) < 0.4f)
                ai_wall_time = WallApproach;
            else if (ai_wall_time >= WallApproach + WallCharge)
            {
                ai_wall_time = 0f;
                ai_prehit_distance = Rand.Float(1.5f, 2f);
            }
            heading = GetAIAngle(ai_wall_time >= WallApproach ? ball_pos : p);
            run = true;
        }
        else if (!lined || (gate_pos.X > 0f ? ball_pos.X < me.X : ball_pos.X >= me.X))
        {
            ai_state_preparing = true;
            ai_prehit_distance = Rand.Float(1.5f, 2f);
            SetEmotion(emotion_idea);
            run = false;
            heading = 0f;
        }
        else
        {
            heading = GetAIAngle(ball_pos);
            run = true;
        }
        SetInput(run, heading, SkillFor(0.6f, 0.9f, 1f), ball_pos, true);
    }
}
