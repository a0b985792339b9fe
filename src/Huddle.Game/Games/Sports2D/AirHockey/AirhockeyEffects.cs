using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// A short burst drawn from primitives: snow spraying along +X (a wall bounce), sparks and a ring (the bomb's
/// explosion) or a widening ring (the puck placed for a round). Plays once when activated or on Play.
/// </summary>
public sealed class AirhockeyBurst : Graphic
{
    public enum Look { Snow, Blast, Ring }

    public Look look = Look.Snow;
    public float life = 0.6f;
    public float reach = 60f;
    public int pieces = 9;
    public bool unscaled;
    public float age = float.MaxValue;
    int seed;
    static int plays;

    public AirhockeyBurst() => RaycastTarget = false;

    public override void OnActivated() => Play();

    public void Play()
    {
        age = 0f;
        // Its own counter, so effects never draw from the game's seeded random.
        seed = ++plays;
    }

    public override void Tick()
    {
        if (age < life) age += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
    }

    // A small hash so every piece keeps its own direction and size through the burst without storing them.
    static float Hash(int s, int i, int k)
    {
        uint h = (uint)(s * 73856093) ^ (uint)(i * 19349663) ^ (uint)(k * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }

    public override void Paint(in UIPaintContext ctx, Rect local)
    {
        if (age >= life) return;
        float t = age / life;
        var c = Color * Tint;
        float fade = 1f - t;
        var centre = local.Center;
        var painter = ctx.Painter;
        switch (look)
        {
            case Look.Ring:
                painter.StrokeCircle(ctx.Map(centre), ctx.MapLength(reach * (0.3f + 0.7f * t)), ctx.MapLength(6f * fade + 1f), c.WithAlpha(c.A * fade));
                break;
            case Look.Blast:
                painter.FillCircle(ctx.Map(centre), ctx.MapLength(reach * 0.5f * (0.4f + t)), c.WithAlpha(c.A * fade * 0.5f));
                painter.StrokeCircle(ctx.Map(centre), ctx.MapLength(reach * (0.2f + t)), ctx.MapLength(10f * fade + 1f), Color.White.WithAlpha(fade));
                for (int i = 0; i < pieces; i++)
                {
                    float a = (i + Hash(seed, i, 0)) / pieces * MathF.Tau;
                    float d = reach * (0.3f + 0.9f * t) * (0.7f + 0.5f * Hash(seed, i, 1));
                    var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                    painter.FillCircle(ctx.Map(p), ctx.MapLength(7f * fade + 2f), Color.Lerp(Color.FromHex("#FFE066"), c, t).WithAlpha(fade));
                }
                break;
            default:
                for (int i = 0; i < pieces; i++)
                {
                    // A cone of ±60° around +X.
                    float a = (Hash(seed, i, 0) - 0.5f) * 2.1f;
                    float d = reach * t * (0.4f + 0.6f * Hash(seed, i, 1));
                    var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
                    float size = 3f + 4f * Hash(seed, i, 2);
                    painter.FillCircle(ctx.Map(p), ctx.MapLength(size * (0.5f + 0.5f * fade)), c.WithAlpha(c.A * fade));
                }
                break;
        }
    }
}

/// <summary>
/// A scene object that shows for a while on real time and hides itself: the goal delay (its end starts the
/// next round), the goal flashes, the halo of a newly placed puck, the explosion over a half.
/// </summary>
public sealed class AirhockeyTimedObject : Component
{
    public float duration = 1f;
    /// <summary>Fades out over the last part of the time when set.</summary>
    public Graphic? fade;
    public float fade_from = 1f;
    public readonly EventList on_shown = new();
    public readonly EventList on_finished = new();
    public float time;

    public override void OnActivated()
    {
        time = 0f;
        if (fade != null) fade.Color = fade.Color.WithAlpha(fade_from);
        on_shown.Invoke();
    }

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime;
        if (fade != null)
        {
            float k = duration > 0f ? 1f - Mathx.Clamp01((time - duration * 0.5f) / (duration * 0.5f)) : 0f;
            fade.Color = fade.Color.WithAlpha(fade_from * k);
        }
        if (time < duration) return;
        Object.SetActive(false);
        on_finished.Invoke();
    }
}
