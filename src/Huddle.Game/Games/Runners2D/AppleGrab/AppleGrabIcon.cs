/*
 * Paints the menu picture in code, on a 64 by 64 canvas; AppleGrabScene passes it to the game's
 * declaration as the button.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.AppleGrab;

/// <summary>The game's picture on its menu card: two boats racing for an apple.</summary>
public static class AppleGrabIcon
{
    public static readonly Sprite Picture = new("games/applegrab-icon", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> left = [new(6, 8), new(20, 8), new(21, 26), new(13, 38), new(5, 26)];
        p.FillPolygon(left, Color.White);
        // The left hull turned half round: each point is (64 - x, 60 - y), so (6, 8) becomes (58,
        // 52).
        ReadOnlySpan<Vector2> right = [new(58, 52), new(44, 52), new(43, 34), new(51, 22), new(59, 34)];
        p.FillPolygon(right, ShellUi.Ink);
        p.FillCircle(new Vector2(32, 32), 8, ShellUi.Bad);
        p.StrokeCircle(new Vector2(32, 32), 12, 2, Color.White.WithAlpha(0.6f));
    });
}
