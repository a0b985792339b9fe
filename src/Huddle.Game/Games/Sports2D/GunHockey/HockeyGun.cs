using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Common;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.GunHockey;

/// <summary>
/// A seat's gun: it turns on its own at a steady rate, fires on the button's release when loaded and reloads
/// once per full turn, as it passes the direction opposite to its start. Bots fire when the barrel meets the puck.
/// </summary>
public sealed class HockeyGun : Component
{
    public Image? body;
    public SceneObject? reload_marker;
    public GunFlash? fire_ps;
    int player_id;
    public bool dir;
    public float man = 55f;
    float angle;
    float start_angle;
    public float fire_start_offset = 20f;
    RectTransform? _rct_transform;
    Vector2 start_pos;
    float start_rotation;
    bool old_input;
    bool fire_ready;
    public Action<Vector3, Vector3>? on_bullet_spawned;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    float angle_offset;
    float ai_reload_time = -1f;
    /// <summary>The seat whose bot skill this gun plays at.</summary>
    public int seat;

    public int PlayerId => player_id;
    public float Angle => angle;
    public bool FireReady => fire_ready;
    public float AiReloadTime => ai_reload_time;
    public float AngleOffset => angle_offset;

    RectTransform? rct_transform
    {
        get => body == null ? _rct_transform : StartPose.Take(body.Object, ref _rct_transform, ref start_pos, ref start_rotation);
    }

    public void Restart()
    {
        var rt = rct_transform;
        if (rt != null)
        {
            rt.AnchoredPosition = start_pos;
            rt.RotationZ = start_rotation;
        }
        start_angle = start_rotation;
        angle = 0f;
        emotion_icon?.SetIcon(null);
        ResetAIReloadTime();
        CalcAngleOffset(0f);
        SetFireReady(true);
        old_input = false;
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetPlayerId(int id) => player_id = id;

    public void SetEmotionHappy() => SetEmotion(emotion_happy);

    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (ai_reload_time >= 0f) ai_reload_time -= dt;
        angle += dir ? man * dt : -man * dt;
        if (angle < -180f)
        {
            angle += 360f;
            SetFireReady(true);
        }
        if (angle > 180f)
        {
            angle -= 360f;
            SetFireReady(true);
        }
        var rt = rct_transform;
        if (rt != null) rt.RotationZ = angle + start_angle;
    }

    void SetFireReady(bool ready)
    {
        fire_ready = ready;
        reload_marker?.SetActive(ready);
    }

    public void SetInput(bool input)
    {
        if (old_input && !input) DoFire();
        old_input = input;
    }

    void DoFire()
    {
        if (!fire_ready || body == null) return;
        fire_ps?.Play();
        var t = body.Transform;
        on_bullet_spawned?.Invoke(t.TransformPoint(new Vector3(0f, fire_start_offset, 0f)), t.Up);
        SetFireReady(false);
    }

    /// <summary>One frame of the bot, given the puck's world position and velocity (not read).</summary>
    public void SetAIInput(Vector3 t_pos, Vector3 target_speed)
    {
        if (body == null) return;
        var v = Transform.InverseTransformPoint(t_pos);
        float a = Mathx.Repeat(body.Object.Rect().RotationZ, 360f);
        if (ai_reload_time > 0f || !(a > 270f || a < 90f)) return;
        float target = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg + 90f + 180f + angle_offset;
        float tolerance = SkillOf(10f, 3f, 3f);
        if (MathF.Abs(Mathx.DeltaAngle(a, target)) < tolerance)
        {
            DoFire();
            CalcAngleOffset(FieldX(t_pos));
            ResetAIReloadTime();
        }
    }

    /// <summary>The match this gun plays in (set by the builder).</summary>
    public Match2D? match;

    T SkillOf<T>(T easy, T normal, T hard) => Match2D.SetupOf(match).Pick(seat, easy, normal, hard);

    void ResetAIReloadTime() => ai_reload_time = SkillOf(3f, 1f, -1f) * Rand.Float(0.5f, 1f);

    /// <summary>A world point's x from the field's centre line (a canvas' world origin is the screen corner).</summary>
    float FieldX(Vector3 world) => Transform.Parent != null ? Transform.Parent.InverseTransformPoint(world).X : world.X;

    /// <summary>A random aim offset while the puck is in the other side's half (or on the centre line).</summary>
    void CalcAngleOffset(float x)
    {
        float gx = Transform.LocalPosition.X;
        bool otherHalf = gx < 0f ? x > -0.01f : x < 0.01f;
        angle_offset = otherHalf ? Rand.Float(-30f, 30f) : 0f;
    }

    void SetEmotion(Sprite[]? icons)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(icons != null && icons.Length > 0 ? icons[Rand.Index(icons.Length)] : null);
    }
}

/// <summary>A shot: it flies straight in the field's frame until the game ends it.</summary>
public sealed class HockeyBullet : Component
{
    public Image? image;
    public float speed = 150f;
    public Template? explosion_effect;
    public int max_collide = 2;
    public Vector3 dir;
    public int team;
    public float radius = 16f;
    public float mass = 1f;
    bool exploded;

    public void Init(int team, Vector3 new_dir)
    {
        this.team = team;
        dir = new_dir * speed;
        exploded = false;
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f) Transform.LocalPosition += dir * dt;
    }

    /// <summary>Shows the burst once; true when it had already exploded.</summary>
    public bool Explode()
    {
        if (exploded) return true;
        exploded = true;
        if (explosion_effect != null)
        {
            var o = Instantiate(explosion_effect, Object.Parent);
            var p = Transform.Position;
            o.Transform.Position = p with { Z = p.Z - 10f };
            if (image != null && o.GetComponent<GunBurst>() is { } burst) burst.colour = image.Color;
            Destroy(o, 1f);
        }
        return false;
    }
}

/// <summary>The muzzle flash: a disc at the muzzle that fades on real time.</summary>
public sealed class GunFlash : Component
{
    public Image? image;
    public float life = 0.2f;
    float left = -1f;

    public void Play()
    {
        left = life;
        image?.Object.SetActive(true);
    }

    public override void Tick()
    {
        if (left < 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (image != null) image.Color = Color.White.WithAlpha(Mathx.Clamp01(left / life));
        if (left < 0f) image?.Object.SetActive(false);
    }
}

/// <summary>A bullet's burst: a disc in its colour that grows and fades.</summary>
public sealed class GunBurst : Component
{
    public Image? image;
    public Color colour = Color.White;
    public float life = 0.4f;
    float age;

    public override void Tick()
    {
        age += Time.UnscaledDeltaTime;
        float k = Mathx.Clamp01(age / life);
        float s = 0.6f + 1.8f * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (image != null) image.Color = colour.WithAlpha(1f - k);
    }
}
