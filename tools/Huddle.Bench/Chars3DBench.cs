using Huddle.Game.Games.Dev.Sandbox3D;
using static Huddle.Bench.Window3DBench;

namespace Huddle.Bench;

/// <summary>
/// The 3D character sandbox: chars3d_sim_ms, the mean logic time per frame of its four dressed, animated
/// characters headless; chars3d_fps, its frame rate in a 1280×720 window without vsync (median of blocks after a
/// warm-up, as the draw suite measures; run that suite beside it for the raw raylib figure of the same machine).
/// </summary>
internal static class Chars3DBench
{
    public static int Run(string[] args)
    {
        if (!Headless(Sandbox3DScene.Name, 4, "chars3d_sim_ms", "chars3d_alloc_bytes_per_frame", "chars3d_exceptions")) return 3;
        if (args.Contains("--no-window")) return 0;

        using var host = OpenWindow();
        if (host == null) return 1;
        host.Runtime.Scenes.LoadImmediately(Sandbox3DScene.Name);
        Warm(() => host.Step(1f / 60f), WarmupSeconds);
        var fps = new List<double>();
        for (int b = 0; b < Blocks; b++) fps.Add(BlockFps(() => host.Step(1f / 60f)));
        Console.WriteLine("chars3d_fps=" + F(Median(fps)));
        Console.WriteLine("chars3d_mesh_draws=" + host.LastMeshDraws);
        return 0;
    }
}
