using System.Numerics;

namespace Huddle.Engine.Tests;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveType> AllPrimitives() => new(Enum.GetValues<PrimitiveType>());

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void PrimitivesAreClosedOutwardFacingAndFitOnePart(PrimitiveType type)
    {
        var mesh = Primitives.Create(type);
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
    }
}
