/*
 * Paints the game's 64 by 64 menu picture in one callback, from back to front, so the order of the
 * calls decides which shape covers which.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Fighters3D.Virus;

/// <summary>The menu card: a green spiked virus before a pink cell, a flame licking at it.</summary>
public static class VirusIcon
{
    public static readonly Sprite Picture = new("games/virus-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(20, 20), 16, Color.FromHex("#FFE2D4"));
        p.FillCircle(new Vector2(20, 20), 7, Color.FromHex("#C76B86"));
        var c = new Vector2(38, 38);
        for (int i = 0; i < 8; i++)
        {
            // Eight spikes stand 45 degrees apart, each from 10 to 19 pixels off the centre; the
            // body of radius 13, painted after them, hides their inner ends.
            float a = i * MathF.Tau / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(c + d * 10, c + d * 19, 3, Color.FromHex("#3F8F45"));
            p.FillCircle(c + d * 19, 3, Color.FromHex("#3F8F45"));
        }
        p.FillCircle(c, 13, Color.FromHex("#6CCB5F"));
        p.FillCircle(c + new Vector2(-4, 3), 3, Color.White);
        p.FillCircle(c + new Vector2(4, 3), 3, Color.White);
        p.FillCircle(new Vector2(10, 52), 7, Color.FromHex("#FF9A2E"));
        p.FillCircle(new Vector2(16, 56), 5, Color.FromHex("#FFD23F"));
    });
}
