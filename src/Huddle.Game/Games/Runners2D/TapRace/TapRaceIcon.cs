using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.TapRace;

/// <summary>The game's picture on its menu card: a runner's dash past a finish flag.</summary>
public static class TapRaceIcon
{
    public static readonly Sprite Picture = new("games/taprace-icon", 64, 64, p =>
    {
        // Speed lines behind a round runner.
        for (int i = 0; i < 3; i++) p.Line(new Vector2(4 + i * 3, 22 + i * 10), new Vector2(18 + i * 3, 22 + i * 10), 4, Color.White);
        p.FillCircle(new Vector2(32, 32), 11, Color.White);
        // The finish flag: a pole and a chequered cloth.
        p.FillRect(new Rect(50, 8, 4, 50), Color.White);
        for (int r = 0; r < 2; r++) for (int c = 0; c < 2; c++)
            p.FillRect(new Rect(54 + c * 5, 46 + r * 6, 5, 6), (r + c) % 2 == 0 ? Color.White : ShellUi.Ink);
    });
}
