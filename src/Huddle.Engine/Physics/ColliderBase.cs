using System.Numerics;

namespace Huddle.Engine;

/// <summary>Base of the 3D colliders; the physics module fills in shapes and bodies.</summary>
public abstract class Collider3D : Component
{
    public bool IsTrigger { get; set; }
    public int Layer { get; set; }
}

/// <summary>Base of the 2D colliders; the physics module fills in shapes and bodies.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public int Layer { get; set; }
}

/// <summary>A contact as its receiver sees it: the other collider, points, the normal pointing away from the other, relative velocity before the solve.</summary>
public sealed class Contact3D
{
    public Collider3D? Collider { get; init; }
    public Collider3D? Other { get; init; }
    public SceneObject? OtherObject => Other?.OwnerOrNull;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}

public sealed class Contact2D
{
    public Collider2D? Collider { get; init; }
    public Collider2D? Other { get; init; }
    public SceneObject? OtherObject => Other?.OwnerOrNull;
    public Vector2 Point { get; init; }
    public Vector2 Normal { get; init; }
    public Vector2 RelativeVelocity { get; init; }
}
