using System.Text.Json;
using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>One language's table of keys and texts with the font it needs, loaded from content/lang/&lt;lang&gt;.json.</summary>
public sealed class LanguageHolder
{
    public string lang = "";
    /// <summary>The device language this table serves (two-letter ISO code).</summary>
    public string system_lang = "";
    /// <summary>The font family the texts of this language need.</summary>
    public string font = "";
    public string[] keys = [];
    public string[] values = [];

    /// <summary>Reads a table file: {"lang": "en", "system_lang": "en", "font": "...", "texts": {"key": "text", ...}}.</summary>
    public static LanguageHolder? FromJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var h = new LanguageHolder
            {
                lang = root.GetProperty("lang").GetString() ?? "",
                system_lang = root.TryGetProperty("system_lang", out var s) ? s.GetString() ?? "" : "",
                font = root.TryGetProperty("font", out var f) ? f.GetString() ?? "" : "",
            };
            var keys = new List<string>();
            var values = new List<string>();
            foreach (var p in root.GetProperty("texts").EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warning("Language table {0}: text {1} is not a string and is skipped", source, p.Name);
                    continue;
                }
                keys.Add(p.Name);
                values.Add(p.Value.GetString() ?? "");
            }
            h.keys = keys.ToArray();
            h.values = values.ToArray();
            if (h.lang.Length == 0)
            {
                Log.Error("Language table {0} has no lang", source);
                return null;
            }
            return h;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("Language table {0} cannot be read: {1}", source, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Every table in the content folder. A language may be split over several files ("en.json" and
    /// "en.games.json" both say "lang": "en"): they are merged in file-name order into one table.
    /// </summary>
    public static LanguageHolder[] LoadAll(string? directory = null)
    {
        directory ??= Path.Combine(AppContext.BaseDirectory, "content", "lang");
        if (!Directory.Exists(directory))
        {
            Log.Error("Language folder {0} is missing", directory);
            return [];
        }
        var list = new List<LanguageHolder>();
        foreach (var file in Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException ex) { Log.Error("Language table {0} cannot be read: {1}", file, ex.Message); continue; }
            var h = FromJson(text, Path.GetFileName(file));
            if (h == null) continue;
            var into = list.Find(x => x.lang == h.lang);
            if (into == null) { list.Add(h); continue; }
            into.Merge(h, Path.GetFileName(file));
        }
        return list.ToArray();
    }

    void Merge(LanguageHolder more, string source)
    {
        var k = keys.ToList();
        var v = values.ToList();
        for (int i = 0; i < more.keys.Length; i++)
        {
            int at = k.IndexOf(more.keys[i]);
            if (at >= 0)
            {
                Log.Warning("Language table {0}: key {1} is given twice; the later text is used", source, more.keys[i]);
                v[at] = more.values[i];
            }
            else
            {
                k.Add(more.keys[i]);
                v.Add(more.values[i]);
            }
        }
        keys = k.ToArray();
        values = v.ToArray();
        if (font.Length == 0) font = more.font;
    }

    static LanguageHolder[]? cached;
    /// <summary>The shipped tables, read from disk once per run.</summary>
    public static LanguageHolder[] Shipped => cached ??= LoadAll();
}

/// <summary>The current language and the lookup of a text by key.</summary>
public static class LocalizationManager
{
    public static event Action LocalizationChanged = () => { };
    static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    static string language = "en";
    /// <summary>The current language's font family ("" when none).</summary>
    public static string font = "";
    /// <summary>Set once a text has reported that the language has no font.</summary>
    internal static bool missingFontLogged;

    public static string Language
    {
        get => language;
        set
        {
            language = value ?? "";
            LocalizationChanged?.Invoke();
        }
    }

    public static bool HasTable(string lang) => tables.ContainsKey(lang);
    public static IEnumerable<string> Languages => tables.Keys;

    public static void Init(LanguageHolder? holder)
    {
        if (holder == null) return;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        int n = Math.Min(holder.keys.Length, holder.values.Length);
        if (holder.values.Length < holder.keys.Length)
            Log.Error("Language table {0} has {1} keys but only {2} texts", holder.lang, holder.keys.Length, holder.values.Length);
        for (int i = 0; i < n; i++) map[holder.keys[i]] = holder.values[i];
        if (tables.ContainsKey(holder.lang))
        {
            Log.Error("Language {0} is loaded twice; the later table is ignored", holder.lang);
            return;
        }
        tables[holder.lang] = map;
    }

    /// <summary>Whether the current language has a text for the key (asking logs nothing).</summary>
    public static bool Has(string key) => tables.TryGetValue(language, out var table) && table.ContainsKey(key);

    public static string Localize(string? localizationKey)
    {
        if (string.IsNullOrEmpty(localizationKey)) return "";
        if (tables.Count == 0) return "";
        if (!tables.TryGetValue(language, out var table))
        {
            Log.Error("Language not found: " + language);
            return localizationKey;
        }
        if (table.TryGetValue(localizationKey, out var text)) return text;
        Log.Error("Translation not found: " + localizationKey);
        return localizationKey;
    }

    /// <summary>Formats a localised text with numbered placeholders; a broken format shows the text as it is.</summary>
    public static string LocalizeFormat(string key, params object?[] args) => Log.Format(Localize(key), args);

    internal static void ResetForTests()
    {
        tables.Clear();
        language = "en";
        font = "";
        missingFontLogged = false;
        LocalizationChanged = () => { };
    }
}
