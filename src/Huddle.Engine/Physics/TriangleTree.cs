using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>
/// A static bounding-volume tree over the triangles of a mesh collider, in the mesh's own (scaled, unrotated)
/// frame. Built once per set of vertices, indices and scale; answers nearest ray hits, nearest sweeps of a convex
/// shape and overlap tests by visiting only the boxes the query can reach.
/// </summary>
internal sealed class TriangleTree
{
    const int LeafSize = 4;
    const int MaxDepth = 64;

    // Node n: its box; a leaf holds triangles [First, First + Count); an inner node's children are n + 1 and First.
    readonly Vector3[] nodeMin, nodeMax;
    readonly int[] first, count;
    int nodes;

    // Triangles in tree order.
    readonly Vector3[] ta, tb, tc;

    public int TriangleCount => ta.Length;
    public Vector3 Min => nodes > 0 ? nodeMin[0] : Vector3.Zero;
    public Vector3 Max => nodes > 0 ? nodeMax[0] : Vector3.Zero;

    public TriangleTree(Vector3[] vertices, int[] indices, int triangles)
    {
        ta = new Vector3[triangles];
        tb = new Vector3[triangles];
        tc = new Vector3[triangles];
        int cap = Math.Max(1, 2 * triangles);
        nodeMin = new Vector3[cap];
        nodeMax = new Vector3[cap];
        first = new int[cap];
        count = new int[cap];
        if (triangles == 0) return;

        var order = new int[triangles];
        var centre = new Vector3[triangles];
        var lo = new Vector3[triangles];
        var hi = new Vector3[triangles];
        for (int i = 0; i < triangles; i++)
        {
            var a = vertices[indices[3 * i]]; var b = vertices[indices[3 * i + 1]]; var c = vertices[indices[3 * i + 2]];
            lo[i] = Vector3.Min(a, Vector3.Min(b, c));
            hi[i] = Vector3.Max(a, Vector3.Max(b, c));
            centre[i] = (lo[i] + hi[i]) * 0.5f;
            order[i] = i;
        }
        Build(order, 0, triangles, centre, lo, hi, 0);
        for (int i = 0; i < triangles; i++)
        {
            int t = order[i];
            ta[i] = vertices[indices[3 * t]];
            tb[i] = vertices[indices[3 * t + 1]];
            tc[i] = vertices[indices[3 * t + 2]];
        }
    }

    /// <summary>Splits at the median along the longest axis of the centres, so the depth stays near log2(n).</summary>
    int Build(int[] order, int start, int n, Vector3[] centre, Vector3[] lo, Vector3[] hi, int depth)
    {
        int node = nodes++;
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue), cmin = bmin, cmax = bmax;
        for (int i = start; i < start + n; i++)
        {
            int t = order[i];
            bmin = Vector3.Min(bmin, lo[t]);
            bmax = Vector3.Max(bmax, hi[t]);
            cmin = Vector3.Min(cmin, centre[t]);
            cmax = Vector3.Max(cmax, centre[t]);
        }
        nodeMin[node] = bmin;
        nodeMax[node] = bmax;
        if (n <= LeafSize || depth >= MaxDepth - 2)
        {
            first[node] = start;
            count[node] = n;
            return node;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        int half = n / 2;
        Select(order, start, start + n - 1, start + half, centre, axis);
        Build(order, start, half, centre, lo, hi, depth + 1);
        first[node] = Build(order, start + half, n - half, centre, lo, hi, depth + 1);
        count[node] = 0;
        return node;
    }

