using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Shell.Flow;

/// <summary>A curtain look: a picture that grows and spins over the screen while closing and fades out in place while opening.</summary>
public sealed class SceneLoadingEffectRotateFade : SceneLoadingEffectBase
{
    public float start_scale = 1f;
    public float end_scale = 150f;
    public float start_rotation;
    public float end_rotation = 1050f;
    public Graphic? img;

    public override void Init(bool show)
    {
        if (img != null) img.Color = img.Color.WithAlpha(1f);
        float s = show ? start_scale : end_scale;
        Transform.LocalScale = new Vector3(s, s, s);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, show ? start_rotation : end_rotation);
    }

    public override void SetTime(bool show, float t)
    {
        if (show)
        {
            float s = Mathx.Lerp(start_scale, end_scale, t * t * t);
            Transform.LocalScale = new Vector3(s, s, s);
            Transform.LocalEulerAngles = new Vector3(0f, 0f, Mathx.Lerp(start_rotation, end_rotation, t));
        }
        else if (img != null)
        {
            img.Color = img.Color.WithAlpha(Mathx.Clamp01(t));
        }
    }
}

/// <summary>
/// The spinning curtain's picture drawn from shapes at the size shown (a dark rounded square with a gold ring), so
/// it stays sharp at the hundred-fold size it grows to.
/// </summary>
public sealed class CurtainRing : Graphic
{
    public Color back = Color.Black, ring = Color.White;
    /// <summary>Corner radius, the ring's outer and inner radius, as shares of the side.</summary>
    public float corner = 22f / 128f, outer = 30f / 128f, inner = 20f / 128f;

    public override void Paint(in UIPaintContext ctx, Rect local)
    {
        var tint = Color * Tint;
        if (tint.A <= 0f) return;
        var r = ctx.Map(local);
        float side = MathF.Min(local.Width, local.Height);
        var p = ctx.Painter;
        p.FillRoundedRect(r, ctx.MapLength(side * corner), back * tint);
        // A band, not a disc under a smaller one: while the curtain fades, the middle shows only the square.
        p.StrokeCircle(ctx.Map(local.Center), ctx.MapLength(side * outer), ctx.MapLength(side * (outer - inner)), ring * tint);
    }
}

/// <summary>Two doors that slide shut on "show" and apart on "hide", on real time; the animation of the second curtain look.</summary>
public sealed class CurtainDoors : Component
{
    public RectTransform? left;
    public RectTransform? right;
    public float seconds = 1f;
    float t = 1f;
    bool closing;

    public void Trigger(string name)
    {
        closing = name == "show";
        t = 0f;
        Place(closing ? 0f : 1f);
    }

    public override void Tick()
    {
        if (t >= 1f) return;
        t = MathF.Min(1f, t + Time.UnscaledDeltaTime / MathF.Max(0.01f, seconds));
        float eased = 1f - (1f - t) * (1f - t);
        Place(closing ? eased : 1f - eased);
    }

    /// <summary>0: doors apart off screen; 1: doors shut.</summary>
    void Place(float shut)
    {
        if (left == null || right == null) return;
        float w = left.Size.X;
        left.AnchoredPosition = new Vector2(Mathx.Lerp(-w, 0f, shut), 0f);
        right.AnchoredPosition = new Vector2(Mathx.Lerp(w, 0f, shut), 0f);
    }
}
