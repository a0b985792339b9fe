using System.Numerics;
using Huddle.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Huddle.Engine.Desktop;

/// <summary>
/// <see cref="IPainter"/> over rlgl's batch. Shapes are tessellated here and go through rlgl's matrix, so the
/// same code paints the screen (a Y flip makes +Y up), a sprite's texture, and flat shapes and text in the
/// world (under an object's matrix).
/// </summary>
internal sealed unsafe class RaylibPainter : IPainter
{
    const int Triangles = 4, Quads = 7;

    readonly FontLibrary fonts;
    readonly TextureCache textures;
    readonly Stack<Matrix3x2> transforms = new();
    readonly Stack<Rect> clips = new();
    readonly List<Vector2> polygon = new();
    readonly List<int> earIndices = new();
    Matrix3x2 current = Matrix3x2.Identity;
    float z;
    float pixelScale = 1f;
    bool clipping;
    bool active;
    // While nothing is drawn yet on a window no camera drew on, an opaque fill of the whole window is the clear: a
    // software rasteriser's fast path, where a quad would blend every pixel (a 2D scene's backdrop is one).
    bool bare;
    float bareWidth, bareHeight;

    public RaylibPainter(FontLibrary fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>
    /// Starts painting in screen pixels (origin bottom left) over a target of the given height; bareWidth, when
    /// given, says nothing is drawn on the target yet and how wide it is.
    /// </summary>
    public void BeginScreen(float targetHeight, float bareWidth = 0f)
    {
        var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, targetHeight, 0, 1);
        Begin(flip, -0.5f, 1f);
        bare = bareWidth > 0f;
        this.bareWidth = bareWidth;
        bareHeight = targetHeight;
    }

    /// <summary>Starts painting in an object's XY plane; pixelScale is about how many pixels one unit covers.</summary>
    public void BeginWorld(in Matrix4x4 model, float pixelsPerUnit) => Begin(model, 0f, MathF.Max(pixelsPerUnit, 0.01f));

    void Begin(in Matrix4x4 baseMatrix, float depth, float scale)
    {
        active = true;
        bare = false;
        z = depth;
        pixelScale = scale;
        current = Matrix3x2.Identity;
        transforms.Clear();
        clips.Clear();
        Rlgl.PushMatrix();
        MultMatrix(baseMatrix);
    }

