using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Huddle.Engine;
using Raylib_cs;

namespace Huddle.Engine.Desktop;

/// <summary>One glyph ready to draw: which atlas, where in it (pixels), and how it sits on the line, all at the atlas's base size.</summary>
internal readonly record struct GlyphRef(int Atlas, Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>A text line cut out of a string: [Start, End) and its width at the laid-out size.</summary>
internal record struct LineSpan(int Start, int End, float Width);

/// <summary>
/// The text fonts: a Latin and Cyrillic face (DejaVu Sans) and a CJK face (Noto Sans CJK or WenQuanYi),
/// found through fontconfig or the usual folders. Atlases hold only the code points that have been asked
/// for (a basic set, the language tables, texts seen on screen) and are rebuilt when new ones appear.
/// Without a usable font the built-in raylib font is used and that is logged once.
/// </summary>
internal sealed unsafe class FontLibrary : ITextMeasurer, IDisposable
{
    public const int BaseSize = 48;
    public const float LineHeight = 1.2f;

    readonly GlyphSet glyphs;
    readonly string? latinPath, cjkPath;
    readonly byte[]?[] fileData = new byte[]?[2];
    readonly Font[] fonts = new Font[2];
    readonly bool[] loaded = new bool[2];
    readonly int[] loadedVersion = [-1, -1];
    readonly Dictionary<int, GlyphRef> map = new();
    readonly List<LineSpan> lines = new();
    Font fallback;
    bool usingFallback;
    int builtVersion = -1;

    public bool UsingFallbackFont => usingFallback;
    public int ReloadCount { get; private set; }
    public Texture2D AtlasTexture(int atlas) => atlas < 2 ? fonts[atlas].Texture : fallback.Texture;
    /// <summary>The atlas's base size (the built-in font is smaller than ours).</summary>
    public float AtlasBaseSize(int atlas) => atlas < 2 ? fonts[atlas].BaseSize : MathF.Max(1, fallback.BaseSize);

    public FontLibrary(GlyphSet glyphs)
    {
        this.glyphs = glyphs;
        latinPath = FindFont(["DejaVu Sans"], ["DejaVuSans.ttf"], ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
            "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts"], ["DejaVuSans.ttf", "arial.ttf", "Arial.ttf"]);
        cjkPath = FindFont(["Noto Sans CJK SC", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei"], ["NotoSansCJK", "wqy-microhei", "wqy-zenhei", "NotoSansSC"],
            ["/usr/share/fonts/opentype/noto", "/usr/share/fonts/noto-cjk", "/usr/share/fonts/truetype/wqy", "/usr/share/fonts/wenquanyi",
             "/usr/share/fonts/google-noto-cjk", "/System/Library/Fonts", "C:\\Windows\\Fonts"],
            ["NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "wqy-microhei.ttc", "wqy-zenhei.ttc", "PingFang.ttc", "msyh.ttc", "simhei.ttf"]);
        fileData[0] = ReadFont(latinPath);
        fileData[1] = ReadFont(cjkPath);
        if (fileData[0] == null && fileData[1] == null)
            Log.Warning("No text font found (install fonts-dejavu-core and fonts-wqy-microhei); using the built-in font, which has Latin only");
        else if (fileData[1] == null)
            Log.Warning("No CJK font found (install fonts-wqy-microhei); Chinese text will show as gaps");
        else if (fileData[0] == null)
            Log.Info("No DejaVu Sans found; Latin and Cyrillic come from {0}", cjkPath!);
        Log.Info("Fonts: {0} and {1}", latinPath ?? "(none)", cjkPath ?? "(none)");
        Rebuild();
    }

    // Finding fonts ------------------------------------------------------------------------------------------

    static string? FindFont(string[] families, string[] fileHints, string[] folders, string[] fileNames)
    {
        foreach (var family in families)
        {
            var file = FcMatch(family);
            if (file != null && fileHints.Any(h => Path.GetFileName(file).Contains(h, StringComparison.OrdinalIgnoreCase)) && File.Exists(file)) return file;
        }
        foreach (var dir in folders)
            foreach (var name in fileNames)
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    /// <summary>Asks fontconfig for a family's file; null when fc-match is missing or slow.</summary>
    static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Reads a font file; a collection (.ttc) is cut down to its first face, which raylib can load.</summary>
    static byte[]? ReadFont(string? path)
    {
        if (path == null) return null;
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length > 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
            {
                // The first face's table directory moves to the front; its table offsets are from the file start already.
                int off = (int)ReadU32(data, 12);
                int numTables = (data[off + 4] << 8) | data[off + 5];
                int dirLen = 12 + 16 * numTables;
                if (off + dirLen > data.Length) return null;
                var dir = data.AsSpan(off, dirLen).ToArray();
                dir.CopyTo(data, 0);
            }
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Font {0} cannot be read: {1}", path, ex.Message);
            return null;
        }
    }

    static uint ReadU32(byte[] d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);

    // Atlases ------------------------------------------------------------------------------------------------

    /// <summary>Which face draws a code point: CJK ones from the CJK face, the rest from the Latin face when there is one.</summary>
    int FaceFor(int cp) => GlyphSet.IsCjk(cp) ? (fileData[1] != null ? 1 : 0) : (fileData[0] != null ? 0 : 1);

    /// <summary>Makes sure the text's glyphs are in the atlases; rebuilds them when the text brings new code points.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (usingFallback || glyphs.ContainsAll(text)) return;
        glyphs.Add(text);
        Rebuild();
    }

    void Rebuild()
    {
        if (builtVersion == glyphs.Version) return;
        builtVersion = glyphs.Version;
        if (fileData[0] == null && fileData[1] == null) { UseFallback(); return; }
        Rlgl.DrawRenderBatchActive(); // the batch may still point at the old atlas
        for (int face = 0; face < 2; face++)
        {
            if (fileData[face] == null) continue;
            int f = face;
            var cps = glyphs.ToArray(cp => FaceFor(cp) == f);
            if (cps.Length == 0) continue;
            if (loaded[face] && loadedVersion[face] == cps.Length) continue; // nothing new for this face
            if (loaded[face]) Raylib.UnloadFont(fonts[face]);
            fonts[face] = Raylib.LoadFontFromMemory(".ttf", fileData[face]!, BaseSize, cps, cps.Length);
            loaded[face] = fonts[face].GlyphCount > 0 && fonts[face].Texture.Id != 0 && fonts[face].BaseSize == BaseSize;
            loadedVersion[face] = cps.Length;
            if (!loaded[face])
            {
                Log.Warning("Font {0} could not be loaded", face == 0 ? latinPath! : cjkPath!);
                fileData[face] = null;
                if (fileData[0] == null && fileData[1] == null) { UseFallback(); return; }
                builtVersion = -1;
                Rebuild();
                return;
            }
            Raylib.SetTextureFilter(fonts[face].Texture, TextureFilter.Bilinear);
        }
        ReloadCount++;
        map.Clear();
        for (int face = 0; face < 2; face++) if (loaded[face]) AddGlyphs(fonts[face], face);
    }

    void UseFallback()
    {
        if (usingFallback) return;
        usingFallback = true;
        Log.Warning("Text falls back to raylib's built-in font");
        fallback = Raylib.GetFontDefault();
        map.Clear();
        AddGlyphs(fallback, 2);
    }

    void AddGlyphs(Font font, int atlas)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float pad = font.GlyphPadding;
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            // A code point asked of a face that lacks it comes back empty: leave it to the other face.
            if (r.Width <= 0 && adv <= 0) continue;
            if (map.ContainsKey(g.Value) && atlas != FaceFor(g.Value)) continue;
            map[g.Value] = new GlyphRef(atlas, src, g.OffsetX - pad, g.OffsetY - pad, adv);
        }
    }

    public bool TryGlyph(int cp, out GlyphRef g) => map.TryGetValue(cp, out g);

    // Layout -------------------------------------------------------------------------------------------------

    float Advance(int cp, float scale)
    {
        if (map.TryGetValue(cp, out var g)) return g.Advance * scale * (BaseSize / AtlasBaseSize(g.Atlas));
        return (GlyphSet.IsCjk(cp) ? BaseSize : BaseSize * 0.5f) * scale;
    }

    /// <summary>Cuts text into lines at newlines and, when wrapping, at spaces or between CJK characters.</summary>
    public List<LineSpan> Layout(string text, float size, float maxWidth)
    {
        lines.Clear();
        float scale = size / BaseSize;
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int start = i;
            int cp = GlyphSet.NextCodePoint(text, ref i);
            if (cp == '\n')
            {
                lines.Add(new LineSpan(lineStart, start, width));
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (cp == '\r') continue;
            float adv = Advance(cp, scale);
            if (cp == ' ') { lastBreak = start; widthAtBreak = width; }
            else if (GlyphSet.IsCjk(cp) && start > lineStart) { lastBreak = start - 1; widthAtBreak = width; }
            if (width + adv > maxWidth && start > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    bool cjkBreak = text[lastBreak] != ' ';
                    int end = cjkBreak ? lastBreak + 1 : lastBreak;
                    lines.Add(new LineSpan(lineStart, end, widthAtBreak));
                    lineStart = cjkBreak ? lastBreak + 1 : lastBreak + 1;
                    i = lineStart - 1;
                    width = 0; lastBreak = -1;
                    continue;
                }
                lines.Add(new LineSpan(lineStart, start, width));
                lineStart = start; width = 0; lastBreak = -1;
            }
            width += adv;
        }
        lines.Add(new LineSpan(lineStart, text.Length, width));
        return lines;
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size * LineHeight);
        Require(text);
        float w = 0;
        var ls = Layout(text, size, float.PositiveInfinity);
        foreach (var l in ls) w = MathF.Max(w, l.Width);
        return new Vector2(w, ls.Count * size * LineHeight);
    }

    public void Dispose()
    {
        for (int i = 0; i < 2; i++) if (loaded[i]) Raylib.UnloadFont(fonts[i]);
        loaded[0] = loaded[1] = false;
    }
}
