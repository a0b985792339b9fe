using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Match3;

/// <summary>The game's picture on its menu card: a row of three like gems over odd ones.</summary>
public static class Match3Icon
{
    public static readonly Sprite Picture = new("games/match3-icon", 64, 64, p =>
    {
        for (int i = 0; i < 3; i++) Gem(p, new Vector2(12 + i * 20, 42), 10, Color.White);
        Gem(p, new Vector2(22, 18), 9, ShellUi.Ink);
        p.FillCircle(new Vector2(44, 18), 9, Color.White);
    });

    static void Gem(IPainter p, Vector2 c, float r, Color colour)
    {
        ReadOnlySpan<Vector2> diamond = [new(c.X, c.Y + r), new(c.X + r, c.Y), new(c.X, c.Y - r), new(c.X - r, c.Y)];
        p.FillPolygon(diamond, colour);
    }
}
