using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Game3D;
using Huddle.Game.Games.Dev.Battle3D;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// The battle sandbox with 20 enemies against the self-playing hero: battle3d_sim_ms and battle3d_alloc over 3,600
/// headless frames; waypoints_build_ms, building the graph of 200 points (a 20 × 10 grid among a few walls).
/// </summary>
internal static class Battle3DBench
{
    static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    public static int Run(string[] args)
    {
        Battle3DScene.Enemies = 20;
        Battle3DScene.HumanHero = false;
        HeadlessMatch.Play(Battle3DScene.Name, 4, 0, LevelSelection.AISkill.NORMAL, 1, 600, stopAtOutcome: false);
        var o = HeadlessMatch.Play(Battle3DScene.Name, 4, 0, LevelSelection.AISkill.NORMAL, 2, 3600, stopAtOutcome: false);
        if (o.Frames == 0) { Console.Error.WriteLine(string.Join("\n", o.Errors)); return 3; }
        Console.WriteLine("battle3d_sim_ms=" + F(o.SimMsMean));
        Console.WriteLine("battle3d_alloc=" + o.AllocBytesPerFrame);
        Console.WriteLine("battle3d_exceptions=" + o.Exceptions);

        using var host = new HeadlessHost();
        for (int i = 0; i < 6; i++)
        {
            var w = new SceneObject("Wall");
            w.Transform.Position = new Vector3(-50 + i * 20, 3, (i % 2 == 0 ? 1 : -1) * 15);
            w.Add(new BoxCollider3D { Size = new Vector3(4, 6, 20) });
        }
        host.Step(2);
        var points = new Vector3[200];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(-95 + (i % 20) * 10, 0, -45 + (i / 20) * 10);
        var graph = new SceneObject("Graph").Add(new Waypoints3D { nodes = points });
        const int runs = 5;
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < runs; r++) graph.BuildMesh(1);
        Console.WriteLine("waypoints_build_ms=" + F(sw.Elapsed.TotalMilliseconds / runs));
        return 0;
    }
}
