using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>Contact sounds and snow bursts shared by the puck and the bomb.</summary>
internal static class PuckFx
{
    public const float SoundGap = 0.1f;

    /// <summary>A snow burst at a wall point, spraying back into the field (away from the wall), gone after 1.5 s of play.</summary>
    public static void Snow(Template? template, Transform puck, Vector3 pos, Vector3 into)
    {
        if (template == null) return;
        var parent = puck.Parent?.Object;
        var o = SceneObject.Instantiate(template, parent);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(into.Y, into.X));
        o.Transform.LocalPosition = new Vector3(pos.X, pos.Y, -40f);
        SceneObject.Destroy(o, 1.5f);
    }

    /// <summary>One random clip unless a sound played less than 0.1 s ago; returns the new earliest time.</summary>
    public static float Play(AudioClip[]? clips, float sound_delay)
    {
        float now = (float)Time.TimeSinceSceneLoad;
        if (!(sound_delay < now)) return sound_delay;
        if (clips != null && clips.Length > 0) SoundsManager.manager?.PlayOnce(clips);
        return now + SoundGap;
    }

    public static float Play(AudioClip? clip, float sound_delay)
    {
        float now = (float)Time.TimeSinceSceneLoad;
        if (!(sound_delay < now)) return sound_delay;
        if (clip != null) SoundsManager.manager?.PlayOnce(clip);
        return now + SoundGap;
    }

    public static bool IsStatic(Contact2D c) => c.OtherBody == null || c.OtherBody.BodyType == Body2DType.Static;
}

/// <summary>The puck: a contact plays a sound (snow and a burst for walls) and tells the controller.</summary>
public sealed class AirhockeyBall : Component
{
    public AudioClip[]? clip_bounce;
    public AudioClip[]? clip_snow;
    public Template? effect_bounce_snow;
    public float bounce_factor = 1f;
    public GameAirhockey? game;
    public float sound_delay = -1f;

    MyCircleCollider? body;
    MyCircleCollider.OnCollide? handler;

    public override void OnBegin()
    {
        game ??= SceneObject.FindFirst<GameAirhockey>();
        body = GetComponent<MyCircleCollider>();
        handler ??= OnCollide;
        if (body != null) body.on_collide += handler;
    }

    public override void OnRemoved()
    {
        if (body != null && handler != null) body.on_collide -= handler;
    }

    public void OnCollide(Vector3 pos, MyCircleCollider? other)
    {
        var clips = clip_bounce;
        if (other == null)
        {
            var v = Transform.LocalPosition - pos;
            PuckFx.Snow(effect_bounce_snow, Transform, pos, v);
            clips = clip_snow;
        }
        PlaySound(clips);
        game?.OnBallCollides();
    }

    public void PlaySound(AudioClip[]? clips) => sound_delay = PuckFx.Play(clips, sound_delay);

    // Only when the scene gives the puck an engine body; the circle physics needs none.
    public override void OnContactEnter2D(Contact2D contact)
    {
        var rb2d = GetComponent<Body2D>();
        var clips = clip_bounce;
        for (int i = 0; i < contact.Points.Count; i++)
        {
            rb2d?.AddForce(contact.Normal * bounce_factor);
            if (PuckFx.IsStatic(contact))
            {
                var p = contact.Points[i];
                PuckFx.Snow(effect_bounce_snow, Transform, new Vector3(p, 0f), new Vector3(contact.Normal, 0f));
                clips = clip_snow;
            }
        }
        PlaySound(clips);
        game?.OnBallCollides();
    }
}

/// <summary>
/// The bomb puck: its fuse lights at its first contact and burns for life_time seconds, blinking faster and
/// showing the seconds left; then it explodes and the controller freezes the side in whose half it was.
/// </summary>
public sealed class AirhockeyBomb : Component
{
    static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public Text? text_timeout;
    public AudioClip[]? clip_bounce;
    public AudioClip[]? clip_snow;
    public AudioClip? clip_explosion;
    public AudioClip? clip_spawn;
    public Template? effect_explosion;
    public Template? effect_bounce_snow;
    public float life_time = 3f;
    public float max_speed = 10f;
    public float time = -1f;
    public MyCircleCollider? rb;
    public BounceColors? img;
    public GameAirhockey? game;
    public float sound_delay = -1f;
    public int time_sec = -1;

