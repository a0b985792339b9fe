using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Cars;

/// <summary>The race's picture on its menu card: a bend of track, a car on it and the chequered flag.</summary>
public static class CarRaceIcon
{
    public static readonly Sprite Picture = new("games/carrace-icon", 64, 64, p =>
    {
        p.StrokeCircle(new Vector2(32, 32), 22, 12, new Color(1, 1, 1, 0.45f));
        for (int i = 0; i < 4; i++)
            p.FillRect(new Rect(8 + i * 6, 50, 6, 6), i % 2 == 0 ? Color.White : ShellUi.Ink);
        p.FillRoundedRect(new Rect(24, 4, 22, 12), 4, Color.White);
        p.FillRect(new Rect(38, 6, 4, 8), ShellUi.Ink);
    });
}
