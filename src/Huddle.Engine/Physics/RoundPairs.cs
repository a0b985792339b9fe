using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>
/// Capsules and spheres met exactly, as the nearest points of their core segments. Jitter's general convex test
/// refines a deep overlap with an expanding polytope, which a packed crowd of capsules has every step: that pass
/// was most of a crowded frame.
/// </summary>
internal static class RoundPairs
{
    /// <summary>A capsule or sphere (alone or moved on its body) as its world core segment and radius.</summary>
    public static bool TryRound(RigidBodyShape shape, out Vector3 a, out Vector3 b, out float radius)
    {
        var s = shape;
        var offset = Vector3.Zero;
        var axis = Vector3.UnitY;
        if (s is TransformedShape ts)
        {
            // Only turns: a scaled or sheared shape is left to the general test.
            var m = ts.Transformation;
            if (!IsTurn(m)) return No(out a, out b, out radius);
            s = ts.OriginalShape;
            offset = J.V(ts.Translation);
            axis = new Vector3(m.M12, m.M22, m.M32);
        }
        float half;
        switch (s)
        {
            case CapsuleShape c:
                radius = c.Radius;
                half = c.Length * 0.5f;
                break;
            case SphereShape sp:
                radius = sp.Radius;
                half = 0f;
                break;
            default:
                return No(out a, out b, out radius);
        }
        ref var d = ref shape.RigidBody.Data;
        var q = J.Q(d.Orientation);
        var p = J.V(d.Position) + Vector3.Transform(offset, q);
        var up = Vector3.Transform(axis * half, q);
        a = p - up;
        b = p + up;
        return true;
    }

    static bool No(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default;
        radius = 0f;
        return false;
    }

    static bool IsTurn(in JMatrix m)
    {
        var x = new Vector3(m.M11, m.M21, m.M31);
        var y = new Vector3(m.M12, m.M22, m.M32);
        var z = new Vector3(m.M13, m.M23, m.M33);
        const float eps = 1e-3f;
        return MathF.Abs(x.LengthSquared() - 1f) < eps && MathF.Abs(y.LengthSquared() - 1f) < eps
            && MathF.Abs(z.LengthSquared() - 1f) < eps && MathF.Abs(Vector3.Dot(x, y)) < eps
            && MathF.Abs(Vector3.Dot(y, z)) < eps && MathF.Abs(Vector3.Dot(x, z)) < eps;
    }

    /// <summary>
    /// Whether two round shapes overlap; if so the deepest point of each inside the other and the normal from the
    /// first toward the second (moving the second along it separates them).
    /// </summary>
    public static bool Meet(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb,
        out Vector3 pointA, out Vector3 pointB, out Vector3 normal)
    {
        Nearest(a0, a1, b0, b1, out var ca, out var cb);
        var d = cb - ca;
        float dist2 = d.LengthSquared(), reach = ra + rb;
        if (dist2 >= reach * reach)
        {
            pointA = pointB = normal = default;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        if (dist > 1e-6f) normal = d / dist;
        else
        {
            // Cores touching: push apart across the first core (or sideways along x when it is a point or vertical).
            var axis = a1 - a0;
            var side = Vector3.Cross(axis, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            var between = (b0 + b1 - a0 - a1) * 0.5f;
            normal = Vector3.Normalize(Vector3.Dot(between, side) < 0f ? -side : side);
        }
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        return true;
    }

    /// <summary>The nearest points of segments p0–p1 and q0–q1; parallel segments meet at the middle of their overlap.</summary>
    public static void Nearest(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 cp, out Vector3 cq)
    {
        const float eps = 1e-9f;
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) s = t = 0f;
        else if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                if (denom > 1e-6f * a * e) s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                else
                {
                    // Parallel: the middle of the part of the first that lies beside the second.
                    float s0 = Vector3.Dot(q0 - p0, d1) / a, s1 = Vector3.Dot(q1 - p0, d1) / a;
                    s = (Math.Clamp(MathF.Min(s0, s1), 0f, 1f) + Math.Clamp(MathF.Max(s0, s1), 0f, 1f)) * 0.5f;
                }
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        cp = p0 + d1 * s;
        cq = q0 + d2 * t;
    }
}