    MyCircleCollider.OnCollide? handler;

    public bool IsLit => time >= 0f;

    public override void OnActivated()
    {
        if (img != null) img.speed = 0f;
        time = -1f;
        time_sec = -1;
        if (rb != null) rb.velocity = Vector2.Zero;
        if (text_timeout != null) text_timeout.Value = "";
        if (clip_spawn != null) SoundsManager.manager?.PlayOnce(clip_spawn);
    }

    public override void OnBegin()
    {
        game ??= SceneObject.FindFirst<GameAirhockey>();
        rb ??= GetComponent<MyCircleCollider>();
        handler ??= OnCollide;
        if (rb != null) rb.on_collide += handler;
    }

    public override void OnRemoved()
    {
        if (rb != null && handler != null) rb.on_collide -= handler;
    }

    public void OnCollide(Vector3 pos, MyCircleCollider? other)
    {
        var clips = clip_bounce;
        if (other == null)
        {
            PuckFx.Snow(effect_bounce_snow, Transform, pos, Transform.LocalPosition - pos);
            clips = clip_snow;
        }
        sound_delay = PuckFx.Play(clips, sound_delay);
        LightFuse();
    }

    public override void OnContactEnter2D(Contact2D contact)
    {
        var clips = clip_bounce;
        if (PuckFx.IsStatic(contact))
        {
            for (int i = 0; i < contact.Points.Count; i++)
                PuckFx.Snow(effect_bounce_snow, Transform, new Vector3(contact.Points[i], 0f), new Vector3(contact.Normal, 0f));
            clips = clip_snow;
        }
        sound_delay = PuckFx.Play(clips, sound_delay);
        LightFuse();
    }

    void LightFuse()
    {
        if (time < 0f && Object.ActiveInHierarchy) time = life_time;
    }

    // Scaled time without a pause check: the fuse stands still while the game does.
    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (img != null) img.speed = time > 0f ? 10f / time : 0f;
        time_sec = (int)MathF.Round(time);
        if (time <= 0f)
        {
            Object.SetActive(false);
            if (effect_explosion != null)
            {
                var o = SceneObject.Instantiate(effect_explosion, Object.Parent);
                o.Transform.LocalPosition = Transform.LocalPosition;
                SceneObject.Destroy(o, 2f);
            }
            if (clip_explosion != null) SoundsManager.manager?.PlayOnce(clip_explosion);
            game?.OnBombExplode();
            time_sec = -1;
            if (text_timeout != null) text_timeout.Value = "";
            return;
        }
        if (text_timeout != null) text_timeout.Value = time_sec > 0 ? (time_sec < Digits.Length ? Digits[time_sec] : time_sec.ToString(System.Globalization.CultureInfo.InvariantCulture)) : "";
    }

    public override void PhysicsTick()
    {
        if (rb == null) return;
        var v = rb.velocity;
        if (v.LengthSquared() > max_speed * max_speed) rb.velocity = v / v.Length() * max_speed;
    }
}

/// <summary>A goal trigger for a puck with an engine 2D body (the circle physics scores its own goals).</summary>
public sealed class AirhockeyGate : Component
{
    public SceneObject? ball;
    public GameAirhockey? game;
    public bool score_left = true;

    public override void OnBegin() => game ??= SceneObject.FindFirst<GameAirhockey>();

    public void SetScoreLeft(bool left) => score_left = left;

    public override void OnZoneEnter2D(Collider2D collider)
    {
        bool isBall = ball != null && (collider.Object == ball || (collider.AttachedBody != null && collider.AttachedBody.Object == ball));
        Log.Info("Gate collides! ball:{0}, left:{1}", isBall, score_left);
        if (isBall) game?.Score(score_left);
    }
}
