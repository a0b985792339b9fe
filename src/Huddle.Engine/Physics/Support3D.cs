/*
 * Describes convex shapes by their support map, the farthest point in a given direction, which is
 * what Jitter's narrow phase asks of a shape. A factory fills in the fields for one kind, and
 * SupportMap, GetCenter and Bounds then branch on that kind. The first two work in the shape's own
 * frame with no pose, while Bounds takes position and rotation and gives the box that TriangleTree
 * uses to cull before its exact tests. J carries vectors and quaternions across the border between
 * System.Numerics and Jitter, component by component.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Huddle.Engine;

internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

internal enum SupportKind : byte { Box, Sphere, Capsule, Points, Triangle }

/// <summary>
/// A convex shape in its own frame, scaled to world size, for our overlap tests and casts (Jitter's generic
/// narrow phase takes any support map). Capsules run along their local Y axis.
/// </summary>
internal struct Support3D : ISupportMappable
{
    /// <summary>
    /// Decides which of the fields below are read; the rest stay at their defaults. Box is the zero
    /// value, so a default instance acts as a box of no size at the origin.
    /// </summary>
    public SupportKind Kind;
    public Vector3 Half;      // box half extents
    public float Radius;      // sphere and capsule radius
    public float HalfLength;  // capsule: half the length of the straight part
    /// <summary>
    /// Copies of the struct share this array, so changing an element changes them all.
    /// </summary>
    public Vector3[]? Points; // convex points, scaled
    public Vector3 A, B, C;   // triangle

    public static Support3D Box(Vector3 half) => new() { Kind = SupportKind.Box, Half = half };
    public static Support3D Sphere(float r) => new() { Kind = SupportKind.Sphere, Radius = r };
    public static Support3D Capsule(float r, float halfLength) => new() { Kind = SupportKind.Capsule, Radius = r, HalfLength = halfLength };
    public static Support3D Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = SupportKind.Triangle, A = a, B = b, C = c };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = J.V(direction);
        Vector3 r;
        switch (Kind)
        {
            case SupportKind.Box:
                // CopySign gives a true corner even for a zero component, where a plain sign would
                // give 0 and land mid-face or mid-edge.
                r = new Vector3(MathF.CopySign(Half.X, d.X), MathF.CopySign(Half.Y, d.Y), MathF.CopySign(Half.Z, d.Z));
                break;
            case SupportKind.Sphere:
                r = Dir(d) * Radius;
                break;
            case SupportKind.Capsule:
                // The sphere's answer moved to the end of the core that d leans toward: radius 0.5
                // and half length 1 with d = (0, -2, 0) give (0, -1.5, 0).
                r = Dir(d) * Radius + new Vector3(0, MathF.CopySign(HalfLength, d.Y), 0);
                break;
            case SupportKind.Points:
            {
                var pts = Points!;
                // Only the order of the dot products matters, so d needs no unit length here; on a
                // tie the earliest point wins.
                int best = 0;
                float bd = float.NegativeInfinity;
                for (int i = 0; i < pts.Length; i++)
                {
                    float x = Vector3.Dot(pts[i], d);
                    if (x > bd) { bd = x; best = i; }
                }
                r = pts.Length > 0 ? pts[best] : Vector3.Zero;
                break;
            }
            default:
            {
                float a = Vector3.Dot(A, d), b = Vector3.Dot(B, d), c = Vector3.Dot(C, d);
                r = a >= b ? (a >= c ? A : C) : (b >= c ? B : C);
                break;
            }
        }
        result = J.V(r);
    }

    public readonly void GetCenter(out JVector point)
    {
        // Box, sphere and capsule are centred on their own origin; triangles and point sets use
        // the mean of their corners, which lies within the hull.
        Vector3 c = Vector3.Zero;
        if (Kind == SupportKind.Triangle) c = (A + B + C) / 3f;
        else if (Kind == SupportKind.Points && Points is { Length: > 0 } pts)
        {
            foreach (var p in pts) c += p;
            c /= pts.Length;
        }
        point = J.V(c);
    }

    static Vector3 Dir(Vector3 d)
    {
        float l = d.Length();
        // A direction too short to normalize becomes up, so the result is still a surface point
        // and not NaN.
        return l > 1e-12f ? d / l : Vector3.UnitY;
    }

    /// <summary>World bounds of the shape at a pose.</summary>
    public readonly void Bounds(Vector3 pos, Quaternion rot, out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case SupportKind.Sphere:
                min = pos - new Vector3(Radius);
                max = pos + new Vector3(Radius);
                return;
            case SupportKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(rot);
                // Rows of m are the turned local axes, so each world extent sums one column's
                // absolute values times the half sizes. A unit-half box turned 45° about Z reaches
                // 0.707 + 0.707 = 1.414 along X.
                var e = new Vector3(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                    MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                    MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                min = pos - e;
                max = pos + e;
                return;
            }
            case SupportKind.Capsule:
            {
                var axis = Vector3.Transform(new Vector3(0, HalfLength, 0), rot);
                // The turned core may point to negative coordinates, hence Abs. Lying along X with
                // half length 1 and radius 0.5, the extents are (1.5, 0.5, 0.5).
                var e = Vector3.Abs(axis) + new Vector3(Radius);
                min = pos - e;
                max = pos + e;
                return;
            }
            default:
            {
                // Starts inside out so that the first Grow sets both corners; with no points the
                // box shrinks to pos, below, rather than staying inverted.
                min = new Vector3(float.MaxValue);
                max = new Vector3(float.MinValue);
                if (Kind == SupportKind.Triangle)
                {
                    Grow(Vector3.Transform(A, rot) + pos, ref min, ref max);
                    Grow(Vector3.Transform(B, rot) + pos, ref min, ref max);
                    Grow(Vector3.Transform(C, rot) + pos, ref min, ref max);
                }
                else if (Points is { Length: > 0 } pts)
                {
                    foreach (var p in pts) Grow(Vector3.Transform(p, rot) + pos, ref min, ref max);
                }
                else { min = max = pos; }
                return;
            }
        }
    }

    internal static void Grow(Vector3 p, ref Vector3 min, ref Vector3 max)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}
