/*
 * Paints a 64 by 64 picture in back-to-front order, so the goal and its net come first and the
 * ball and its trailing streaks after them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Football;

/// <summary>The game's picture on its menu card: a ball flying into a goal.</summary>
public static class FootballIcon
{
    public static readonly Sprite Picture = new("games/football-icon", 64, 64, p =>
    {
        p.StrokeRoundedRect(new Rect(34, 14, 24, 36), 3, 3, Color.White);
        // Five net lines, at y = 20, 27, 34, 41 and 48, which stay inside the frame's bottom edge
        // at 50.
        for (int y = 20; y < 50; y += 7) p.Line(new Vector2(36, y), new Vector2(56, y), 1.2f, new Color(1, 1, 1, 0.5f));
        p.FillCircle(new Vector2(22, 30), 13, Color.White);
        p.FillCircle(new Vector2(22, 30), 5, ShellUi.Ink);
        p.Line(new Vector2(6, 22), new Vector2(2, 20), 2, new Color(1, 1, 1, 0.6f));
        p.Line(new Vector2(7, 34), new Vector2(2, 35), 2, new Color(1, 1, 1, 0.6f));
    });
}
