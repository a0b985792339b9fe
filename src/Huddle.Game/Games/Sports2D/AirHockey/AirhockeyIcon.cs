using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>The game's picture on its menu card: a mallet seen from above and the puck.</summary>
public static class AirhockeyIcon
{
    public static readonly Sprite Picture = new("games/airhockey-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(24, 36), 20, Color.White);
        p.StrokeCircle(new Vector2(24, 36), 12, 3, ShellUi.Ink);
        p.FillCircle(new Vector2(24, 36), 6, ShellUi.Ink);
        p.FillCircle(new Vector2(48, 16), 11, ShellUi.Ink);
        p.StrokeCircle(new Vector2(48, 16), 11, 2.5f, Color.White);
    });
}
