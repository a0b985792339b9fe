using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// One runtime's drawing lists and settings. Components add themselves when activated and remove themselves when
/// deactivated; a new runtime starts with empty lists.
/// </summary>
public sealed class RenderSet
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<ShapeRenderer> Shapes = new();
    public readonly List<TextMesh> Texts = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly List<IScreenPainter> ScreenPainters = new();
    public readonly List<IBillboardSource> Billboards = new();

    public Color AmbientColor = new(0.45f, 0.47f, 0.52f);
    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
}

/// <summary>What modules outside the renderer hand to it: the current runtime's <see cref="RenderSet"/>.</summary>
public static class RenderLists
{
    // Used before any runtime exists, so a component made outside a runtime never throws.
    static readonly RenderSet detached = new();
    internal static RenderSet Set => Runtime.Current?.Render ?? detached;

    public static List<Camera> Cameras => Set.Cameras;
    public static List<Light> Lights => Set.Lights;
    public static List<MeshRenderer> Meshes => Set.Meshes;
    public static List<ShapeRenderer> Shapes => Set.Shapes;
    public static List<TextMesh> Texts => Set.Texts;
    public static List<LineRenderer> Lines => Set.Lines;
    public static List<TrailRenderer> Trails => Set.Trails;
    public static List<BlobShadow> Shadows => Set.Shadows;
    public static List<IScreenPainter> ScreenPainters => Set.ScreenPainters;
    public static List<IBillboardSource> Billboards => Set.Billboards;
}
