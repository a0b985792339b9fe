/*
 * Paints the 64 by 64 menu picture through a callback given to a static sprite, which the scene's
 * game declaration uses as its button. Y runs upward, so the ground strips sit near y 0 and the
 * heads near y 40. Later shapes cover earlier ones, so the sky, moon and ground must come before
 * the grave and the figures.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.ZombieRace;

/// <summary>The game's picture on its menu card: a runner fleeing a green zombie past a grave under the moon.</summary>
public static class ZombieRaceIcon
{
    public static readonly Sprite Picture = new("games/zombie-race-icon", 64, 64, p =>
    {
        p.FillGradientRect(new Rect(0, 0, 64, 64), Color.FromHex("#3B4472"), Color.FromHex("#161A30"));
        p.FillCircle(new Vector2(50, 50), 8, Color.FromHex("#F4F1C8"));
        // Bites a crescent out of the moon: this circle sits up and to the left, leaving a lit rim
        // at the lower right. It also spills past the moon's edge, so its colour lies between the
        // two gradient ends to blend with the sky.
        p.FillCircle(new Vector2(46, 52), 7, Color.FromHex("#262C4E"));
        p.FillRect(new Rect(0, 0, 64, 12), Color.FromHex("#34513A"));
        // Overlaps the top 2 units of the grass and ends at y 13, where three of the four feet
        // stand.
        p.FillRect(new Rect(0, 10, 64, 3), Color.FromHex("#7A6A58"));
        // The grave.
        p.FillRoundedRect(new Rect(4, 12, 12, 18), 5, Color.FromHex("#8A919C"));
        p.Line(new Vector2(10, 18), new Vector2(10, 26), 2, Color.FromHex("#4E5566"));
        p.Line(new Vector2(7, 23), new Vector2(13, 23), 2, Color.FromHex("#4E5566"));
        // The zombie, arms out.
        var green = Color.FromHex("#8DBF6A");
        p.FillCircle(new Vector2(26, 40), 5, green);
        p.FillRect(new Rect(24, 36, 3, 2), Color.FromHex("#C0281F"));
        p.Line(new Vector2(26, 35), new Vector2(25, 24), 4, Color.FromHex("#5B3A7A"));
        p.Line(new Vector2(27, 33), new Vector2(37, 34), 3, green);
        p.Line(new Vector2(27, 30), new Vector2(37, 31), 3, green);
        p.Line(new Vector2(25, 24), new Vector2(21, 13), 3, ShellUi.Ink);
        p.Line(new Vector2(25, 24), new Vector2(29, 13), 3, ShellUi.Ink);
        // The runner, running away to the right.
        p.FillCircle(new Vector2(48, 36), 5, Color.White);
        p.Line(new Vector2(47, 31), new Vector2(44, 21), 4, Color.FromHex("#E74C3C"));
        p.Line(new Vector2(44, 21), new Vector2(38, 13), 3, ShellUi.Ink);
        p.Line(new Vector2(44, 21), new Vector2(51, 14), 3, ShellUi.Ink);
        p.Line(new Vector2(46, 28), new Vector2(54, 30), 3, ShellUi.Ink);
        p.Line(new Vector2(46, 28), new Vector2(40, 32), 3, ShellUi.Ink);
        p.FillCircle(new Vector2(36, 18), 2.5f, Color.FromHex("#7CFF4F"));
    });
}
