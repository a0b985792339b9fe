using System.Globalization;

namespace Huddle.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double UnscaledTime);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Messages are format strings with numbered placeholders ("Scene {0} not found").
/// A malformed format never throws: the raw format and its arguments are written instead.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = new();
    static readonly object gate = new();

    // Counted per runtime; lines written while none exists count here.
    static int detachedErrors, detachedWarnings;

    public static int ErrorCount => Runtime.Current?.LogErrors ?? detachedErrors;
    public static int WarningCount => Runtime.Current?.LogWarnings ?? detachedWarnings;

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    public static void ClearSinks()
    {
        FlushRepeats();
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try { (s as IDisposable)?.Dispose(); }
                catch { /* closing a sink (a full disk) must not fail the exit */ }
            }
            sinks.Clear();
        }
    }

    public static void ResetCounters()
    {
        if (Runtime.Current is { } r) r.LogErrors = r.LogWarnings = 0;
        else detachedErrors = detachedWarnings = 0;
    }

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args) + "]";
        }
    }

    // Peer lines: the last text and the repeats not yet written, per format (call sites are code, so few).
    sealed class Repeat { public string Text = ""; public LogLevel Level; public int Count; public long Since; }
    static readonly Dictionary<string, Repeat> repeats = new();

    /// <summary>How often a line that keeps repeating has its count written (milliseconds).</summary>
    public const long RepeatReportMs = 10_000;

    /// <summary>
    /// A line that carries text from another device: string arguments are escaped, and a line equal to the
    /// last one of its format is counted instead of written. The count is written when the line changes, every
    /// <see cref="RepeatReportMs"/> while it goes on, and when the sinks close.
    /// </summary>
    public static void Peer(LogLevel level, string format, params object?[] args)
    {
        var safe = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) safe[i] = args[i] is string s ? Escape(s) : args[i];
        var text = Format(format, safe);
        long now = Environment.TickCount64;
        string? counted = null;
        LogLevel countedLevel = level;
        bool write = true;
        lock (repeats)
        {
            if (repeats.TryGetValue(format, out var r) && r.Text == text)
            {
                r.Count++;
                write = false;
                if (now - r.Since >= RepeatReportMs) { counted = RepeatLine(r); r.Count = 0; r.Since = now; }
            }
            else
            {
                if (r == null) repeats[format] = r = new Repeat();
                else if (r.Count > 0) { counted = RepeatLine(r); countedLevel = r.Level; }
                r.Text = text; r.Level = level; r.Count = 0; r.Since = now;
            }
        }
        if (counted != null) Write(countedLevel, counted, null);
        if (write) Write(level, text, null);
    }

    static string RepeatLine(Repeat r) => r.Text + " (repeated " + r.Count.ToString(CultureInfo.InvariantCulture) + " times)";

    /// <summary>Writes the counts of peer lines still repeating and forgets them.</summary>
    public static void FlushRepeats()
    {
        List<(LogLevel, string)> lines = new();
        lock (repeats)
        {
            foreach (var r in repeats.Values)
                if (r.Count > 0) lines.Add((r.Level, RepeatLine(r)));
            repeats.Clear();
        }
        foreach (var (level, line) in lines) Write(level, line, null);
    }

    /// <summary>
    /// Text from outside made safe for one log line: control characters, bidirectional controls and other
    /// invisible format characters become \uXXXX, a backslash is doubled, and a lone surrogate shows as \uXXXX.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text == null) return "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i)) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cat = CharUnicodeInfo.GetUnicodeCategory(text, i);
                if (cat == UnicodeCategory.Format) sb.Append("\\U").Append(char.ConvertToUtf32(c, text[i + 1]).ToString("X8", CultureInfo.InvariantCulture));
                else sb.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (c == '\\') sb.Append("\\\\");
            else if (NeedsEscape(text, i)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c == '\\' || char.IsControl(c) || char.IsSurrogate(c)) return true;
        // Format characters: the bidirectional marks, embeddings, overrides and isolates, zero-width joiners and the like.
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    public static void Write(LogLevel level, string format, object?[]? args)
    {
        var rt = Runtime.Current;
        if (level == LogLevel.Error) { if (rt != null) rt.LogErrors++; else detachedErrors++; }
        else if (level == LogLevel.Warning) { if (rt != null) rt.LogWarnings++; else detachedWarnings++; }
        var entry = new LogEntry(level, Format(format, args), Time.UnscaledTime);
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i].Write(entry); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; set; } = LogLevel.Info;
    public bool UseStandardError { get; set; } = true;

    public void Write(in LogEntry e)
    {
        if (e.Level < MinLevel) return;
        var w = UseStandardError ? Console.Error : Console.Out;
        w.WriteLine(Prefix(e.Level) + e.Message);
    }

    internal static string Prefix(LogLevel l) => l switch
    {
        LogLevel.Error => "[error] ",
        LogLevel.Warning => "[warn] ",
        _ => "[info] ",
    };
}

