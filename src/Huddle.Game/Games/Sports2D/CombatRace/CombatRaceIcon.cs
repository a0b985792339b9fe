using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.CombatRace;

/// <summary>The combat race's menu card: a car, a bonus box and a shot flying ahead.</summary>
public static class CombatRaceIcon
{
    public static readonly Sprite Picture = new("games/combatrace-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(6, 8, 26, 14), 4, Color.White);
        p.FillRect(new Rect(24, 10, 4, 10), ShellUi.Ink);
        p.FillCircle(new Vector2(46, 15), 6, Color.FromHex("#FF4D3D"));
        p.Line(new Vector2(34, 15), new Vector2(40, 15), 3, new Color(1, 1, 1, 0.6f));
        p.FillRoundedRect(new Rect(22, 34, 24, 24), 4, Color.FromHex("#E0A040"));
        p.Text("?", new Rect(22, 34, 24, 24), 18, Color.White);
    });
}
