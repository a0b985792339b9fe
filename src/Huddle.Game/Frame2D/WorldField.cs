using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Frame2D;

/// <summary>
/// The field of a 2D game that runs on the 2D physics: a world-space canvas in world units with its own orthographic
/// view, so the bodies' sizes and speeds stay inside the solver's range, behind a vertical gradient.
/// </summary>
public static class WorldField
{
    /// <param name="worldScale">World units per canvas unit.</param>
    /// <param name="viewHeight">Canvas units the view shows from bottom to top.</param>
    public static SceneObject Create(string name, float worldScale, float viewHeight, Color bottom, Color top)
    {
        var world = UI.Create(name, null);
        world.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 2400));
        world.Add(new Canvas
        {
            Mode = CanvasMode.World, WorldScale = worldScale, SortOrder = 0,
            Projector = new OrthographicProjector { HalfHeight = viewHeight * 0.5f * worldScale },
        });
        // The canvas applies its scale when it is first placed; the colliders are sized before that.
        world.Transform.LocalScale = new Vector3(worldScale, worldScale, worldScale);
        world.Add(new GradientFill { bottom = bottom, top = top, RaycastTarget = false });
        return world;
    }
}
