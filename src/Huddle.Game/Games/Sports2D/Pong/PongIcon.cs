using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Pong;

/// <summary>The game's picture on its menu card: two bats and the ball between them.</summary>
public static class PongIcon
{
    public static readonly Sprite Picture = new("games/pong-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(6, 20, 9, 30), 4, Color.White);
        p.FillRoundedRect(new Rect(49, 14, 9, 30), 4, Color.White);
        p.Line(new Vector2(32, 4), new Vector2(32, 60), 2, new Color(1, 1, 1, 0.45f));
        p.FillCircle(new Vector2(36, 38), 7, ShellUi.Ink);
    });
}
