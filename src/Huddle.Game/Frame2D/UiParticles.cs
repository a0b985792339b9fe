using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// Small puffs drawn as screen images from a pool made when the effect is built, so playing it allocates
/// nothing: a rate while playing (dust behind a runner) and bursts (a body knocked out of the ring).
/// </summary>
public sealed class UiParticles : Component
{
    public Image?[] pool = [];
    /// <summary>Where the puffs live; none means this object itself (and they start at its origin).</summary>
    public SceneObject? space;
    public Vector2 emit_offset;
    public Color start_colour = Color.White;
    public float rate = 20f;
    public float lifetime = 0.5f;
    public float speed = 60f;
    public float size = 16f;
    public float end_size = 4f;
    /// <summary>Direction puffs mostly leave in (degrees, counter-clockwise from +x) and the spread around it.</summary>
    public float direction = 180f;
    public float spread = 360f;
    public bool unscaled;
    public int burst_on_play;

    Vector2[] vel = [];
    float[] age = [];
    float toEmit;
    bool playing;

    public bool isPlaying => playing;

    public override void OnCreate()
    {
        vel = new Vector2[pool.Length];
        age = new float[pool.Length];
        for (int i = 0; i < pool.Length; i++)
        {
            age[i] = -1f;
            pool[i]?.Object.SetActive(false);
        }
    }

    public void Play()
    {
        playing = true;
        for (int i = 0; i < burst_on_play; i++) Emit();
    }

    public void Stop() => playing = false;

    public void Clear()
    {
        for (int i = 0; i < pool.Length; i++)
        {
            age[i] = -1f;
            pool[i]?.Object.SetActive(false);
        }
    }

    void Emit()
    {
        for (int i = 0; i < pool.Length; i++)
        {
            var img = pool[i];
            if (img == null || age[i] >= 0f) continue;
            age[i] = 0f;
            float a = (direction + Rand.Float(-spread * 0.5f, spread * 0.5f)) * Mathx.Deg2Rad;
            vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * Rand.Float(0.5f, 1f);
            var origin = space != null ? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) + emit_offset : emit_offset;
            img.Object.Rect().AnchoredPosition = origin;
            img.Color = start_colour;
            img.Object.SetActive(true);
            return;
        }
    }

    public override void Tick()
    {
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (playing && rate > 0f && dt > 0f)
        {
            toEmit += rate * dt;
            while (toEmit >= 1f) { toEmit -= 1f; Emit(); }
        }
        for (int i = 0; i < pool.Length; i++)
        {
            if (age[i] < 0f) continue;
            var img = pool[i]!;
            age[i] += dt;
            float k = age[i] / lifetime;
            if (k >= 1f)
            {
                age[i] = -1f;
                img.Object.SetActive(false);
                continue;
            }
            var rt = img.Object.Rect();
            rt.AnchoredPosition += vel[i] * dt;
            float s = Mathx.Lerp(size, end_size, k);
            rt.SizeDelta = new Vector2(s, s);
            img.Color = start_colour.WithAlpha(start_colour.A * (1f - k));
        }
    }

    /// <summary>Builds the effect's pool under the space (or the effect's own object).</summary>
    public static UiParticles Build(SceneObject host, SceneObject? space, int count, UiParticles settings)
    {
        var pool = new Image?[count];
        var parent = space ?? host;
        for (int i = 0; i < count; i++)
        {
            var o = UI.Create("Puff" + i, parent);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(settings.size, settings.size));
            var img = o.Add(new Image { Sprite = RunnerArt.Puff, Color = settings.start_colour });
            img.RaycastTarget = false;
            pool[i] = img;
        }
        settings.pool = pool;
        settings.space = space;
        return host.Add(settings);
    }
}
