using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.Derby;

/// <summary>The derby's menu card: two cars meeting nose to tail, with a spark between them.</summary>
public static class DerbyIcon
{
    public static readonly Sprite Picture = new("games/derby-icon", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(4, 30, 26, 14), 4, Color.White);
        p.FillRoundedRect(new Rect(36, 20, 26, 14), 4, new Color(1, 1, 1, 0.7f));
        ReadOnlySpan<Vector2> star = [new(33, 22), new(37, 32), new(46, 34), new(37, 37), new(33, 46), new(30, 37), new(21, 34), new(30, 32)];
        p.FillPolygon(star, Color.FromHex("#FFD84A"));
    });
}
