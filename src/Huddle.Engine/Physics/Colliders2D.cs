using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Huddle.Engine;

internal static class A
{
    public static AVector2 V(Vector2 v) => new(v.X, v.Y);
    public static Vector2 V(AVector2 v) => new(v.X, v.Y);

    /// <summary>The 2D pose of a transform: world x, y and the angle about z in radians.</summary>
    public static void Pose(Transform t, out Vector2 pos, out float angle)
    {
        var p = t.Position;
        pos = new Vector2(p.X, p.Y);
        var x = Vector3.Transform(Vector3.UnitX, t.Rotation);
        angle = MathF.Atan2(x.Y, x.X);
    }

    public static nkast.Aether.Physics2D.Common.Transform Xf(Vector2 pos, float angle) => new(V(pos), angle);
}

/// <summary>
/// Base of the 2D colliders. Sizes are in the object's local (canvas) units and scaled by its transform into
/// world units, where the 2D simulation runs. A collider belongs to the nearest active <see cref="Body2D"/> on
/// its object or an ancestor; without one it is a static piece that follows its transform. Each collider is
/// one fixture; several on one body are told apart by <see cref="FixtureName"/>.
/// </summary>
public abstract class Collider2D : Component
{
    bool isTrigger;
    int layer;
    Vector2 offset;
    string? fixtureName;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; world?.Rebuild(this); }
    }

    public int Layer
    {
        get => layer;
        set => layer = Layers.Clamp(value, ToString());
    }

    /// <summary>Offset of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; world?.Rebuild(this); }
    }

    /// <summary>The fixture's name; the object's name unless set.</summary>
    public string FixtureName { get => fixtureName ?? Name; set => fixtureName = value; }

    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
    /// <summary>Mass per unit of area, in world units.</summary>
    public float Density { get; set; } = 1f;

    public Body2D? AttachedBody { get; internal set; }

    internal Physics2DWorld? world;
    internal WorldEntry<Collider2D> entry = new();
    internal AShape? shape;            // in the frame of the body (or of the object, for a piece without one)
    internal nkast.Aether.Physics2D.Collision.DistanceProxy proxy; // the shape's outline for distance tests, built with it
    internal Fixture? fixture;
    internal Body? ownBody;
    internal ulong ownBodyStamp, frameStamp = ulong.MaxValue;
    internal Vector3 bakedScale;
    internal nkast.Aether.Physics2D.Common.Transform xf;
    internal Vector2 min, max;

    public sealed override void OnActivated() => Physics2DWorld.Get().Add(this);
    public sealed override void OnDeactivated() => world?.Remove(this);

    internal Transform Frame => AttachedBody != null ? AttachedBody.Transform : Transform;

    /// <summary>Off while its body is not simulated: then it meets nothing, in zones or queries.</summary>
    internal bool Live => AttachedBody == null || AttachedBody.Simulated;

    /// <summary>The shape's outline in the frame: points (or centre and radius for a circle).</summary>
    internal abstract AShape MakeShape(Func<Vector2, Vector2> toFrame, float scaleFactor);

    /// <summary>Builds the shape in the frame's world-unit space from the collider's local geometry.</summary>
    internal AShape BuildShape()
    {
        var frame = Frame;
        var fromLocal = Transform.LocalToWorld;
        // Local point -> world -> frame-relative, with the frame's rotation but not its scale removed.
        A.Pose(frame, out var fpos, out var fang);
        float c = MathF.Cos(-fang), s = MathF.Sin(-fang);
        Vector2 ToFrame(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local + offset, 0), fromLocal);
            var d = new Vector2(w.X, w.Y) - fpos;
            return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        var sc = Transform.LossyScale;
        bakedScale = sc;
        return MakeShape(ToFrame, MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)));
    }

    /// <summary>World transform of the shape and its bounds, recomputed when the frame moved.</summary>
    internal void RefreshPose()
    {
        var f = Frame;
        if (f.ChangeStamp == frameStamp || shape == null) return;
        frameStamp = f.ChangeStamp;
        A.Pose(f, out var p, out var ang);
        xf = A.Xf(p, ang);
        shape.ComputeAABB(out var box, ref xf, 0);
        min = A.V(box.LowerBound);
        max = A.V(box.UpperBound);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;
    public Vector2 Size { get => size; set { size = value; world?.Rebuild(this); } }

    internal override AShape MakeShape(Func<Vector2, Vector2> toFrame, float k)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var v = new Vertices(4)
        {
            A.V(toFrame(new Vector2(-h.X, -h.Y))), A.V(toFrame(new Vector2(h.X, -h.Y))),
            A.V(toFrame(new Vector2(h.X, h.Y))), A.V(toFrame(new Vector2(-h.X, h.Y))),
        };
        return Polygon.Make(v, Density, this);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; world?.Rebuild(this); } }

    internal override AShape MakeShape(Func<Vector2, Vector2> toFrame, float k) =>
        new CircleShape(MathF.Max(MathF.Abs(radius) * k, 1e-4f), Density) { Position = A.V(toFrame(Vector2.Zero)) };
}

/// <summary>A convex polygon of up to eight points (a concave outline is replaced by its hull, with a log line).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) };
    public Vector2[] Points { get => points; set { points = value ?? Array.Empty<Vector2>(); world?.Rebuild(this); } }

    internal override AShape MakeShape(Func<Vector2, Vector2> toFrame, float k)
    {
        var v = new Vertices(points.Length);
        foreach (var p in points) v.Add(A.V(toFrame(p)));
        return Polygon.Make(v, Density, this);
    }
}

internal static class Polygon
{
    public static AShape Make(Vertices v, float density, Collider2D owner)
    {
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-8f)
        {
            Log.Warning("Polygon of {0} has no area; using a tiny circle", owner.Name);
            return new CircleShape(1e-3f, density);
        }
        if (!v.IsConvex() || v.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            Log.Warning("Polygon of {0} is concave or has more than {1} points; using its convex hull", owner.Name,
                nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
            v = nkast.Aether.Physics2D.Common.ConvexHull.GiftWrap.GetConvexHull(v);
            while (v.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices) v.RemoveAt(v.Count - 1);
        }
        v.ForceCounterClockWise();
        return new PolygonShape(v, density);
    }
}
