/*
 * Paints the menu card picture in a 64 by 64 space whose y grows upward. Shapes go down from back
 * to front, sky, beach, sea, palm, runner and chest, and each covers what lies under it, so the
 * order of the calls is part of the drawing.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>The game's picture on its menu card: a runner on the beach holding up a chest of gold by a palm.</summary>
public static class TreasureRaceIcon
{
    public static readonly Sprite Picture = new("games/treasure-race-icon", 64, 64, p =>
    {
        p.FillGradientRect(new Rect(0, 0, 64, 64), Color.FromHex("#BDEBFA"), Color.FromHex("#5CC4EA"));
        p.FillRect(new Rect(0, 0, 64, 16), Color.FromHex("#F0D89A"));
        // The sea spans y 14 to 18 and is painted after the sand, covering its top two units, so
        // no sky shows between them.
        p.FillRect(new Rect(0, 14, 64, 4), Color.FromHex("#2BA6C9"));
        // The palm.
        p.Line(new Vector2(10, 16), new Vector2(14, 46), 4, Color.FromHex("#9A6B3A"));
        foreach (var (dx, dy) in new[] { (-11f, -5f), (11f, -4f), (-7f, 4f), (8f, 5f) })
            p.Line(new Vector2(14, 46), new Vector2(14 + dx, 46 + dy), 3, Color.FromHex("#3FA34D"));
        // The runner with the chest held high.
        p.FillCircle(new Vector2(38, 38), 5, Color.White);
        p.Line(new Vector2(37, 33), new Vector2(35, 23), 4, Color.FromHex("#2F7DE1"));
        p.Line(new Vector2(35, 23), new Vector2(29, 14), 3, ShellUi.Ink);
        p.Line(new Vector2(35, 23), new Vector2(41, 14), 3, ShellUi.Ink);
        p.Line(new Vector2(37, 31), new Vector2(46, 40), 3, ShellUi.Ink);
        // The box stands on y 40, where the raised arm ends; the lid covers its top two units, and
        // the gold band comes last to cross both.
        p.FillRect(new Rect(42, 40, 14, 10), Color.FromHex("#8A5A2B"));
        p.FillRect(new Rect(42, 48, 14, 4), Color.FromHex("#A8763E"));
        p.FillRect(new Rect(47, 40, 3, 12), Color.FromHex("#FFC93C"));
        p.FillCircle(new Vector2(49, 56), 2, Color.FromHex("#FFF3A0"));
        p.FillCircle(new Vector2(56, 54), 1.5f, Color.FromHex("#FFF3A0"));
    });
}
