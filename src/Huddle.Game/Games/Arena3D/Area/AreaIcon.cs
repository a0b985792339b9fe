/*
 * Paints a 64 × 64 menu picture once, in a fixed drawing order: a pale board, four coloured
 * regions, dark borders, then a white and dark figure.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Area;

/// <summary>The game's picture on its menu card: a board of coloured regions with a figure standing on one.</summary>
public static class AreaIcon
{
    public static readonly Sprite Picture = new("games/area-icon", 64, 64, p =>
    {
        var line = Color.FromHex("#2E3440");
        p.FillRoundedRect(new Rect(4, 10, 56, 44), 4, Color.FromHex("#E9E3D3"));
        p.FillRoundedRect(new Rect(4, 10, 24, 26), 3, Color.FromHex("#E8413C"));
        p.FillRoundedRect(new Rect(28, 10, 32, 18), 3, Color.FromHex("#3B82F6"));
        p.FillRoundedRect(new Rect(36, 28, 24, 26), 3, Color.FromHex("#3DBE55"));
        p.FillRoundedRect(new Rect(4, 36, 20, 18), 3, Color.FromHex("#FFB627"));
        // Borders come after the fills so they cover the seams where regions meet. The strip
        // between the yellow and green regions, x 24 to 36, keeps the board's pale colour and
        // reads as a fifth region.
        p.Line(new Vector2(28, 10), new Vector2(28, 36), 2, line);
        p.Line(new Vector2(4, 36), new Vector2(36, 36), 2, line);
        p.Line(new Vector2(28, 28), new Vector2(60, 28), 2, line);
        p.Line(new Vector2(36, 28), new Vector2(36, 54), 2, line);
        p.Line(new Vector2(24, 36), new Vector2(24, 54), 2, line);
        p.FillCircle(new Vector2(46, 44), 5, Color.White);
        p.FillRoundedRect(new Rect(42, 30, 8, 10), 3, ShellUi.Ink);
    });
}
