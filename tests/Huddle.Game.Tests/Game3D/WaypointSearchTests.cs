using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Games.Arena3D.Island;

namespace Huddle.Game.Tests.Game3D;

public class WaypointSearchTests
{
    /// <summary>
    /// The way query as it was first written: the nearest visible node by a walk over all of them, route lengths
    /// relaxed afresh from the start node, then the walk back from the goal to the first node in sight.
    /// </summary>
    static Vector3? Reference(Waypoints3D w, Vector3 from, Vector3 to)
    {
        var mesh = w.mesh!;
        Waypoints3D.MeshNode? Nearest(Vector3 p)
        {
            Waypoints3D.MeshNode? best = null;
            float bestD = float.MaxValue;
            foreach (var n in mesh)
            {
                float d = Vector3.Distance(p, n.pos);
                if (d >= bestD || !n.IsVisible(p, 1)) continue;
                best = n;
                bestD = d;
            }
            return best;
        }
        var start = Nearest(from);
        var goal = Nearest(to);
        if (start == null || goal == null) return null;
        int mask = w.useCustomLayersMask ? w.layersMask : 1;
        var dist = mesh.ToDictionary(n => n, _ => -1f);
        dist[start] = 0f;
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var n in mesh)
            {
                if (dist[n] < 0f) continue;
                foreach (var nb in n.nodes)
                {
                    float d = dist[n] + Vector3.Distance(n.pos, nb.pos);
                    if (dist[nb] < 0f || dist[nb] > d) { dist[nb] = d; changed = true; }
                }
            }
        }
        if (dist[goal] < 0f) return null;
        if (goal == start) return start.pos;
        if (goal.IsVisible(from, mask)) return goal.pos;
        var current = goal;
        for (int guard = 0; guard <= mesh.Length; guard++)
        {
            var next = start;
            if (current.nodes.Count > 0)
            {
                next = current.nodes[0];
                foreach (var nb in current.nodes) if (dist[nb] < dist[next]) next = nb;
            }
            if (next == start) return current.IsVisible(from, mask) ? current.pos : start.pos;
            if (next.IsVisible(from, mask)) return next.pos;
            current = next;
        }
        return start.pos;
    }

    /// <summary>The island level with one player and a bot, two frames in, and its waypoint graph.</summary>
    static (HeadlessHost Host, Waypoints3D Graph) Island()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(1, 1);
        Assert.True(host.LoadScene(IslandScene.Name));
        host.Step(2);
        return (host, SceneObject.FindFirst<Waypoints3D>()!);
    }

    /// <summary>On the island's own graph, from and to all over the level (a new frame now and then, so the reuse within one frame is seen too).</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_island_walks_are_those_of_the_plain_search(int seed)
    {
        var (host, w) = Island();
        using var _ = host;
        for (int i = 0; i < 60 && !w.IsBuilt; i++) host.Step();
        Assert.NotNull(w.mesh);
        var nodes = w.mesh!.Select(n => n.pos).ToArray();
        var r = new Random(seed);
        Vector3 Somewhere() => nodes[r.Next(nodes.Length)] + new Vector3(r.Next(-40, 41), 0, r.Next(-40, 41));
        int walks = 0;
        for (int i = 0; i < 150; i++)
        {
            var from = Somewhere();
            // Several bots after one target in a frame.
            var to = i % 3 == 0 ? Somewhere() : nodes[seed];
            var expected = Reference(w, from, to);
            Assert.Equal(expected, w.GetWalk(from, to, false));
            if (expected != null) walks++;
            if (i % 10 == 9) host.Step(1);
        }
        Assert.True(walks > 50, walks + " walks found");
    }

    /// <summary>The island's graph links exactly the pairs a sweep over every collider of the level finds clear.</summary>
    [Fact]
    public void The_island_graph_links_the_pairs_a_sweep_over_every_collider_finds_clear()
    {
        var (host, w) = Island();
        using var _ = host;
        host.Step(30);
        // Built again now, so both see the characters where they stand.
        int mask = w.useCustomLayersMask ? w.layersMask : 1;
        w.BuildMesh(mask);
        var m = w.mesh!;
        int links = 0;
        for (int i = 0; i < m.Length; i++)
            for (int j = i + 1; j < m.Length; j++)
            {
                var d = m[j].pos - m[i].pos;
                bool clear = d.Length() < 1e-5f
                    || !Physics3D.CheckSphereCast(m[i].pos, Waypoints3D.cast_radius, Vector3.Normalize(d), d.Length(), mask);
                Assert.True(clear == m[i].nodes.Contains(m[j]), "pair " + i + "-" + j);
                if (clear) links++;
            }
        Assert.True(links > 100, links + " links");
    }
}
