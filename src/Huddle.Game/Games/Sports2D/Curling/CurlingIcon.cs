using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>The game's picture on its menu card: a stone sliding into the rings.</summary>
public static class CurlingIcon
{
    public static readonly Sprite Picture = new("games/curling-icon", 64, 64, p =>
    {
        p.StrokeCircle(new Vector2(38, 36), 22, 3, Color.White);
        p.StrokeCircle(new Vector2(38, 36), 12, 3, new Color(1, 1, 1, 0.7f));
        p.FillCircle(new Vector2(20, 22), 11, Color.White);
        p.FillCircle(new Vector2(20, 22), 7, ShellUi.Ink);
        p.FillRoundedRect(new Rect(16, 26, 8, 4), 2, Color.White);
    });
}
