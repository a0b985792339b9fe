using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A soft dark disc on the ground under its object: the ground is found by one ray straight down (or is a
/// fixed horizontal plane when <see cref="GroundHeight"/> is set), and the disc lies on the surface hit,
/// shrinking and fading with height. One ray and one quad per shadow, whatever the size of the scene.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Diameter of the disc when the object stands on the ground, in world units.</summary>
    public float Size = 1f;
    public float Opacity = 0.45f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float MaxHeight = 6f;
    /// <summary>Layers that count as ground for the ray.</summary>
    public int GroundMask = Layers.AllMask;
    /// <summary>When set, the ground is this horizontal plane and no ray is cast.</summary>
    public float? GroundHeight;
    /// <summary>The ray starts this far above the object, so feet standing on the ground still find it.</summary>
    public float RayStart = 0.5f;

    /// <summary>Set after each LateTick: whether the shadow shows, and where.</summary>
    public bool Placed { get; private set; }
    public Vector3 Point { get; private set; }
    public Vector3 Normal { get; private set; } = Vector3.UnitY;
    public float Height { get; private set; }
    public float Radius { get; private set; }
    public float Alpha { get; private set; }

    int drawSlot = -1;
    public override void OnActivated() => SlotLists.Append(RenderLists.Shadows, this, out drawSlot);
    public override void OnDeactivated()
    {
        SlotLists.SwapRemove(RenderLists.Shadows, this, ref drawSlot, static (s, i) => s.drawSlot = i);
        Placed = false;
    }

    public override void LateTick() => Place();

    /// <summary>Finds the ground under the object now (LateTick does this every frame).</summary>
    public void Place()
    {
        var p = Transform.Position;
        Placed = false;
        if (GroundHeight is float ground)
        {
            if (p.Y < ground) return;
            Point = new Vector3(p.X, ground, p.Z);
            Normal = Vector3.UnitY;
            Height = p.Y - ground;
        }
        else
        {
            var origin = p + Vector3.UnitY * RayStart;
            if (!Physics3D.Raycast(origin, -Vector3.UnitY, out var hit, RayStart + MaxHeight, GroundMask)) return;
            Point = hit.Point;
            Normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            Height = MathF.Max(0f, hit.Distance - RayStart);
        }
        float t = MaxHeight > 0 ? Height / MaxHeight : 1f;
        if (t >= 1f) return;
        Radius = Size * 0.5f * (1f - 0.5f * t);
        Alpha = Opacity * (1f - t);
        Placed = Alpha > 0f && Radius > 0f;
    }
}
