using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The level's waypoint graph: every two waypoints that see each other are linked at start. A bot asks for the
/// farthest point along the shortest route that it can already see, so it cuts corners.
/// </summary>
public class Waypoints3D : Component
{
    public sealed class MeshNode
    {
        public readonly List<MeshNode> nodes = new();
        public Vector3 pos;
        public float min_dist = -1f;

        public bool IsVisible(Vector3 from, int mask) => Sweep(new Vector3(from.X, walk_height, from.Z), pos, mask);
    }

    public static float cast_radius = 3f;
    public static float walk_height;

    public Vector3[] waypoints = [];
    public Vector3[] nodes { get => waypoints; set => waypoints = value ?? []; }
    public bool generate_mesh;
    public MeshNode[]? mesh;
    public EventList onBeforeInit = new();
    public bool useCustomLayersMask;
    public int layersMask;

    int WalkMask => useCustomLayersMask ? layersMask : 1;

    /// <summary>True when a sphere of cast_radius goes from a to b without touching the mask.</summary>
    static bool Sweep(Vector3 a, Vector3 b, int mask)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return true;
        return !Physics3D.SphereCast(a, cast_radius, d / len, out _, len, mask, TriggerQuery.Ignore);
    }

    public override void OnCreate()
    {
        onBeforeInit.Invoke();
        if (waypoints.Length == 0)
        {
            var list = new Vector3[Transform.ChildCount];
            for (int i = 0; i < list.Length; i++) list[i] = Transform.GetChild(i).Position;
            waypoints = list;
        }
        if (generate_mesh) BuildMesh(WalkMask);
    }

    /// <summary>Links every pair that sees each other; neighbour lists come out in waypoint order.</summary>
    public void BuildMesh(int mask)
    {
        var m = new MeshNode[waypoints.Length];
        for (int i = 0; i < m.Length; i++) m[i] = new MeshNode { pos = waypoints[i] + Vector3.UnitY * walk_height };
        for (int i = 0; i < m.Length; i++)
            for (int j = i + 1; j < m.Length; j++)
            {
                if (!Sweep(m[i].pos, m[j].pos, mask)) continue;
                m[i].nodes.Add(m[j]);
                m[j].nodes.Add(m[i]);
            }
        mesh = m;
    }

    public bool IsPathVisible(Vector3 from, Vector3 to) =>
        Sweep(new Vector3(from.X, walk_height, from.Z), new Vector3(to.X, walk_height, to.Z), layersMask);

    public MeshNode? GetNearestNode(Vector3 pos)
    {
        if (mesh == null) return null;
        MeshNode? best = null;
        float bestD = float.MaxValue;
        foreach (var n in mesh)
        {
            float d = Vector3.Distance(pos, n.pos);
            if (d >= bestD || !n.IsVisible(pos, 1)) continue;
            best = n;
            bestD = d;
        }
        return best;
    }

    public Vector3? GetWalk(Vector3 pos_from, Vector3 pos_to, bool debug_draw)
    {
        if (mesh == null) return null;
        var start = GetNearestNode(pos_from);
        var goal = GetNearestNode(pos_to);
        if (start == null || goal == null) return null;
        int mask = WalkMask;
        foreach (var n in mesh) n.min_dist = -1f;
        start.min_dist = 0f;
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var n in mesh)
            {
                if (n.min_dist < 0f) continue;
                foreach (var nb in n.nodes)
                {
                    float d = n.min_dist + Vector3.Distance(n.pos, nb.pos);
                    if (nb.min_dist < 0f || nb.min_dist > d) { nb.min_dist = d; changed = true; }
                }
            }
        }
        if (goal.min_dist < 0f) return null;
        if (goal == start) return start.pos;
        if (goal.IsVisible(pos_from, mask)) return goal.pos;
        var current = goal;
        // Each step goes to a strictly shorter route length, so the walk back ends.
        for (int guard = 0; guard <= mesh.Length; guard++)
        {
            MeshNode next = start;
            if (current.nodes.Count > 0)
            {
                next = current.nodes[0];
                foreach (var nb in current.nodes) if (nb.min_dist < next.min_dist) next = nb;
            }
            if (debug_draw) Log.Info("walk {0} -> {1}", current.pos, next.pos);
            if (next == start) return current.IsVisible(pos_from, mask) ? current.pos : start.pos;
            if (next.IsVisible(pos_from, mask)) return next.pos;
            current = next;
        }
        return start.pos;
    }

    public Vector3 GetRandomPos(Vector3 pos_from)
    {
        var n = GetNearestNode(pos_from);
        return n == null || n.nodes.Count == 0 ? pos_from : n.nodes[0].pos;
    }

    public Vector3 GetRandomNode() => waypoints.Length == 0 ? Transform.Position : waypoints[Rand.Int(0, waypoints.Length - 1)];
}
