using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;

namespace Huddle.App;

public static class Program
{
    /// <summary>Exit code of a headless run whose data folder could not be created (its summary is still printed).</summary>
    public const int DataFolderUnusable = 4;

    public static int Main(string[] args) => Run(args);

    /// <summary>
    /// The app on its command line. For tests: a headless run also ends early once <paramref name="stopWhen"/>
    /// says so, and <paramref name="folderWriteCheck"/> stands in for the data folder's write check.
    /// </summary>
    internal static int Run(string[] args, Func<bool>? stopWhen = null, Func<string, string?>? folderWriteCheck = null)
    {
        var openSettings = (string dir) => OpenSettings(dir, folderWriteCheck ?? FileSettingsStore.WhyNotWritable);
        var cl = CommandLine.Parse(args);
        if (cl.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (cl.Errors.Count > 0)
        {
            foreach (var e in cl.Errors) Console.Error.WriteLine("huddle: " + e);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }

        if (cl.ListGames)
        {
            foreach (var line in Catalogue.Describe()) Console.WriteLine(line);
            return 0;
        }

        string dataDir = cl.DataDir ?? FileSettingsStore.DefaultDirectory();
        if (cl.Headless)
        {
            if (cl.Frames < 0)
            {
                Console.Error.WriteLine("huddle: --headless needs --frames N");
                Console.Error.Write(CommandLine.Usage);
                return 2;
            }
            return RefuseDataDir(cl) ? 2 : Headless(cl, dataDir, openSettings, stopWhen);
        }

        if (cl.Screenshot != null && cl.Frames <= 0)
        {
            Console.Error.WriteLine("huddle: --screenshot needs --frames N (at least 1)");
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        var noDisplay = MissingDisplay(Environment.GetEnvironmentVariable);
        if (noDisplay != null)
        {
            Console.Error.WriteLine("huddle: " + noDisplay);
            return 1;
        }
        return RefuseDataDir(cl) ? 2 : WindowRun.Run(cl, dataDir, openSettings);
    }

    static int Headless(CommandLine cl, string dataDir, Func<string, ISettingsStore> openSettings, Func<bool>? stopWhen)
    {
        // What goes wrong before the run (the data folder, the settings file) counts in its summary.
        var startup = new CaptureLogSink();
        Log.AddSink(startup);
        Log.AddSink(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        Log.AddSink(new FileLogSink(Path.Combine(dataDir, "huddle.log")));
        try
        {
            var settings = openSettings(dataDir);
            Log.RemoveSink(startup);
            using var stop = OnTerminate(out var stopRequested);
            try
            {
                var result = HeadlessRun.Run(cl.Scene, cl.Frames, settings, cl.Seed,
                    () => MatchOptions.Apply(cl.Players, cl.BotsFrom, cl.Skill), startup.Count(LogLevel.Error),
                    stopWhen == null ? stopRequested : () => stopRequested() || stopWhen());
                if (result == null)
                {
                    Console.Error.WriteLine(UnknownScene(cl.Scene));
                    return 3;
                }
                Console.WriteLine(result.ToJson());
                return settings is FileSettingsStore ? 0 : DataFolderUnusable;
            }
            finally
            {
                (settings as IDisposable)?.Dispose();
            }
        }
        finally
        {
            Log.ClearSinks();
        }
    }

    /// <summary>Says so and returns true when the folder given with --data-dir cannot be used.</summary>
    static bool RefuseDataDir(CommandLine cl)
    {
        if (cl.DataDir == null || UnusableDataDir(cl.DataDir) is not { } why) return false;
        Console.Error.WriteLine("huddle: --data-dir " + cl.DataDir + " cannot be used: " + why);
        Console.Error.Write(CommandLine.Usage);
        return true;
    }

    /// <summary>
    /// Why a data folder named on the command line cannot hold the settings, or null: it lies under a regular
    /// file, on a pseudo file system (/proc, /sys), or cannot be made; this fails before anything runs. A folder
    /// that exists but takes no new file is used read-only by the settings store.
    /// </summary>
    internal static string? UnusableDataDir(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ex.Message; }
        for (var up = full; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return up + " is a file, not a folder";
            if (Directory.Exists(up))
            {
                if (PseudoFileSystem(up) is { } kind) return "it is on a pseudo file system (" + kind + "), which holds no files";
                break;
            }
        }
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "the folder cannot be made (" + ex.Message + ")";
        }
    }

    [DllImport("libc", EntryPoint = "statfs", SetLastError = true)]
    static extern int StatFs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    /// <summary>"/proc" or "/sys" when the folder is on the kernel's process or device file system (Linux), else null.</summary>
    static string? PseudoFileSystem(string folder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // struct statfs starts with its type's magic number, a long on every 64-bit target and an int on 32-bit ones.
            var buf = new byte[256];
            if (StatFs(folder, buf) != 0) return null;
            long type = IntPtr.Size == 8 ? BitConverter.ToInt64(buf, 0) : BitConverter.ToInt32(buf, 0);
            return type switch
            {
                0x9fa0 => "/proc",
                0x62656572 => "/sys",
                _ => null,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// SIGTERM asks for the orderly close a closed window gets (settings flushed, log closed, exit 0) instead of
    /// ending the process at once. The flag is set from the signal's thread; the frame loop reads it.
    /// </summary>
    internal static IDisposable? OnTerminate(out Func<bool> requested, Action? quit = null)
    {
        var flag = new StrongBox<int>();
        requested = () => Volatile.Read(ref flag.Value) != 0;
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                Volatile.Write(ref flag.Value, 1);
                quit?.Invoke();
            });
        }
        catch (PlatformNotSupportedException) { return null; }
    }

    internal static string UnknownScene(string? scene) =>
        "huddle: unknown scene '" + (scene ?? "(build index 0)") + "'; huddle --list-games lists the games";

    /// <summary>
    /// Why no window can open, or null. On Linux and the BSDs a window needs an X or Wayland display, and
    /// without one the native window library crashes instead of failing.
    /// </summary>
    internal static string? MissingDisplay(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start it from a desktop session, or use --headless";
    }

    /// <summary>
    /// The settings in the data folder; when the folder cannot be created, settings live in memory for this run
    /// (logged as an error). A folder that cannot be written to is read, and the store keeps its changes in memory.
    /// </summary>
    static ISettingsStore OpenSettings(string dataDir, Func<string, string?> folderWriteCheck)
    {
        try { return new FileSettingsStore(dataDir, folderWriteCheck); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Data folder {0} cannot be used ({1}); settings are kept in memory this run", dataDir, ex.Message);
            return new MemorySettingsStore();
        }
    }
}
