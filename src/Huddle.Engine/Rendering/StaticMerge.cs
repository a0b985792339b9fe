using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Merges the static scenery under a root once, at build time: the opaque pieces that share a texture, its
/// transform and light mode become one mesh, with each piece's colour baked into its vertex colours. The
/// merged meshes hang under the root (so they move with it) and the merged renderers are switched off,
/// their objects and colliders untouched. Changing a merged renderer's material afterwards shows nothing.
/// </summary>
public static class StaticMerge
{
    readonly record struct Key(Texture? Texture, Vector4 TextureTransform, bool Unlit);

    sealed class Group
    {
        public readonly List<Vector3> Vertices = new(), Normals = new();
        public readonly List<Vector2> UV = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();
    }

    /// <summary>Merges the active, enabled, non-dynamic opaque renderers under <paramref name="root"/>; returns the new renderers.</summary>
    public static List<MeshRenderer> Combine(SceneObject root)
    {
        var groups = new Dictionary<Key, Group>();
        var order = new List<Key>();
        var merged = new List<MeshRenderer>();
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.Mesh;
            if (!r.Enabled || mesh == null || mesh.Dynamic || mesh.Vertices.Length == 0) continue;
            bool opaque = true;
            for (int s = 0; s < mesh.SubMeshCount; s++) opaque &= !r.MaterialFor(s).IsTransparent;
            if (!opaque) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                var key = new Key(mat.DrawTexture, mat.DrawTextureTransform, mat.Unlit);
                if (!groups.TryGetValue(key, out var g)) { groups[key] = g = new Group(); order.Add(key); }
                Append(g, mesh, s, m, mat.DrawColor);
            }
            merged.Add(r);
        }

        var made = new List<MeshRenderer>();
        foreach (var key in order)
        {
            var g = groups[key];
            if (g.Triangles.Count == 0) continue;
            var mesh = new Mesh(root.Name + " static")
            {
                Vertices = g.Vertices.ToArray(),
                Normals = g.Normals.ToArray(),
                UV = g.UV.ToArray(),
                Colors = g.Colors.ToArray(),
                Triangles = g.Triangles.ToArray(),
            };
            var mat = new Material(root.Name + " static") { Unlit = key.Unlit };
            mat.Texture = key.Texture;
            mat.SetTextureScale(Material.MainTexture, new Vector2(key.TextureTransform.X, key.TextureTransform.Y));
            mat.SetTextureOffset(Material.MainTexture, new Vector2(key.TextureTransform.Z, key.TextureTransform.W));
            var o = new SceneObject(root.Name + " static", root);
            made.Add(o.Add(new MeshRenderer(mesh, mat)));
        }
        foreach (var r in merged) r.Enabled = false;
        return made;
    }

    static void Append(Group g, Mesh mesh, int submesh, Matrix4x4 m, Color tint)
    {
        var verts = mesh.Vertices;
        if (mesh.Normals.Length != verts.Length) mesh.RecalculateNormals();
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the winding over; swapping two corners keeps the front faces in front.
        bool flip = m.GetDeterminant() < 0;
        var remap = new Dictionary<int, int>();
        var tris = mesh.GetTriangles(submesh);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], cc = tris[t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)cc >= verts.Length) continue;
            int ia = Index(a), ib = Index(b), ic = Index(cc);
            g.Triangles.Add(ia);
            g.Triangles.Add(flip ? ic : ib);
            g.Triangles.Add(flip ? ib : ic);
        }

        int Index(int v)
        {
            if (remap.TryGetValue(v, out int i)) return i;
            i = g.Vertices.Count;
            remap[v] = i;
            g.Vertices.Add(Vector3.Transform(verts[v], m));
            var n = Vector3.TransformNormal(normals[v], normalMatrix);
            g.Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            g.UV.Add(v < uv.Length ? uv[v] : Vector2.Zero);
            g.Colors.Add(colors != null ? colors[v] * tint : tint);
            return i;
        }
    }
}
