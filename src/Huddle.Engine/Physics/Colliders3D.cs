using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Huddle.Engine;

/// <summary>
/// Base of the 3D colliders. A collider joins the world when it becomes active and leaves it when it stops
/// (disabled, deactivated, destroyed). It belongs to the nearest active <see cref="Body3D"/> on its object or an
/// ancestor; without one it is a static piece that follows its transform. Sizes are in the collider's local
/// units and scaled by the transform's scale when the collider joins (or its transform's scale changes).
/// </summary>
public abstract class Collider3D : Component
{
    bool isTrigger;
    int layer;
    Vector3 center;

    /// <summary>Trigger colliders take part in no collision; our trigger pass reports what overlaps them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; world?.Rebuild(this); }
    }

    /// <summary>Collision layer 0..31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Layers.Clamp(value, ToString());
    }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; world?.Rebuild(this); }
    }

    public float Friction { get; set; } = 0.5f;
    public float Bounciness { get; set; }

    /// <summary>The box around the collider in the world, as the queries see it now.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get { RefreshPose(); return (min, max); }
    }

    /// <summary>The body this collider moves with, or null for a static piece.</summary>
    public Body3D? AttachedBody { get; internal set; }

    // World bookkeeping.
    internal Physics3DWorld? world;
    internal WorldEntry<Collider3D> entry = new();
    internal RigidBody? ownBody;                 // the static body of a collider without a Body3D
    internal readonly List<RigidBodyShape> shapes = new();
    // The shapes last made, with what they were made for: a collider that joins again unchanged (a kept runner)
    // takes them again instead of making new ones.
    internal readonly List<RigidBodyShape> keptShapes = new();
    internal Support3D keptSupport;
    internal Vector3 keptOffset;
    internal Quaternion keptTurn;
    internal Support3D support;
    internal Vector3 pos, min, max, bakedScale, shapeScale;
    internal Quaternion rot = Quaternion.Identity;
    internal ulong poseStamp = ulong.MaxValue;
    internal ulong ownBodyStamp;

    public sealed override void OnActivated() => Physics3DWorld.Get().Add(this);
    public sealed override void OnDeactivated() => world?.Remove(this);

    /// <summary>
    /// A ray against this collider alone (a terrain probe, say): its layer and trigger flag do not matter, the
    /// other query rules do. A collider out of the world (disabled or inactive) is never hit.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out Hit3D hit) =>
        Query3D.CastAgainst(this, null, ray.Origin, Quaternion.Identity, ray.Direction, maxDistance, out hit);

    /// <summary>A sphere swept along the ray against this collider alone, under the same rules.</summary>
    public bool SphereCast(Ray ray, float radius, float maxDistance, out Hit3D hit) =>
        Query3D.CastAgainst(this, Support3D.Sphere(MathF.Abs(radius)), ray.Origin, Quaternion.Identity, ray.Direction, maxDistance, out hit);

    /// <summary>The convex shape at the given world scale (meshes answer with their bounds and use triangles).</summary>
    internal abstract Support3D MakeSupport(Vector3 scale);

    internal virtual bool IsMesh => false;

    /// <summary>Jitter shapes in the frame of the collider (scale applied).</summary>
    internal virtual void MakeShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var s = MakeSupport(scale);
        RigidBodyShape shape = s.Kind switch
        {
            SupportKind.Box => new BoxShape(J.V(Vector3.Max(s.Half * 2f, new Vector3(1e-4f)))),
            SupportKind.Sphere => new SphereShape(MathF.Max(s.Radius, 1e-4f)),
            SupportKind.Capsule => new CapsuleShape(MathF.Max(s.Radius, 1e-4f), MathF.Max(s.HalfLength * 2f, 1e-4f)),
            _ => new PointCloudShape(ToJ(s.Points ?? Array.Empty<Vector3>())),
        };
        into.Add(shape);
    }

    static JVector[] ToJ(Vector3[] pts)
    {
        var r = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = J.V(pts[i]);
        return r;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Recomputes the world pose and bounds when the transform moved.</summary>
    internal void RefreshPose()
    {
        var t = Transform;
        if (t.ChangeStamp == poseStamp) return;
        poseStamp = t.ChangeStamp;
        var scale = t.LossyScale;
        if (scale != bakedScale || support.Kind == SupportKind.Points && support.Points == null)
        {
            bakedScale = scale;
            support = MakeSupport(scale);
        }
        pos = t.TransformPoint(center);
        rot = t.Rotation;
        ComputeBounds();
    }

    internal virtual void ComputeBounds() => support.Bounds(pos, rot, out min, out max);
}

