/*
 * Draws the co-op game's card once as a static 64 by 64 sprite, painting from back to front, so
 * the order of the calls decides what covers what.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Fighters3D.Coop;

/// <summary>The menu card: two fighters back to back under a crown, goblins closing in.</summary>
public static class CoopIcon
{
    public static readonly Sprite Card = new("games/coop-waves-icon", 64, 64, p =>
    {
        var goblin = Color.FromHex("#7BC24F");
        var skin = Color.FromHex("#F2C9A0");
        var gold = Color.FromHex("#F2C12E");
        p.FillCircle(new Vector2(32, 28), 26, Color.FromHex("#DDE8C8"));
        // The goblins stand in mirrored pairs about x 32; each one's eyes sit 2 to either side of
        // its centre and 1 above.
        foreach (var (x, y) in new[] { (8f, 12f), (56f, 12f), (6f, 40f), (58f, 40f) })
        {
            p.FillCircle(new Vector2(x, y), 6, goblin);
            p.FillCircle(new Vector2(x - 2, y + 1), 1.5f, Color.FromHex("#1E2433"));
            p.FillCircle(new Vector2(x + 2, y + 1), 1.5f, Color.FromHex("#1E2433"));
        }
        p.FillRoundedRect(new Rect(19, 12, 11, 20), 4, Color.FromHex("#E8434F"));
        p.FillCircle(new Vector2(24.5f, 38), 6, skin);
        p.FillRoundedRect(new Rect(34, 12, 11, 20), 4, Color.FromHex("#3D8BFF"));
        p.FillCircle(new Vector2(39.5f, 38), 6, skin);
        p.FillRoundedRect(new Rect(22, 50, 20, 6), 2, gold);
        // The spikes start at y 55, one below the band's top edge at 56, so no gap shows between
        // them.
        ReadOnlySpan<Vector2> points = [new(22, 55), new(26, 62), new(29, 55), new(32, 63), new(35, 55), new(38, 62), new(42, 55)];
        p.FillPolygon(points, gold);
    });
}
