using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.RopeRunner;

/// <summary>The game's picture on its menu card: a runner swinging on a rope over waves.</summary>
public static class RopeRunnerIcon
{
    public static readonly Sprite Picture = new("games/roperunner-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(44, 56), 4, Color.White);
        p.Line(new Vector2(44, 56), new Vector2(24, 28), 2.5f, Color.White);
        p.FillCircle(new Vector2(22, 25), 8, Color.White);
        for (int i = 0; i < 4; i++) p.Line(new Vector2(i * 16, 6), new Vector2(i * 16 + 8, 11), 3, Color.White);
        for (int i = 0; i < 4; i++) p.Line(new Vector2(i * 16 + 8, 11), new Vector2(i * 16 + 16, 6), 3, Color.White);
    });
}
