/*
 * Draws two 64 x 64 menu pictures from plain shapes. Both paint a sand-coloured disc and call Head
 * to put the same bull's head on it at a given centre; the second adds a row of dots below.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Bull;

/// <summary>The game's pictures on its menu cards: a bull's head with its horns, and the same over a round count.</summary>
public static class BullIcon
{
    static void Head(IPainter p, Vector2 c)
    {
        var hide = Color.FromHex("#4A2A1C");
        var horn = Color.FromHex("#F1E6C8");
        // The horns come first because their inner ends lie inside the head's circle, which then
        // covers them.
        p.Line(c + new Vector2(-12, -8), c + new Vector2(-26, -20), 5, horn);
        p.Line(c + new Vector2(12, -8), c + new Vector2(26, -20), 5, horn);
        p.FillCircle(c, 15, hide);
        p.FillCircle(c + new Vector2(0, 10), 10, Color.FromHex("#C98A7A"));
        p.FillCircle(c + new Vector2(-6, -3), 3, Color.FromHex("#E8282B"));
        p.FillCircle(c + new Vector2(6, -3), 3, Color.FromHex("#E8282B"));
        p.FillCircle(c + new Vector2(-4, 11), 2, hide);
        p.FillCircle(c + new Vector2(4, 11), 2, hide);
    }

    public static readonly Sprite Picture = new("games/bull-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 34), 30, Color.FromHex("#E3C48A"));
        Head(p, new Vector2(32, 34));
    });

    public static readonly Sprite RoundsPicture = new("games/bull-rounds-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 34), 30, Color.FromHex("#E3C48A"));
        Head(p, new Vector2(32, 30));
        // Dots stand at x = 17, 27, 37 and 47, the first two red. The head sits 4 units higher
        // here to make room.
        for (int i = 0; i < 4; i++) p.FillCircle(new Vector2(17 + i * 10, 56), 4, i < 2 ? Color.FromHex("#C8322E") : ShellUi.Ink);
    });
}
