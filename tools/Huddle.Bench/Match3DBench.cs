using Huddle.Game.Games.Dev.Kit3DTest;
using Huddle.Game.Shell.Flow;
using static Huddle.Bench.Window3DBench;

namespace Huddle.Bench;

/// <summary>
/// The 3D kit test with four bots: match3d_sim_ms and match3d_alloc (logic time and bytes per frame over 3,600
/// headless frames, the match restarted whenever it ends); match3d_fps in a 1280×720 window without vsync, beside
/// match3d_raw_fps, raylib clearing and swapping the same window in the same run (the ceiling of the machine).
/// </summary>
internal static class Match3DBench
{
    public static int Run(string[] args)
    {
        if (!Headless(Kit3DTestScene.Name, 0, "match3d_sim_ms", "match3d_alloc", "match3d_exceptions")) return 3;
        if (args.Contains("--no-window")) return 0;

        using var host = OpenWindow();
        if (host == null) return 1;
        var setters = new LevelSelection();
        setters.SetPlayersCount(4);
        setters.SetAICount(0);
        host.Runtime.Scenes.LoadImmediately(Kit3DTestScene.Name);
        var ours = new List<double>();
        var raw = new List<double>();
        Warm(() => host.Step(1f / 60f), WarmupSeconds / 2);
        Warm(RawFrame, WarmupSeconds / 2);
        for (int b = 0; b < Blocks; b++)
        {
            ours.Add(BlockFps(() => host.Step(1f / 60f)));
            raw.Add(BlockFps(RawFrame));
        }
        Console.WriteLine("match3d_fps=" + F(Median(ours)));
        Console.WriteLine("match3d_raw_fps=" + F(Median(raw)));
        return 0;
    }
}
