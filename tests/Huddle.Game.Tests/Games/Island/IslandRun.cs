using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Arena3D.Island;

namespace Huddle.Game.Tests.Games.Island;

/// <summary>A scripted player of the island level: the movement stick held toward the next point of the route.</summary>
public sealed class IslandRun
{
    public int next;
    public const float Reach = 10f;

    /// <summary>One frame of steering; true once the route's last point is reached.</summary>
    public bool Steer()
    {
        var game = SceneObject.FindFirst<Game3DIsland>();
        if (game?.player == null || game.controls == null) return false;
        var route = IslandMap.Route;
        var p = game.player.position;
        var here = new Vector2(p.X, p.Z);
        while (next < route.Length && Vector2.Distance(here, route[next]) < Reach) next++;
        var stick = game.controls;
        if (next >= route.Length)
        {
            stick.is_controlled = false;
            stick.distance = 0f;
            return true;
        }
        var d = route[next] - here;
        float yaw = MathF.Atan2(d.X, d.Y) * 57.29578f;
        // The level turns the stick by 45 degrees: heading = 45 - stick angle, and angle = control_angle - 90.
        stick.is_controlled = true;
        stick.distance = 1f;
        stick.control_angle = 45f - yaw + 90f;
        return false;
    }
}
