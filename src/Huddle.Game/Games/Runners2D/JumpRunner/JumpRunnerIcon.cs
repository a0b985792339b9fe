/*
 * Draws the menu card's picture once as a white 64 by 64 sprite: a ground bar with three spikes
 * and a runner shown as a dotted path ending in a ball.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.JumpRunner;

/// <summary>The game's picture on its menu card: a runner's arc over spikes.</summary>
public static class JumpRunnerIcon
{
    public static readonly Sprite Picture = new("games/jumprunner-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(4, 8, 56, 4), Color.White);
        for (int i = 0; i < 3; i++) { ReadOnlySpan<Vector2> t = [new(28 + i * 7, 12), new(35 + i * 7, 12), new(31.5f + i * 7, 24)]; p.FillPolygon(t, Color.White); }
        // Five dots climb from (10, 20) to (30, 44), the height of the ball.
        for (int i = 0; i < 5; i++) p.FillCircle(new Vector2(10 + i * 5, 20 + i * 6), 1.5f, Color.White);
        p.FillCircle(new Vector2(38, 44), 9, Color.White);
    });
}
