/*
 * Paints small pictures from plain shapes: two 64 by 64 game cards and two 48 by 48 weapon
 * symbols. Each sprite pairs a key and a size with a lambda that draws in that pixel space, where
 * y grows upwards. Later shapes cover earlier ones, so the order of calls within a lambda is the
 * layering. LastStandScene puts its card on its menu entry.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>The menu cards of the fighter arenas.</summary>
public static class FighterIcons
{
    /// <summary>
    /// Static fields are set in textual order, so standing above the sprites gives these colours
    /// their values before a painting lambda can read them.
    /// </summary>
    static readonly Color Steel = Color.FromHex("#D7DEE6"), Hilt = Color.FromHex("#7A4B25"), Gold = Color.FromHex("#FFC83D");

    /// <summary>Crossed swords over a clock face.</summary>
    public static readonly Sprite Brawl = new("games/brawl-icon", 64, 64, p =>
    {
        // The smaller disc on top leaves a rim 27 - 23 = 4 wide.
        p.FillCircle(new Vector2(32, 32), 27, Color.FromHex("#E9DCC0"));
        p.FillCircle(new Vector2(32, 32), 23, Color.FromHex("#F7F0E0"));
        p.Line(new Vector2(32, 32), new Vector2(32, 50), 3, ShellUi.Ink);
        p.Line(new Vector2(32, 32), new Vector2(44, 32), 3, ShellUi.Ink);
        // The blades follow y = x and x + y = 64, so they cross at the centre (32, 32), over the
        // clock hands.
        p.Line(new Vector2(10, 10), new Vector2(50, 50), 5, Steel);
        p.Line(new Vector2(54, 10), new Vector2(14, 50), 5, Steel);
        p.Line(new Vector2(8, 18), new Vector2(18, 8), 4, Hilt);
        p.Line(new Vector2(46, 8), new Vector2(56, 18), 4, Hilt);
        // Drawn last to cover the crossing.
        p.FillCircle(new Vector2(32, 32), 4, Color.FromHex("#E8434F"));
    });

    /// <summary>One figure on a podium with a crown, fallen ones beside it.</summary>
    public static readonly Sprite LastStand = new("games/last-stand-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(20, 6, 24, 16), 3, Color.FromHex("#7C8796"));
        // Starts at y = 22, the podium's top (6 + 16).
        p.FillRoundedRect(new Rect(27, 22, 10, 18), 4, Color.FromHex("#3D8BFF"));
        p.FillCircle(new Vector2(32, 45), 7, Color.FromHex("#F2C9A0"));
        p.FillRoundedRect(new Rect(25, 53, 14, 6), 2, Gold);
        // The spikes rise from the band's top, 53 + 6 = 59, the middle one a unit higher.
        p.Line(new Vector2(26, 59), new Vector2(26, 62), 2, Gold);
        p.Line(new Vector2(32, 59), new Vector2(32, 63), 2, Gold);
        p.Line(new Vector2(38, 59), new Vector2(38, 62), 2, Gold);
        p.FillRoundedRect(new Rect(2, 6, 16, 7), 3, Color.FromHex("#E8434F"));
        p.FillCircle(new Vector2(6, 16), 4, Color.FromHex("#F2C9A0"));
        // Mirrors the left figure about x = 32: its head at 6 becomes 64 - 6 = 58.
        p.FillRoundedRect(new Rect(46, 6, 16, 7), 3, Color.FromHex("#4CC38A"));
        p.FillCircle(new Vector2(58, 16), 4, Color.FromHex("#F2C9A0"));
        p.Line(new Vector2(48, 26), new Vector2(60, 38), 3, Steel);
    });

    /// <summary>The second-weapon button's pictures: a sword and a gun, white on the seat colour.</summary>
    public static readonly Sprite Sword = new("fighters/sword", 48, 48, p =>
    {
        p.Line(new Vector2(12, 12), new Vector2(40, 40), 5, Color.White);
        // The guard's midpoint (14, 14) lies on the blade's diagonal, which keeps it square to the
        // blade.
        p.Line(new Vector2(8, 20), new Vector2(20, 8), 4, Color.White);
        p.FillCircle(new Vector2(8, 8), 4, Color.White);
    });

    public static readonly Sprite Gun = new("fighters/gun", 48, 48, p =>
    {
        p.FillRoundedRect(new Rect(6, 24, 36, 9), 3, Color.White);
        // The grip reaches y = 26, two units into the body at 24, so no gap shows.
        p.FillRoundedRect(new Rect(10, 10, 9, 16), 3, Color.White);
        p.FillRoundedRect(new Rect(36, 26, 8, 5), 2, Color.White);
    });
}
