/*
 * Answers 2D overlap and cast questions by walking the collider list of a Physics2DWorld with
 * Aether's shape routines. The public methods build a shape from a radius or size, turn degrees
 * into radians and hand the existing world to the internal class, where a null world gives an
 * empty answer. Queries over the list share one order: filter the collider, refresh its pose,
 * reject it by bounding box, then run the exact test. The refresh has to come before the box and
 * transform are read. Casts split into a ray test for a point and a stepped sweep for a shape.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Huddle.Engine;

/// <summary>Our 2D overlap tests and casts over the registered colliders, with Aether's shape routines.</summary>
internal static class Query2D
{
    /// <summary>
    /// A cast hit at this distance or nearer counts as starting inside the collider and is dropped.
    /// </summary>
    const float Inside = QueryRules.Inside;
    /// <summary>
    /// Caps the reach of rays and shapes alike, because the public methods default to an infinite
    /// distance and the end point of a cast has to be finite.
    /// </summary>
    const float LongestCast = 100_000f;
    /// <summary>
    /// The gap at which a sweep counts as contact. Steps shrink with the gap and may not bring it
    /// to exactly zero, so the loop needs a tolerance to end on.
    /// </summary>
    const float Touch = 1e-3f;

    /// <summary>
    /// Compares two colliders at the transforms they hold now: it refreshes no pose and looks at no
    /// layer or trigger flag, so the caller sees to those first.
    /// </summary>
    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.shape == null || b.shape == null) return false;
        // The library's general test builds its distance proxies on every call; two circles (stones in round zones)
        // are a distance check and allocate nothing.
        if (a.shape is CircleShape ca && b.shape is CircleShape cb)
        {
            // A circle may sit off its collider's origin, so its local centre goes through the
            // transform before the distance is taken.
            var pa = A.V(ATransform.Multiply(ca.Position, ref a.xf));
            var pb = A.V(ATransform.Multiply(cb.Position, ref b.xf));
            float r = ca.Radius + cb.Radius;
            // Squared lengths save a square root. The comparison is strict: radii 1 and 2 with
            // centres 3 apart give 9 < 9, so circles that just touch do not overlap.
            return Vector2.DistanceSquared(pa, pb) < r * r;
        }
        // The zeros are child indices: each shape is tested by its child 0.
        return Collision.TestOverlap(a.shape, 0, b.shape, 0, ref a.xf, ref b.xf);
    }

    /// <summary>
    /// The null check on shape is what lets the query loops write c.shape! after this has passed.
    /// </summary>
    static bool Accept(Collider2D c, int mask, TriggerQuery triggers) =>
        c.shape != null && QueryRules.Accepts(c.Layer, c.IsTrigger, mask, triggers) && c.Live;

    /// <summary>
    /// Moves a shape (or a point, for a ray) from origin along dir up to maxDistance. Colliders it starts inside are
    /// left out; the nearest hit, or all hits sorted by distance, are reported.
    /// </summary>
    public static bool Cast(Physics2DWorld? w, AShape? cast, Vector2 origin, float angle, Vector2 direction, float maxDistance,
        int mask, TriggerQuery triggers, List<Hit2D>? all, out Hit2D nearest)
    {
        // Both outputs are reset before any early return, so a list the caller reuses holds no
        // hits from an earlier cast.
        nearest = default;
        all?.Clear();
        if (w == null) return false;
        float len = direction.Length();
        // Has to come before the division by len, which a zero direction would turn into NaN.
        if (!QueryRules.CastGoes(len, maxDistance)) return false;
        var dir = direction / len;
        // With an infinite distance, a zero component of dir times reach would be NaN; infinity
        // becomes 100,000 here.
        float reach = MathF.Min(maxDistance, LongestCast);
        var castXf = A.Xf(origin, angle);
        Vector2 smin = Vector2.Zero, smax = Vector2.Zero;
        // The shape's extents about its own origin, already turned by angle. A ray leaves both at
        // zero, so the box test below serves rays and shapes alike.
        if (cast != null)
        {
            var at0 = A.Xf(Vector2.Zero, angle);
            cast.ComputeAABB(out var b, ref at0, 0);
            smin = A.V(b.LowerBound);
            smax = A.V(b.UpperBound);
        }
        bool found = false;
        float best = float.MaxValue;
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            // Done after the filter, so rejected colliders cost no refresh, and before min, max
            // and xf are read.
            c.RefreshPose();
            // Widening the collider's box by the shape's extents lets the moving shape be treated
            // as a point. A box spanning x 2 to 3, met by a circle of radius 0.5, becomes 1.5 to
            // 3.5.
            if (!SegmentMeetsBox(origin, dir, reach, c.min - smax, c.max - smin)) continue;
            bool hitOne = cast == null
                ? RayOne(c, origin, dir, reach, out var hit)
                : SweepOne(c, cast, castXf, origin, angle, dir, reach, out hit);
            if (!hitOne) continue;
            if (QueryRules.Keep(hit, hit.Distance, all, ref best)) { nearest = hit; found = true; }
        }
        // List.Sort is not stable, so hits at equal distances come out in no set order.
        if (all != null && all.Count > 1) all.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return found;
    }

    /// <summary>
    /// Casts a point against one collider whose pose is already fresh; dir must be of unit length
    /// for d to be a distance.
    /// </summary>
    static bool RayOne(Collider2D c, Vector2 origin, Vector2 dir, float reach, out Hit2D hit)
    {
        hit = default;
        var shape = c.shape!;
        var o = A.V(origin);
        if (shape.TestPoint(ref c.xf, ref o)) return false;
        // With MaxFraction 1 the ray ends at Point2, so the fraction scales straight to a
        // distance: 0.25 of a reach of 8 is 2.
        var input = new RayCastInput { Point1 = o, Point2 = A.V(origin + dir * reach), MaxFraction = 1f };
        if (!shape.RayCast(out var output, ref input, ref c.xf, 0)) return false;
        float d = output.Fraction * reach;
        if (d <= Inside) return false;
        hit = new Hit2D(c, origin + dir * d, A.V(output.Normal), d);
        return true;
    }

    /// <summary>Conservative advancement: step along dir by the current gap until the shapes touch.</summary>
    static bool SweepOne(Collider2D c, AShape cast, ATransform castXf, Vector2 origin, float angle, Vector2 dir, float reach, out Hit2D hit)
    {
        hit = default;
        // The proxies and the target's transform hold for the whole sweep; the loop changes
        // TransformA alone. UseRadii measures the gap between the rounded surfaces, not between
        // their cores.
        var input = new DistanceInput
        {
            ProxyA = new DistanceProxy(cast, 0),
            ProxyB = new DistanceProxy(c.shape!, 0),
            TransformB = c.xf,
            UseRadii = true,
        };
        if (Collision.TestOverlap(cast, 0, c.shape!, 0, ref castXf, ref c.xf)) return false;
        float t = 0f;
        // The cap bounds the work. A sweep that has not come within Touch after 64 steps is
        // reported as a miss.
        for (int iter = 0; iter < 64; iter++)
        {
            input.TransformA = A.Xf(origin + dir * t, angle);
            var cache = new SimplexCache();
            Distance.ComputeDistance(out var output, out cache, input);
            if (iter == 0 && output.Distance <= Inside) return false;
            var pa = A.V(output.PointA);
            var pb = A.V(output.PointB);
            if (output.Distance <= Touch)
            {
                if (t <= Inside) return false;
                // Points from the target towards the moving shape, so the normal faces the caster;
                // -dir stands in when the two points coincide.
                var n = pa - pb;
                float nl = n.Length();
                n = nl > 1e-9f ? n / nl : -dir;
                if (nl <= 1e-9f)
                {
                    // Touching exactly: take the normal from a hair before contact.
                    input.TransformA = A.Xf(origin + dir * MathF.Max(0f, t - 0.01f), angle);
                    Distance.ComputeDistance(out var back, out cache, input);
                    var bn = A.V(back.PointA) - A.V(back.PointB);
                    // If the shapes still coincide a hair earlier, -dir stays as the normal.
                    if (bn.LengthSquared() > 1e-18f) n = Vector2.Normalize(bn);
                }
                hit = new Hit2D(c, pb, n, t);
                return true;
            }
            var towards = pb - pa;
            float tl = towards.Length();
            // Both shapes are convex and do not turn, so if the motion has no part along the
            // shortest line between them, the gap cannot close. Moving along X with the target
            // straight above gives a dot product of 0: a miss.
            if (tl > 1e-9f && Vector2.Dot(dir, towards / tl) <= 1e-6f) return false;
            // Travelling the length of the gap cannot pass through the target, since no point of
            // the shape moves further than that.
            t += output.Distance;
            if (t > reach) return false;
        }
        return false;
    }

    static bool SegmentMeetsBox(Vector2 o, Vector2 d, float reach, Vector2 min, Vector2 max)
    {
        // The stretch of the segment that lies within the slabs handled so far; it starts as the
        // whole reach.
        float t0 = 0f, t1 = reach;
        for (int k = 0; k < 2; k++)
        {
            float ok = k == 0 ? o.X : o.Y, dk = k == 0 ? d.X : d.Y, lo = k == 0 ? min.X : min.Y, hi = k == 0 ? max.X : max.Y;
            // Parallel to this slab: dividing would blow up, and the origin alone decides whether
            // the segment lies between the two faces.
            if (MathF.Abs(dk) < 1e-12f) { if (ok < lo || ok > hi) return false; continue; }
            float a = (lo - ok) / dk, b = (hi - ok) / dk;
            // A negative direction meets the far face first: from 0 along -1, a slab from -3 to -2
            // gives 3 and 2, swapped to 2 and 3.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    public static void Overlap(Physics2DWorld? w, AShape s, Vector2 pos, float angle, int mask, TriggerQuery triggers, List<Collider2D> into)
    {
        into.Clear();
        if (w == null) return;
        var xf = A.Xf(pos, angle);
        s.ComputeAABB(out var box, ref xf, 0);
        var list = w.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accept(c, mask, triggers)) continue;
            c.RefreshPose();
            // Strict comparisons let boxes that share just an edge go on to the exact test.
            if (c.min.X > box.UpperBound.X || c.max.X < box.LowerBound.X || c.min.Y > box.UpperBound.Y || c.max.Y < box.LowerBound.Y) continue;
            if (Collision.TestOverlap(s, 0, c.shape!, 0, ref xf, ref c.xf)) into.Add(c);
        }
    }

    public static void OverlapPoint(Physics2DWorld? w, Vector2 point, int mask, TriggerQuery triggers, List<Collider2D> into)
    {
        into.Clear();
        if (w == null) return;
        var p = A.V(point);
        foreach (var c in w.colliders)
        {
            if (!Accept(c, mask, triggers)) continue;
            c.RefreshPose();
            if (point.X < c.min.X || point.X > c.max.X || point.Y < c.min.Y || point.Y > c.max.Y) continue;
            if (c.shape!.TestPoint(ref c.xf, ref p)) into.Add(c);
        }
    }

    /// <summary>
    /// A negative radius is mirrored and a zero one raised to 0.0001, so the shape keeps some size.
    /// The second argument is a density, which plays no part in these queries.
    /// </summary>
    public static AShape Circle(float r) => new CircleShape(MathF.Max(MathF.Abs(r), 1e-4f), 1f);

    public static AShape Box(Vector2 size)
    {
        // CreateRectangle takes half sizes. A size of (2, 0) becomes (1, 0.0001), since a polygon
        // with no height has no area.
        var h = Vector2.Max(Vector2.Abs(size) * 0.5f, new Vector2(1e-4f));
        return new PolygonShape(PolygonTools.CreateRectangle(h.X, h.Y), 1f);
    }
}

/// <summary>
/// 2D queries and world settings, in world units; angles in degrees. Every query takes a layer mask and ignores
/// triggers unless asked; a cast never reports a collider it starts inside, and a cast of zero length hits nothing.
/// </summary>
public static class Physics2D
{
    const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Settings go through Get, whose result is used directly; the queries below pass Existing,
    /// which may be null.
    /// </summary>
    public static Vector2 Gravity { get => Physics2DWorld.Get().Gravity; set => Physics2DWorld.Get().Gravity = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Physics2DWorld.Get().IgnoreLayerCollision(a, b, ignore);

    public static bool Raycast(Vector2 origin, Vector2 direction, out Hit2D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query2D.Cast(Physics2DWorld.Existing, null, origin, 0f, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>
    /// The list is sorted by distance, and empty rather than null when nothing is hit.
    /// </summary>
    public static List<Hit2D> RaycastAll(Vector2 origin, Vector2 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit2D>();
        Query2D.Cast(Physics2DWorld.Existing, null, origin, 0f, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    public static bool CircleCast(Vector2 origin, float radius, Vector2 direction, out Hit2D hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query2D.Cast(Physics2DWorld.Existing, Query2D.Circle(radius), origin, 0f, direction, maxDistance, layerMask, triggers, null, out hit);

    public static List<Hit2D> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit2D>();
        Query2D.Cast(Physics2DWorld.Existing, Query2D.Circle(radius), origin, 0f, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    /// <summary>A box of the given full size, turned by angleDegrees, moved along direction.</summary>
    public static bool BoxCast(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction, out Hit2D hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Query2D.Cast(Physics2DWorld.Existing, Query2D.Box(size), center, angleDegrees * Deg, direction, maxDistance, layerMask, triggers, null, out hit);

    public static List<Hit2D> BoxCastAll(Vector2 center, Vector2 size, float angleDegrees, Vector2 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Hit2D>();
        Query2D.Cast(Physics2DWorld.Existing, Query2D.Box(size), center, angleDegrees * Deg, direction, maxDistance, layerMask, triggers, list, out _);
        return list;
    }

    /// <summary>
    /// Makes a new list and a new shape per call; the results follow the world's collider order,
    /// not distance.
    /// </summary>
    public static List<Collider2D> OverlapCircle(Vector2 center, float radius, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider2D>();
        Query2D.Overlap(Physics2DWorld.Existing, Query2D.Circle(radius), center, 0f, layerMask, triggers, list);
        return list;
    }

    public static List<Collider2D> OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = Layers.AllMask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider2D>();
        Query2D.Overlap(Physics2DWorld.Existing, Query2D.Box(size), center, angleDegrees * Deg, layerMask, triggers, list);
        return list;
    }

    public static List<Collider2D> OverlapPoint(Vector2 point, int layerMask = Layers.AllMask, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        var list = new List<Collider2D>();
        Query2D.OverlapPoint(Physics2DWorld.Existing, point, layerMask, triggers, list);
        return list;
    }
}
