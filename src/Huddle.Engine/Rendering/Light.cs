using System.Numerics;

namespace Huddle.Engine;

/// <summary>The scene's one directional light: it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    public override void OnActivated() => RenderLists.Lights.Add(this);
    public override void OnDeactivated() => RenderLists.Lights.Remove(this);

    /// <summary>The light that the renderer uses: the first active one.</summary>
    public static Light? Main => RenderLists.Lights.Count > 0 ? RenderLists.Lights[0] : null;
}

/// <summary>Scene-wide drawing settings, reset when a runtime starts.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = DefaultAmbient;
    /// <summary>Used when the scene has no Light: from above, a little from the front left.</summary>
    public static Vector3 DefaultLightDirection { get; set; } = DefaultDirection;

    static readonly Color DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    internal static void Reset()
    {
        AmbientColor = DefaultAmbient;
        DefaultLightDirection = DefaultDirection;
    }
}
