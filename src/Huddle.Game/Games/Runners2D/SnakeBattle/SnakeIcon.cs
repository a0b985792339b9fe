/*
 * Draws the menu picture from plain shapes on a 64 by 64 canvas: discs along a path for the snake,
 * then its eye, the apple and the stalk.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>The game's picture on its menu card: a snake curling toward an apple.</summary>
public static class SnakeIcon
{
    public static readonly Sprite Picture = new("games/snakes-icon", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> path = [new(8, 10), new(20, 14), new(28, 24), new(24, 36), new(30, 46), new(42, 48)];
        // Radii grow from 5.5 to 8, making the last point the head.
        for (int i = 0; i < path.Length; i++) p.FillCircle(path[i], 5.5f + i * 0.5f, Color.White);
        p.FillCircle(new Vector2(44, 49), 2, ShellUi.Ink);
        p.FillCircle(new Vector2(54, 24), 7, ShellUi.Bad);
        p.Line(new Vector2(54, 31), new Vector2(56, 36), 2, ShellUi.Good);
    });
}
