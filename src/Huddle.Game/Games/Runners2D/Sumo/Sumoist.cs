using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Sumo;

/// <summary>
/// One seat's body in the sumo ring: it turns on the spot while the button is up and thrusts along its facing
/// while it is held; each release stops it dead and reverses the turn. Farther than RingRadius from the
/// arena's centre it is out.
/// </summary>
public sealed class Sumoist : Component
{
    public const float RingRadius = 200f;

    public SceneObject? ship_normal;
    public SceneObject? ship_destroyed;
    public Image? ship_team_overlay;
    public Body2D? rb;
    public Template? explosion_effect;
    public int player_id;
    /// <summary>The match this piece plays in (set by the builder).</summary>
    public Match2D? match;
    /// <summary>Two seats with bots on: a normal bot then starts at once. Written by the controller.</summary>
    public bool two_seats_with_bots;
    /// <summary>Degrees this round's start turns off the recorded start rotation. Written by the controller.</summary>
    public float start_skew;
    public bool dir_cw;
    public bool dir;
    public float speed = 5f;
    public float man = 3f;
    public Action? on_dead;
    public bool is_alive;
    public Text? scores_indicator;
    public bool overlay_mode;
    public float overlay_flash_count;
    public float overlay_time;
    public float overlay_flash_time = 0.5f;
    public AudioClip? sound_explosion;
    public AudioClip? sound_push;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_dead;
    public CharacterColours? characterColours;
    public float ai_delay = -1f;
    /// <summary>
    /// Seconds of each round in which a bot pushes only at other bots, when a person plays: somebody new to the
    /// button gets to find out how the body turns and thrusts before the bots come for them.
    /// </summary>
    public const float SparePeopleSeconds = 12f;
    /// <summary>Seconds of each round in which the ring's edge holds a person in rather than taking them out.</summary>
    public const float HoldPeopleSeconds = 20f;
    public float spare_people, hold_person;
    public bool is_moving;

    int _score;
    bool startTaken;
    Vector2 startPos;
    float startRot;

    public int score
    {
        get => _score;
        set
        {
            _score = value;
            scores_indicator?.SetNumber("{0}", value);
        }
    }

    RectTransform Rect => Object.Rect();

    void TakeStart()
    {
        if (startTaken) return;
        startTaken = true;
        startPos = Rect.AnchoredPosition;
        startRot = Rect.RotationZ;
    }

    public override void OnCreate() => TakeStart();

    public void SetPlayerId(int id) => player_id = id;

    public void Restart()
    {
        // The last round's burst ends with it: the pause after a ring-out holds its timed removal.
        if (burst is { IsAlive: true }) Destroy(burst);
        burst = null;
        TakeStart();
        Rect.AnchoredPosition = startPos;
        Rect.RotationZ = startRot + start_skew;
        if (rb != null)
        {
            rb.Simulated = true;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
        }
        is_moving = false;
        overlay_time = 0f;
        overlay_flash_count = 0f;
        is_alive = true;
        dir = dir_cw;
        if (ship_team_overlay != null) ship_team_overlay.Color = Color.White.WithAlpha(0f);
        bool quickNormal = two_seats_with_bots && Match2D.SetupOf(match).Pick(player_id, false, true, false);
        ai_delay = quickNormal ? 0.01f : Match2D.SetupOf(match).Pick(player_id, 0.5f, 0.2f, -1f);
        var setup = Match2D.SetupOf(match);
        spare_people = setup.BotsPlay && setup.Humans > 0 ? SparePeopleSeconds : 0f;
        hold_person = setup.BotsPlay && !setup.IsBot(player_id) ? HoldPeopleSeconds : 0f;
        ship_destroyed?.SetActive(false);
        ship_normal?.SetActive(true);
        emotion_icon?.SetIcon(null);
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetInput(bool pressed)
    {
        if (is_moving && !pressed)
        {
            dir = !dir;
            if (rb != null) rb.Velocity = Vector2.Zero;
        }
        is_moving = pressed;
    }

    /// <summary>The heading in degrees: 0 faces the top of the field, growing counter-clockwise.</summary>
    public float Heading => Rect.RotationZ;

    public static Vector2 Facing(float heading)
    {
        float a = heading * Mathx.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Position in the arena's units, the arena's centre at the origin.</summary>
    public Vector2 ArenaPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        ai_delay -= dt;
        spare_people -= dt;
        hold_person -= dt;
        if (overlay_mode) UpdateOverlay(dt);
        if (!is_alive) return;
        if (dt <= 0f) return;
        if (is_moving) rb?.AddForce(Facing(Heading) * (speed * dt));
        else Rect.RotationZ = Heading + (dir ? man : -man) * dt;
        if (ArenaPosition.LengthSquared() > RingRadius * RingRadius && hold_person > 0f) HoldAtEdge();
        else if (ArenaPosition.LengthSquared() > RingRadius * RingRadius)
        {
            DestroyBody(false);
            is_alive = false;
            if (rb != null)
            {
                rb.Velocity = Vector2.Zero;
                rb.AngularVelocity = 0f;
                // The wreck stays where it fell as a look only, not as a wall at the ring's edge.
                rb.Simulated = false;
            }
            on_dead?.Invoke();
        }
    }

    /// <summary>Back on the ring's edge, the outward part of the speed gone.</summary>
    void HoldAtEdge()
    {
        var at = ArenaPosition;
        var n = Vector2.Normalize(at);
        var p = Transform.LocalPosition;
        var edge = n * (RingRadius - 0.5f);
        Transform.LocalPosition = new Vector3(edge.X, edge.Y, p.Z);
        if (rb == null) return;
        float outward = Vector2.Dot(rb.Velocity, n);
        if (outward > 0f) rb.Velocity -= n * outward;
    }

    void UpdateOverlay(float dt)
    {
        if (TeamOverlayFlash.Step(ref overlay_flash_count, ref overlay_time, overlay_flash_time, dt) is float a && ship_team_overlay != null)
            ship_team_overlay.Color = Color.White.WithAlpha(a);
    }

    public void SetEmotion(Sprite[]? set)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(set == null || set.Length == 0 ? null : set[Rand.Index(set.Length)]);
    }

