/*
 * Paints the menu picture on a 64 by 64 canvas with y pointing up, from back to front: background,
 * road, the two crowds, then a flag, each shape covering what lies beneath it.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runs3D.CrowdRunner;

/// <summary>The game's picture on its menu card: a red and a blue crowd racing side by side down the sand road.</summary>
public static class CrowdRunnerIcon
{
    public static readonly Sprite Picture = new("games/crowdrunner-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Color.FromHex("#7EC8E3"));
        p.FillRect(new Rect(0, 0, 64, 20), Color.FromHex("#2E86AB"));
        // Narrows from 52 units wide at the bottom to 16 at y 44, so the road seems to recede.
        ReadOnlySpan<Vector2> road = [new(6, 0), new(58, 0), new(40, 44), new(24, 44)];
        p.FillPolygon(road, Color.FromHex("#E9C78E"));
        Vector2[] left = [new(16, 8), new(22, 6), new(19, 14), new(25, 13), new(22, 21)];
        Vector2[] right = [new(40, 8), new(46, 6), new(43, 14), new(38, 15), new(42, 22), new(47, 20)];
        foreach (var c in left)
        {
            p.FillCircle(c + new Vector2(0, 5), 2.6f, Color.White);
            // Drawn after the head and up to 3 above c, so it overlaps the head's lower edge at
            // 2.4.
            p.Line(c, c + new Vector2(0, 3), 3, Color.FromHex("#E63946"));
        }
        foreach (var c in right)
        {
            p.FillCircle(c + new Vector2(0, 5), 2.6f, Color.White);
            p.Line(c, c + new Vector2(0, 3), 3, Color.FromHex("#3A86FF"));
        }
        p.FillRect(new Rect(28, 48, 8, 12), Color.FromHex("#FFC300"));
        p.Line(new Vector2(28, 48), new Vector2(28, 62), 2, Color.FromHex("#22252B"));
    });
}
