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
        internal int index;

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

    float[]?[] routes = [];
    MeshNode[]? routesOf;
    long[] byDistance = [];
    readonly (int Frame, Vector3 Pos, MeshNode[]? Mesh, int Node)[] nearestSeen = new (int, Vector3, MeshNode[]?, int)[8];
    int nearestNext;

    /// <summary>True when a sphere of cast_radius goes from a to b without touching the mask.</summary>
    static bool Sweep(Vector3 a, Vector3 b, int mask)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return true;
        return !Physics3D.CheckSphereCast(a, cast_radius, d / len, len, mask, TriggerQuery.Ignore);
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
        if (generate_mesh) StartBuild(WalkMask);
    }

    /// <summary>
    /// Sight tests per frame while the graph is built at wake; a small graph is whole at once. At 200 the island's
    /// graph is whole after 16 frames without raising its frame time's top hundredth; 400 made each entry frame
    /// long, and 100 to 150 put their slices into the top hundredth.
    /// </summary>
    public int build_pairs_per_frame = 200;

    MeshNode[]? building;
    SightGrid? sight;
    int buildI, buildJ;

    /// <summary>False while the graph is still being built over the first frames: until then no route is known.</summary>
    public bool IsBuilt => building == null;

    /// <summary>
    /// Starts linking the pairs, a slice of them a frame (a large level's graph took far over a frame's time): the
    /// graph is published only when whole, so until then the queries answer as for a graph without routes.
    /// </summary>
    public void StartBuild(int mask)
    {
        building = NewNodes();
        sight = Sight(building, mask);
        buildI = 0;
        buildJ = 1;
        BuildSlice();
    }

    public override void Tick()
    {
        if (building != null) BuildSlice();
    }

    void BuildSlice()
    {
        var m = building!;
        sight!.Refresh();
        int budget = Math.Max(1, build_pairs_per_frame);
        for (; buildI < m.Length; buildI++, buildJ = buildI + 1)
            for (; buildJ < m.Length; buildJ++)
            {
                if (budget-- == 0) return;
                Link(m, buildI, buildJ, sight);
            }
        building = null;
        sight = null;
        mesh = m;
    }

    MeshNode[] NewNodes()
    {
        var m = new MeshNode[waypoints.Length];
        for (int i = 0; i < m.Length; i++) m[i] = new MeshNode { pos = waypoints[i] + Vector3.UnitY * walk_height, index = i };
        return m;
    }

    static SightGrid Sight(MeshNode[] m, int mask)
    {
        var points = new Vector3[m.Length];
        for (int i = 0; i < m.Length; i++) points[i] = m[i].pos;
        return new SightGrid(points, cast_radius, mask);
    }

    static void Link(MeshNode[] m, int i, int j, SightGrid sight)
    {
        if (!sight.Clear(m[i].pos, m[j].pos)) return;
        m[i].nodes.Add(m[j]);
        m[j].nodes.Add(m[i]);
    }

    /// <summary>Links every pair that sees each other at once; neighbour lists come out in waypoint order.</summary>
    public void BuildMesh(int mask)
    {
        building = null;
        sight = null;
        var m = NewNodes();
        var grid = Sight(m, mask);
        for (int i = 0; i < m.Length; i++)
            for (int j = i + 1; j < m.Length; j++) Link(m, i, j, grid);
        mesh = m;
    }

    public bool IsPathVisible(Vector3 from, Vector3 to) =>
        Sweep(new Vector3(from.X, walk_height, from.Z), new Vector3(to.X, walk_height, to.Z), layersMask);

    public MeshNode? GetNearestNode(Vector3 pos)
    {
        int i = NearestIndex(pos);
        return i < 0 ? null : mesh![i];
    }

    /// <summary>
    /// The nearest node the point sees. Nodes are tried nearest first (ties in node order), so only those nearer
    /// than the answer are cast to; an answer found this frame for the same point is reused.
    /// </summary>
    int NearestIndex(Vector3 pos)
    {
        if (mesh == null || mesh.Length == 0) return -1;
        int frame = Time.FrameCount;
        for (int k = 0; k < nearestSeen.Length; k++)
            if (nearestSeen[k].Frame == frame && nearestSeen[k].Pos == pos && nearestSeen[k].Mesh == mesh) return nearestSeen[k].Node;
        int found = FindNearest(pos);
        nearestSeen[nearestNext] = (frame, pos, mesh, found);
        nearestNext = (nearestNext + 1) % nearestSeen.Length;
        return found;
    }

    int FindNearest(Vector3 pos)
    {
        var m = mesh!;
        if (byDistance.Length < m.Length) byDistance = new long[m.Length];
        int count = 0;
        for (int i = 0; i < m.Length; i++)
        {
            float d = Vector3.Distance(pos, m[i].pos);
            if (float.IsNaN(d)) return FindNearestInOrder(pos);
            // Non-negative floats sort as their bits; the node's index breaks ties.
            if (d < float.MaxValue) byDistance[count++] = ((long)BitConverter.SingleToInt32Bits(d) << 32) | (uint)i;
        }
        Array.Sort(byDistance, 0, count);
        for (int k = 0; k < count; k++)
        {
            int i = (int)byDistance[k];
            if (m[i].IsVisible(pos, 1)) return i;
        }
        return -1;
    }

    /// <summary>The plain walk over the nodes, for a point the distances cannot order.</summary>
    int FindNearestInOrder(Vector3 pos)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < mesh!.Length; i++)
        {
            var n = mesh[i];
            float d = Vector3.Distance(pos, n.pos);
            if (d >= bestD || !n.IsVisible(pos, 1)) continue;
            best = i;
            bestD = d;
        }
        return best;
    }

    /// <summary>
    /// Route lengths from a start node to every node (-1 where none goes), found once per start node: the graph
    /// does not change once built.
    /// </summary>
    float[] RoutesFrom(int start)
    {
        var m = mesh!;
        if (routesOf != m) { routes = new float[]?[m.Length]; routesOf = m; }
        if (routes[start] is { } known) return known;
        var dist = new float[m.Length];
        Array.Fill(dist, -1f);
        dist[start] = 0f;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < m.Length; i++)
            {
                if (dist[i] < 0f) continue;
                var n = m[i];
                foreach (var nb in n.nodes)
                {
                    float d = dist[i] + Vector3.Distance(n.pos, nb.pos);
                    if (dist[nb.index] < 0f || dist[nb.index] > d) { dist[nb.index] = d; changed = true; }
                }
            }
        }
        routes[start] = dist;
        return dist;
    }

    public Vector3? GetWalk(Vector3 pos_from, Vector3 pos_to, bool debug_draw)
    {
        if (mesh == null) return null;
        int s = NearestIndex(pos_from), g = NearestIndex(pos_to);
        if (s < 0 || g < 0) return null;
        var start = mesh[s];
        var goal = mesh[g];
        int mask = WalkMask;
        var dist = RoutesFrom(s);
        if (dist[g] < 0f) return null;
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
                foreach (var nb in current.nodes) if (dist[nb.index] < dist[next.index]) next = nb;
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