    static float Key(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Quickselect: puts the k-th smallest centre (along axis) at k, smaller ones before it.</summary>
    static void Select(int[] order, int left, int right, int k, Vector3[] centre, int axis)
    {
        while (right > left)
        {
            int mid = left + (right - left) / 2;
            float pivot = Median(Key(centre[order[left]], axis), Key(centre[order[mid]], axis), Key(centre[order[right]], axis));
            int i = left, j = right;
            while (i <= j)
            {
                while (Key(centre[order[i]], axis) < pivot) i++;
                while (Key(centre[order[j]], axis) > pivot) j--;
                if (i <= j) { (order[i], order[j]) = (order[j], order[i]); i++; j--; }
            }
            if (k <= j) right = j;
            else if (k >= i) left = i;
            else return;
        }
    }

    static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));

    /// <summary>
    /// Where the segment o + d·[0, reach] enters the box, or +∞ when it misses. A zero component of d needs o
    /// inside the slab on that axis.
    /// </summary>
    static float Entry(Vector3 o, Vector3 inv, Vector3 d, float reach, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = reach;
        if (!Slab(o.X, d.X, inv.X, min.X, max.X, ref t0, ref t1)) return float.PositiveInfinity;
        if (!Slab(o.Y, d.Y, inv.Y, min.Y, max.Y, ref t0, ref t1)) return float.PositiveInfinity;
        if (!Slab(o.Z, d.Z, inv.Z, min.Z, max.Z, ref t0, ref t1)) return float.PositiveInfinity;
        return t0;
    }

    static bool Slab(float o, float d, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) < 1e-12f ? 0f : 1f / d.X,
        MathF.Abs(d.Y) < 1e-12f ? 0f : 1f / d.Y,
        MathF.Abs(d.Z) < 1e-12f ? 0f : 1f / d.Z);

    /// <summary>The nearest triangle the ray meets at a distance in (minT, reach]; d is a unit vector.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float minT, float reach, out float best, out Vector3 normal)
    {
        best = float.MaxValue;
        normal = default;
        if (nodes == 0) return false;
        var inv = Inverse(d);
        int found = -1;
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        if (Entry(o, inv, d, reach, nodeMin[0], nodeMax[0]) <= reach) stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            if (count[n] > 0)
            {
                for (int i = first[n], end = first[n] + count[n]; i < end; i++)
                {
                    if (!Geometry.RayTriangle(o, d, ta[i], tb[i], tc[i], out float t) || t <= minT || t > reach || t >= best) continue;
                    best = t;
                    found = i;
                }
                continue;
            }
            PushChildren(stack, ref sp, n, Entry(o, inv, d, reach, nodeMin[n + 1], nodeMax[n + 1]),
                Entry(o, inv, d, reach, nodeMin[first[n]], nodeMax[first[n]]), MathF.Min(best, reach));
        }
        if (found < 0) return false;
        normal = Vector3.Normalize(Vector3.Cross(tb[found] - ta[found], tc[found] - ta[found]));
        return true;
    }

    /// <summary>Pushes the children the query still reaches, the nearer one last so that it is visited first.</summary>
    void PushChildren(Span<int> stack, ref int sp, int n, float eLeft, float eRight, float limit)
    {
        int left = n + 1, right = first[n];
        bool l = eLeft <= limit, r = eRight <= limit;
        if (l && r)
        {
            if (eLeft <= eRight) { stack[sp++] = right; stack[sp++] = left; }
            else { stack[sp++] = left; stack[sp++] = right; }
        }
        else if (l) stack[sp++] = left;
        else if (r) stack[sp++] = right;
    }

    public enum SweepResult : byte { None, Hit, StartsInside }

    /// <summary>
    /// Sweeps a convex shape (pose in the tree's frame) along the unit vector d. Starting inside any triangle is
    /// starting inside the mesh; otherwise the nearest hit. Boxes the shape's start overlaps are always visited,
    /// so a start inside is never hidden behind a nearer hit.
    /// </summary>
    public SweepResult Sweep(in Support3D shape, Vector3 o, Quaternion rot, Vector3 d, float reach, out float best, out Vector3 point, out Vector3 normal)
    {
        best = float.MaxValue;
        point = normal = default;
        if (nodes == 0) return SweepResult.None;
        shape.Bounds(Vector3.Zero, rot, out var smin, out var smax);
        var inv = Inverse(d);
        bool any = false;
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        float e0 = Entry(o, inv, d, reach, nodeMin[0] - smax, nodeMax[0] - smin);
        if (e0 <= reach) stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            if (count[n] > 0)
            {
                for (int i = first[n], end = first[n] + count[n]; i < end; i++)
                {
                    var lo = Vector3.Min(ta[i], Vector3.Min(tb[i], tc[i])) - smax;
                    var hi = Vector3.Max(ta[i], Vector3.Max(tb[i], tc[i])) - smin;
                    float e = Entry(o, inv, d, reach, lo, hi);
                    if (!(e <= reach) || e > best) continue;
                    var tri = Support3D.Triangle(ta[i], tb[i], tc[i]);
                    if (Query3D.SweepCore(shape, o, rot, d, reach, tri, Vector3.Zero, Quaternion.Identity, out float dist, out var p, out var nrm))
                    {
                        if (dist < best) { best = dist; point = p; normal = nrm; any = true; }
                    }
                    else if (e == 0f && Query3D.OverlapCore(shape, o, rot, tri)) return SweepResult.StartsInside;
                }
                continue;
            }
            float a = Entry(o, inv, d, reach, nodeMin[n + 1] - smax, nodeMax[n + 1] - smin);
            float b = Entry(o, inv, d, reach, nodeMin[first[n]] - smax, nodeMax[first[n]] - smin);
            // best stays above zero, so boxes holding the start (entry 0) are never cut off.
            PushChildren(stack, ref sp, n, a, b, MathF.Min(best, reach));
        }
        return any ? SweepResult.Hit : SweepResult.None;
    }

    /// <summary>Does a convex shape at a pose (in the tree's frame) overlap any triangle.</summary>
    public bool Overlaps(in Support3D shape, Vector3 pos, Quaternion rot)
    {
        if (nodes == 0) return false;
        shape.Bounds(pos, rot, out var min, out var max);
        Span<int> stack = stackalloc int[MaxDepth];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            if (!Geometry.BoxesMeet(nodeMin[n], nodeMax[n], min, max)) continue;
            if (count[n] > 0)
            {
                for (int i = first[n], end = first[n] + count[n]; i < end; i++)
                {
                    var lo = Vector3.Min(ta[i], Vector3.Min(tb[i], tc[i]));
                    var hi = Vector3.Max(ta[i], Vector3.Max(tb[i], tc[i]));
                    if (!Geometry.BoxesMeet(lo, hi, min, max)) continue;
                    if (Query3D.OverlapCore(shape, pos, rot, Support3D.Triangle(ta[i], tb[i], tc[i]))) return true;
                }
                continue;
            }
            stack[sp++] = first[n];
            stack[sp++] = n + 1;
        }
        return false;
    }
}

internal static class Geometry
{
    public static bool BoxesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Möller–Trumbore; either side of the triangle counts.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }

    /// <summary>World bounds of a local box [min, max] at a pose.</summary>
    public static void BoxBounds(Vector3 min, Vector3 max, Vector3 pos, Quaternion rot, out Vector3 wmin, out Vector3 wmax)
    {
        var centre = pos + Vector3.Transform((min + max) * 0.5f, rot);
        Support3D.Box((max - min) * 0.5f).Bounds(centre, rot, out wmin, out wmax);
    }
}
