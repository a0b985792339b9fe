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
/// found in the usual folders or else through fontconfig, each file checked before raylib reads it. Atlases hold only the code points that have been asked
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
        (latinPath, fileData[0]) = FindFont(["DejaVu Sans"], ["DejaVuSans.ttf"], ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF",
            "/usr/local/share/fonts", "/Library/Fonts", "C:\\Windows\\Fonts"], ["DejaVuSans.ttf", "arial.ttf", "Arial.ttf"]);
        (cjkPath, fileData[1]) = FindFont(["Noto Sans CJK SC", "WenQuanYi Micro Hei", "WenQuanYi Zen Hei"], ["NotoSansCJK", "wqy-microhei", "wqy-zenhei", "NotoSansSC"],
            ["/usr/share/fonts/opentype/noto", "/usr/share/fonts/noto-cjk", "/usr/share/fonts/truetype/wqy", "/usr/share/fonts/wenquanyi",
             "/usr/share/fonts/google-noto-cjk", "/System/Library/Fonts", "C:\\Windows\\Fonts"],
            ["NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "wqy-microhei.ttc", "wqy-zenhei.ttc", "PingFang.ttc", "msyh.ttc", "simhei.ttf"]);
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

    /// <summary>The first usable font: the usual folders first (no process to start), then fontconfig.</summary>
    static (string? path, byte[]? data) FindFont(string[] families, string[] fileHints, string[] folders, string[] fileNames)
    {
        IEnumerable<string> Candidates()
        {
            foreach (var dir in folders)
                foreach (var name in fileNames)
                    yield return Path.Combine(dir, name);
            foreach (var family in families)
            {
                var file = FcMatch(family);
                if (file != null && fileHints.Any(h => Path.GetFileName(file).Contains(h, StringComparison.OrdinalIgnoreCase))) yield return file;
            }
        }
        var path = FontFile.FirstUsable(Candidates(), out var data);
        return (path, data);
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

    // Atlases ------------------------------------------------------------------------------------------------

    /// <summary>Which face draws a code point: CJK ones from the CJK face, the rest from the Latin face when there is one.</summary>
    int FaceFor(int cp) => GlyphSet.IsCjk(cp) ? (fileData[1] != null ? 1 : 0) : (fileData[0] != null ? 0 : 1);

    static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>
    /// Makes sure the text's glyphs are in the atlases: new code points are rasterised in batches, at most once a
    /// second and only up to the glyph set's cap (a flood of names from the network must not rebuild the faces
    /// every frame nor grow them without end); what waits or is left out draws as the replacement mark.
    /// </summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (usingFallback || !glyphs.Require(text, clock.Elapsed.TotalSeconds)) return;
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

    /// <summary>The glyph of a code point; one the atlases do not hold gives the replacement mark (controls give nothing).</summary>
    public bool TryGlyph(int cp, out GlyphRef g)
    {
        if (map.TryGetValue(cp, out g)) return true;
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) return false;
        return map.TryGetValue(GlyphSet.ReplacementMark, out g) || map.TryGetValue('?', out g);
    }

    // Layout -------------------------------------------------------------------------------------------------

    float Advance(int cp, float scale)
    {
        if (TryGlyph(cp, out var g)) return g.Advance * scale * (BaseSize / AtlasBaseSize(g.Atlas));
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

/// <summary>
/// Checks that a TrueType or OpenType file (or the first face of a collection) is whole: every table inside the
/// file, the tables a font needs present and consistent, every glyph and character-map offset in range.
/// raylib's reader follows these offsets unchecked, so a damaged file would crash it.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// The first candidate that exists and is whole, read and ready for raylib (a collection cut down to its
    /// first face); a damaged or unreadable one is logged once and the next is tried. Null when none is usable.
    /// </summary>
    public static string? FirstUsable(IEnumerable<string> candidates, out byte[]? data)
    {
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in candidates)
        {
            if (!tried.Add(path) || !File.Exists(path)) continue;
            data = Read(path);
            if (data != null) return path;
        }
        data = null;
        return null;
    }

    static byte[]? Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Font {0} cannot be read ({1}); trying the next one", path, ex.Message);
            return null;
        }
        var problem = Check(data, out int face);
        if (problem != null)
        {
            Log.Warning("Font {0} is damaged ({1}); trying the next one", path, problem);
            return null;
        }
        if (face > 0)
        {
            // The face's table directory moves to the front; its table offsets are from the file start already.
            int numTables = (data[face + 4] << 8) | data[face + 5];
            data.AsSpan(face, 12 + 16 * numTables).ToArray().CopyTo(data, 0);
        }
        return data;
    }

    /// <summary>Null when the font can be handed to raylib, else what is wrong. face is the offset of the face's table directory.</summary>
    public static string? Check(ReadOnlySpan<byte> d, out int face)
    {
        face = 0;
        if (d.Length < 12) return "too short";
        if (Tag(d, 0) == "ttcf")
        {
            if (U32(d, 8) == 0) return "an empty collection";
            long off = U32(d, 12);
            if (off < 12 || off + 12 > d.Length) return "a face offset outside the file";
            face = (int)off;
        }
        uint version = U32(d, face);
        if (version != 0x00010000 && version != 0x74727565 /* true */ && version != 0x4F54544F /* OTTO */) return "not a font";
        int numTables = U16(d, face + 4);
        if (numTables == 0 || numTables > 512) return "a bad table count";
        if (face + 12L + 16L * numTables > d.Length) return "a table directory past the end";

        var tables = new Dictionary<string, (int off, int len)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int r = face + 12 + 16 * i;
            long off = U32(d, r + 8), len = U32(d, r + 12);
            if (off + len > d.Length) return "table " + Tag(d, r) + " past the end";
            tables[Tag(d, r)] = ((int)off, (int)len);
        }
        foreach (var t in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(t)) return "no " + t + " table";

        var head = tables["head"];
        if (head.len < 54 || U32(d, head.off + 12) != 0x5F0F3CF5) return "a bad head table";
        int locFormat = (short)U16(d, head.off + 50);
        var maxp = tables["maxp"];
        if (maxp.len < 6) return "a bad maxp table";
        int glyphs = U16(d, maxp.off + 4);
        if (glyphs == 0) return "no glyphs";
        var hhea = tables["hhea"];
        if (hhea.len < 36) return "a bad hhea table";
        int metrics = U16(d, hhea.off + 34);
        if (metrics == 0 || metrics > glyphs || tables["hmtx"].len < 4L * metrics + 2L * (glyphs - metrics)) return "a bad hmtx table";

        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca) || locFormat is not (0 or 1)) return "no usable loca table";
            int step = locFormat == 0 ? 2 : 4;
            if (loca.len < (glyphs + 1L) * step) return "a short loca table";
            long prev = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                long at = step == 2 ? U16(d, loca.off + g * 2) * 2L : U32(d, loca.off + g * 4);
                if (at < prev || at > glyf.len) return "a glyph outside the glyf table";
                prev = at;
            }
        }
        else if (!tables.ContainsKey("CFF ")) return "no glyph outlines";

        return CheckCmap(d, tables["cmap"]);
    }

    static string? CheckCmap(ReadOnlySpan<byte> d, (int off, int len) cmap)
    {
        if (cmap.len < 4) return "a bad cmap table";
        int n = U16(d, cmap.off + 2);
        if (4L + 8L * n > cmap.len) return "a cmap directory past its table";
        bool unicode = false;
        for (int i = 0; i < n; i++)
        {
            int r = cmap.off + 4 + 8 * i;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            long sub = U32(d, r + 4);
            if (sub + 8 > cmap.len) return "a character map outside its table";
            int at = cmap.off + (int)sub;
            int format = U16(d, at);
            long length = format switch { 8 or 10 or 12 or 13 => U32(d, at + 4), 14 => U32(d, at + 2), _ => U16(d, at + 2) };
            if (sub + length > cmap.len) return "a character map past its table";
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) unicode = true;
        }
        return unicode ? null : "no Unicode character map";
    }

    static uint U32(ReadOnlySpan<byte> d, int i) => (uint)(d[i] << 24 | d[i + 1] << 16 | d[i + 2] << 8 | d[i + 3]);
    static int U16(ReadOnlySpan<byte> d, int i) => d[i] << 8 | d[i + 1];
    static string Tag(ReadOnlySpan<byte> d, int i) => System.Text.Encoding.ASCII.GetString(d.Slice(i, 4));
}
