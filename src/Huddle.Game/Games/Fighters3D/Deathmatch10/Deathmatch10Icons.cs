/*
 * Draws the two 64 by 64 menu cards, one for free-for-all and one for teams. Each sprite's
 * callback paints from back to front: Yard lays the ground, Figure is called for seats 0 to 9, and
 * a centre mark goes on last. Both cards share the same ring and differ in cloth colours and
 * centre mark.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>The menu cards of the ten-fighter arena.</summary>
public static class Deathmatch10Icons
{
    static readonly Color Ground = Color.FromHex("#B9B3A6"), Rim = Color.FromHex("#5E5A66"), Skin = Color.FromHex("#F2C9A0");

    static readonly Color[] Ten =
    [
        Color.FromHex("#E8413C"), Color.FromHex("#2F7DE1"), Color.FromHex("#3DBE55"), Color.FromHex("#F4C430"), Color.FromHex("#9B59D0"),
        Color.FromHex("#F28C28"), Color.FromHex("#1ABC9C"), Color.FromHex("#EC6FAE"), Color.FromHex("#34495E"), Color.FromHex("#ECF0F1"),
    ];

    /// <summary>Ten figures in a ring around a crosshair.</summary>
    public static readonly Sprite FreeForAll = new("games/deathmatch10-icon", 64, 64, p =>
    {
        Yard(p);
        for (int i = 0; i < 10; i++) Figure(p, i, Ten[i]);
        Crosshair(p, Color.FromHex("#E8434F"));
    });

    /// <summary>The same ring in two team colours, red against blue.</summary>
    public static readonly Sprite Teams = new("games/deathmatch10-teams-icon", 64, 64, p =>
    {
        Yard(p);
        for (int i = 0; i < 10; i++) Figure(p, i, i % 2 == 0 ? Color.FromHex("#E8413C") : Color.FromHex("#2F7DE1"));
        // Stands in the crosshair's place: a plate 20 by 10 centred on (32, 32), with a bar at x
        // 32 splitting it into two halves.
        p.FillRoundedRect(new Rect(22, 27, 20, 10), 3, Color.FromHex("#FFC83D"));
        p.Line(new Vector2(32, 27), new Vector2(32, 37), 2, Rim);
    });

    static void Yard(IPainter p)
    {
        p.FillRoundedRect(new Rect(2, 8, 60, 48), 8, Rim);
        p.FillRoundedRect(new Rect(5, 11, 54, 42), 6, Ground);
    }

    static void Figure(IPainter p, int i, Color cloth)
    {
        // Steps of 36 degrees, started half a step in, the same angles as
        // Deathmatch10Scene.SpawnOf. Figure 0 is at 18 degrees, so about (38.5, 46.3) on an
        // ellipse of radii 21 and 15.
        float a = i * MathF.Tau / 10f + MathF.PI / 10f;
        var at = new Vector2(32 + MathF.Sin(a) * 21f, 32 + MathF.Cos(a) * 15f);
        p.FillCircle(at, 4.5f, cloth);
        p.FillCircle(at + new Vector2(0, 2.5f), 2.2f, Skin);
    }

    static void Crosshair(IPainter p, Color c)
    {
        p.StrokeCircle(new Vector2(32, 32), 6, 2, c);
        p.Line(new Vector2(32, 22), new Vector2(32, 28), 2, c);
        p.Line(new Vector2(32, 36), new Vector2(32, 42), 2, c);
        p.Line(new Vector2(22, 32), new Vector2(28, 32), 2, c);
        p.Line(new Vector2(36, 32), new Vector2(42, 32), 2, c);
    }
}
