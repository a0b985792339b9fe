using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The broad phase of the waypoint graph's sight sweeps: the static colliders of the graph's area sorted into
/// vertical columns once, so a sweep between two waypoints is cast only against what stands near its line, not
/// against every collider of the level. Colliders on a body may move while the graph is built: they are cast
/// against in every sweep. The area is looked at again before each slice of sweeps and the columns are sorted
/// anew when its colliders changed (one switched on or off).
/// </summary>
internal sealed class SightGrid
{
    /// <summary>The most columns along a side.</summary>
    const int MaxSide = 32;

    readonly float radius;
    readonly int mask;
    readonly Vector3 min, max;
    readonly float cell;
    readonly int nx, nz;
    readonly List<int>[] cells;
    readonly List<Collider3D> probe = new(), ids = new(), moving = new();
    readonly HashSet<Collider3D> known = new();
    int[] seen = [];
    int stamp;

    public SightGrid(ReadOnlySpan<Vector3> points, float radius, int mask)
    {
        this.radius = radius;
        this.mask = mask;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (points.Length == 0) min = max = Vector3.Zero;
        float side = MathF.Max(max.X - min.X, max.Z - min.Z);
        cell = MathF.Max(MathF.Max(radius, 1f), side / MaxSide);
        nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        cells = new List<int>[nx * nz];
        for (int i = 0; i < cells.Length; i++) cells[i] = new List<int>();
        Refresh();
    }

    /// <summary>Sorts the columns again when the colliders of the area are not those sorted last.</summary>
    public void Refresh()
    {
        var half = (max - min) * 0.5f + new Vector3(radius);
        Physics3D.OverlapBox((min + max) * 0.5f, half, Quaternion.Identity, probe, mask);
        bool same = probe.Count == known.Count;
        for (int i = 0; same && i < probe.Count; i++) same = known.Contains(probe[i]);
        if (same) return;
        known.Clear();
        ids.Clear();
        moving.Clear();
        foreach (var c in probe)
        {
            known.Add(c);
            if (c.AttachedBody != null) moving.Add(c);
            else ids.Add(c);
        }
        if (seen.Length < ids.Count) seen = new int[ids.Count];
        foreach (var list in cells) list.Clear();
        // Each collider goes into the columns its box, widened by the radius, reaches.
        for (int id = 0; id < ids.Count; id++)
        {
            var (lo, hi) = ids[id].WorldBounds;
            int x0 = Column(lo.X - radius, min.X, nx), x1 = Column(hi.X + radius, min.X, nx);
            int z0 = Column(lo.Z - radius, min.Z, nz), z1 = Column(hi.Z + radius, min.Z, nz);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cells[z * nx + x].Add(id);
        }
    }

    /// <summary>
    /// True when a sphere of the radius goes from a to b without touching the mask: the same answer as one sweep
    /// over every collider, for two points of the area.
    /// </summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return true;
        var ray = new Ray(a, d / len);
        foreach (var c in moving)
            if (c.SphereCast(ray, radius, len, out _)) return false;
        if (++stamp == int.MaxValue) { Array.Clear(seen); stamp = 1; }
        // Every column the line crosses, found as those whose centre lies within half a diagonal of it: a touch
        // happens within the radius of a point of the line, and each column holds what comes that near it.
        float reach = cell * 0.7072f + 1e-3f;
        int x0 = Column(MathF.Min(a.X, b.X), min.X, nx), x1 = Column(MathF.Max(a.X, b.X), min.X, nx);
        int z0 = Column(MathF.Min(a.Z, b.Z), min.Z, nz), z1 = Column(MathF.Max(a.Z, b.Z), min.Z, nz);
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var centre = new Vector2(min.X + (x + 0.5f) * cell, min.Z + (z + 0.5f) * cell);
                if (DistanceToSegment(centre, a2, b2) > reach) continue;
                foreach (int id in cells[z * nx + x])
                {
                    if (seen[id] == stamp) continue;
                    seen[id] = stamp;
                    if (ids[id].SphereCast(ray, radius, len, out _)) return false;
                }
            }
        return true;
    }

    int Column(float v, float origin, int n) => Math.Clamp((int)MathF.Floor((v - origin) / cell), 0, n - 1);

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
