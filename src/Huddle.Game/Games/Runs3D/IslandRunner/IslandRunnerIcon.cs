/*
 * Holds one static sprite whose painter callback fills a 64 by 64 canvas from back to front, so a
 * later call covers an earlier one: sky, sea, road, palm, crowd, then a plus badge.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.IslandRunner;

/// <summary>The game's picture on its menu card: a crowd running over the sand road toward a palm.</summary>
public static class IslandRunnerIcon
{
    public static readonly Sprite Picture = new("games/islandrunner-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#7EC8E3"));
        p.FillRect(new Rect(0, 0, 64, 22), Color.FromHex("#2E86AB"));
        ReadOnlySpan<Vector2> road = [new(14, 0), new(50, 0), new(38, 40), new(26, 40)];
        p.FillPolygon(road, Color.FromHex("#E9C78E"));
        p.Line(new Vector2(52, 22), new Vector2(56, 50), 3, Color.FromHex("#8D5B36"));
        p.FillCircle(new Vector2(56, 52), 7, Color.FromHex("#3FA34D"));
        Vector2[] crowd = [new(24, 10), new(32, 8), new(40, 10), new(28, 18), new(36, 18), new(32, 26)];
        // Y grows upwards: a runner at (32, 26) gets its body up to y 29 and its head centred at y
        // 31.
        foreach (var c in crowd)
        {
            p.FillCircle(c + new Vector2(0, 5), 2.6f, Color.White);
            p.Line(c, c + new Vector2(0, 3), 3, Color.FromHex("#E63946"));
        }
        // The badge spans 4 to 14 by 30 to 40, so both strokes must cross at its centre, (9, 35).
        p.FillRect(new Rect(4, 30, 10, 10), Color.FromHex("#38B000"));
        p.Line(new Vector2(6, 35), new Vector2(12, 35), 2, ShellUi.Light);
        p.Line(new Vector2(9, 32), new Vector2(9, 38), 2, ShellUi.Light);
    });
}
