using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// Shrinks a field laid out on the HUD canvas for its 16:9 reference so the whole reference view stays inside the
/// canvas on a narrower screen (a 4:3 window would otherwise cut its sides). The field's own units do not change,
/// so the game's positions and speeds stay as they are; wider screens keep the base scale.
/// </summary>
public sealed class DesignFit : Component
{
    /// <summary>The canvas area the field is laid out for, in the parent's units.</summary>
    public Vector2 design = new(1280f, 720f);
    float baseScale = float.NaN;

    public override void OnBegin() => Apply();
    public override void LateTick() => Apply();

    public static float FitFor(Vector2 parent, Vector2 design) =>
        design.X <= 0f || design.Y <= 0f ? 1f : MathF.Min(1f, MathF.Min(parent.X / design.X, parent.Y / design.Y));

    public void Apply()
    {
        if (float.IsNaN(baseScale)) baseScale = Transform.LocalScale.X;
        var parent = (Transform as RectTransform)?.ParentRect;
        if (parent == null) return;
        float k = baseScale * FitFor(parent.Size, design);
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-5f) Transform.LocalScale = new Vector3(k, k, Transform.LocalScale.Z);
    }
}
