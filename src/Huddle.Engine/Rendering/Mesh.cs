using System.Numerics;

namespace Huddle.Engine;

/// <summary>An axis-aligned box in world or mesh space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
    public Vector3 Extents => Size * 0.5f;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A triangle mesh built in code: vertices, normals, texture coordinates, optional vertex colours and one
/// triangle list per submesh. Front faces wind clockwise seen from the front (the left-handed world's
/// convention), so the cross product (b - a) × (c - a) points out of the surface. Any change bumps
/// <see cref="Version"/>, which tells the renderer to upload it again.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector2[] uv = [];
    Color[]? colors;
    readonly List<int[]> submeshes = [Array.Empty<int>()];
    List<MeshPart>? parts;
    int partsVersion = -1;

    public string Name { get; set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>Marked by meshes rebuilt often; the renderer keeps their GPU buffers dynamic.</summary>
    public bool Dynamic { get; set; }

    /// <summary>
    /// A plainer stand-in (same shape and submeshes, fewer triangles) drawn while this mesh shows smaller than
    /// <see cref="CoarserBelowPixels"/> across, where the two differ by at most a pixel. A software rasteriser
    /// pays for every triangle, however small on screen. Any change to this mesh drops it.
    /// </summary>
    public Mesh? Coarser { get; private set; }
    public float CoarserBelowPixels { get; private set; }

    public void SetCoarser(Mesh? coarser, float belowPixels)
    {
        if (coarser == this) coarser = null;
        Coarser = coarser;
        CoarserBelowPixels = coarser == null ? 0 : belowPixels;
    }

    /// <summary>The mesh to draw at this size on screen: this one or a plainer stand-in down its chain.</summary>
    public Mesh ForPixels(float pixelsAcross)
    {
        var m = this;
        for (int guard = 0; m.Coarser != null && pixelsAcross < m.CoarserBelowPixels && guard < 8; guard++) m = m.Coarser;
        return m;
    }

    public Mesh(string name = "Mesh") { Name = name; }

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; Changed(); RecalculateBounds(); }
    }

    /// <summary>One normal per vertex; an empty or short array is filled by RecalculateNormals at upload.</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Changed(); } }
    public Vector2[] UV { get => uv; set { uv = value ?? []; Changed(); } }
    public Color[]? Colors { get => colors; set { colors = value; Changed(); } }

    public int SubMeshCount
    {
        get => submeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (submeshes.Count < value) submeshes.Add([]);
            while (submeshes.Count > value) submeshes.RemoveAt(submeshes.Count - 1);
            Changed();
        }
    }

    /// <summary>All triangles of submesh 0 (three vertex indices each).</summary>
    public int[] Triangles { get => submeshes[0]; set => SetTriangles(value, 0); }

    public int[] GetTriangles(int submesh) => submesh >= 0 && submesh < submeshes.Count ? submeshes[submesh] : [];

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0) { Log.Warning("Mesh {0}: submesh {1} does not exist", Name, submesh); return; }
        if (submesh >= submeshes.Count) SubMeshCount = submesh + 1;
        triangles ??= [];
        if (triangles.Length % 3 != 0)
        {
            Log.Warning("Mesh {0}: {1} triangle indices is not a multiple of 3; the last ones are dropped", Name, triangles.Length);
            Array.Resize(ref triangles, triangles.Length - triangles.Length % 3);
        }
        submeshes[submesh] = triangles;
        Changed();
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in submeshes) n += s.Length / 3; return n; }
    }

    public void Clear()
    {
        vertices = []; normals = []; uv = []; colors = null;
        submeshes.Clear();
        submeshes.Add([]);
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles' area-weighted face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
                var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Changed();
    }

    void Changed()
    {
        Version++;
        Coarser = null;
    }

    /// <summary>The mesh cut into parts that each fit 16-bit indices (cached until the mesh changes).</summary>
    public IReadOnlyList<MeshPart> Parts
    {
        get
        {
            if (parts == null || partsVersion != Version)
            {
                if (normals.Length != vertices.Length) RecalculateNormals();
                parts = MeshSplitter.Split(this, MeshSplitter.MaxVerticesPerPart);
                partsVersion = Version;
            }
            return parts;
        }
    }
}

/// <summary>A piece of a mesh small enough for 16-bit indices, for one submesh (material slot).</summary>
public sealed class MeshPart
{
    public required int SubMesh { get; init; }
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] UV { get; init; }
    public Color[]? Colors { get; init; }
    public required ushort[] Indices { get; init; }
}

/// <summary>Cuts meshes into parts of at most a given number of vertices, keeping every triangle whole.</summary>
public static class MeshSplitter
{
    /// <summary>16-bit indices address 65536 vertices; one is kept free so 0xFFFF never appears as an index.</summary>
    public const int MaxVerticesPerPart = 65535;

    public static List<MeshPart> Split(Mesh mesh, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<MeshPart>();
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        var remap = new int[verts.Length];
        var stamp = new int[verts.Length];
        int currentStamp = 0;
        var pv = new List<int>();
        var pi = new List<ushort>();
        int badTriangles = 0;

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            currentStamp++;
            pv.Clear();
            pi.Clear();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) { badTriangles++; continue; }
                int needed = (stamp[a] != currentStamp ? 1 : 0) + (stamp[b] != currentStamp && b != a ? 1 : 0) +
                             (stamp[c] != currentStamp && c != a && c != b ? 1 : 0);
                if (pv.Count + needed > maxVertices)
                {
                    result.Add(MakePart(s, pv, pi, verts, normals, uv, colors));
                    pv.Clear();
                    pi.Clear();
                    currentStamp++;
                }
                pi.Add(Index(a)); pi.Add(Index(b)); pi.Add(Index(c));
            }
            if (pi.Count > 0) result.Add(MakePart(s, pv, pi, verts, normals, uv, colors));
        }
        if (badTriangles > 0) Log.Warning("Mesh {0}: {1} triangles point past the vertex list and are skipped", mesh.Name, badTriangles);
        return result;

        ushort Index(int v)
        {
            if (stamp[v] != currentStamp)
            {
                stamp[v] = currentStamp;
                remap[v] = pv.Count;
                pv.Add(v);
            }
            return (ushort)remap[v];
        }
    }

    static MeshPart MakePart(int submesh, List<int> pv, List<ushort> pi, Vector3[] verts, Vector3[] normals, Vector2[] uv, Color[]? colors)
    {
        int n = pv.Count;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var u = new Vector2[n];
        var c = colors != null && colors.Length == verts.Length ? new Color[n] : null;
        for (int i = 0; i < n; i++)
        {
            int src = pv[i];
            v[i] = verts[src];
            nn[i] = src < normals.Length ? normals[src] : Vector3.UnitY;
            u[i] = src < uv.Length ? uv[src] : Vector2.Zero;
            if (c != null) c[i] = colors![src];
        }
        return new MeshPart { SubMesh = submesh, Vertices = v, Normals = nn, UV = u, Colors = c, Indices = pi.ToArray() };
    }
}
