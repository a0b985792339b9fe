using System.Globalization;
using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Where one rectangle draws: its local→screen affine map. When the map is only a translation and a positive
/// scale the rectangle is mapped straight to pixels; otherwise the painter's transform stack carries it.
/// </summary>
public readonly struct UIPaintContext
{
    public IPainter Painter { get; }
    public Matrix3x2 ToScreen { get; }
    public bool AxisAligned { get; }

    public UIPaintContext(IPainter painter, Matrix3x2 toScreen)
    {
        Painter = painter;
        ToScreen = toScreen;
        AxisAligned = toScreen.M12 == 0f && toScreen.M21 == 0f && toScreen.M11 > 0f && toScreen.M22 > 0f;
    }

    /// <summary>A local rectangle in the space the painter is drawing in now (pixels when axis aligned).</summary>
    public Rect Map(Rect local) => AxisAligned
        ? new Rect(local.X * ToScreen.M11 + ToScreen.M31, local.Y * ToScreen.M22 + ToScreen.M32, local.Width * ToScreen.M11, local.Height * ToScreen.M22)
        : local;

    public Vector2 Map(Vector2 local) => AxisAligned ? new Vector2(local.X * ToScreen.M11 + ToScreen.M31, local.Y * ToScreen.M22 + ToScreen.M32) : local;

    /// <summary>A length in local units (text size, line width) in the painter's current space.</summary>
    public float MapLength(float local) => AxisAligned ? local * ToScreen.M22 : local;

    internal void Begin() { if (!AxisAligned) Painter.PushTransform(ToScreen); }
    internal void End() { if (!AxisAligned) Painter.PopTransform(); }

    /// <summary>The axis-aligned pixel bounds of a local rectangle.</summary>
    public Rect ScreenBounds(Rect local)
    {
        var a = Vector2.Transform(local.Min, ToScreen);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMin), ToScreen);
        var c = Vector2.Transform(local.Max, ToScreen);
        var d = Vector2.Transform(new Vector2(local.XMin, local.YMax), ToScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>
/// Something a canvas draws in its rectangle, and the thing pointers hit: a graphic with RaycastTarget set
/// takes the pointer when the point lies in its rectangle (inside every mask above it).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A second colour multiplied in by selectables (pressed, disabled) so the own colour stays as set.</summary>
    public Color Tint { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Object.Rect();

    internal Color DrawColor => Color * Tint;

    /// <summary>Draws into the rectangle, through ctx (already set up for the rectangle's transform).</summary>
    public abstract void Paint(in UIPaintContext ctx, Rect local);

    /// <summary>Whether a local point (already known to be inside the rectangle) hits; override for round shapes.</summary>
    public virtual bool HitTest(Vector2 local) => true;
}

public enum ImageFill { None, Horizontal }

/// <summary>A sprite or a plain colour filling the rectangle, optionally cut horizontally from the left.</summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageFill Fill { get; set; } = ImageFill.None;
    /// <summary>0..1 of the width shown from the left when Fill is Horizontal.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Mathx.Clamp01(float.IsFinite(value) ? value : 0f); }

    public override void Paint(in UIPaintContext ctx, Rect local)
    {
        var c = DrawColor;
        if (c.A <= 0f) return;
        float fill = Fill == ImageFill.Horizontal ? fillAmount : 1f;
        if (fill <= 0f) return;
        var r = ctx.Map(local);
        if (Sprite != null) ctx.Painter.Sprite(Sprite, r, c, fill);
        else ctx.Painter.FillRect(fill >= 1f ? r : r with { Width = r.Width * fill }, c);
    }
}

/// <summary>
/// A string drawn in the rectangle. Numbers are formatted with the invariant culture (a comma groups thousands,
/// a period marks decimals) so a score reads the same on every machine.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    object? lastNumber;
    string? lastFormat;

    public string Value { get => value; set => this.value = value ?? ""; }
    /// <summary>Font name for the renderer; the desktop painter falls back to the system font that has the glyphs.</summary>
    public string Font { get; set; } = "default";
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; }
    /// <summary>Caret drawn before this character index while ≥ 0 (input fields set it).</summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>Sets the text from a format such as "{0:#,##0}" and a number, re-formatting only when either changed.</summary>
    public void SetNumber<T>(string format, T number) where T : struct, IFormattable
    {
        if (lastFormat == format && lastNumber is T old && EqualityComparer<T>.Default.Equals(old, number)) return;
        lastFormat = format;
        lastNumber = number;
        value = string.Format(CultureInfo.InvariantCulture, format, number);
    }

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public Vector2 PreferredSize => TextMetrics.Measure(value, FontSize);

    public override void Paint(in UIPaintContext ctx, Rect local)
    {
        var c = DrawColor;
        if (c.A <= 0f) return;
        var box = ctx.Map(local);
        float size = ctx.MapLength(FontSize);
        if (value.Length > 0) ctx.Painter.Text(value, box, size, c, Alignment, Wrap);
        if (CaretIndex >= 0 && (int)(Time.UnscaledTime * 2.0) % 2 == 0) PaintCaret(ctx.Painter, box, size, c);
    }

    void PaintCaret(IPainter p, Rect box, float size, Color c)
    {
        int i = Math.Clamp(CaretIndex, 0, value.Length);
        float total = TextMetrics.Measure(value, size).X;
        float before = i == 0 ? 0f : TextMetrics.Measure(value[..i], size).X;
        float x0 = Alignment switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => box.Center.X - total * 0.5f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.XMax - total,
            _ => box.X,
        };
        float cy = box.Center.Y;
        p.Line(new Vector2(x0 + before, cy - size * 0.6f), new Vector2(x0 + before, cy + size * 0.6f), MathF.Max(1f, size * 0.08f), c);
    }
}

/// <summary>Clips the drawing of its children to its rectangle and keeps pointers outside it from reaching them.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the graphic on the mask's own object is drawn (it still masks when hidden).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
