/*
 * Paints the 64 by 64 menu picture that HiddenPathScene puts on its button: a 6 by 5 tile grid
 * first, then the figure and flag over it.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.HiddenPath;

/// <summary>The game's picture on its menu card: a field of tiles with a lit trail across it and one trap open.</summary>
public static class HiddenPathIcon
{
    public static readonly Sprite Picture = new("games/hidden-path-icon", 64, 64, p =>
    {
        var stone = Color.FromHex("#8C9AB5");
        var lit = Color.FromHex("#5EE07A");
        p.FillRoundedRect(new Rect(2, 6, 60, 50), 4, Color.FromHex("#3B4660"));
        // Indexed by column, giving the lit row, so it needs one entry for each of the six
        // columns.
        int[] trail = [1, 1, 2, 3, 3, 2];
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 5; y++)
            {
                // The two extra cells square off diagonal steps: (2, 1) links row 1 of column 1 to
                // row 2 of column 2.
                var c = y == trail[x] || (x == 2 && y == 1) || (x == 5 && y == 3) ? lit : stone;
                if (x == 3 && y == 2) c = Color.FromHex("#141821");
                // A 9.6 step with 8.4 wide tiles leaves 1.2 gaps; the last column ends at 60.4,
                // inside the backing's 62.
                p.FillRoundedRect(new Rect(4 + x * 9.6f, 8 + y * 9.4f, 8.4f, 8.2f), 1.5f, c);
            }
        p.FillCircle(new Vector2(38, 41), 4, Color.White);
        p.FillRoundedRect(new Rect(35, 28, 6, 10), 2, ShellUi.Ink);
        p.Line(new Vector2(52, 56), new Vector2(52, 62), 2, ShellUi.Ink);
        p.FillRect(new Rect(52, 58, 8, 4), Color.FromHex("#E8413C"));
    });
}
