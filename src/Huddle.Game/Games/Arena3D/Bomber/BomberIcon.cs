using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Bomber;

/// <summary>The game's picture on its menu card: a bomb with a lit fuse beside a cross of fire.</summary>
public static class BomberIcon
{
    public static readonly Sprite Picture = new("games/bomber-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(34, 22, 26, 10), Color.White.WithAlpha(0.55f));
        p.FillRect(new Rect(42, 12, 10, 30), Color.White.WithAlpha(0.55f));
        p.FillCircle(new Vector2(24, 26), 16, ShellUi.Ink);
        p.FillCircle(new Vector2(19, 31), 4, Color.White.WithAlpha(0.35f));
        p.FillRect(new Rect(22, 42, 5, 8), ShellUi.Ink);
        p.Line(new Vector2(24, 50), new Vector2(30, 56), 3, Color.White);
        p.FillCircle(new Vector2(32, 58), 4, ShellUi.Accent);
    });
}
