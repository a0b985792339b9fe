using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Huddle.Engine;

/// <summary>
/// Integer and string keys. A key has one type, the type of its latest write; reading it as the other type
/// gives the default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Opens a group: the writes until the matching <see cref="EndGroup"/> reach the disk together, in one durable
    /// write, so a crash keeps all of them or none. Groups nest; only the outermost end writes.
    /// </summary>
    void BeginGroup() { }
    void EndGroup() { }
}

/// <summary>One group of writes for a using block: <c>using (Settings.Group()) { ... }</c>.</summary>
public readonly struct SettingsGroup : IDisposable
{
    readonly ISettingsStore? store;

    public SettingsGroup(ISettingsStore? store)
    {
        this.store = store;
        store?.BeginGroup();
    }

    public void Dispose() => store?.EndGroup();
}

/// <summary>The values of a store, shared by the memory and file stores.</summary>
public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    int groupDepth;
    bool groupChanged;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Touched();
    }

    public void SetString(string key, string value)
    {
        values[key] = value ?? "";
        Touched();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Touched();
    }

    public void DeleteAll()
    {
        values.Clear();
        Touched();
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public void BeginGroup() => groupDepth++;

    /// <summary>An end without a begin does nothing; what a group changed is written even when its block threw.</summary>
    public void EndGroup()
    {
        if (groupDepth == 0 || --groupDepth > 0 || !groupChanged) return;
        groupChanged = false;
        Changed();
    }

    void Touched()
    {
        if (groupDepth > 0) groupChanged = true;
        else Changed();
    }

    protected virtual void Changed() { }
}

