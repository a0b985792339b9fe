using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.PuckHockey;

/// <summary>The game's picture on its menu card: a stick about to hit the puck.</summary>
public static class PuckHockeyIcon
{
    public static readonly Sprite Picture = new("games/puckhockey-icon", 64, 64, p =>
    {
        p.Line(new Vector2(14, 58), new Vector2(34, 16), 5, Color.White);
        ReadOnlySpan<Vector2> blade = [new(32, 20), new(36, 12), new(50, 14), new(48, 20)];
        p.FillPolygon(blade, Color.White);
        p.FillRoundedRect(new Rect(40, 28, 18, 8), 3, ShellUi.Ink);
        p.StrokeRoundedRect(new Rect(40, 28, 18, 8), 3, 1.5f, Color.White);
    });
}
