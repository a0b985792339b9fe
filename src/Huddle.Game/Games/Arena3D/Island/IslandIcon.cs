/*
 * Paints the 64 by 64 menu picture in code, back to front, so each shape covers the ones before it
 * and the order of calls matters.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>The level's picture on its menu card: a palm island on the sea with a treasure mark.</summary>
public static class IslandIcon
{
    public static readonly Sprite Picture = new("games/island-icon", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 18), 26, new Color(1, 1, 1, 0.25f));
        p.FillCircle(new Vector2(32, 16), 20, Color.FromHex("#EAD59C"));
        p.FillCircle(new Vector2(30, 20), 13, Color.FromHex("#7CC35A"));
        p.Line(new Vector2(34, 22), new Vector2(38, 48), 4, Color.FromHex("#8A6038"));
        // The three leaves share the point (38, 50), just above the trunk's end at (38, 48), so
        // moving the trunk means moving all three.
        ReadOnlySpan<Vector2> leafL = [new(38, 50), new(18, 46), new(26, 54)];
        ReadOnlySpan<Vector2> leafR = [new(38, 50), new(58, 44), new(50, 55)];
        ReadOnlySpan<Vector2> leafT = [new(38, 50), new(34, 62), new(44, 60)];
        p.FillPolygon(leafL, Color.FromHex("#3E9A3A"));
        p.FillPolygon(leafR, Color.FromHex("#3E9A3A"));
        p.FillPolygon(leafT, Color.FromHex("#5BBE45"));
        // The two strokes cross at (18, 16) and come last so that nothing covers them.
        p.Line(new Vector2(14, 12), new Vector2(22, 20), 3, Color.FromHex("#E8434F"));
        p.Line(new Vector2(22, 12), new Vector2(14, 20), 3, Color.FromHex("#E8434F"));
    });
}
