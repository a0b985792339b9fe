/*
 * Paints the menu picture from circles alone, back to front, so each later call covers the earlier
 * ones and the order matters.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>The game's picture on its menu card: a ring with four coloured drop zones and a ball with a coin in it.</summary>
public static class GatherIcon
{
    public static readonly Sprite Picture = new("games/gather-icon", 64, 64, p =>
    {
        var c = new Vector2(28, 34);
        p.FillCircle(c, 24, Color.FromHex("#3B4763"));
        p.StrokeCircle(c, 17, 2, Color.FromHex("#E9E3D3"));
        string[] seats = ["#E8413C", "#3B82F6", "#3DBE55", "#FFB627"];
        for (int i = 0; i < 4; i++)
        {
            // Steps of 90° from 45° put the zones on the diagonals. Sine for X and cosine for Y
            // measure the angle from +Y, so 45° lands about 12 units along both axes.
            float a = (45f + 90f * i) * Mathx.Deg2Rad;
            p.FillCircle(c + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 17f, 6.5f, Color.FromHex(seats[i]));
        }
        p.FillCircle(c, 6, Color.FromHex("#FFC93C"));
        var ball = new Vector2(50, 16);
        p.FillCircle(ball, 12, new Color(0.85f, 0.95f, 1f, 0.85f));
        p.StrokeCircle(ball, 12, 1.5f, ShellUi.Ink);
        p.FillCircle(ball, 6, Color.FromHex("#FFC93C"));
        p.FillCircle(ball, 3.5f, Color.FromHex("#E0A21B"));
        p.FillCircle(ball + new Vector2(-5, 5), 2.5f, Color.White);
    });
}