/// <summary>
/// Settings kept in one JSON file. Every write is durable before the call returns: the whole table goes to a
/// temporary file, is flushed to disk, is renamed over the old file, and the folder is flushed so the rename
/// itself survives a power cut. A file that cannot be read is moved aside under a new name and logged; play
/// goes on with defaults and the unreadable file is never overwritten. The store holds a lock on its folder:
/// a second store on the same folder reads the file but keeps its own writes in memory, so two instances never
/// write over each other. A folder that takes no new file is read the same way, in memory only.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = "settings.lock";

    readonly string path;
    readonly string tempPath;
    readonly string directory;
    FileStream? folderLock;
    bool writable = true;

    public string FilePath => path;
    /// <summary>Another store holds the folder, or the folder takes no new file: this one's writes stay in memory.</summary>
    public bool InMemoryOnly { get; }
    /// <summary>The file was there but could not be read; the store started with defaults.</summary>
    public bool ReadFailed { get; private set; }

    /// <summary>Throws IOException or UnauthorizedAccessException when the folder cannot be created.</summary>
    public FileSettingsStore(string directory) : this(directory, WhyNotWritable) { }

    /// <summary>
    /// With the folder's write check given: why the folder cannot be written to, or null. Tests stand in for
    /// <see cref="WhyNotWritable"/> where nothing makes a folder unwritable (root passes every permission).
    /// </summary>
    public FileSettingsStore(string directory, Func<string, string?> whyNotWritable)
    {
        this.directory = System.IO.Path.GetFullPath(directory);
        Directory.CreateDirectory(this.directory);
        path = System.IO.Path.Combine(this.directory, FileName);
        tempPath = path + ".tmp";
        // Asked before the lock: on a read-only mount the lock file's open fails as if another instance held it.
        if (whyNotWritable(this.directory) is { } why)
        {
            InMemoryOnly = true;
            writable = false;
            Log.Error("Settings folder {0} cannot be written to ({1}); this one keeps its settings in memory and saves nothing", this.directory, why);
        }
        else if (!TryLockFolder())
        {
            InMemoryOnly = true;
            writable = false;
            Log.Warning("Settings folder {0} is in use by another Huddle; this one keeps its settings in memory and saves nothing", this.directory);
        }
        Load();
    }

    /// <summary>
    /// Why no new file can be made in the folder, or null: a file is made there and removed. Permission bits
    /// alone would miss a read-only mount and an immutable folder, and do not bind root.
    /// </summary>
    public static string? WhyNotWritable(string directory)
    {
        var probe = System.IO.Path.Combine(directory, ".settings-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>$XDG_DATA_HOME/huddle, else ~/.local/share/huddle.</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "huddle");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "huddle");
    }

    /// <summary>An exclusive lock file (flock on Unix, a share lock on Windows); false only when someone else holds it.</summary>
    bool TryLockFolder()
    {
        try
        {
            folderLock = new FileStream(System.IO.Path.Combine(directory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            // A lock file we may not open in a folder that takes new files: saving goes on; nobody to lock out.
            return true;
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>How many unreadable files are kept aside at most; older ones are deleted.</summary>
    public const int KeepAside = 3;

    void Load()
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return;
        try
        {
            // Opening a FIFO would wait for a writer: only a regular file is read.
            if (kind != FileKind.Regular) throw new IOException(kind switch
            {
                FileKind.Directory => "it is a folder, not a file",
                FileKind.Fifo => "it is a named pipe, not a file",
                _ => "not a regular file",
            });
            var bytes = File.ReadAllBytes(path);
            var json = bytes.AsMemory();
            if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        values[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString() ?? "";
                        break;
                    default:
                        Log.Warning("Settings key {0} has an unusable value and is ignored", p.Name);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Bad UTF-8 or an escaped lone surrogate throws from the string reads, not from the parse: any failure counts.
            values.Clear();
            ReadFailed = true;
            if (InMemoryOnly)
                Log.Error("Settings file {0} cannot be read ({1}); starting with defaults", path, ex.Message);
            else
                SetAside(ex.Message);
        }
    }

    void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        // Within the same second the number goes past every one in use, so the newest always sorts last.
        var taken = Directory.GetFiles(directory, FileName + ".corrupt-" + stamp + "*")
            .Select(f => AsideKey(System.IO.Path.GetFileName(f)[(FileName.Length + ".corrupt-".Length)..]))
            .Where(k => k.stamp == stamp).Select(k => k.n + 1).DefaultIfEmpty(0).Max();
        if (taken > 0) aside += "-" + taken.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (FileKinds.Of(path) == FileKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Error("Settings file {0} cannot be read ({1}); kept as {2}, starting with defaults", path, reason, aside);
        }
        catch (Exception ex)
        {
            // It could not be moved: never write over it. A move across file systems copies first; a copy
            // left behind by a failed move is not kept, or every start would add one.
            writable = false;
            try { if (File.Exists(path) && File.Exists(aside)) File.Delete(aside); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            Log.Error("Settings file {0} cannot be read ({1}) nor moved aside ({2}); settings will not be saved this run", path, reason, ex.Message);
        }
        PruneAside();
    }

    /// <summary>Deletes all but the newest <see cref="KeepAside"/> files set aside.</summary>
    void PruneAside()
    {
        try
        {
            var prefix = FileName + ".corrupt-";
            var old = Directory.GetFiles(directory, prefix + "*")
                .Select(f => (path: f, key: AsideKey(System.IO.Path.GetFileName(f)[prefix.Length..])))
                .OrderByDescending(a => a.key.stamp, StringComparer.Ordinal).ThenByDescending(a => a.key.n)
                .Skip(KeepAside);
            foreach (var (f, _) in old)
            {
                if (FileKinds.Of(f) == FileKind.Directory) Directory.Delete(f, recursive: true);
                else File.Delete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Old unreadable settings files in {0} could not be removed: {1}", directory, ex.Message);
        }
    }

    /// <summary>"20261227-120000-2" as its stamp and number, so "-10" sorts after "-9".</summary>
    static (string stamp, int n) AsideKey(string suffix)
    {
        int dash = suffix.IndexOf('-', Math.Min(suffix.Length, 9));
        if (dash < 0) return (suffix, 0);
        return int.TryParse(suffix.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? (suffix[..dash], n) : (suffix, 0);
    }

    protected override void Changed() => Save();

    void Save()
    {
        if (!writable) return;
        try
        {
            // Something other than a file at the temporary name (a FIFO would block the open) is removed first.
            if (FileKinds.Of(tempPath) is FileKind.Fifo or FileKind.Other) File.Delete(tempPath);
            using (var fs = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var kv in values)
                    {
                        if (kv.Value is int i) w.WriteNumber(kv.Key, i);
                        else w.WriteString(kv.Key, (string)kv.Value);
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
            FolderSync.Flush(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // A full disk or a vanished folder: the value stays in memory and the old file stays whole.
            Log.Error("Settings could not be saved to {0}: {1}", path, ex.Message);
        }
    }

    public void Dispose()
    {
        folderLock?.Dispose();
        folderLock = null;
        writable = false;
    }
}

/// <summary>Flushes a folder's entries to disk, so a rename inside it is durable. Windows has no such call and needs none.</summary>
static class FolderSync
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    static bool unavailable = OperatingSystem.IsWindows();

    public static void Flush(string directory)
    {
        if (unavailable) return;
        try
        {
            int fd = Open(directory, 0); // O_RDONLY
            if (fd < 0) return;
            try { FSync(fd); }
            finally { Close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}

/// <summary>The static face of the current runtime's settings store.</summary>
public static class Settings
{
    static ISettingsStore Store => Runtime.CurrentOrThrow.Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>The writes of a using block as one durable write.</summary>
    public static SettingsGroup Group() => new(Store);
}
