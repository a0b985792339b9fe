using System.Numerics;

namespace Huddle.Engine;

/// <summary>Draws a mesh with one material per submesh, lit by the scene's light.</summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material[] Materials;

    // The default material is made only when none is given: every spawned piece would otherwise build one and drop it.
    public MeshRenderer() { Materials = [new Material()]; }
    public MeshRenderer(Mesh mesh, Material material) { Mesh = mesh; Materials = [material]; }

    /// <summary>The first material.</summary>
    public Material Material
    {
        get
        {
            if (Materials.Length == 0) Materials = [new Material()];
            return Materials[0];
        }
        set { if (Materials.Length == 0) Materials = [value]; else Materials[0] = value; }
    }

    /// <summary>The mesh's bounds carried into world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            return Mesh == null ? new Bounds(m.Translation, Vector3.Zero) : Culling.Transform(Mesh.Bounds, m);
        }
    }

    public Material MaterialFor(int submesh) =>
        Materials.Length == 0 ? Material : Materials[Math.Min(submesh, Materials.Length - 1)];

    // A crowd puts away runners of thirty pieces each among thousands: a search of the list for each was a
    // good part of putting one away.
    int drawSlot = -1;
    public override void OnActivated() => SlotLists.Append(RenderLists.Meshes, this, out drawSlot);
    public override void OnDeactivated() => SlotLists.SwapRemove(RenderLists.Meshes, this, ref drawSlot, static (m, i) => m.drawSlot = i);

    /// <summary>Adds an object with a primitive shape and a material of the given colour.</summary>
    public static MeshRenderer CreatePrimitive(PrimitiveType type, Color color, SceneObject? parent = null, string? name = null)
    {
        var o = new SceneObject(name ?? type.ToString(), parent);
        return o.Add(new MeshRenderer(Primitives.Get(type), new Material(type.ToString(), color)));
    }
}

public enum ShapeKind { Rect, RoundedRect, Circle, Polygon, Sprite }

/// <summary>
/// A flat 2D shape or sprite in the object's XY plane, drawn in world space (2D games under an orthographic
/// camera). Shapes are drawn after the opaque meshes, by sorting order and then back to front.
/// </summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Kind = ShapeKind.Rect;
    /// <summary>Width and height in local units, centred on the pivot.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>0..1 of the size; (0.5, 0.5) centres the shape on the object.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    /// <summary>When set, a vertical gradient from Color at the bottom to this at the top (rectangles).</summary>
    public Color? GradientTop;
    public float CornerRadius = 0.1f;
    /// <summary>Outline points in local units, for polygons.</summary>
    public Vector2[] Points = [];
    public Sprite? Sprite;
    public bool FlipX, FlipY;
    public int SortingOrder;

    public Rect LocalRect => new(-Size.X * Pivot.X, -Size.Y * Pivot.Y, Size.X, Size.Y);

    public override void OnActivated() => RenderLists.Shapes.Add(this);
    public override void OnDeactivated() => RenderLists.Shapes.Remove(this);
}

/// <summary>Text in the world, in the object's XY plane, read from in front (looking along the object's +Z).</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    /// <summary>Height of one line in local units.</summary>
    public float CharacterSize = 1f;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    /// <summary>Turns the text to face the camera every frame, keeping it upright.</summary>
    public bool FaceCamera;

    public override void OnActivated() => RenderLists.Texts.Add(this);
    public override void OnDeactivated() => RenderLists.Texts.Remove(this);
}

/// <summary>A polyline drawn as a flat ribbon that turns to face the camera.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions = new();
    /// <summary>Positions are world points; otherwise they are local to the object.</summary>
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f, EndWidth = 0.1f;
    public Color StartColor = Color.White, EndColor = Color.White;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Positions.Clear();
        foreach (var p in points) Positions.Add(p);
    }

    public override void OnActivated() => RenderLists.Lines.Add(this);
    public override void OnDeactivated() => RenderLists.Lines.Remove(this);
}

/// <summary>Leaves a fading ribbon behind its moving object: points live for <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Component
{
    public float Lifetime = 0.5f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f, EndWidth = 0f;
    public Color StartColor = Color.White, EndColor = new(1, 1, 1, 0);
    public bool Emitting = true;
    public bool UnscaledTime;

    readonly List<(Vector3 position, double born)> points = new();

    /// <summary>Points from newest to oldest with their age 0..1 of the lifetime.</summary>
    public int PointCount => points.Count;
    public Vector3 GetPoint(int i) => points[points.Count - 1 - i].position;
    public float GetAge(int i) => Lifetime > 0 ? Mathx.Clamp01((float)(Now - points[points.Count - 1 - i].born) / Lifetime) : 1f;

    double Now => UnscaledTime ? Time.UnscaledTime : Time.ScaledTime;

    public void Clear() => points.Clear();

    public override void OnActivated()
    {
        RenderLists.Trails.Add(this);
        points.Clear();
    }

    public override void OnDeactivated() => RenderLists.Trails.Remove(this);

    public override void LateTick()
    {
        double now = Now;
        int expired = 0;
        while (expired < points.Count && now - points[expired].born > Lifetime) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!Emitting) return;
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].position, p) >= MinVertexDistance * MinVertexDistance)
            points.Add((p, now));
        else
            points[^1] = (p, points[^1].born); // the head follows the object between recorded points
    }
}
