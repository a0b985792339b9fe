using System.Numerics;

namespace Huddle.Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Immediate 2D drawing in screen pixels with the origin at the bottom left and +Y up (the same space as
/// pointer positions). The UI toolkit and every 2D renderer draw through it; the desktop host implements it
/// over Raylib, tests use a recording painter. Colours are straight alpha.
/// </summary>
public interface IPainter
{
    void FillRect(Rect r, Color color);
    void FillRoundedRect(Rect r, float radius, Color color);
    void StrokeRoundedRect(Rect r, float radius, float thickness, Color color);
    /// <summary>A vertical gradient from bottom to top colour.</summary>
    void FillGradientRect(Rect r, Color bottom, Color top);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    /// <summary>A convex or simple polygon, points in order.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);
    /// <summary>Text laid out inside a box with alignment; wraps at the box width when asked.</summary>
    void Text(string text, Rect box, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false);
    /// <summary>A sprite stretched into the rectangle, tinted; fill cuts it horizontally from the left (0..1).</summary>
    void Sprite(Sprite sprite, Rect r, Color tint, float horizontalFill = 1f);
    /// <summary>Clips later drawing to the rectangle (intersected with the current clip) until PopClip.</summary>
    void PushClip(Rect r);
    void PopClip();
    /// <summary>Multiplies later drawing by an affine transform (rotation, scale about a pivot) until PopTransform.</summary>
    void PushTransform(Matrix3x2 transform);
    void PopTransform();
}

/// <summary>Measures text as the painter will lay it out. The desktop host installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float size);
}

/// <summary>An estimate for headless runs: a fixed advance per character, wide for CJK.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size)
    {
        float widest = 0, w = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, w); w = 0; lines++; continue; }
            w += ch >= 0x2E80 ? size : size * 0.55f;
        }
        return new Vector2(MathF.Max(widest, w), lines * size * 1.2f);
    }
}

public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();
    public static Vector2 Measure(string text, float size) => Measurer.Measure(text, size);
}

/// <summary>
/// A picture drawn from code: a paint function that draws into a Width × Height pixel box (origin bottom left).
/// The desktop host renders it once into a texture and reuses it; nothing is loaded from image files.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nine-slice border in pixels (left, bottom, right, top); zero stretches the whole picture.</summary>
    public Vector4 Border { get; init; }
    public Action<IPainter> Paint { get; }

    public Sprite(string name, int width, int height, Action<IPainter> paint)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Paint = paint;
    }

    public override string ToString() => Name;
}

/// <summary>Something that draws in 2D screen space after the 3D cameras, ordered by its sort order (canvases, overlays).</summary>
public interface IScreenPainter
{
    int SortOrder { get; }
    void PaintScreen(IPainter painter);
}

/// <summary>One camera-facing quad of a particle or effect, in world space.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Color Color, float RotationDegrees = 0f);

/// <summary>A component that shows billboards (particle systems); the renderer draws every registered one.</summary>
public interface IBillboardSource
{
    bool IsVisible { get; }
    int BillboardCount { get; }
    Billboard GetBillboard(int index);
}

