using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// The start pose of a 2D piece, taken on first use of its rectangle: where the builder put it is where every
/// restart puts it back. The piece keeps the rectangle and the pose in its own fields.
/// </summary>
public static class StartPose
{
    static readonly Func<RectTransform, float> TurnZ = r => r.RotationZ;
    static readonly Func<RectTransform, Quaternion> Turn = r => r.LocalRotation;

    /// <summary>The object's rectangle; the first call records its anchored position and turn.</summary>
    public static RectTransform Take(SceneObject obj, ref RectTransform? rect, ref Vector2 position, ref float rotationZ) =>
        Take(obj, ref rect, ref position, ref rotationZ, TurnZ);

    /// <summary>The same, for a piece that restores its whole local rotation.</summary>
    public static RectTransform Take(SceneObject obj, ref RectTransform? rect, ref Vector2 position, ref Quaternion rotation) =>
        Take(obj, ref rect, ref position, ref rotation, Turn);

    static RectTransform Take<T>(SceneObject obj, ref RectTransform? rect, ref Vector2 position, ref T turn, Func<RectTransform, T> read)
    {
        if (rect == null)
        {
            rect = obj.Rect();
            position = rect.AnchoredPosition;
            turn = read(rect);
        }
        return rect;
    }
}