    SceneObject? burst;

    public void DestroyBody(bool is_explosion)
    {
        if (explosion_effect != null && Object.Parent != null)
        {
            var fx = Instantiate(explosion_effect, Object.Parent);
            var p = Transform.LocalPosition;
            fx.Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 10f);
            var parts = fx.GetComponent<UiParticles>();
            if (parts != null)
            {
                parts.start_colour = characterColours != null ? characterColours.GetClothColor(player_id) : Color.White;
                parts.Play();
            }
            Destroy(fx, 1f);
            burst = fx;
        }
        ship_normal?.SetActive(false);
        ship_destroyed?.SetActive(true);
        SetEmotion(emotion_dead);
        SoundsManager.manager?.PlayOnce(sound_explosion, 0.5f);
        is_moving = false;
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var other = contact.OtherBody?.Object.GetComponent<Sumoist>();
        if (other == null) return;
        if (other.player_id < player_id)
        {
            // Relative speed in the arena's units, as the volume scale expects.
            float scale = MathF.Max(1e-6f, Transform.LossyScale.X);
            SoundsManager.manager?.PlayOnce(sound_push, Math.Min(1f, contact.RelativeVelocity.Length() / scale / 20f));
        }
        ai_delay = -1f;
        SetEmotion(emotion_angry);
    }

    public void SetAIInput(GameSumo game)
    {
        int n = game.PlayingCount;
        if (ai_delay > 0f)
        {
            for (int i = 0; i < n; i++)
                if (game.sumoists[i] is { } s && s.is_moving) { ai_delay = -1f; break; }
        }
        bool press = false;
        for (int i = 0; i < n; i++)
        {
            var s = game.sumoists[i];
            if (s == null || s == this || !s.is_alive) continue;
            if (spare_people > 0f && !Match2D.SetupOf(match).IsBot(s.player_id)) continue;
            if (ShouldPress(s.ArenaPosition)) press = true;
        }
        SetInput(press);
    }

    /// <summary>The bot's check for one target: thrust when it lies ahead; a hard bot also taps to turn toward it.</summary>
    public bool ShouldPress(Vector2 target)
    {
        if (ai_delay > 0f) return false;
        var d = target - ArenaPosition;
        var f = Facing(Heading);
        var side = new Vector2(f.Y, -f.X);
        var p = new Vector2(Vector2.Dot(d, side), Vector2.Dot(d, f));
        float k = Match2D.SetupOf(match).Pick(player_id, 1.8f, 0.75f, 0.5f);
        float w = k * 16f + 16f;
        if (p.Y > 0f && MathF.Abs(p.X) < w) return true;
        if (Match2D.SetupOf(match).Pick(player_id, false, false, true) && ((p.X > 0f && dir) || (p.X < 0f && !dir)))
            return !is_moving;
        return false;
    }
}
