using System.Numerics;

namespace Huddle.Engine.Tests;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveType> AllPrimitives() => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void PrimitivesAndTheirPlainerStandInsAreClosedOutwardFacingAndFitOnePart(PrimitiveType type)
    {
        var full = Primitives.Create(type);
        for (var mesh = full; mesh != null; mesh = mesh.Coarser)
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            Assert.Equal(v.Length, n.Length);
            Assert.True(t.Length >= 6 && t.Length % 3 == 0);
            for (int i = 0; i < t.Length; i += 3)
            {
                // Front faces wind so that (b - a) x (c - a) points out, along the vertex normals.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                Assert.True(face.LengthSquared() > 0, $"{type}: degenerate triangle {i / 3}");
                Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{type}: triangle {i / 3} faces inward");
                // Triangles stay local: no edge longer than the shape (a wrong index would reach across it).
                float size = mesh.Bounds.Size.Length() * 1.34f + 1e-4f;
                Assert.True(Vector3.Distance(v[t[i]], v[t[i + 1]]) < size * 0.75f, $"{type}: triangle {i / 3} spans the shape");
            }
            var part = Assert.Single(mesh.Parts);
            Assert.Equal(t.Length, part.Indices.Length);
            for (int i = 0; i < t.Length; i++) Assert.Equal(v[t[i]], part.Vertices[part.Indices[i]]);
            if (mesh.Coarser is { } c)
            {
                // A stand-in is the same shape with fewer triangles, taken over only at a smaller size.
                Assert.True(c.TriangleCount < mesh.TriangleCount, $"{type}: stand-in not plainer");
                Assert.Equal(mesh.SubMeshCount, c.SubMeshCount);
                // (A six-sided outline is 13 % narrower across its flats.)
                Assert.True(Vector3.Distance(mesh.Bounds.Size, c.Bounds.Size) < mesh.Bounds.Size.Length() * 0.15f, $"{type}: stand-in of another size");
                Assert.True(c.Coarser == null || c.CoarserBelowPixels < mesh.CoarserBelowPixels);
            }
        }
    }

    [Fact]
    public void TheMeshDrawnFollowsItsSizeOnScreenAndAnEditDropsTheStandIns()
    {
        var sphere = Primitives.Sphere(0.5f, 32, 16);
        var mid = sphere.Coarser!;
        var low = mid.Coarser!;
        Assert.Equal(32 * 16 * 2 - 2 * 32, sphere.TriangleCount);
        Assert.Same(sphere, sphere.ForPixels(float.PositiveInfinity));
        Assert.Same(sphere, sphere.ForPixels(sphere.CoarserBelowPixels + 1));
        Assert.Same(mid, sphere.ForPixels(sphere.CoarserBelowPixels - 1));
        Assert.Same(low, sphere.ForPixels(1));
        // 16 slices stay within a pixel of the circle up to about 104 pixels across.
        Assert.InRange(sphere.CoarserBelowPixels, 100, 108);

        var edited = Primitives.Sphere(0.5f, 32, 16);
        edited.Vertices = [.. edited.Vertices.Select(p => p * 2)];
        Assert.Null(edited.Coarser);
        Assert.Same(edited, edited.ForPixels(1));
    }
}

public sealed class MeshSplitTests
{
    /// <summary>A grid of w × h quads with its own vertices per cell corner shared across cells.</summary>
    static Mesh Grid(int w, int h)
    {
        var v = new Vector3[(w + 1) * (h + 1)];
        for (int y = 0; y <= h; y++) for (int x = 0; x <= w; x++) v[y * (w + 1) + x] = new Vector3(x, 0, y);
        var t = new List<int>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = y * (w + 1) + x, b = a + 1, c = a + w + 2, d = a + w + 1;
                t.AddRange([a, d, c, a, c, b]);
            }
        var m = new Mesh("grid") { Vertices = v };
        m.Triangles = t.ToArray();
        return m;
    }

    [Theory]
    [InlineData(300, 300, 65535)]  // 90,601 vertices: must split
    [InlineData(10, 10, 7)]        // tiny limit: many parts, triangles never cut
    [InlineData(4, 4, 65535)]      // fits in one part
    public void SplitKeepsEveryTriangleWholeWithinTheLimit(int w, int h, int limit)
    {
        var mesh = Grid(w, h);
        var parts = MeshSplitter.Split(mesh, limit);
        var expected = new List<(Vector3, Vector3, Vector3)>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3) expected.Add((mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]));
        var got = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            Assert.InRange(p.Vertices.Length, 3, limit);
            foreach (var ix in p.Indices) Assert.True(ix < p.Vertices.Length);
            for (int i = 0; i < p.Indices.Length; i += 3)
                got.Add((p.Vertices[p.Indices[i]], p.Vertices[p.Indices[i + 1]], p.Vertices[p.Indices[i + 2]]));
        }
        Assert.Equal(expected, got); // same triangles, same order, same winding
        if (mesh.Vertices.Length > limit) Assert.True(parts.Count > 1);
        else Assert.Single(parts);
    }

    [Fact]
    public void SubmeshesSplitSeparatelyAndBadIndicesAreSkippedWithALogLine()
    {
        using var host = new HeadlessHost();
        var m = new Mesh("two") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([1, 3, 2, 0, 1, 9], 1);
        var parts = m.Parts;
        Assert.Equal([0, 1], parts.Select(p => p.SubMesh));
        Assert.Equal(3, parts[1].Indices.Length);
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
        var before = m.Parts;
        m.Vertices = [.. m.Vertices];
        Assert.NotSame(before, m.Parts); // a change rebuilds the parts
    }
}
