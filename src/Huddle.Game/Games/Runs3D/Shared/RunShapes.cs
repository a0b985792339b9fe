using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>The scenery pieces the run games build their tracks from: a primitive at a local place and size.</summary>
public static class RunShapes
{
    /// <summary>A box; solid ones get a frictionless collider of the same size.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m, bool solid = false)
    {
        var o = Shape(parent, name, PrimitiveType.Box, at, size, m);
        if (solid) o.Add(new BoxCollider3D { Friction = 0f });
        return o;
    }

    public static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Vector3 at, Vector3 size, Material m) =>
        RigParts.Piece(parent, name, Primitives.Get(type), at, size, m);
}
