/*
 * Paints a 64 by 64 menu picture from plain shapes in one delegate, where y grows upwards and
 * later shapes cover earlier ones, so the order of calls decides what lies in front.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Race;

/// <summary>The game's picture on its menu card: a runner leaping a crate toward the chequered flag.</summary>
public static class Race3DIcon
{
    public static readonly Sprite Picture = new("games/race3d-icon", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 14), Color.FromHex("#D9B97A"));
        p.FillRect(new Rect(0, 12, 64, 3), Color.FromHex("#F2E2B8"));
        // Stands on the ground's top edge at y 14; the two lines after it cross at its centre,
        // (16, 22).
        p.FillRect(new Rect(8, 14, 16, 16), Color.FromHex("#C98A4B"));
        p.Line(new Vector2(8, 22), new Vector2(24, 22), 2, Color.FromHex("#8A5A2B"));
        p.Line(new Vector2(16, 14), new Vector2(16, 30), 2, Color.FromHex("#8A5A2B"));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
                p.FillRect(new Rect(48 + j * 4, 40 + i * 4, 4, 4), (i + j) % 2 == 0 ? Color.White : ShellUi.Ink);
        // Drawn after the squares so that the pole covers the flag's left edge at x 48.
        p.Line(new Vector2(48, 14), new Vector2(48, 56), 2, ShellUi.Ink);
        p.FillCircle(new Vector2(32, 48), 5, Color.White);
        p.Line(new Vector2(31, 43), new Vector2(27, 32), 4, Color.FromHex("#E74C3C"));
        // Both legs start at (27, 32), where the body line ends, and both arms at (30, 40); move
        // these together.
        p.Line(new Vector2(27, 32), new Vector2(20, 36), 3, ShellUi.Ink);
        p.Line(new Vector2(27, 32), new Vector2(33, 28), 3, ShellUi.Ink);
        p.Line(new Vector2(30, 40), new Vector2(38, 38), 3, ShellUi.Ink);
        p.Line(new Vector2(30, 40), new Vector2(22, 44), 3, ShellUi.Ink);
        p.Line(new Vector2(6, 40), new Vector2(16, 40), 2, new Color(1, 1, 1, 0.7f));
        p.Line(new Vector2(4, 46), new Vector2(18, 46), 2, new Color(1, 1, 1, 0.7f));
    });
}
