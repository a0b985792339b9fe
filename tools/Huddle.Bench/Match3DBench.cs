using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Composition;
using Huddle.Game.Games.Dev.Kit3DTest;
using Huddle.Game.Shell.Flow;
using Raylib_cs;

namespace Huddle.Bench;

/// <summary>
/// The 3D kit test with four bots: match3d_sim_ms and match3d_alloc (logic time and bytes per frame over 3,600
/// headless frames, the match restarted whenever it ends); match3d_fps in a 1280×720 window without vsync, beside
/// match3d_raw_fps, raylib clearing and swapping the same window in the same run (the ceiling of the machine).
/// </summary>
internal static class Match3DBench
{
    const double WarmupSeconds = 3, BlockSeconds = 1.5;
    const int Blocks = 5;

    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        HeadlessMatch.Play(Kit3DTestScene.Name, 4, 0, LevelSelection.AISkill.NORMAL, 1, 600, stopAtOutcome: false);
        var o = HeadlessMatch.Play(Kit3DTestScene.Name, 4, 0, LevelSelection.AISkill.NORMAL, 2, 3600, stopAtOutcome: false);
        if (o.Frames == 0) { Console.Error.WriteLine(string.Join("\n", o.Errors)); return 3; }
        Console.WriteLine("match3d_sim_ms=" + F(o.SimMsMean));
        Console.WriteLine("match3d_alloc=" + o.AllocBytesPerFrame);
        Console.WriteLine("match3d_exceptions=" + o.Exceptions);
        if (args.Contains("--no-window")) return 0;

        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { VSync = false, Title = "Huddle bench" });
        if (!host.Open()) return 1;
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var setters = new LevelSelection();
        setters.SetPlayersCount(4);
        setters.SetAICount(0);
        host.Runtime.Scenes.LoadImmediately(Kit3DTestScene.Name);
        var ours = new List<double>();
        var raw = new List<double>();
        Warm(() => host.Step(1f / 60f));
        Warm(RawFrame);
        for (int b = 0; b < Blocks; b++)
        {
            ours.Add(BlockFps(() => host.Step(1f / 60f)));
            raw.Add(BlockFps(RawFrame));
        }
        ours.Sort();
        raw.Sort();
        Console.WriteLine("match3d_fps=" + F(ours[Blocks / 2]));
        Console.WriteLine("match3d_raw_fps=" + F(raw[Blocks / 2]));
        return 0;
    }

    static void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(43, 58, 92, 255));
        Raylib.EndDrawing();
    }

    static void Warm(Action frame)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < WarmupSeconds / 2) frame();
    }

    static double BlockFps(Action frame)
    {
        int n = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < BlockSeconds) { frame(); n++; }
        return n / sw.Elapsed.TotalSeconds;
    }
}
