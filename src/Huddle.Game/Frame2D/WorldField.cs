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
            Projector = Projector(worldScale, viewHeight),
        });
        // The canvas applies its scale when it is first placed; the colliders are sized before that.
        world.Transform.LocalScale = new Vector3(worldScale, worldScale, worldScale);
        world.Add(new GradientFill { bottom = bottom, top = top, RaycastTarget = false });
        return world;
    }

    /// <summary>Width the field is designed for, in canvas units: 16:9 of the view height.</summary>
    public static float DesignWidth(float viewHeight) => viewHeight * 16f / 9f;

    /// <summary>
    /// Shows the view height, and on a screen narrower than 16:9 zooms out so the design width stays on screen
    /// (a 4:3 window would otherwise cut the field's sides).
    /// </summary>
    public static OrthographicProjector Projector(float worldScale, float viewHeight) => new()
    {
        HalfHeight = viewHeight * 0.5f * worldScale,
        MinHalfWidth = DesignWidth(viewHeight) * 0.5f * worldScale,
    };
}
