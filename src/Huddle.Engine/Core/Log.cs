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
/// Appends every line to a log file beside the settings. Opening failures disable the sink quietly; a write
/// that fails (a full disk) disables it with one line on standard error, and closing it never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    StreamWriter? writer;
    readonly string path;

    public bool Broken { get; private set; }

    public FileLogSink(string path)
    {
        this.path = path;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            Broken = true;
            Console.Error.WriteLine("[warn] log file {0} cannot be opened: {1}", path, ex.Message);
        }
    }

    public void Write(in LogEntry e)
    {
        var w = writer;
        if (w == null) return;
        try
        {
            w.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Prefix(e.Level) + e.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Broken = true;
            writer = null;
            Drop(w);
            try { Console.Error.WriteLine("[warn] log file {0} cannot be written ({1}); the log goes on without it", path, ex.Message); }
            catch (IOException) { }
        }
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
