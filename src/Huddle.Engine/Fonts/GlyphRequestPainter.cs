using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Draws nothing, but asks a glyph set for every text as the window's font does before drawing it, so a headless
/// run can show what its screens would put into the font atlas. <see cref="Now"/> is the clock the batches go by.
/// </summary>
public sealed class GlyphRequestPainter(GlyphSet glyphs) : IPainter
{
    public GlyphSet Glyphs => glyphs;
    /// <summary>Batches the set took in, each one an atlas rebuild in the window.</summary>
    public int Batches { get; private set; }
    public double Now { get; set; }

    public void Text(string text, Rect box, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false)
    {
        if (glyphs.Require(text, Now)) Batches++;
    }

    public void FillRect(Rect r, Color color) { }
    public void FillRoundedRect(Rect r, float radius, Color color) { }
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) { }
    public void FillGradientRect(Rect r, Color bottom, Color top) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void Sprite(Sprite sprite, Rect r, Color tint, float horizontalFill = 1f) { }
    public void PushClip(Rect r) { }
    public void PopClip() { }
    public void PushTransform(Matrix3x2 transform) { }
    public void PopTransform() { }
}
