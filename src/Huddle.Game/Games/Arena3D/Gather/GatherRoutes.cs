using System.Numerics;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// The bots' way round the arena's blocks: the blocks as flat rectangles and the hub as a circle, widened by a
/// body's clearance, and a few way points between them. A target in clear sight is steered at directly; otherwise
/// the shortest way over the points that see the target gives the point to head for now. All on the flat, with no
/// physics queries and no allocation per call.
/// </summary>
public sealed class GatherRoutes
{
    public float clearance = 1.5f;
    /// <summary>The narrower clearance from a body's own spot, so that one pressed against a block still sees out.</summary>
    public float own_clearance = 0.9f;
    /// <summary>A way point this near counts as reached: the way goes on from it.</summary>
    public float reach = 2f;
    readonly List<(Vector2 min, Vector2 max)> blocks = new();
    readonly List<(Vector2 at, float radius)> rounds = new();
    Vector2[] nodes = [];
    float[,] links = new float[0, 0];
    float[] cost = [];
    int[] first = [];
    bool[] done = [];
    float[] via = [];
    /// <summary>A way kept from the last call stays while it is at most this much longer than the best.</summary>
    public float keep_margin = 1.3f;

    const int AtNode = -2;

    public int NodeCount => nodes.Length;

    public void AddBlock(Vector2 centre, Vector2 size) => blocks.Add((centre - size / 2, centre + size / 2));
    public void AddRound(Vector2 centre, float radius) => rounds.Add((centre, radius));

    /// <summary>Sets the way points and links every pair that sees each other.</summary>
    public void SetNodes(Vector2[] points)
    {
        nodes = points;
        int n = nodes.Length;
        links = new float[n, n];
        cost = new float[n];
        first = new int[n];
        done = new bool[n];
        via = new float[n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                links[i, j] = i != j && Clear(nodes[i], nodes[j]) ? Vector2.Distance(nodes[i], nodes[j]) : -1f;
    }

    /// <summary>Whether a body goes straight from a to b without touching a block or the hub.</summary>
    public bool Clear(Vector2 a, Vector2 b) => Clear(a, b, clearance);

    /// <summary>Circles to keep out of for the current call only (rival drop zones for a carrier).</summary>
    Vector2[] avoid = [];
    int avoidCount;
    float avoidRadius;

    public bool Clear(Vector2 a, Vector2 b, float room)
    {
        for (int i = 0; i < avoidCount; i++)
            if (SegmentNear(a, b, avoid[i], avoidRadius)) return false;
        var d = b - a;
        foreach (var (min, max) in blocks)
            if (SegmentHitsBox(a, d, min - new Vector2(room), max + new Vector2(room))) return false;
        foreach (var (at, radius) in rounds)
            if (SegmentNear(a, b, at, radius + room)) return false;
        return true;
    }

    static bool SegmentHitsBox(Vector2 a, Vector2 d, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, v = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (p < lo || p > hi) return false;
                continue;
            }
            float ta = (lo - p) / v, tb = (hi - p) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    static bool SegmentNear(Vector2 a, Vector2 b, Vector2 c, float r)
    {
        var d = b - a;
        float len2 = d.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(c - a, d) / len2, 0f, 1f);
        return Vector2.DistanceSquared(a + d * t, c) < r * r;
    }

    /// <summary>Where to steer now on the way from one point to another (the target itself when it is in sight).</summary>
    public Vector3 Next(Vector3 from, Vector3 to)
    {
        int keep = -1;
        return Next(from, to, ref keep);
    }

    /// <summary>
    /// As <see cref="Next(Vector3, Vector3)"/>, holding on to the way point chosen last time (keep) while it is
    /// not much worse: two near-equal ways round a block, with a target on the turning ring, would otherwise make
    /// a bot swing between them.
    /// </summary>
    public Vector3 Next(Vector3 from, Vector3 to, ref int keep) => Next(from, to, ref keep, [], 0, 0f);

    /// <summary>As above, keeping the way clear of the first count circles of around (radius each).</summary>
    public Vector3 Next(Vector3 from, Vector3 to, ref int keep, Vector2[] around, int count, float radius)
    {
        avoid = around;
        avoidCount = Math.Min(count, around.Length);
        avoidRadius = radius;
        try { return Route(from, to, ref keep); }
        finally { avoidCount = 0; }
    }

    Vector3 Route(Vector3 from, Vector3 to, ref int keep)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        if (Clear(a, b, own_clearance)) { keep = -1; return to; }
        int n = nodes.Length;
        for (int i = 0; i < n; i++)
        {
            done[i] = false;
            via[i] = float.MaxValue;
            float d = Vector2.Distance(a, nodes[i]);
            bool seen = Clear(a, nodes[i], own_clearance);
            cost[i] = seen ? d : float.MaxValue;
            // A reached point is where the way starts, not where it goes.
            first[i] = !seen ? -1 : d < reach ? AtNode : i;
        }
        int best = -1;
        float bestTotal = float.MaxValue;
        for (int step = 0; step < n; step++)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && cost[i] < float.MaxValue && (u < 0 || cost[i] < cost[u])) u = i;
            if (u < 0 || bestTotal < float.MaxValue && cost[u] >= bestTotal * keep_margin) break;
            done[u] = true;
            if (Clear(nodes[u], b))
            {
                float total = cost[u] + Vector2.Distance(nodes[u], b);
                if (total < bestTotal) { bestTotal = total; best = u; }
                if (first[u] >= 0 && total < via[first[u]]) via[first[u]] = total;
            }
            for (int v = 0; v < n; v++)
            {
                float l = links[u, v];
                if (l < 0f || done[v]) continue;
                float c = cost[u] + l;
                if (c < cost[v]) { cost[v] = c; first[v] = first[u] == AtNode ? v : first[u]; }
            }
        }
        if (best < 0 || first[best] < 0) { keep = -1; return to; }
        int go = first[best];
        if (keep >= 0 && keep < n && keep != go && via[keep] <= bestTotal * keep_margin) go = keep;
        keep = go;
        var p = nodes[go];
        return new Vector3(p.X, from.Y, p.Y);
    }
}
