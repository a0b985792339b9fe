using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.RiverRace;

/// <summary>The game's picture on its menu card: a bend of river, a swimmer and its rope to a hook.</summary>
public static class RiverRaceIcon
{
    public static readonly Sprite Picture = new("games/riverrace-icon", 64, 64, p =>
    {
        p.StrokeCircle(new Vector2(0, 64), 40, 14, Color.White);
        p.FillCircle(new Vector2(30, 36), 6, Color.White);
        p.Line(new Vector2(30, 36), new Vector2(12, 50), 2, Color.White);
        p.FillCircle(new Vector2(12, 50), 3, Color.White);
    });
}
