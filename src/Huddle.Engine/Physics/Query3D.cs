using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>Our overlap tests and casts over the registered colliders, with Jitter's convex narrow phase.</summary>
internal static class Query3D
{
    const float Inside = QueryRules.Inside;
    const float LongestSweep = 10_000f;

    public static bool Overlaps(Collider3D a, Collider3D b)
    {
        if (a.IsMesh && b.IsMesh) return false;
        if (a.IsMesh) (a, b) = (b, a);
        return Overlaps(a.support, a.pos, a.rot, a.min, a.max, b);
    }

    /// <summary>Does a convex shape at a pose overlap the collider.</summary>
    public static bool Overlaps(in Support3D s, Vector3 pos, Quaternion rot, Vector3 min, Vector3 max, Collider3D c)
    {
        var ps = J.V(pos);
        var qs = J.Q(rot);
        if (c is MeshCollider3D mesh)
        {
            int n = mesh.TriangleCount;
            var id = JQuaternion.Identity;
            var zero = JVector.Zero;
            for (int i = 0; i < n; i++)
            {
                mesh.WorldTriangle(i, out var a, out var b, out var cc);
                var tmin = Vector3.Min(a, Vector3.Min(b, cc));
                var tmax = Vector3.Max(a, Vector3.Max(b, cc));
                if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) continue;
                var tri = new Support3D { Kind = SupportKind.Triangle, A = a, B = b, C = cc };
                if (NarrowPhase.Overlap(s, tri, qs, id, ps, zero)) return true;
            }
            return false;
        }
        var pc = J.V(c.pos);
        var qc = J.Q(c.rot);
        return NarrowPhase.Overlap(s, c.support, qs, qc, ps, pc);
    }

    static bool Accept(Collider3D c, int mask, TriggerQuery triggers) =>
        QueryRules.Accepts(c.Layer, c.IsTrigger, mask, triggers);

    /// <summary>
    /// Moves a shape (or a point, for a ray) from origin along dir (unit) up to maxDistance. Colliders the shape
    /// starts inside are left out; the nearest hit, or all hits sorted by distance, are reported.
    /// </summary>
    public static bool Cast(Physics3DWorld? w, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 direction, float maxDistance,
        int mask, TriggerQuery triggers, List<Hit3D>? all, out Hit3D nearest)
    {
        nearest = default;
        all?.Clear();
        if (w == null) return false;
        float len = direction.Length();
        if (!QueryRules.CastGoes(len, maxDistance)) return false;
        var dir = direction / len;
        // Shape extents relative to its centre, to widen the colliders' boxes for the broad test.
        Vector3 smin = Vector3.Zero, smax = Vector3.Zero;
        if (shape is { } sh) { sh.Bounds(Vector3.Zero, rot, out smin, out smax); }
        float reach = shape == null ? maxDistance : MathF.Min(maxDistance, LongestSweep);
        bool found = false;
        float best = float.MaxValue;
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            c.RefreshPose();
            if (!RayMeetsBox(origin, dir, reach, c.min - smax, c.max - smin)) continue;
            if (!CastOne(c, shape, origin, rot, dir, reach, out var hit)) continue;
            if (QueryRules.Keep(hit, hit.Distance, all, ref best)) { nearest = hit; found = true; }
        }
        if (all != null && all.Count > 1) all.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return found;
    }

    static bool CastOne(Collider3D c, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 dir, float reach, out Hit3D hit)
    {
        hit = default;
        if (c is MeshCollider3D mesh)
        {
            bool any = false;
            float best = float.MaxValue;
            int n = mesh.TriangleCount;
            for (int i = 0; i < n; i++)
            {
                mesh.WorldTriangle(i, out var a, out var b, out var cc);
                if (shape == null)
                {
                    if (!RayTriangle(origin, dir, a, b, cc, out float t) || t <= Inside || t > reach || t >= best) continue;
                    var nrm = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
                    if (Vector3.Dot(nrm, dir) > 0) nrm = -nrm;
                    best = t;
                    hit = new Hit3D(c, origin + dir * t, nrm, t);
                    any = true;
                }
                else
                {
                    var tri = new Support3D { Kind = SupportKind.Triangle, A = a, B = b, C = cc };
                    if (Sweep(shape.Value, origin, rot, dir, reach, tri, Vector3.Zero, Quaternion.Identity, c, out var h) && h.Distance < best)
                    {
                        // Starting inside one triangle of a mesh is starting inside the mesh.
                        best = h.Distance;
                        hit = h;
                        any = true;
                    }
                    else if (StartsInside(shape.Value, origin, rot, tri)) return false;
                }
            }
            return any;
        }
        if (shape == null)
        {
            var o = J.V(origin);
            var d = J.V(dir);
            var p = J.V(c.pos);
            var q = J.Q(c.rot);
            if (!NarrowPhase.RayCast(c.support, q, p, o, d, out float lambda, out JVector normal)) return false;
            if (lambda <= Inside || lambda > reach) return false;
            hit = new Hit3D(c, origin + dir * lambda, J.V(normal), lambda);
            return true;
        }
        return Sweep(shape.Value, origin, rot, dir, reach, c.support, c.pos, c.rot, c, out hit);
    }

    static bool StartsInside(in Support3D s, Vector3 origin, Quaternion rot, in Support3D tri)
    {
        var id = JQuaternion.Identity;
        var zero = JVector.Zero;
        return NarrowPhase.Overlap(s, tri, J.Q(rot), id, J.V(origin), zero);
    }

    static bool Sweep(in Support3D s, Vector3 origin, Quaternion rot, Vector3 dir, float reach, in Support3D target, Vector3 tpos, Quaternion trot,
        Collider3D c, out Hit3D hit)
    {
        hit = default;
        var qa = J.Q(rot);
        var qb = J.Q(trot);
        var pa = J.V(origin);
        var pb = J.V(tpos);
        var sa = J.V(dir * reach);
        var sb = JVector.Zero;
        if (!NarrowPhase.Sweep(s, target, qa, qb, pa, pb, sa, sb, out _, out JVector pointB, out JVector normal, out float lambda)) return false;
        if (!(lambda >= 0f) || lambda > 1f) return false;
        float dist = lambda * reach;
        if (dist <= Inside) return false;
        var n = -J.V(normal);
        hit = new Hit3D(c, J.V(pointB), n, dist);
        return true;
    }

    /// <summary>Slab test of the segment origin + dir·[0, reach] against a box.</summary>
    internal static bool RayMeetsBox(Vector3 o, Vector3 d, float reach, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = reach;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo || ok > hi) return false;
                continue;
            }
            float inv = 1f / dk;
            float a = (lo - ok) * inv, b = (hi - ok) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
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

    public static void Overlap(Physics3DWorld? w, in Support3D s, Vector3 pos, Quaternion rot, int mask, TriggerQuery triggers, List<Collider3D> into)
    {
        into.Clear();
        if (w == null) return;
        s.Bounds(pos, rot, out var min, out var max);
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            c.RefreshPose();
            if (c.min.X > max.X || c.max.X < min.X || c.min.Y > max.Y || c.max.Y < min.Y || c.min.Z > max.Z || c.max.Z < min.Z) continue;
            if (Overlaps(s, pos, rot, min, max, c)) into.Add(c);
        }
    }
}

/// <summary>
/// 3D queries and world settings. Every query takes a layer mask and ignores triggers unless asked; a cast never
/// reports a collider it starts inside, and a cast of zero length hits nothing.
/// </summary>
public static class Physics3D
{
    static Physics3DWorld World => Physics3DWorld.Get();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, out Hit3D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, null, origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static List<Hit3D> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        Query3D.Cast(Physics3DWorld.Existing, null, origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out Hit3D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, null, out hit);

    public static List<Hit3D> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out Hit3D hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Box(Vector3.Abs(halfExtents)), center, orientation, direction, maxDistance, layerMask, triggers, null, out hit);

    public static List<Hit3D> BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Box(Vector3.Abs(halfExtents)), center, orientation, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    public static List<Collider3D> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider3D>();
        Query3D.Overlap(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), center, Quaternion.Identity, layerMask, triggers, list);
        return list;
    }

    public static List<Collider3D> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider3D>();
        Query3D.Overlap(Physics3DWorld.Existing, Support3D.Box(Vector3.Abs(halfExtents)), center, orientation, layerMask, triggers, list);
        return list;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        OverlapSphere(center, radius, layerMask, triggers).Count > 0;
}
