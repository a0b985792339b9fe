using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// Keeps an icon (an emotion, a label, a meter) over a piece that turns, upright: the icon lives beside the piece
/// under the same parent and follows its position with an offset.
/// </summary>
public sealed class IconAbove : Component
{
    public Transform? target;
    public Vector2 offset;
    /// <summary>Also puts the icon's world rotation back to none each frame.</summary>
    public bool unturned;
    /// <summary>The icon's children show only while the piece is active in the hierarchy.</summary>
    public bool hide_with_target;

    public override void LateTick()
    {
        if (target == null) return;
        if (hide_with_target)
        {
            bool show = target.Object.ActiveInHierarchy;
            var children = Object.Children;
            for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf != show) children[i].SetActive(show);
            if (!show) return;
        }
        var p = target.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, Transform.LocalPosition.Z);
        if (unturned) Transform.Rotation = Quaternion.Identity;
    }
}
