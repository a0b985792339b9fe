/*
 * Holds one static sprite whose painter callback draws a 64 by 64 picture in layers, ground first,
 * so the order of the calls decides what stays visible.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.MineField;

/// <summary>The game's picture on its menu card: mines on the ground, one going off, a figure running for the flag.</summary>
public static class MineFieldIcon
{
    public static readonly Sprite Picture = new("games/mine-field-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(2, 6, 60, 50), 4, Color.FromHex("#7C8F5A"));
        var mine = Color.FromHex("#2B2F3A");
        // The red light sits 3 above the centre with radius 1.5, so it just touches the rim at
        // 4.5.
        foreach (var c in new[] { new Vector2(14, 18), new Vector2(30, 40), new Vector2(46, 22), new Vector2(20, 46) })
        {
            p.FillCircle(c, 4.5f, mine);
            p.FillCircle(c + new Vector2(0, 3), 1.5f, Color.FromHex("#FF4A3D"));
        }
        p.FillCircle(new Vector2(44, 44), 8, Color.FromHex("#FF8A2B"));
        p.FillCircle(new Vector2(44, 44), 4, Color.FromHex("#FFE14D"));
        p.FillCircle(new Vector2(28, 27), 4, Color.White);
        // The body's top, y 24, overlaps the head's lowest point, y 23, leaving no gap between
        // them.
        p.FillRoundedRect(new Rect(25, 14, 6, 10), 2, ShellUi.Ink);
        p.Line(new Vector2(56, 30), new Vector2(56, 54), 2, ShellUi.Ink);
        p.FillRect(new Rect(56, 46, 6, 8), Color.FromHex("#E8413C"));
    });
}
