using System.Text.Json;

namespace Huddle.Engine;

/// <summary>
/// The code points a font atlas must hold: a basic Latin and Cyrillic set, the language tables' texts and
/// the texts seen on screen. The host rebuilds its atlas when <see cref="Version"/> moves.
/// Texts seen on screen may come from other devices (a remote's name), so what they add is bounded: at most
/// <see cref="SeenCap"/> code points beyond the set's own, taken in at most once a <see cref="BatchSeconds"/>;
/// past the cap a character stays out and is drawn as the replacement mark.
/// </summary>
public sealed class GlyphSet
{
    public const int DefaultSeenCap = 2000;
    public const double DefaultBatchSeconds = 1.0;

    readonly HashSet<int> codePoints = new();
    readonly HashSet<int> pending = new();
    int seen;
    double lastBatch = double.NegativeInfinity;

    public int Version { get; private set; }
    public int Count => codePoints.Count;
    /// <summary>Code points seen on screen that the set may still take in.</summary>
    public int SeenCap { get; init; } = DefaultSeenCap;
    public double BatchSeconds { get; init; } = DefaultBatchSeconds;
    /// <summary>Code points taken in from texts seen on screen, waiting ones included.</summary>
    public int SeenCount => seen;
    /// <summary>Characters of seen texts left out because the cap was reached (each time they were asked for).</summary>
    public long LeftOut { get; private set; }
    /// <summary>The mark drawn for a character the atlas does not hold.</summary>
    public const int ReplacementMark = 0xFFFD;

    public bool Contains(int codePoint) => codePoints.Contains(codePoint);

    /// <summary>Printable ASCII, Latin-1, Russian and Ukrainian Cyrillic and common punctuation.</summary>
    public static GlyphSet Basic()
    {
        var g = new GlyphSet();
        for (int c = 0x20; c <= 0x7E; c++) g.codePoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) g.codePoints.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) g.codePoints.Add(c);
        foreach (var c in "–—‘’“”„…•€₽№←↑→↓★☆♥✓✗×÷∞") g.codePoints.Add(c);
        foreach (var c in "，。！？：；、（）《》【】「」") g.codePoints.Add(c);
        g.codePoints.Add(ReplacementMark);
        g.Version = 1;
        return g;
    }

    /// <summary>Adds the text's code points; true when any was new.</summary>
    public bool Add(ReadOnlySpan<char> text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) continue; // controls are never drawn
            if (codePoints.Add(cp)) added = true;
        }
        if (added) Version++;
        return added;
    }

    /// <summary>
    /// A text seen on screen: its new code points wait for the next batch, up to the cap; beyond the cap they
    /// are left out. True when a batch was taken in now (the atlas must be rebuilt).
    /// </summary>
    public bool Request(ReadOnlySpan<char> text, double now)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0) || codePoints.Contains(cp) || pending.Contains(cp)) continue;
            if (seen >= SeenCap) { LeftOut++; continue; }
            pending.Add(cp);
            seen++;
        }
        return TakeBatch(now);
    }

    /// <summary>Takes the waiting code points in when the last batch is at least a batch interval old; true when it did.</summary>
    public bool TakeBatch(double now)
    {
        if (pending.Count == 0 || now - lastBatch < BatchSeconds) return false;
        lastBatch = now;
        codePoints.UnionWith(pending);
        pending.Clear();
        Version++;
        return true;
    }

    public bool HasWaiting => pending.Count > 0;

    /// <summary>
    /// What a font does with a text it is about to draw: its new code points wait for a batch (up to the cap),
    /// and a batch that is due comes in. True when the set moved (the atlas must be rebuilt).
    /// </summary>
    public bool Require(ReadOnlySpan<char> text, double now) =>
        !ContainsAll(text) ? Request(text, now) : HasWaiting && TakeBatch(now);

    /// <summary>True when every drawable code point of the text is in the set (no allocation).</summary>
    public bool ContainsAll(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodePoint(text, ref i);
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) continue;
            if (!codePoints.Contains(cp)) return false;
        }
        return true;
    }

    /// <summary>The code point at i, joining a surrogate pair (i moves past the low half); a lone half reads as U+FFFD.</summary>
    public static int NextCodePoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c))
        {
            if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[++i]);
            return 0xFFFD;
        }
        return char.IsLowSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Adds every string value found in the JSON files of a folder (the language tables); unreadable files are logged and skipped.</summary>
    public int AddJsonFolder(string directory)
    {
        if (!Directory.Exists(directory)) return 0;
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                AddStrings(doc.RootElement);
                files++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning("Language table {0} cannot be read for its glyphs: {1}", path, ex.Message);
            }
        }
        return files;
    }

    void AddStrings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: Add(e.GetString()); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) AddStrings(x); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) AddStrings(p.Value); break;
        }
    }

    /// <summary>The code points in ascending order, optionally only those the filter accepts.</summary>
    public int[] ToArray(Func<int, bool>? filter = null)
    {
        var list = new List<int>(codePoints.Count);
        foreach (var c in codePoints) if (filter == null || filter(c)) list.Add(c);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>Ideographs, kana, hangul, CJK punctuation and full-width forms: drawn from the CJK font.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
