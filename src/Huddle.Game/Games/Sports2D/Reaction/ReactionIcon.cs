/*
 * Draws the stopwatch sprite that ReactionScene hands to the game's catalogue entry.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Reaction;

/// <summary>The game's picture on its menu card: a stopwatch.</summary>
public static class ReactionIcon
{
    public static readonly Sprite Picture = new("games/reaction-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(26, 52, 12, 8), 2, Color.White);
        p.FillRect(new Rect(30, 46, 4, 8), Color.White);
        p.FillCircle(new Vector2(32, 28), 24, Color.White);
        // Painted over the larger white circle, leaving a rim of 24 - 18 = 6 units; the pointer
        // and hub must follow or this would cover them.
        p.FillCircle(new Vector2(32, 28), 18, ShellUi.Ink);
        p.Line(new Vector2(32, 28), new Vector2(42, 38), 4, Color.White);
        p.FillCircle(new Vector2(32, 28), 4, Color.White);
    });
}
