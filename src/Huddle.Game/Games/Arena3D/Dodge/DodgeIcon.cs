/*
 * Paints a 64 by 64 picture in a callback given to Sprite, where later shapes cover earlier ones
 * and y grows upward: the head at 48 sits over legs that reach down to 4.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Dodge;

/// <summary>The game's picture on its menu card: a barrel rolling at a ducking figure.</summary>
public static class DodgeIcon
{
    public static readonly Sprite Picture = new("games/dodge-icon", 64, 64, p =>
    {
        var wood = Color.FromHex("#B8743C");
        var hoop = Color.FromHex("#4A4F5A");
        p.FillCircle(new Vector2(22, 30), 16, wood);
        // Radius 13 on 16 leaves a rim 3 wide. The hub and both hoops share the centre (22, 30),
        // so moving the barrel means changing all five shapes.
        p.FillCircle(new Vector2(22, 30), 16 - 3, Color.FromHex("#9A5B2E"));
        p.FillCircle(new Vector2(22, 30), 5, hoop);
        p.Line(new Vector2(22, 14), new Vector2(22, 46), 2, hoop);
        p.Line(new Vector2(6, 30), new Vector2(38, 30), 2, hoop);
        p.Line(new Vector2(40, 22), new Vector2(46, 22), 2, new Color(1, 1, 1, 0.7f));
        p.Line(new Vector2(40, 30), new Vector2(48, 30), 2, new Color(1, 1, 1, 0.7f));
        p.Line(new Vector2(40, 38), new Vector2(46, 38), 2, new Color(1, 1, 1, 0.7f));
        p.FillCircle(new Vector2(55, 48), 5, Color.White);
        p.FillRoundedRect(new Rect(50, 18, 10, 26), 4, ShellUi.Ink);
        p.Line(new Vector2(51, 12), new Vector2(55, 4), 3, ShellUi.Ink);
        p.Line(new Vector2(59, 12), new Vector2(60, 4), 3, ShellUi.Ink);
    });
}
