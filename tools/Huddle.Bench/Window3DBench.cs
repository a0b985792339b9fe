using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// What the 3D scene benches share: the headless figures of a scene (a warm-up match, then 3,600 measured frames)
/// and the window's frame rate as the median of blocks after a warm-up.
/// </summary>
internal static class Window3DBench
{
    public const double WarmupSeconds = 3, BlockSeconds = 1.5;
    public const int Blocks = 5;

    public static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>Prints the logic time, allocations and exceptions under the given keys; false when nothing ran.</summary>
    public static bool Headless(string scene, int aiFrom, string simKey, string allocKey, string exceptionsKey)
    {
        HeadlessMatch.Play(scene, 4, aiFrom, LevelSelection.AISkill.NORMAL, 1, 600, stopAtOutcome: false);
        var o = HeadlessMatch.Play(scene, 4, aiFrom, LevelSelection.AISkill.NORMAL, 2, 3600, stopAtOutcome: false);
        if (o.Frames == 0) { Console.Error.WriteLine(string.Join("\n", o.Errors)); return false; }
        Console.WriteLine(simKey + "=" + F(o.SimMsMean));
        Console.WriteLine(allocKey + "=" + o.AllocBytesPerFrame);
        Console.WriteLine(exceptionsKey + "=" + o.Exceptions);
        return true;
    }

    /// <summary>An uncapped 1280×720 window (no vsync, no frame-rate cap) with every scene registered, or null when none can open.</summary>
    /// <summary>An uncapped window whose font holds the language tables' characters from the start, as the app's does.</summary>
    public static DesktopOptions AppLikeOptions()
    {
        var options = new DesktopOptions { Uncapped = true, Title = "Huddle bench" };
        options.LanguageFolders.AddRange(Huddle.App.ContentFolders.Languages());
        return options;
    }

    public static DesktopHost? OpenWindow()
    {
        var host = new DesktopHost(new MemorySettingsStore(), AppLikeOptions());
        if (!host.Open()) { host.Dispose(); return null; }
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        return host;
    }

    /// <summary>Raw raylib clearing and swapping the window: the ceiling of the machine, measured beside ours.</summary>
    public static void RawFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(43, 58, 92, 255));
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The calling thread's CPU time in ms (Linux: user and system ticks of /proc/thread-self/stat; 0 elsewhere).</summary>
    public static double ThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state is field 3, utime 14 and stime 15 of the whole line.
            return (long.Parse(f[11]) + long.Parse(f[12])) * 10.0;
        }
        catch (Exception) { return 0; }
    }

    public static void Warm(Action frame, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) frame();
    }

    public static double BlockFps(Action frame)
    {
        int n = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < BlockSeconds) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
