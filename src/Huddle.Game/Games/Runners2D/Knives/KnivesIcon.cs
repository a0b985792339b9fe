/*
 * Holds one 64 × 64 sprite whose paint callback draws a barrel with two dark hoops on the right
 * and a knife in two pieces on the left, its tip at x = 38 overlapping the barrel's edge at 36.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>The game's picture on its menu card: a knife flying at a barrel.</summary>
public static class KnivesIcon
{
    public static readonly Sprite Picture = new("games/knives-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(36, 8, 22, 48), 8, Color.White);
        p.FillRect(new Rect(36, 18, 22, 4), new Color(0, 0, 0, 0.35f));
        p.FillRect(new Rect(36, 42, 22, 4), new Color(0, 0, 0, 0.35f));
        p.FillRect(new Rect(4, 29, 12, 6), Color.White);
        p.FillPolygon([new Vector2(17, 28), new Vector2(32, 28), new Vector2(38, 32), new Vector2(32, 36), new Vector2(17, 36)], Color.White);
    });
}
