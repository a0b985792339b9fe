using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The six planes of a view volume, taken from a row-vector view × projection matrix with clip depth -1..1
/// (the engine's left-handed camera matrices). Each plane's normal points into the volume, so a point is
/// inside when its signed distance to all six is at least zero.
/// </summary>
public readonly struct Frustum
{
    public const int Left = 0, Right = 1, Bottom = 2, Top = 3, Near = 4, Far = 5;

    readonly Plane p0, p1, p2, p3, p4, p5;

    Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f) { p0 = l; p1 = r; p2 = b; p3 = t; p4 = n; p5 = f; }

    /// <summary>
    /// Planes from clip = [p, 1] · M: with column c_i of M, -w ≤ x ≤ w gives c4 + c1 and c4 - c1, and the
    /// same for y and z (depth runs -1..1).
    /// </summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c4 + c3), P(c4 - c3));

        static Plane P(Vector4 v)
        {
            var n = new Vector3(v.X, v.Y, v.Z);
            float len = n.Length();
            return len > 1e-20f ? new Plane(n / len, v.W / len) : new Plane(Vector3.Zero, v.W);
        }
    }

    public Plane this[int i] => i switch { 0 => p0, 1 => p1, 2 => p2, 3 => p3, 4 => p4, 5 => p5, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    public bool Contains(Vector3 p) =>
        D(p0, p) >= 0 && D(p1, p) >= 0 && D(p2, p) >= 0 && D(p3, p) >= 0 && D(p4, p) >= 0 && D(p5, p) >= 0;

    /// <summary>
    /// False only when the box lies wholly outside one plane. Boxes near a corner of the volume may pass
    /// while outside it; drawing them costs little, and the test stays six dot products.
    /// </summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Keeps(p0, c, e) && Keeps(p1, c, e) && Keeps(p2, c, e) && Keeps(p3, c, e) && Keeps(p4, c, e) && Keeps(p5, c, e);
    }

    public bool Intersects(Vector3 center, float radius) =>
        D(p0, center) >= -radius && D(p1, center) >= -radius && D(p2, center) >= -radius &&
        D(p3, center) >= -radius && D(p4, center) >= -radius && D(p5, center) >= -radius;

    static float D(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    static bool Keeps(in Plane p, Vector3 c, Vector3 e)
    {
        var n = p.Normal;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return D(p, c) >= -reach;
    }
}

/// <summary>Which renderers a camera draws: its layers, then its view volume (which follows its viewport's aspect).</summary>
public static class Culling
{
    /// <summary>The renderers of <paramref name="list"/> that <paramref name="camera"/> shows, in list order.</summary>
    public static void Visible(Camera camera, IReadOnlyList<MeshRenderer> list, List<MeshRenderer> into)
    {
        into.Clear();
        var frustum = camera.Frustum;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh == null || !camera.Shows(r.Object)) continue;
            if (frustum.Intersects(r.WorldBounds)) into.Add(r);
        }
    }

    /// <summary>An axis-aligned box around a local box carried through a matrix (rotation, scale, shear, mirror).</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }
}
