using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>
/// A thrown stone in its seat's colour: it slides, bounces off walls and stones, spins, and is worth the highest
/// value of the score zones it overlaps. Its value shows once, at its first rest of two frames or more.
/// </summary>
public sealed class GolfPlayer : Component
{
    public Animator? animator;
    public Body2D? rb;
    public Template? bounce_snow;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public AudioClip[] clip_start = [];
    public AudioClip[] clip_bounce = [];
    public AudioClip[] clip_bounce_player = [];
    public AudioClip[] clip_scored = [];
    public float life_time;
    public readonly List<int> trigged_scores = new();
    public bool score_showed;
    public float hide_speed = -1f;
    public SeatColourTint[] sprite_switchers = [];
    public GolfControls? controls;
    public bool is_moving;
    public GolfGame? game;

    public override void OnBegin()
    {
        animator?.SetBool("R", false);
        animator?.SetBool("L", false);
        Play(clip_start);
        emotion_icon?.SetIcon(null);
        is_moving = false;
        game = SceneObject.FindFirst<GolfGame>();
    }

    static void Play(AudioClip[] clips)
    {
        if (clips.Length > 0) SoundsManager.manager?.PlayOnce(clips[Rand.Index(clips.Length)]);
    }

    /// <summary>The highest value of the zones the stone lies in; 0 in none.</summary>
    public int scores
    {
        get
        {
            int best = 0;
            foreach (var s in trigged_scores) if (s > best) best = s;
            return best;
        }
    }

    public bool IsMoving() => rb != null && rb.Velocity.Length() > 0.01f;

    public void SetColourOffset(int offset)
    {
        foreach (var s in sprite_switchers)
        {
            s.colour_offset = offset;
            s.OnColourChanged();
        }
    }

    public void HideSlowly(float t) => hide_speed = Transform.LocalScale.X / t;

    public override void OnZoneEnter2D(Collider2D other)
    {
        var zone = other.Object.GetComponent<GolfScores>();
        if (zone != null) trigged_scores.Add(zone.scores);
    }

    public override void OnZoneExit2D(Collider2D other)
    {
        var zone = other.Object.GetComponent<GolfScores>();
        if (zone != null) trigged_scores.Remove(zone.scores);
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = contact.OtherObject;
        if (other != null && other.GetComponent<GolfPlayer>() != null)
        {
            Play(clip_bounce_player);
            return;
        }
        if (contact.OtherBody == null && bounce_snow != null)
        {
            float a = MathF.Atan2(contact.Normal.Y, contact.Normal.X) * Mathx.Rad2Deg;
            for (int i = 0; i < contact.Points.Count; i++)
            {
                var p = contact.Points[i];
                // The spray is flat on the rink: it turns about z only, along the normal.
                var snow = Instantiate(bounce_snow, new Vector3(p.X, p.Y, Transform.Position.Z), Rotation.Euler(0f, 0f, a), Object.Parent);
                snow.SetActive(true);
                snow.GetComponent<UiParticles>()?.Play();
                Destroy(snow, 1.5f);
            }
        }
        Play(clip_bounce);
    }

    public void SetEmotionHappy() => SetEmotion(emotion_happy);
    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null || icons == null || icons.Length == 0) return;
        var pick = icons[Rand.Index(icons.Length)];
        if (emotion_icon.no_emotion) emotion_icon.SetIcon(pick);
        else emotion_icon.ReplaceIcon(pick);
    }

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);
    public void Hide() => Object.SetActive(false);

    public override void Tick()
    {
        if (hide_speed > 0f)
        {
            float s = Mathx.MoveTowards(Transform.LocalScale.X, 0f, hide_speed * Time.UnscaledDeltaTime);
            Transform.LocalScale = new Vector3(s, s, s);
            if (s <= 0f)
            {
                hide_speed = -1f;
                Play(clip_scored);
                Object.SetActive(false);
                return;
            }
        }
        if (Time.IsPaused) return;
        life_time += Time.DeltaTime;
        bool moving = IsMoving();
        if (!score_showed && !moving && is_moving)
        {
            game?.ShowPreScores(Transform.Position, scores, controls?.player_id ?? 0);
            score_showed = true;
        }
        is_moving = !moving;
        float w = rb?.AngularVelocity ?? 0f;
        bool spinning = MathF.Abs(w) > 15f;
        animator?.SetBool("R", spinning && w > 0f);
        animator?.SetBool("L", spinning && w < 0f);
        animator?.SetBool("hR", false);
        animator?.SetBool("hL", false);
    }
}
