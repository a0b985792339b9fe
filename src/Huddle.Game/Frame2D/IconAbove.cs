using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// Keeps an icon (an emotion) over a piece that turns, upright: the icon lives beside the piece under the same
/// parent and follows its position with an offset.
/// </summary>
public sealed class IconAbove : Component
{
    public Transform? target;
    public Vector2 offset;

    public override void LateTick()
    {
        if (target == null) return;
        var p = target.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, Transform.LocalPosition.Z);
    }
}
