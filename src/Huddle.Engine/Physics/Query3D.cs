/*
 * Answers 3D overlap and cast questions by walking the collider list of a Physics3DWorld. The
 * public methods build a convex Support3D from a radius, half extents or two points and pass it
 * with a pose to the internal class, where a null world gives an empty answer. A query over the
 * list filters the collider, refreshes its pose, rejects it by bounding box and then runs the
 * exact test. That test splits by kind: a mesh collider is queried in its own frame through its
 * triangle tree, any other through Jitter's narrow phase.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>Our overlap tests and casts over the registered colliders, with Jitter's convex narrow phase.</summary>
internal static class Query3D
{
    /// <summary>
    /// The nearest distance that still counts as starting inside; a hit has to lie beyond it.
    /// </summary>
    const float Inside = QueryRules.Inside;
    /// <summary>
    /// Limits swept shapes alone, since a sweep hands dir * reach to the narrow phase as a finite
    /// displacement. Rays keep the distance they were given, infinity included.
    /// </summary>
    const float LongestSweep = 10_000f;

    /// <summary>
    /// Compares two colliders at the poses they hold now, without a refresh and without looking at
    /// layers or triggers.
    /// </summary>
    public static bool Overlaps(Collider3D a, Collider3D b)
    {
        // The tests below need a convex shape on at least one side, so two meshes are reported as
        // not overlapping.
        if (a.IsMesh && b.IsMesh) return false;
        // Overlap is symmetric, so swapping puts the mesh in b and leaves a with a convex support
        // to pass on.
        if (a.IsMesh) (a, b) = (b, a);
        return Overlaps(a.support, a.pos, a.rot, b);
    }

    /// <summary>Does a convex shape at a pose overlap the collider.</summary>
    public static bool Overlaps(in Support3D s, Vector3 pos, Quaternion rot, Collider3D c)
    {
        if (c is MeshCollider3D mesh)
        {
            // The conjugate undoes a rotation just for a unit quaternion, so mesh.rot has to be
            // normalised. The shape is then moved into the mesh's frame: position less mesh.pos,
            // turned back, and inv * rot, which applies rot first and inv second.
            var inv = Quaternion.Conjugate(mesh.rot);
            return mesh.Tree.Overlaps(s, Vector3.Transform(pos - mesh.pos, inv), inv * rot);
        }
        var pc = J.V(c.pos);
        var qc = J.Q(c.rot);
        // The narrow phase takes both rotations first and then both positions, in the order of the
        // two shapes.
        return NarrowPhase.Overlap(s, c.support, J.Q(rot), qc, J.V(pos), pc);
    }

    static bool Accept(Collider3D c, int mask, TriggerQuery triggers) =>
        QueryRules.Accepts(c.Layer, c.IsTrigger, mask, triggers);

    /// <summary>
    /// Moves a shape (or a point, for a ray) from origin along dir (unit) up to maxDistance. Colliders the shape
    /// starts inside are left out; the nearest hit, or all hits sorted by distance, are reported.
    /// </summary>
    public static bool Cast(Physics3DWorld? w, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 direction, float maxDistance,
        int mask, TriggerQuery triggers, List<Hit3D>? all, out Hit3D nearest) =>
        Cast(w, shape, origin, rot, direction, maxDistance, mask, triggers, all, false, out nearest);

    /// <summary>
    /// The cast itself. Looking for the nearest hit, each hit shortens the reach, so colliders beyond it are not swept;
    /// with anyHit the first hit found answers (not the nearest), for a yes-or-no question.
    /// </summary>
    public static bool Cast(Physics3DWorld? w, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 direction, float maxDistance,
        int mask, TriggerQuery triggers, List<Hit3D>? all, bool anyHit, out Hit3D nearest)
    {
        // Reset before any early return, so neither the hit nor a reused list carries results from
        // an earlier cast.
        nearest = default;
        all?.Clear();
        if (w == null) return false;
        float len = direction.Length();
        // Comes before the division by len, which a zero direction would turn into NaN.
        if (!QueryRules.CastGoes(len, maxDistance)) return false;
        var dir = direction / len;
        // Shape extents relative to its centre, to widen the colliders' boxes for the broad test.
        Vector3 smin = Vector3.Zero, smax = Vector3.Zero;
        if (shape is { } sh) { sh.Bounds(Vector3.Zero, rot, out smin, out smax); }
        // With the default infinite distance, a sphere sweeps 10,000 units while a ray stays
        // unlimited.
        float reach = shape == null ? maxDistance : MathF.Min(maxDistance, LongestSweep);
        bool found = false;
        float best = float.MaxValue;
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            // min, max and the pose read by CastOne are current after this call, so it has to come
            // before the box test.
            c.RefreshPose();
            // The collider's box grows by the shape's extents and the shape shrinks to a point. A
            // sphere of radius 1 against a box spanning x 5 to 6 tests the range 4 to 7.
            if (!RayMeetsBox(origin, dir, reach, c.min - smax, c.max - smin)) continue;
            if (!CastOne(c, shape, origin, rot, dir, reach, out var hit)) continue;
            if (QueryRules.Keep(hit, hit.Distance, all, ref best))
            {
                nearest = hit;
                found = true;
                // This check comes first on purpose: shortening the reach while collecting all
                // hits would lose those further off. It also means anyHit has no effect when a
                // list is given.
                if (all != null) continue;
                if (anyHit) return true;
                // After a hit at 4 in a cast of 100, the colliders still to come are tested over 4
                // units, which lets the box test reject more of them.
                reach = best;
            }
        }
        // The sort is not stable, so hits at equal distances come out in no set order.
        if (all != null && all.Count > 1) all.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return found;
    }

    /// <summary>A cast against one collider alone, whatever its layer or trigger flag; the other rules hold.</summary>
    public static bool CastAgainst(Collider3D c, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 direction, float maxDistance, out Hit3D hit)
    {
        hit = default;
        // A collider that belongs to no world cannot be hit.
        if (c.world == null) return false;
        float len = direction.Length();
        if (!QueryRules.CastGoes(len, maxDistance)) return false;
        var dir = direction / len;
        Vector3 smin = Vector3.Zero, smax = Vector3.Zero;
        if (shape is { } sh) sh.Bounds(Vector3.Zero, rot, out smin, out smax);
        float reach = shape == null ? maxDistance : MathF.Min(maxDistance, LongestSweep);
        c.RefreshPose();
        // The box test guards the costlier cast; when it fails, hit stays at its default.
        return RayMeetsBox(origin, dir, reach, c.min - smax, c.max - smin) && CastOne(c, shape, origin, rot, dir, reach, out hit);
    }

    /// <summary>The capsule whose end spheres are centred on p1 and p2, as a shape and its turn from the Y axis.</summary>
    public static Support3D Capsule(Vector3 p1, Vector3 p2, float radius, out Vector3 centre, out Quaternion rot)
    {
        // The midpoint is the shape's position; the caller has to pass centre and rot on together
        // with the returned shape.
        centre = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        float len = axis.Length();
        rot = Quaternion.Identity;
        // Coincident points have no axis to normalise. They fall to the else branch, where the
        // length becomes 0, the turn stays the identity and the capsule is in effect a sphere.
        if (len > 1e-9f && float.IsFinite(len))
        {
            var d = axis / len;
            // Straight down, the cross product with Y vanishes and gives no axis, so a half turn
            // about X is used. Close to straight up the identity will do. Otherwise the turn is
            // about Y × d: from (0,0,0) to (2,0,0), d is X, the axis is -Z and the angle 90
            // degrees.
            if (d.Y < -0.999999f) rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            else if (d.Y < 0.999999f) rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)), MathF.Acos(d.Y));
        }
        else len = 0f;
        // The half length runs from the middle to an end sphere's centre, without the cap: 1 for
        // points 2 apart.
        return Support3D.Capsule(MathF.Abs(radius), len * 0.5f);
    }

    /// <summary>
    /// Picks the exact test for one collider: mesh, ray or convex sweep. It expects a fresh pose
    /// and a unit dir, and leaves hit at its default on a miss.
    /// </summary>
    static bool CastOne(Collider3D c, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 dir, float reach, out Hit3D hit)
    {
        hit = default;
        if (c is MeshCollider3D mesh) return CastMesh(mesh, shape, origin, rot, dir, reach, out hit);
        if (shape == null)
        {
            var o = J.V(origin);
            var d = J.V(dir);
            var p = J.V(c.pos);
            var q = J.Q(c.rot);
            if (!NarrowPhase.RayCast(c.support, q, p, o, d, out float lambda, out JVector normal)) return false;
            // The narrow phase was given no length limit, so the reach is enforced here. As dir is
            // a unit vector, lambda is already a distance.
            if (lambda <= Inside || lambda > reach) return false;
            hit = new Hit3D(c, origin + dir * lambda, J.V(normal), lambda);
            return true;
        }
        return Sweep(shape.Value, origin, rot, dir, reach, c.support, c.pos, c.rot, c, out hit);
    }

    /// <summary>The cast in the mesh's own frame, through its triangle tree.</summary>
    static bool CastMesh(MeshCollider3D mesh, Support3D? shape, Vector3 origin, Quaternion rot, Vector3 dir, float reach, out Hit3D hit)
    {
        hit = default;
        var inv = Quaternion.Conjugate(mesh.rot);
        var o = Vector3.Transform(origin - mesh.pos, inv);
        // A direction is turned but not shifted. Rotation keeps lengths, so distances found in the
        // mesh's frame hold in the world as they are.
        var d = Vector3.Transform(dir, inv);
        if (shape == null)
        {
            if (!mesh.Tree.Raycast(o, d, Inside, reach, out float t, out var n)) return false;
            var nrm = Vector3.Transform(n, mesh.rot);
            // A triangle's normal may point along the ray, depending on which side is struck;
            // flipping it makes the reported normal face the caster.
            if (Vector3.Dot(nrm, dir) > 0) nrm = -nrm;
            hit = new Hit3D(mesh, origin + dir * t, nrm, t);
            return true;
        }
        // Any result other than Hit is treated as a miss.
        if (mesh.Tree.Sweep(shape.Value, o, inv * rot, d, reach, out float dist, out var p, out var sn) != TriangleTree.SweepResult.Hit) return false;
        // The point needs both the turn and the shift back to world space, the normal just the
        // turn.
        hit = new Hit3D(mesh, Vector3.Transform(p, mesh.rot) + mesh.pos, Vector3.Transform(sn, mesh.rot), dist);
        return true;
    }

    /// <summary>
    /// The target sits at the origin unrotated, so pos and rot must already be given in the
    /// target's own frame.
    /// </summary>
    internal static bool OverlapCore(in Support3D s, Vector3 pos, Quaternion rot, in Support3D target) =>
        NarrowPhase.Overlap(s, target, J.Q(rot), JQuaternion.Identity, J.V(pos), JVector.Zero);

    /// <summary>
    /// Wraps SweepCore for a collider; c is not tested here but recorded in the hit, while the
    /// geometry comes from target, tpos and trot.
    /// </summary>
    static bool Sweep(in Support3D s, Vector3 origin, Quaternion rot, Vector3 dir, float reach, in Support3D target, Vector3 tpos, Quaternion trot,
        Collider3D c, out Hit3D hit)
    {
        hit = default;
        if (!SweepCore(s, origin, rot, dir, reach, target, tpos, trot, out float dist, out var point, out var normal)) return false;
        hit = new Hit3D(c, point, normal, dist);
        return true;
    }

    /// <summary>A sweep that starts touching or inside the target is no hit; the normal faces the caster.</summary>
    internal static bool SweepCore(in Support3D s, Vector3 origin, Quaternion rot, Vector3 dir, float reach, in Support3D target, Vector3 tpos,
        Quaternion trot, out float dist, out Vector3 point, out Vector3 normal)
    {
        dist = 0f;
        point = normal = default;
        var qa = J.Q(rot);
        var qb = J.Q(trot);
        var pa = J.V(origin);
        var pb = J.V(tpos);
        // The whole path is passed as the shape's displacement and the target's is zero, so lambda
        // comes back as a fraction of reach: 0.25 of a reach of 8 is a distance of 2.
        var sa = J.V(dir * reach);
        var sb = JVector.Zero;
        if (!NarrowPhase.Sweep(s, target, qa, qb, pa, pb, sa, sb, out _, out JVector pointB, out JVector n, out float lambda)) return false;
        // Written as a negated comparison so that NaN, which fails every comparison, is rejected
        // along with negative values.
        if (!(lambda >= 0f) || lambda > 1f) return false;
        dist = lambda * reach;
        if (dist <= Inside) return false;
        normal = -J.V(n);
        // The contact point is taken from the target's side, which stands still during the sweep.
        point = J.V(pointB);
        return true;
    }

    /// <summary>Slab test of the segment origin + dir·[0, reach] against a box.</summary>
    internal static bool RayMeetsBox(Vector3 o, Vector3 d, float reach, Vector3 min, Vector3 max)
    {
        // t0 is the latest entry and t1 the earliest exit over the axes handled so far.
        float t0 = 0f, t1 = reach;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces: the division would blow up, so the origin alone
            // decides whether the segment can lie between them.
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo || ok > hi) return false;
                continue;
            }
            float inv = 1f / dk;
            float a = (lo - ok) * inv, b = (hi - ok) * inv;
            // A negative direction reaches the max face before the min face, so the two are put in
            // order of travel.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            // The stretches do not meet: x covering 2 to 4 and y covering 5 to 6 leave t0 = 5 and
            // t1 = 4, a miss. Equal values, as at a corner, still pass.
            if (t0 > t1) return false;
        }
        return true;
    }

    public static void Overlap(Physics3DWorld? w, in Support3D s, Vector3 pos, Quaternion rot, int mask, TriggerQuery triggers, List<Collider3D> into)
    {
        // The list is cleared even when there is no world, so into must not be null.
        into.Clear();
        if (w == null) return;
        s.Bounds(pos, rot, out var min, out var max);
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            c.RefreshPose();
            // Boxes that just touch pass on to the exact test, since the comparisons are strict.
            if (c.min.X > max.X || c.max.X < min.X || c.min.Y > max.Y || c.max.Y < min.Y || c.min.Z > max.Z || c.max.Z < min.Z) continue;
            if (Overlaps(s, pos, rot, c)) into.Add(c);
        }
    }
}

/// <summary>
/// 3D queries and world settings. Every query takes a layer mask and ignores triggers unless asked; a cast never
/// reports a collider it starts inside, and a cast of zero length hits nothing.
/// </summary>
public static class Physics3D
{
    /// <summary>
    /// Used for settings, which need a world to act on; the queries pass Existing instead, which
    /// may be null.
    /// </summary>
    static Physics3DWorld World => Physics3DWorld.Get();

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    /// <summary>
    /// A null shape makes this a point cast, for which the rotation has no meaning. On a miss, hit
    /// is the default value.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out Hit3D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, null, origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// Answers yes or no, yet still searches for the nearest hit, as it goes through the overload
    /// above.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Returns the hits nearest first, or an empty list.
    /// </summary>
    public static List<Hit3D> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        Query3D.Cast(Physics3DWorld.Existing, null, origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    /// <summary>
    /// The sign of the radius is dropped, so -2 casts the same sphere as 2.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out Hit3D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>Whether a sphere moved along direction meets anything: the first hit found answers, not the nearest.</summary>
    public static bool CheckSphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, null, true, out _);

    public static List<Hit3D> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        Query3D.Cast(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), origin, Quaternion.Identity, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    /// <summary>
    /// Takes half extents, where the 2D box cast takes the full size: a box 2 units wide is 1 here.
    /// </summary>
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

    /// <summary>
    /// Makes a new list per call; the overload that takes a list avoids this for code that asks
    /// often.
    /// </summary>
    public static List<Collider3D> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider3D>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list;
    }

    /// <summary>Fills results (cleared first) and returns their count: no list is made per call.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider3D> results, int layerMask = Layers.AllMask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        Query3D.Overlap(Physics3DWorld.Existing, Support3D.Sphere(MathF.Abs(radius)), center, Quaternion.Identity, layerMask, triggers, results);
        return results.Count;
    }

    public static List<Collider3D> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider3D>();
        OverlapBox(center, halfExtents, orientation, list, layerMask, triggers);
        return list;
    }

    /// <summary>Fills results (cleared first) and returns their count: no list is made per call.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider3D> results,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        Query3D.Overlap(Physics3DWorld.Existing, Support3D.Box(Vector3.Abs(halfExtents)), center, orientation, layerMask, triggers, results);
        return results.Count;
    }

    /// <summary>A capsule with its end spheres centred on point1 and point2.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out Hit3D hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        // The two points are folded into a centre and a turn, and the cast then moves that centre,
        // so hit distances are how far the whole capsule travels, not lengths from point1.
        var s = Query3D.Capsule(point1, point2, radius, out var centre, out var rot);
        return Query3D.Cast(Physics3DWorld.Existing, s, centre, rot, direction, maxDistance, layerMask, triggers, null, out hit);
    }

    public static List<Hit3D> CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit3D>();
        var s = Query3D.Capsule(point1, point2, radius, out var centre, out var rot);
        Query3D.Cast(Physics3DWorld.Existing, s, centre, rot, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    /// <summary>
    /// The capsule is built as for the casts, then tested at rest; the colliders come back in the
    /// world's order.
    /// </summary>
    public static List<Collider3D> OverlapCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = Layers.AllMask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider3D>();
        var s = Query3D.Capsule(point1, point2, radius, out var centre, out var rot);
        Query3D.Overlap(Physics3DWorld.Existing, s, centre, rot, layerMask, triggers, list);
        return list;
    }

    /// <summary>
    /// Gathers every overlap into a new list and looks at the count, so it does not stop at the
    /// first collider found.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        OverlapSphere(center, radius, layerMask, triggers).Count > 0;
}