public sealed class BoxCollider3D : Collider3D
{
    Vector3 size = Vector3.One;
    /// <summary>Full edge lengths.</summary>
    public Vector3 Size { get => size; set { size = value; world?.Rebuild(this); } }
    internal override Support3D MakeSupport(Vector3 scale) => Support3D.Box(Vector3.Abs(size * scale) * 0.5f);
}

public sealed class SphereCollider3D : Collider3D
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; world?.Rebuild(this); } }
    internal override Support3D MakeSupport(Vector3 scale) => Support3D.Sphere(MathF.Abs(radius) * MaxAbs(scale));
}

/// <summary>A capsule along the local Y axis; Height is the full length including the caps.</summary>
public sealed class CapsuleCollider3D : Collider3D
{
    float radius = 0.5f, height = 2f;
    public float Radius { get => radius; set { radius = value; world?.Rebuild(this); } }
    public float Height { get => height; set { height = value; world?.Rebuild(this); } }

    internal override Support3D MakeSupport(Vector3 scale)
    {
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = MathF.Abs(height) * MathF.Abs(scale.Y);
        return Support3D.Capsule(r, MathF.Max(0f, h * 0.5f - r));
    }
}

/// <summary>The convex hull of a point set (a run-time mesh's vertices, for instance).</summary>
public sealed class ConvexMeshCollider3D : Collider3D
{
    Vector3[] points = Array.Empty<Vector3>();
    public Vector3[] Points { get => points; set { points = value ?? Array.Empty<Vector3>(); world?.Rebuild(this); } }

    internal override Support3D MakeSupport(Vector3 scale)
    {
        var p = new Vector3[points.Length];
        for (int i = 0; i < p.Length; i++) p[i] = points[i] * scale;
        return new Support3D { Kind = SupportKind.Points, Points = p };
    }

    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (points.Length < 4)
        {
            Log.Warning("Convex mesh collider on {0} needs at least 4 points; it has {1}", Name, points.Length);
            return;
        }
        base.MakeShapes(into, scale);
    }
}

/// <summary>
/// A triangle mesh (vertices and index triples), for level geometry: it belongs on static pieces or
/// kinematic bodies. Casts hit either side of a triangle.
/// </summary>
public sealed class MeshCollider3D : Collider3D
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    internal Vector3[] scaled = Array.Empty<Vector3>();
    internal Vector3 meshScale;

    TriangleTree? tree;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); scaled = Array.Empty<Vector3>(); tree = null; world?.Rebuild(this); } }
    public int[] Indices { get => indices; set { indices = value ?? Array.Empty<int>(); tree = null; world?.Rebuild(this); } }

    /// <summary>The query tree over the scaled triangles, built on first use after a change.</summary>
    internal TriangleTree Tree
    {
        get
        {
            if (tree == null)
            {
                if (scaled.Length != vertices.Length) MakeSupport(Transform.LossyScale);
                tree = new TriangleTree(scaled, indices, TriangleCount);
            }
            return tree;
        }
    }

    internal override bool IsMesh => true;
    internal int TriangleCount { get; private set; }

    bool ValidIndices
    {
        get
        {
            if (indices.Length % 3 != 0) return false;
            foreach (var i in indices) if ((uint)i >= (uint)vertices.Length) return false;
            return true;
        }
    }

    internal override Support3D MakeSupport(Vector3 scale)
    {
        if (scaled.Length != vertices.Length || meshScale != scale)
        {
            scaled = new Vector3[vertices.Length];
            for (int i = 0; i < scaled.Length; i++) scaled[i] = vertices[i] * scale;
            meshScale = scale;
            tree = null;
        }
        int count = ValidIndices ? indices.Length / 3 : 0;
        if (count != TriangleCount) tree = null;
        TriangleCount = count;
        return new Support3D { Kind = SupportKind.Points, Points = scaled };
    }

    // The tree's root box, turned with the mesh: no pass over the vertices when the mesh moves.
    internal override void ComputeBounds()
    {
        var t = Tree;
        if (t.TriangleCount == 0) { min = max = pos; return; }
        Geometry.BoxBounds(t.Min, t.Max, pos, rot, out min, out max);
    }

    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (!ValidIndices)
        {
            Log.Warning("Mesh collider on {0} has {1} indices for {2} vertices; it is left out", Name, indices.Length, vertices.Length);
            return;
        }
        MakeSupport(scale);
        var tris = new List<JTriangle>(indices.Length / 3);
        for (int i = 0; i < indices.Length; i += 3)
        {
            var a = J.V(scaled[indices[i]]); var b = J.V(scaled[indices[i + 1]]); var c = J.V(scaled[indices[i + 2]]);
            var n = Vector3.Cross(J.V(b) - J.V(a), J.V(c) - J.V(a));
            if (n.LengthSquared() < 1e-14f) continue;
            tris.Add(new JTriangle(a, b, c));
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), true);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) into.Add(s);
    }
}
