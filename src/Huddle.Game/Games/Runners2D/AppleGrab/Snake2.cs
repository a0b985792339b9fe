using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.AppleGrab;

/// <summary>
/// One seat's boat: holding the stick pushes it forward and turns it toward the stick; a released stick lets it
/// drift, still turning toward the last direction. Boats bump each other; each apple touched is a point.
/// </summary>
public sealed class Snake2 : Component
{
    public Body2D? rb;
    public Image? ship_team_overlay;
    public int player_id;
    /// <summary>Forward force per second of holding.</summary>
    public float speed = 5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float man = 3f;
    public Text? scores_text;
    public Action? on_scored;
    public bool overlay_mode;
    public float overlay_flash_time = 0.5f;
    public float overlay_flash_count;
    public float overlay_time;
    public AudioClip? sound_push;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public Sprite[]? emotion_idea;
    public float ai_lag_time = -1f;
    public bool is_moving;
    public bool slow_mode;
    public float target_angle;
    public float ai_stuck_time;
    public Vector3 ai_stuck_pos;
    public float ai_reverse_angle;
    public float ai_reverse_time;

    int _scores;
    bool startTaken;
    Vector2 start_pos;
    float start_rotation;

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            scores_text?.SetNumber("{0}", value);
        }
    }

    /// <summary>The boat's rectangle; the first access records the start pose.</summary>
    public RectTransform rct_transform
    {
        get
        {
            var r = Object.Rect();
            if (!startTaken)
            {
                startTaken = true;
                start_pos = r.AnchoredPosition;
                start_rotation = r.RotationZ;
            }
            return r;
        }
    }

    public override void OnCreate() => _ = rct_transform;

    public void SetPlayerId(int id) => player_id = id;

    // Bot tuning by skill: easy, normal, hard.
    /// <summary>The match this boat plays in (set by the builder).</summary>
    public Match2D? match;

    float WaitAtRestart => Match2D.SetupOf(match).Pick(player_id, 4f, 3f, 0.5f);
    float WaitAfterScoring => Match2D.SetupOf(match).Pick(player_id, 3f, 2f, 1f);
    float StuckThreshold => Match2D.SetupOf(match).Pick(player_id, 1.5f, 0.5f, 0.3f);
    float ReverseDuration => Match2D.SetupOf(match).Pick(player_id, 2f, 1f, 0.5f);
    float PushFactor => slow_mode ? Match2D.SetupOf(match).Pick(player_id, 0.6f, 0.8f, 1f) : 1f;
    float TurnFactor => slow_mode ? Match2D.SetupOf(match).Pick(player_id, 0.5f, 0.8f, 1f) : 1f;

    public void Restart()
    {
        var r = rct_transform;
        r.AnchoredPosition = start_pos;
        r.RotationZ = start_rotation;
        target_angle = start_rotation;
        emotion_icon?.SetIcon(null);
        var setup = Match2D.SetupOf(match);
        slow_mode = setup.IsBot(player_id) && setup.SkillOf(player_id) != BotSkill.Hard;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        ai_stuck_time = 0f;
        ai_stuck_pos = Vector3.Zero;
        ai_lag_time = WaitAtRestart;
        overlay_time = 0f;
        overlay_flash_count = 0f;
        if (ship_team_overlay != null) ship_team_overlay.Color = Color.White.WithAlpha(0f);
        is_moving = false;
        scores = 0;
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetInput(bool input, float angle)
    {
        is_moving = input;
        if (input) target_angle = angle;
    }

    /// <summary>The heading in degrees: 0 faces the top of the field, growing counter-clockwise.</summary>
    public float Heading => Object.Rect().RotationZ;

    public static Vector2 Facing(float heading)
    {
        float a = heading * Mathx.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (overlay_mode) UpdateOverlay(dt);
        if (is_moving) rb?.AddForce(Facing(Heading) * (speed * dt * PushFactor));
        var r = Object.Rect();
        float turned = Mathx.MoveTowardsAngle(r.RotationZ, target_angle, man * dt * TurnFactor);
        if (turned != r.RotationZ) r.RotationZ = turned;
    }

    void UpdateOverlay(float dt)
    {
        if (TeamOverlayFlash.Step(ref overlay_flash_count, ref overlay_time, overlay_flash_time, dt) is float a && ship_team_overlay != null)
            ship_team_overlay.Color = Color.White.WithAlpha(a);
    }

    /// <summary>The bot's move for one frame: wait, chase the apple, or back off a jam at an angle.</summary>
    public void SetAIInput(Vector3 apple)
    {
        float dt = Time.DeltaTime;
        if (ai_lag_time >= 0f)
        {
            ai_lag_time -= dt;
            is_moving = false;
            return;
        }
        float heading;
        if (ai_stuck_time < StuckThreshold)
        {
            heading = GetAIAngle(apple);
            var p = Transform.LocalPosition;
            if (Vector3.DistanceSquared(p, ai_stuck_pos) < 8f) ai_stuck_time += dt;
            else
            {
                ai_stuck_time = 0f;
                ai_stuck_pos = p;
            }
            if (ai_stuck_time > 0.5f)
            {
                SetEmotion(emotion_idea);
                ai_reverse_time = 0f;
                ai_reverse_angle = Heading + (Rand.Value > 0.5f ? 60f : -60f);
            }
        }
        else
        {
            heading = ai_reverse_angle;
            ai_reverse_time += dt;
            if (ai_reverse_time > ReverseDuration) ai_stuck_time = 0f;
        }
        is_moving = true;
        target_angle = heading;
    }

    /// <summary>The heading that faces the boat toward a world position.</summary>
    float GetAIAngle(Vector3 target)
    {
        var v = target - Transform.Position;
        return MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg - 90f;
    }

    public void OnScored()
    {
        on_scored?.Invoke();
        SetEmotion(emotion_happy);
        ai_lag_time = WaitAfterScoring;
    }

    public override void OnContactEnter2D(Contact2D collision)
    {
        var other = collision.OtherBody?.Object.GetComponent<Snake2>();
        if (other == null) return;
        if (Match2D.SetupOf(match).Is2vs2 && Seats.SideOf(player_id) == Seats.SideOf(other.player_id)) return;
        var rel = collision.RelativeVelocity;
        if (rel.LengthSquared() > 0f) rb?.AddForce(Vector2.Normalize(rel) * 150f);
        SetEmotion(emotion_angry);
        if (other.player_id < player_id) SoundsManager.manager?.PlayOnce(sound_push, Math.Min(1f, rel.Length() / 10f));
    }

    void SetEmotion(Sprite[]? sprites)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(sprites == null || sprites.Length == 0 ? null : sprites[Rand.Index(sprites.Length)]);
    }
}

/// <summary>The one apple of apple grab: a boat that touches it scores, and it grows in again at a free spot.</summary>
public sealed class SnakeApple2 : RisingPickup
{
    public AudioClip? pick_sound;

    /// <summary>Grows in at a free spot of the whole field; the field's middle (the world origin) when none is free.</summary>
    public void Spawn() => Spawn(1f, Vector3.Zero);

    protected override void OnHidden() => Spawn();

    public override void OnZoneEnter2D(Collider2D other)
    {
        if (!CanBePicked) return;
        var boat = other.AttachedBody?.Object.GetComponent<Snake2>() ?? other.Object.GetComponent<Snake2>();
        if (boat != null)
        {
            boat.scores++;
            boat.OnScored();
        }
        StartHiding();
        if (pick_sound != null) SoundsManager.manager?.PlayOnce(pick_sound);
    }
}
