using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// One car of the top-down race: a 2D body pushed along its heading (its local x axis) and turned toward a target
/// heading from its seat's stick or from its own checkpoint-following bot. Lap gates count its laps.
/// </summary>
public class RaceCars : Component
{
    public Image? body;
    public Body2D? rb;
    public UiParticles? ps;
    public int player_id;
    public float speed = 5f;
    public float man = 3f;
    RectTransform? _rct_transform;
    public Vector2 start_pos;
    public float start_rotation;
    public float target_angle;
    public Action? on_finished;
    public Text? score_text;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry, emotion_happy, emotion_idea;
    int _score;
    public float ai_delay = -1f;
    public bool is_moving;
    public float ai_angle;
    public AudioClip? sound_bounce;
    public Vector3 ai_stuck_pos;
    public float ai_stuck_time;
    public int ai_fixed_checkpoint = -1;
    public int next_checkpoint;
    /// <summary>How fast sideways sliding dies away, per second: the tyres' grip.</summary>
    public float grip = 6f;
    /// <summary>Solid pieces that hide a checkpoint: the track's walls.</summary>
    public int wall_mask = Layers.AllMask;
    /// <summary>The exhaust sits this far behind the car's centre, in canvas units.</summary>
    public float exhaust_back = 30f;

    public int score
    {
        get => _score;
        set
        {
            _score = value;
            if (score_text != null) score_text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public RectTransform rct_transform
    {
        get => StartPose.Take(Object, ref _rct_transform, ref start_pos, ref start_rotation);
    }

    /// <summary>The heading in degrees: the car's local x axis, counter-clockwise.</summary>
    public float Heading => rct_transform.RotationZ;

    public Vector2 Forward
    {
        get
        {
            float a = Heading * Mathx.Deg2Rad;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public Vector2 WorldPosition => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>The race this car drives in (set by the builder).</summary>
    public Match2D? match;

    protected MatchSetup Setup => Match2D.SetupOf(match);

    protected bool IsBotSeat => Setup.IsBot(player_id);

    public override void OnCreate() => _ = rct_transform;

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(icons == null || icons.Length == 0 ? null : icons[Rand.Index(icons.Length)]);
    }

    public void SetPlayerId(int id)
    {
        player_id = id;
        var setup = Setup;
        if (setup.BotsPlay && id < setup.FirstBotSeat && rb != null) rb.Mass = setup.Pick(0.8f, 1f, 1f);
    }

    public virtual void Restart()
    {
        var rt = rct_transform;
        rt.AnchoredPosition = start_pos;
        rt.RotationZ = start_rotation;
        target_angle = start_rotation;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        Object.SetActive(true);
        is_moving = false;
        ps?.Stop();
        ai_delay = Setup.Pick(player_id, Rand.Float(0.1f, 0.4f), Rand.Float(0.01f, 0.2f), -1f);
        SetEmotion(null);
        ai_fixed_checkpoint = -1;
        next_checkpoint = 0;
    }

    public void Hide() => Object.SetActive(false);

    public void SetInput(bool moving, float angle)
    {
        is_moving = moving;
        target_angle = angle;
        if (ps == null) return;
        if (moving && !ps.isPlaying) ps.Play();
        else if (!moving && ps.isPlaying) ps.Stop();
    }

    public override void Tick()
    {
        if (Time.IsPaused) return;
        DriveFrame(Time.DeltaTime);
    }

    /// <summary>One frame of driving: the bot's start delay, then push and turn while driven.</summary>
    protected void DriveFrame(float dt)
    {
        ai_delay -= dt;
        if (ps != null)
        {
            // The exhaust stays behind the car whichever way it faces.
            ps.emit_offset = -Forward * exhaust_back;
            ps.direction = Heading + 180f;
        }
        if (!is_moving) return;
        rb?.AddForce(Forward * (speed * dt));
        float k = IsBotSeat ? Setup.Pick(player_id, 0.5f, 1f, 1f) : 1f;
        var rt = rct_transform;
        rt.RotationZ = Mathx.MoveTowardsAngle(rt.RotationZ, target_angle, k * man * dt);
    }

    public override void PhysicsTick()
    {
        if (rb == null || grip <= 0f) return;
        // Tyres: the sideways part of the velocity dies away, so the car follows its nose.
        var v = rb.Velocity;
        var f = Forward;
        var side = v - f * Vector2.Dot(v, f);
        rb.Velocity = v - side * MathF.Min(1f, grip * Time.DeltaTime);
    }

    public override void OnZoneEnter2D(Collider2D other)
    {
        var gate = other.Object.GetComponent<RaceFinish>();
        if (gate != null)
        {
            if (gate.checkpoint_index == next_checkpoint) next_checkpoint++;
            else if (next_checkpoint == 4 && gate.checkpoint_index == 0)
            {
                SetEmotion(emotion_happy);
                on_finished?.Invoke();
                next_checkpoint = 1;
            }
        }
        var block = other.Object.GetComponent<RaceAIBlock>();
        if (block != null) ai_angle = block.angle;
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        float s = contact.RelativeVelocity.Length();
        if (s > 1.5f) SetEmotion(emotion_angry);
        if (s > 0.6f) SoundsManager.manager?.PlayOnce(sound_bounce, s / 10f);
    }

    /// <summary>A wall between the car and the point hides it; other cars and triggers never do.</summary>
    bool CheckpointVisible(Vector3 target)
    {
        var from = WorldPosition;
        var d = new Vector2(target.X, target.Y) - from;
        float len = d.Length();
        if (len <= 1e-5f) return true;
        return !Physics2D.CircleCast(from, SightRadius, d / len, out _, len, wall_mask);
    }

    /// <summary>Half the width of a bot's line of sight, in world units.</summary>
    public const float SightRadius = 0.1f;

    /// <summary>One step of the bot along its checkpoints (a chain or, without one, the scan rule).</summary>
    public void SetAIInput(RaceAICheckpoint?[]? checkpoints)
    {
        if (ai_delay >= 0f)
        {
            SetInput(false, target_angle);
            return;
        }
        if (checkpoints == null || checkpoints.Length == 0)
        {
            SetInput(true, ai_angle);
            return;
        }
        var aim = new Vector3(1, 1, 1);
        if (ai_fixed_checkpoint == -1 && checkpoints[0] != null && checkpoints[0]!.next_checkpoint >= 0) ai_fixed_checkpoint = 0;
        if (ai_fixed_checkpoint >= 0)
        {
            var at = ai_fixed_checkpoint < checkpoints.Length ? checkpoints[ai_fixed_checkpoint] : null;
            if (at == null)
            {
                Log.Warning("Car {0}: no bot checkpoint at {1}", player_id, ai_fixed_checkpoint);
                ai_fixed_checkpoint = 0;
                at = checkpoints[0];
            }
            int n = at?.next_checkpoint ?? -1;
            if (n >= 0 && n < checkpoints.Length && checkpoints[n] != null && CheckpointVisible(checkpoints[n]!.Transform.Position))
            {
                ai_fixed_checkpoint = n;
                at = checkpoints[n];
            }
            if (at != null) aim = at.Transform.Position;
        }
        else
        {
            int best = -1;
            foreach (var c in checkpoints)
            {
                if (c == null) continue;
                var p = c.Transform.Position;
                if (!CheckpointVisible(p)) continue;
                int x = c.index;
                bool take = best >= 6 ? x > best || x < 3
                    : best >= 0 && best <= 2 ? x <= 5 && x > best
                    : x > best;
                if (!take) continue;
                best = x;
                aim = p;
            }
        }
        var me = WorldPosition;
        float heading = MathF.Atan2(aim.Y - me.Y, aim.X - me.X) * Mathx.Rad2Deg;
        float dt = Time.DeltaTime;
        var local = Transform.LocalPosition;
        if (ai_stuck_time > 0.3f)
        {
            if (emotion_icon != null && emotion_icon.no_emotion) SetEmotion(emotion_idea);
            ai_stuck_time += dt;
            heading += 180f;
            if (ai_stuck_time > 0.5f) ai_stuck_time = 0f;
        }
        else if ((local - ai_stuck_pos).LengthSquared() < StuckRadiusSquared) ai_stuck_time += dt;
        else
        {
            ai_stuck_pos = local;
            ai_stuck_time = 0f;
        }
        SetInput(true, heading);
    }

    /// <summary>
    /// A bot counts as stuck while it stays within this squared distance (canvas units) of one spot: about a third of
    /// a car's length.
    /// </summary>
    public const float StuckRadiusSquared = 100f;
}
