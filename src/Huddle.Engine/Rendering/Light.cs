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

/// <summary>Scene-wide drawing settings of the current runtime.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get => RenderLists.Set.AmbientColor; set => RenderLists.Set.AmbientColor = value; }
    /// <summary>Used when the scene has no Light: from above, a little from the front left.</summary>
    public static Vector3 DefaultLightDirection { get => RenderLists.Set.DefaultLightDirection; set => RenderLists.Set.DefaultLightDirection = value; }
}
