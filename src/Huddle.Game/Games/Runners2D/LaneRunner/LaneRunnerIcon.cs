using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.LaneRunner;

/// <summary>The game's picture on its menu card: a runner hopping a lane past a crate.</summary>
public static class LaneRunnerIcon
{
    public static readonly Sprite Picture = new("games/lanerunner-icon", 64, 64, p =>
    {
        for (int i = 0; i < 4; i++) p.FillRect(new Rect(4, 8 + i * 14, 56, 3), Color.White.WithAlpha(0.5f));
        p.FillRect(new Rect(40, 22, 14, 14), Color.White);
        p.FillCircle(new Vector2(20, 34), 8, Color.White);
        ReadOnlySpan<Vector2> up = [new(28, 40), new(36, 40), new(32, 50)];
        p.FillPolygon(up, Color.White);
    });
}
