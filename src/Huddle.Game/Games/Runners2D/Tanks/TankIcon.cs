/*
 * Paints the battle's 64 by 64 menu picture in code: white tracks and hull first, then the ink
 * turret and barrel over them, so the order of the calls decides what stays visible; the catalogue
 * entry takes it as its button.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>The game's picture on its menu card: a tank firing a shell.</summary>
public static class TankIcon
{
    public static readonly Sprite Picture = new("games/tanks-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(8, 10, 10, 40), 3, Color.White);
        p.FillRoundedRect(new Rect(34, 10, 10, 40), 3, Color.White);
        p.FillRoundedRect(new Rect(14, 16, 24, 28), 4, Color.White);
        p.FillCircle(new Vector2(26, 30), 8, ShellUi.Ink);
        p.FillRect(new Rect(23, 34, 6, 22), ShellUi.Ink);
        p.FillCircle(new Vector2(52, 56), 5, Color.White);
        p.FillCircle(new Vector2(52, 44), 2.5f, Color.White.WithAlpha(0.6f));
    });
}
