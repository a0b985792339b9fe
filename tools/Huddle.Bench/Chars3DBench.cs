using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Engine.Desktop;
using Huddle.Game.Composition;
using Huddle.Game.Games.Dev.Sandbox3D;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// The 3D character sandbox: chars3d_sim_ms, the mean logic time per frame of its four dressed, animated
/// characters headless; chars3d_fps, its frame rate in a 1280×720 window without vsync (median of blocks after a
/// warm-up, as the draw suite measures; run that suite beside it for the raw raylib figure of the same machine).
/// </summary>
internal static class Chars3DBench
{
    const double WarmupSeconds = 3, BlockSeconds = 1.5;
    const int Blocks = 5;

    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        HeadlessMatch.Play(Sandbox3DScene.Name, 4, 4, LevelSelection.AISkill.NORMAL, 1, 600, stopAtOutcome: false);
        var o = HeadlessMatch.Play(Sandbox3DScene.Name, 4, 4, LevelSelection.AISkill.NORMAL, 2, 3600, stopAtOutcome: false);
        if (o.Frames == 0) { Console.Error.WriteLine(string.Join("\n", o.Errors)); return 3; }
        Console.WriteLine("chars3d_sim_ms=" + F(o.SimMsMean));
        Console.WriteLine("chars3d_alloc_bytes_per_frame=" + o.AllocBytesPerFrame);
        Console.WriteLine("chars3d_exceptions=" + o.Exceptions);
        if (args.Contains("--no-window")) return 0;

        using var host = new DesktopHost(new MemorySettingsStore(), new DesktopOptions { VSync = false, Title = "Huddle bench" });
        if (!host.Open()) return 1;
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadImmediately(Sandbox3DScene.Name);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < WarmupSeconds) host.Step(1f / 60f);
        var fps = new List<double>();
        for (int b = 0; b < Blocks; b++)
        {
            int n = 0;
            sw.Restart();
            while (sw.Elapsed.TotalSeconds < BlockSeconds) { host.Step(1f / 60f); n++; }
            fps.Add(n / sw.Elapsed.TotalSeconds);
        }
        fps.Sort();
        Console.WriteLine("chars3d_fps=" + F(fps[Blocks / 2]));
        Console.WriteLine("chars3d_mesh_draws=" + host.LastMeshDraws);
        return 0;
    }
}
