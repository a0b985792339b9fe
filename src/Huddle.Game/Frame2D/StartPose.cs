using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// The start pose of a 2D piece, taken on first use of its rectangle: where the builder put it is where every
/// restart puts it back. The piece keeps the rectangle and the pose in its own fields.
/// </summary>
public static class StartPose
{
    /// <summary>The object's rectangle; the first call records its anchored position and turn.</summary>
    public static RectTransform Take(SceneObject obj, ref RectTransform? rect, ref Vector2 position, ref float rotationZ)
    {
        if (rect == null)
        {
            rect = obj.Rect();
            position = rect.AnchoredPosition;
            rotationZ = rect.RotationZ;
        }
        return rect;
    }

    /// <summary>The same, for a piece that restores its whole local rotation.</summary>
    public static RectTransform Take(SceneObject obj, ref RectTransform? rect, ref Vector2 position, ref Quaternion rotation)
    {
        if (rect == null)
        {
            rect = obj.Rect();
            position = rect.AnchoredPosition;
            rotation = rect.LocalRotation;
        }
        return rect;
    }
}
