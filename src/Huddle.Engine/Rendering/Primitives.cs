using System.Numerics;

namespace Huddle.Engine;

public enum PrimitiveType { Box, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>
/// Meshes of the basic shapes, centred on the origin: a unit box, a sphere of diameter 1, a capsule and a
/// cylinder of height 2 and radius 0.5 along Y, a cone of height 1 (base at -0.5), a 10 × 10 plane facing +Y
/// and a unit quad facing -Z. Shared instances are made once; <see cref="Create"/> makes a fresh copy. Round shapes
/// carry plainer stand-ins for when they show small (<see cref="Mesh.Coarser"/>).
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    public static Mesh Get(PrimitiveType type)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 32, 16),
        PrimitiveType.Capsule => Capsule(2f, 0.5f, 24, 8),
        PrimitiveType.Cylinder => Cylinder(2f, 0.5f, 0.5f, 32, "Cylinder"),
        PrimitiveType.Cone => Cylinder(1f, 0.5f, 0f, 32, "Cone"),
        PrimitiveType.Plane => Plane(10f, 10, "Plane"),
        _ => Quad(),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        return b.Build();
    }

    /// <summary>Stand-ins have no fewer slices than this: below it the outline looks cut, not round.</summary>
    const int MinSlices = 6;

    /// <summary>
    /// The widest a round outline of this many slices may show, in pixels, while it stays within a pixel of the
    /// true circle: the gap between a chord and its arc is r·(1 − cos(π/n)).
    /// </summary>
    public static float RoundWithinPixel(int slices) => 2f / (1f - MathF.Cos(MathF.PI / slices));

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var m = SphereAlone(radius, slices, stacks);
        if (slices / 2 >= MinSlices) m.SetCoarser(Sphere(radius, slices / 2, Math.Max(3, stacks / 2)), RoundWithinPixel(slices / 2));
        return m;
    }

    static Mesh SphereAlone(float radius, int slices, int stacks)
    {
        var b = new Builder("Sphere");
        var grid = new int[(stacks + 1) * (slices + 1)];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                grid[i * (slices + 1) + j] = b.Vertex(n * radius, n, new((float)j / slices, 1f - (float)i / stacks));
            }
        }
        b.Grid(grid, stacks, slices);
        return b.Build();
    }

    public static Mesh Capsule(float height, float radius, int slices, int capStacks)
    {
        var m = CapsuleAlone(height, radius, slices, capStacks);
        if (slices / 2 >= MinSlices)
            m.SetCoarser(Capsule(height, radius, slices / 2, Math.Max(2, capStacks / 2)), RoundWithinPixel(slices / 2));
        return m;
    }

    static Mesh CapsuleAlone(float height, float radius, int slices, int capStacks)
    {
        var b = new Builder("Capsule");
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = capStacks * 2 + 1;
        var grid = new int[(rows + 1) * (slices + 1)];
        for (int i = 0; i <= rows; i++)
        {
            // Rows 0..capStacks walk the top cap down to the equator, the rest the bottom cap.
            bool top = i <= capStacks;
            float phi = top ? MathF.PI * 0.5f * i / capStacks : MathF.PI * 0.5f * (1f + (float)(i - capStacks - 1) / capStacks);
            float yOff = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = n * radius + new Vector3(0, yOff, 0);
                grid[i * (slices + 1) + j] = b.Vertex(p, n, new((float)j / slices, (p.Y + height * 0.5f) / MathF.Max(height, 1e-6f)));
            }
        }
        b.Grid(grid, rows, slices);
        return b.Build();
    }

    /// <summary>A cylinder or, with a top radius of 0, a cone: side, bottom cap and (for a cylinder) top cap.</summary>
    public static Mesh Cylinder(float height, float bottomRadius, float topRadius, int slices, string name = "Cylinder")
    {
        var m = CylinderAlone(height, bottomRadius, topRadius, slices, name);
        if (slices / 2 >= MinSlices)
            m.SetCoarser(Cylinder(height, bottomRadius, topRadius, slices / 2, name), RoundWithinPixel(slices / 2));
        return m;
    }

    static Mesh CylinderAlone(float height, float bottomRadius, float topRadius, int slices, string name)
    {
        var b = new Builder(name);
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        var grid = new int[2 * (slices + 1)];
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = (float)j / slices;
            grid[j] = b.Vertex(dir * topRadius + new Vector3(0, h, 0), n, new(u, 1));
            grid[slices + 1 + j] = b.Vertex(dir * bottomRadius - new Vector3(0, h, 0), n, new(u, 0));
        }
        b.Grid(grid, 1, slices);
        Cap(b, -h, bottomRadius, -Vector3.UnitY, slices);
        if (topRadius > 0) Cap(b, h, topRadius, Vector3.UnitY, slices);
        return b.Build();
    }

    static void Cap(Builder b, float y, float r, Vector3 n, int slices)
    {
        int center = b.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = -1, prev = -1;
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            int v = b.Vertex(d * r + new Vector3(0, y, 0), n, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            if (prev >= 0) b.Triangle(center, prev, v);
            else first = v;
            prev = v;
        }
        _ = first;
    }

    public static Mesh Plane(float size, int divisions, string name = "Plane")
    {
        var b = new Builder(name);
        var grid = new int[(divisions + 1) * (divisions + 1)];
        for (int i = 0; i <= divisions; i++)
            for (int j = 0; j <= divisions; j++)
            {
                float u = (float)j / divisions, v = (float)i / divisions;
                grid[i * (divisions + 1) + j] = b.Vertex(new((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new(u, v));
            }
        b.Grid(grid, divisions, divisions);
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), n, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build();
    }

    /// <summary>Collects vertices and triangles; every triangle is wound to face along its vertices' normals.</summary>
    sealed class Builder(string name)
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> tris = new();

        public int Vertex(Vector3 p, Vector3 normal, Vector2 t)
        {
            v.Add(p); n.Add(normal); uv.Add(t);
            return v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (f.LengthSquared() < 1e-14f) return; // a pole's collapsed corner
            if (Vector3.Dot(f, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
        {
            int ia = Vertex(a, normal, ta), ib = Vertex(b, normal, tb), ic = Vertex(c, normal, tc), id = Vertex(d, normal, td);
            Triangle(ia, ib, ic);
            Triangle(ia, ic, id);
        }

        /// <summary>Triangles between rows of a (rows + 1) × (cols + 1) vertex grid.</summary>
        public void Grid(int[] grid, int rows, int cols)
        {
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                {
                    int a = grid[i * (cols + 1) + j], b = grid[i * (cols + 1) + j + 1];
                    int c = grid[(i + 1) * (cols + 1) + j + 1], d = grid[(i + 1) * (cols + 1) + j];
                    Triangle(a, b, c);
                    Triangle(a, c, d);
                }
        }

        public Mesh Build()
        {
            var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray() };
            m.Triangles = tris.ToArray();
            return m;
        }
    }
}