/// <summary>
/// Appends every line to a log file beside the settings. The file is capped: once it would pass
/// <see cref="MaxBytes"/> it is renamed to "NAME.1" (the older "NAME.1" to "NAME.2", up to <see cref="KeepOld"/>)
/// and a new one is begun. Opening failures disable the sink quietly; a write that fails (a full disk) disables it
/// with one line on standard error, and closing it writes "log closed" and never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;

    StreamWriter? writer;
    readonly string path;
    long size;
    bool regular;

    public long MaxBytes { get; }
    public int KeepOld { get; }
    public bool Broken { get; private set; }

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepOld = 2)
    {
        this.path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        KeepOld = Math.Clamp(keepOld, 0, 9);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Open();
        }
        catch (Exception ex)
        {
            Broken = true;
            Console.Error.WriteLine("[warn] log file {0} cannot be opened: {1}", path, ex.Message);
        }
    }

    void Open()
    {
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Fifo or FileKind.Directory) throw new IOException("not a regular file");
        regular = kind is FileKind.Regular or FileKind.Missing;
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        size = fs.Length;
        writer = new StreamWriter(fs, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry e)
    {
        var w = writer;
        if (w == null) return;
        try
        {
            var line = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Prefix(e.Level) + e.Message;
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (regular && size > 0 && size + bytes > MaxBytes)
            {
                RollOver(w);
                w = writer!;
            }
            // One line longer than the whole cap is cut to it.
            if (bytes > MaxBytes)
            {
                line = line[..(int)Math.Min(line.Length, MaxBytes / 4)] + " [cut]";
                bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            }
            w.WriteLine(line);
            size += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Broken = true;
            var open = writer;
            writer = null;
            if (open != null) Drop(open);
            try { Console.Error.WriteLine("[warn] log file {0} cannot be written ({1}); the log goes on without it", path, ex.Message); }
            catch (IOException) { }
        }
    }

    void RollOver(StreamWriter w)
    {
        writer = null;
        w.Dispose();
        if (KeepOld == 0) File.Delete(path);
        else
        {
            for (int i = KeepOld - 1; i >= 1; i--)
            {
                var from = path + "." + i;
                if (File.Exists(from)) File.Move(from, path + "." + (i + 1), overwrite: true);
            }
            File.Move(path, path + ".1", overwrite: true);
        }
        Open();
    }

    /// <summary>Closes the file without flushing what could not be written: the flush is what throws on a full disk.</summary>
    static void Drop(StreamWriter w)
    {
        try { w.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { w.BaseStream.Dispose(); } catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        if (writer != null) Write(new LogEntry(LogLevel.Info, "log closed", 0));
        var w = writer;
        writer = null;
        if (w != null) Drop(w);
    }
}

/// <summary>Keeps every entry for tests and the headless summary.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();
    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry e) { lock (entries) entries.Add(e); }

    public void Clear() { lock (entries) entries.Clear(); }

    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(LogLevel level) => entries.Count(e => e.Level == level);

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        entries.Where(e => level == null || e.Level == level).Select(e => e.Message);
}
