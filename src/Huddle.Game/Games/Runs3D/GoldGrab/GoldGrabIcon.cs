/*
 * Paints the 64 by 64 menu picture that GoldGrabScene puts on its button, working from back to
 * front so that each later shape covers what it overlaps.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.GoldGrab;

/// <summary>The game's picture on its menu card: a pile of coins between two coloured bases, a figure carrying one home.</summary>
public static class GoldGrabIcon
{
    public static readonly Sprite Picture = new("games/gold-grab-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(2, 6, 60, 50), 4, Color.FromHex("#C9A86A"));
        p.FillCircle(new Vector2(12, 46), 8, Color.FromHex("#E8413C"));
        p.FillCircle(new Vector2(52, 16), 8, Color.FromHex("#3B82F6"));
        var gold = Color.FromHex("#FFC83D");
        var rim = Color.FromHex("#C98A1B");
        // Array order is stacking order: neighbours such as (28, 28) and (32, 33) are about 6.4
        // apart, less than two radii of 4.5, so the later coin overlaps the earlier.
        foreach (var c in new[] { new Vector2(28, 28), new Vector2(36, 26), new Vector2(32, 33), new Vector2(40, 34), new Vector2(26, 36) })
        {
            // The rim must come before the smaller face, which leaves 1.3 of it showing.
            p.FillCircle(c, 4.5f, rim);
            p.FillCircle(c, 3.2f, gold);
        }
        p.FillCircle(new Vector2(20, 20), 4, Color.White);
        p.FillRoundedRect(new Rect(17, 7, 6, 10), 2, ShellUi.Ink);
        p.FillCircle(new Vector2(25, 14), 3.5f, rim);
        p.FillCircle(new Vector2(25, 14), 2.4f, gold);
        p.FillCircle(new Vector2(48, 50), 3, Color.FromHex("#2B2F3A"));
    });
}
