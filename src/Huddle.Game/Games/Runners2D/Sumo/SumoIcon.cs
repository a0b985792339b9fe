using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Sumo;

/// <summary>The game's picture on its menu card: two wrestlers pushing in the ring.</summary>
public static class SumoIcon
{
    public static readonly Sprite Picture = new("games/sumo-icon", 64, 64, p =>
    {
        p.StrokeCircle(new Vector2(32, 32), 28, 4, Color.White);
        p.FillCircle(new Vector2(22, 30), 12, Color.White);
        p.FillCircle(new Vector2(43, 34), 12, ShellUi.Ink);
        p.StrokeCircle(new Vector2(43, 34), 12, 2.5f, Color.White);
    });
}
