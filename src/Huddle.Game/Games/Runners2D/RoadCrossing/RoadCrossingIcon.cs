using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.RoadCrossing;

/// <summary>The game's picture on its menu card: a walker between two lanes of cars.</summary>
public static class RoadCrossingIcon
{
    public static readonly Sprite Picture = new("games/roadcrossing-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(4, 40, 26, 14), 4, Color.White);
        p.FillRoundedRect(new Rect(34, 10, 26, 14), 4, Color.White);
        for (int i = 0; i < 4; i++) p.FillRect(new Rect(4 + i * 16, 31, 8, 2), Color.White);
        p.FillCircle(new Vector2(44, 46), 7, Color.White);
        p.Line(new Vector2(44, 56), new Vector2(44, 62), 3, Color.White);
    });
}