    public void End()
    {
        if (!active) return;
        while (transforms.Count > 0) PopTransform();
        if (clipping)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            clipping = false;
        }
        clips.Clear();
        Rlgl.PopMatrix();
        active = false;
    }

    static void MultMatrix(in Matrix4x4 m)
    {
        fixed (Matrix4x4* p = &m) Rlgl.MultMatrixf((float*)p);
    }

    static void SetColor(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    void V(float x, float y) => Rlgl.Vertex3f(x, y, z);
    void V(Vector2 p) => Rlgl.Vertex3f(p.X, p.Y, z);

    // A pushed transform's scale counts too: a small shape scaled up must not turn into a polygon.
    int Segments(float radius, float sweepDegrees = 360f) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius * pixelScale * TransformScale, 1f)) * 4f * sweepDegrees / 360f), 6, 128);

    float TransformScale => MathF.Sqrt(MathF.Abs(current.M11 * current.M22 - current.M12 * current.M21));

    // Shapes -------------------------------------------------------------------------------------------------

    public void FillRect(Rect r, Engine.Color color) => FillGradientRect(r, color, color);

    public void FillGradientRect(Rect r, Engine.Color bottom, Engine.Color top)
    {
        if (bare && CoversBareTarget(r) && bottom.ToBytes() == top.ToBytes() && bottom.ToBytes().a == 255)
        {
            bare = false;
            var (cr, cg, cb, _) = bottom.ToBytes();
            Raylib.ClearBackground(new RColor(cr, cg, cb, (byte)255));
            return;
        }
        bare = false;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        SetColor(bottom); V(r.XMin, r.YMin); V(r.XMax, r.YMin);
        SetColor(top); V(r.XMax, r.YMax);
        SetColor(bottom); V(r.XMin, r.YMin);
        SetColor(top); V(r.XMax, r.YMax); V(r.XMin, r.YMax);
        Rlgl.End();
    }

    bool CoversBareTarget(Rect r) =>
        transforms.Count == 0 && !clipping && r.XMin <= 0.5f && r.YMin <= 0.5f && r.XMax >= bareWidth - 0.5f && r.YMax >= bareHeight - 0.5f;

    public void FillRoundedRect(Rect r, float radius, Engine.Color color)
    {
        bare = false;
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0.01f) { FillRect(r, color); return; }
        int seg = Segments(radius, 90f);
        Rlgl.CheckRenderBatchLimit(4 * (seg + 2) * 3 + 18);
        Rlgl.Begin(Triangles);
        SetColor(color);
        // Centre cross, then a fan in each corner.
        Quad(r.XMin + radius, r.YMin, r.XMax - radius, r.YMax);
        Quad(r.XMin, r.YMin + radius, r.XMin + radius, r.YMax - radius);
        Quad(r.XMax - radius, r.YMin + radius, r.XMax, r.YMax - radius);
        Corner(new(r.XMax - radius, r.YMax - radius), radius, 0f, seg);
        Corner(new(r.XMin + radius, r.YMax - radius), radius, 90f, seg);
        Corner(new(r.XMin + radius, r.YMin + radius), radius, 180f, seg);
        Corner(new(r.XMax - radius, r.YMin + radius), radius, 270f, seg);
        Rlgl.End();
    }

    void Quad(float x0, float y0, float x1, float y1)
    {
        V(x0, y0); V(x1, y0); V(x1, y1);
        V(x0, y0); V(x1, y1); V(x0, y1);
    }

    void Corner(Vector2 c, float radius, float startDegrees, int seg)
    {
        float a0 = startDegrees * MathF.PI / 180f, step = MathF.PI * 0.5f / seg;
        for (int i = 0; i < seg; i++)
        {
            float a = a0 + i * step, b = a + step;
            V(c);
            V(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
            V(c.X + MathF.Cos(b) * radius, c.Y + MathF.Sin(b) * radius);
        }
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Engine.Color color)
    {
        bare = false;
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.Width, r.Height) * 0.5f);
        float t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        if (t <= 0) return;
        int seg = radius > 0.01f ? Segments(radius, 90f) : 1;
        // Walk the outline once: each corner's arc between an outer and an inner radius.
        Rlgl.CheckRenderBatchLimit(4 * seg * 6 + 24);
        Rlgl.Begin(Triangles);
        SetColor(color);
        float ri = MathF.Max(radius - t, 0f);
        Span<Vector2> centres = [new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius)];
        Vector2 prevOuter = default, prevInner = default, firstOuter = default, firstInner = default;
        bool first = true;
        for (int k = 0; k < 4; k++)
        {
            var c = centres[k];
            for (int i = 0; i <= seg; i++)
            {
                float a = (k * 90f + 90f * i / seg) * MathF.PI / 180f;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                Vector2 outer, inner;
                if (radius > 0.01f) { outer = c + d * radius; inner = c + d * ri; }
                else
                {
                    // Square corners: the inner corner is offset diagonally by the thickness.
                    var sign = new Vector2(k is 0 or 3 ? 1 : -1, k is 0 or 1 ? 1 : -1);
                    outer = c; inner = c - sign * t;
                }
                if (!first) Band(prevOuter, prevInner, outer, inner);
                else { firstOuter = outer; firstInner = inner; first = false; }
                prevOuter = outer; prevInner = inner;
            }
        }
        Band(prevOuter, prevInner, firstOuter, firstInner);
        Rlgl.End();
    }

    void Band(Vector2 o0, Vector2 i0, Vector2 o1, Vector2 i1)
    {
        V(o0); V(o1); V(i1);
        V(o0); V(i1); V(i0);
    }

    public void FillCircle(Vector2 center, float radius, Engine.Color color)
    {
        bare = false;
        if (radius <= 0) return;
        int seg = Segments(radius);
        Rlgl.CheckRenderBatchLimit(seg * 3);
        Rlgl.Begin(Triangles);
        SetColor(color);
        float step = 2 * MathF.PI / seg;
        var prev = new Vector2(center.X + radius, center.Y);
        for (int i = 1; i <= seg; i++)
        {
            var p = new Vector2(center.X + MathF.Cos(i * step) * radius, center.Y + MathF.Sin(i * step) * radius);
            V(center); V(prev); V(p);
            prev = p;
        }
        Rlgl.End();
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Engine.Color color)
    {
        bare = false;
        if (radius <= 0 || thickness <= 0) return;
        float ri = MathF.Max(radius - thickness, 0f);
        int seg = Segments(radius);
        Rlgl.CheckRenderBatchLimit(seg * 6);
        Rlgl.Begin(Triangles);
        SetColor(color);
        float step = 2 * MathF.PI / seg;
        for (int i = 0; i < seg; i++)
        {
            var d0 = new Vector2(MathF.Cos(i * step), MathF.Sin(i * step));
            var d1 = new Vector2(MathF.Cos((i + 1) * step), MathF.Sin((i + 1) * step));
            Band(center + d0 * radius, center + d0 * ri, center + d1 * radius, center + d1 * ri);
        }
        Rlgl.End();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Engine.Color color)
    {
        bare = false;
        if (points.Length < 3) return;
        polygon.Clear();
        foreach (var p in points) polygon.Add(p);
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 3);
        Rlgl.Begin(Triangles);
        SetColor(color);
        Triangulate();
        Rlgl.End();
    }

    /// <summary>Ear clipping, so simple concave outlines fill correctly in either winding.</summary>
    void Triangulate()
    {
        int n = polygon.Count;
        earIndices.Clear();
        float area = 0;
        for (int i = 0; i < n; i++) { var a = polygon[i]; var b = polygon[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        for (int i = 0; i < n; i++) earIndices.Add(area >= 0 ? i : n - 1 - i);
        int guard = n * n;
        int k = 0;
        while (earIndices.Count > 3 && guard-- > 0)
        {
            int m = earIndices.Count;
            int i0 = earIndices[(k + m - 1) % m], i1 = earIndices[k % m], i2 = earIndices[(k + 1) % m];
            Vector2 a = polygon[i0], b = polygon[i1], c = polygon[i2];
            bool ear = Cross(b - a, c - b) > 0;
            for (int j = 0; ear && j < m; j++)
            {
                int x = earIndices[j];
                if (x == i0 || x == i1 || x == i2) continue;
                if (InTriangle(polygon[x], a, b, c)) ear = false;
            }
            if (ear)
            {
                V(a); V(b); V(c);
                earIndices.RemoveAt(k % m);
                k = Math.Max(0, k - 1);
            }
            else k = (k + 1) % m;
        }
        if (earIndices.Count == 3) { V(polygon[earIndices[0]]); V(polygon[earIndices[1]]); V(polygon[earIndices[2]]); }
        else for (int i = 1; i + 1 < earIndices.Count; i++) { V(polygon[earIndices[0]]); V(polygon[earIndices[i]]); V(polygon[earIndices[i + 1]]); }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    public void Line(Vector2 a, Vector2 b, float thickness, Engine.Color color)
    {
        bare = false;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f || thickness <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        SetColor(color);
        Band(a + n, a - n, b + n, b - n);
        Rlgl.End();
    }

    // Text ---------------------------------------------------------------------------------------------------

    /// <summary>Smallest share of its size a text shrinks to so that a line (or, wrapped, its longest word) fits its box.</summary>
    const float MinFitScale = 0.6f;
    /// <summary>
    /// Widest line (or, wrapped, widest word) of a text per unit of size. Widths grow linearly with size, so one
    /// entry serves every size and box: pulsing or animated texts hit it every frame. Rebuilt atlases can change
    /// advances, so the table is dropped when they do.
    /// </summary>
    readonly Dictionary<(string text, bool wrap), float> widestPerSize = new();
    int widestReloads = -1;

    /// <summary>
    /// A text too wide for its box shrinks rather than spilling out; a wrapped text shrinks until its longest
    /// word fits, so words are not broken in the middle. Texts in other languages vary in length, so boxes are
    /// sized for the usual case and this takes care of the long ones.
    /// </summary>
    float FittedSize(string text, float width, float size, bool wrap)
    {
        if (width <= 0f) return size;
        if (widestReloads != fonts.ReloadCount) { widestPerSize.Clear(); widestReloads = fonts.ReloadCount; }
        var key = (text, wrap);
        if (!widestPerSize.TryGetValue(key, out var perSize))
        {
            const float at = FontLibrary.BaseSize;
            float widest;
            if (!wrap) widest = Widest(text, 0, text.Length, at);
            else
            {
                widest = 0f;
                int start = 0;
                for (int i = 0; i <= text.Length; i++)
                {
                    if (i < text.Length && !char.IsWhiteSpace(text[i]) && !GlyphSet.IsCjk(text[i])) continue;
                    if (i > start) widest = MathF.Max(widest, Widest(text, start, i, at));
                    start = i + 1;
                }
            }
            perSize = widest / at;
            if (widestPerSize.Count > 4096) widestPerSize.Clear();
            widestPerSize[key] = perSize;
        }
        float widestNow = perSize * size;
        // A little under the exact fit, so rounding in the layout does not wrap the last letter.
        return widestNow > width ? MathF.Max(size * MinFitScale, size * width / widestNow * 0.97f) : size;
    }

    float Widest(string text, int start, int end, float size)
    {
        float w = 0f;
        foreach (var line in fonts.Layout(text[start..end], size, float.PositiveInfinity)) w = MathF.Max(w, line.Width);
        return w;
    }

    public void Text(string text, Rect box, float size, Engine.Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false)
    {
        bare = false;
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A <= 0) return;
        fonts.Require(text);
        size = FittedSize(text, box.Width, size, wrap);
        var lines = fonts.Layout(text, size, wrap ? MathF.Max(box.Width, size) : float.PositiveInfinity);
        float lineH = size * FontLibrary.LineHeight;
        float total = lines.Count * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => box.YMax, 1 => box.Center.Y + total * 0.5f, _ => box.YMin + total };
        float scale = size / FontLibrary.BaseSize;
        var (cr, cg, cb, ca) = color.ToBytes();
        int atlas = -1;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = col switch { 0 => box.XMin, 1 => box.Center.X - line.Width * 0.5f, _ => box.XMax - line.Width };
            float lineTop = top - li * lineH - (lineH - size) * 0.5f;
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = GlyphSet.NextCodePoint(text, ref i);
                if (!fonts.TryGlyph(cp, out var g)) { x += size * (GlyphSet.IsCjk(cp) ? 1f : 0.5f); continue; }
                float s = scale * FontLibrary.BaseSize / fonts.AtlasBaseSize(g.Atlas);
                if (g.Source.Width > 0 && cp != ' ')
                {
                    if (g.Atlas != atlas)
                    {
                        if (atlas >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
                        atlas = g.Atlas;
                        Rlgl.SetTexture(fonts.AtlasTexture(atlas).Id);
                        Rlgl.Begin(Quads);
                        Rlgl.Color4ub(cr, cg, cb, ca);
                    }
                    Rlgl.CheckRenderBatchLimit(4);
                    var tex = fonts.AtlasTexture(atlas);
                    float x0 = x + g.OffsetX * s, y1 = lineTop - g.OffsetY * s;
                    float x1 = x0 + g.Source.Width * s, y0 = y1 - g.Source.Height * s;
                    float u0 = g.Source.X / tex.Width, u1 = (g.Source.X + g.Source.Width) / tex.Width;
                    float v0 = g.Source.Y / tex.Height, v1 = (g.Source.Y + g.Source.Height) / tex.Height;
                    Rlgl.TexCoord2f(u0, v0); V(x0, y1);
                    Rlgl.TexCoord2f(u0, v1); V(x0, y0);
                    Rlgl.TexCoord2f(u1, v1); V(x1, y0);
                    Rlgl.TexCoord2f(u1, v0); V(x1, y1);
                }
                x += g.Advance * s;
            }
        }
        if (atlas >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    // Sprites and textures -----------------------------------------------------------------------------------

    public void Sprite(Sprite sprite, Rect r, Engine.Color tint, float horizontalFill = 1f)
    {
        if (!textures.TryGetSprite(sprite, out var tex)) return; // rendered before the next frame
        DrawTextureRect(tex, r, tint, horizontalFill, sprite.Border, sprite.Width, sprite.Height);
    }

    /// <summary>A texture whose v = 0 row is at the bottom, stretched into r; nine-sliced when a border is given.</summary>
    public void DrawTextureRect(Texture2D tex, Rect r, Engine.Color tint, float fill, Vector4 border, float srcW, float srcH, Vector2 uvMin = default, Vector2? uvMax = null)
    {
        bare = false;
        fill = Mathx.Clamp01(fill);
        if (fill <= 0 || tint.A <= 0) return;
        var uvTop = uvMax ?? Vector2.One;
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(Quads);
        SetColor(tint);
        if (border == Vector4.Zero)
        {
            float w = r.Width * fill;
            TexQuad(r.XMin, r.YMin, r.XMin + w, r.YMax, uvMin.X, uvMin.Y, uvMin.X + (uvTop.X - uvMin.X) * fill, uvTop.Y);
        }
        else
        {
            // Borders keep their pixel size (shrunk when the rectangle is smaller than both borders).
            float kx = MathF.Min(1f, r.Width / MathF.Max(border.X + border.Z, 1e-3f));
            float ky = MathF.Min(1f, r.Height / MathF.Max(border.Y + border.W, 1e-3f));
            Span<float> xs = [r.XMin, r.XMin + border.X * kx, r.XMax - border.Z * kx, r.XMax];
            Span<float> ys = [r.YMin, r.YMin + border.Y * ky, r.YMax - border.W * ky, r.YMax];
            Span<float> us = [0, border.X / srcW, 1 - border.Z / srcW, 1];
            Span<float> vs = [0, border.Y / srcH, 1 - border.W / srcH, 1];
            float cut = r.XMin + r.Width * fill;
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    if (xs[i] >= cut) continue;
                    float x1 = MathF.Min(xs[i + 1], cut);
                    float u1 = xs[i + 1] > xs[i] ? us[i] + (us[i + 1] - us[i]) * (x1 - xs[i]) / (xs[i + 1] - xs[i]) : us[i + 1];
                    TexQuad(xs[i], ys[j], x1, ys[j + 1], us[i], vs[j], u1, vs[j + 1]);
                }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void TexQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v1); V(x0, y1);
        Rlgl.TexCoord2f(u0, v0); V(x0, y0);
        Rlgl.TexCoord2f(u1, v0); V(x1, y0);
        Rlgl.TexCoord2f(u1, v1); V(x1, y1);
    }

    // Clip and transform -------------------------------------------------------------------------------------

    public void PushClip(Rect r)
    {
        // The clip is kept in painter space through the current transform (its bounding box when rotated).
        var a = Vector2.Transform(r.Min, current);
        var b = Vector2.Transform(r.Max, current);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), current);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), current);
        var box = Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        if (clips.Count > 0) box = box.Intersect(clips.Peek());
        clips.Push(box);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ApplyClip();
    }

    void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            clipping = false;
            return;
        }
        var r = clips.Peek();
        Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        clipping = true;
    }

    public void PushTransform(Matrix3x2 transform)
    {
        transforms.Push(current);
        current = transform * current;
        Rlgl.PushMatrix();
        var m = new Matrix4x4(transform);
        MultMatrix(m);
    }

    public void PopTransform()
    {
        if (transforms.Count == 0) return;
        current = transforms.Pop();
        Rlgl.PopMatrix();
    }
}
