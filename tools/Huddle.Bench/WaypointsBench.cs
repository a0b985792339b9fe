using System.Diagnostics;
using System.Globalization;
using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Arena3D.Island;
using Huddle.Game.Shell.Flow;

namespace Huddle.Bench;

/// <summary>
/// The island level's waypoint graph, headless: how long building it takes (median of runs after a warm-up), over
/// how many nodes and colliders, and the longest frame of the level's first 120 frames.
/// </summary>
internal static class WaypointsBench
{
    static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static int Run()
    {
        using var host = new HeadlessHost(new MemorySettingsStore(), 1);
        GameStatics.ResetAll();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        new LevelSelection().SetPlayersCount(4);
        if (!host.LoadScene(IslandScene.Name)) return 3;
        double longest = 0;
        var frame = new Stopwatch();
        for (int i = 0; i < 120; i++)
        {
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        var graph = SceneObject.FindFirst<Waypoints3D>();
        if (graph == null) { Console.Error.WriteLine("no waypoint graph"); return 3; }
        // Alternating with the same sweeps cast over every collider of the level, the cost without the sight grid.
        var runs = new List<double>();
        var plain = new List<double>();
        int plainLinks = 0;
        for (int r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            graph.BuildMesh(1);
            runs.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            plainLinks = PlainLinks(graph.mesh!);
            plain.Add(sw.Elapsed.TotalMilliseconds);
        }
        runs.Sort();
        plain.Sort();
        int links = graph.mesh!.Sum(n => n.nodes.Count) / 2;
        Console.WriteLine("island_graph_nodes=" + graph.waypoints.Length + " links=" + links);
        Console.WriteLine("island_colliders=" + SceneObject.FindAll<Collider3D>().Count());
        Console.WriteLine("island_graph_build_ms=" + F(runs[runs.Count / 2]));
        Console.WriteLine("island_graph_every_collider_ms=" + F(plain[plain.Count / 2]) + " links=" + plainLinks);
        Console.WriteLine("island_first_frames_longest_ms=" + F(longest));
        return 0;
    }

    static int PlainLinks(Waypoints3D.MeshNode[] m)
    {
        int links = 0;
        for (int i = 0; i < m.Length; i++)
            for (int j = i + 1; j < m.Length; j++)
            {
                var d = m[j].pos - m[i].pos;
                float len = d.Length();
                if (len < 1e-5f || !Physics3D.CheckSphereCast(m[i].pos, Waypoints3D.cast_radius, d / len, len, 1)) links++;
            }
        return links;
    }
}
