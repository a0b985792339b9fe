/*
 * Paints the wardrobe's category icons in code, so they need no image files. Every icon is a
 * Sprite of 64 by 64 with a painter callback that draws simple shapes in order, later ones
 * covering earlier ones. The y axis points up: the model's head is at 46 and its body below 34.
 * The sprites are static and shared by every cell that shows them.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>Plain pictures of the wardrobe's categories; an item without a picture of its own shows its category's.</summary>
public static class WardrobeArt
{
    /// <summary>
    /// The palette stands before the sprites because static initialisers run in text order: a
    /// painter that ran during construction would otherwise read unset colours.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#1E2433");
    static readonly Color Warm = Color.FromHex("#E8413C");
    static readonly Color Cool = Color.FromHex("#2F7DE1");
    static readonly Color Gold = Color.FromHex("#F2C230");

    public static readonly Sprite Hat = new("wardrobe/hat", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(6, 14, 52, 8), 4, Warm);
        // The crown starts at y 20 while the brim ends at 22, so the overlap leaves no gap.
        p.FillRoundedRect(new Rect(16, 20, 32, 30), 8, Warm);
        p.FillRect(new Rect(16, 24, 32, 6), Ink);
    });

    /// <summary>"No hat": a bare head, so the entry does not read as a red hat being worn.</summary>
    public static readonly Sprite NoHat = new("wardrobe/nohat", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 28), 20, Color.FromHex("#F6D2B5"));
        p.StrokeCircle(new Vector2(32, 32), 27, 4, Color.FromHex("#8A93A3"));
        // Both ends lie about 26.9 from the centre (19 times the root of 2), so the slash meets
        // the ring of radius 27.
        p.Line(new Vector2(13, 13), new Vector2(51, 51), 4, Color.FromHex("#8A93A3"));
    });

    public static readonly Sprite Hair = new("wardrobe/hair", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 30), 20, Color.FromHex("#F6D2B5"));
        p.FillCircle(new Vector2(32, 40), 20, Color.FromHex("#5A3820"));
        // Painted last, the face covers the hair up to y 44 and leaves hair showing from there to
        // 60.
        p.FillCircle(new Vector2(32, 28), 16, Color.FromHex("#F6D2B5"));
    });

    public static readonly Sprite Cloth = new("wardrobe/cloth", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> shirt = [new(20, 8), new(44, 8), new(44, 40), new(56, 34), new(60, 46), new(42, 56), new(22, 56), new(4, 46), new(8, 34), new(20, 40)];
        p.FillPolygon(shirt, Cool);
        p.FillCircle(new Vector2(32, 56), 7, Color.White);
    });

    public static readonly Sprite Weapon = new("wardrobe/weapon", 64, 64, p =>
    {
        p.Line(new Vector2(14, 14), new Vector2(50, 50), 8, Color.FromHex("#B8C2CF"));
        // The guard's midpoint (20, 20) lies on the blade's diagonal.
        p.Line(new Vector2(14, 26), new Vector2(26, 14), 6, Gold);
        p.Line(new Vector2(8, 8), new Vector2(18, 18), 6, Color.FromHex("#7A4B2A"));
    });

    public static readonly Sprite Gadget = new("wardrobe/gadget", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(8, 30, 46, 16), 5, Color.FromHex("#3DBE55"));
        p.FillRoundedRect(new Rect(14, 14, 12, 20), 4, Ink);
        p.FillCircle(new Vector2(56, 38), 5, Gold);
    });

    public static readonly Sprite Model = new("wardrobe/model", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 46), 12, Color.FromHex("#F6D2B5"));
        p.FillRoundedRect(new Rect(16, 6, 32, 28), 10, Warm);
    });

    public static readonly Sprite Dance = new("wardrobe/dance", 64, 64, p =>
    {
        p.FillCircle(new Vector2(22, 16), 9, Ink);
        p.FillCircle(new Vector2(46, 22), 9, Ink);
        // The stem is 7 right of the note's centre, inside its radius of 9, so the two join.
        p.Line(new Vector2(29, 16), new Vector2(29, 52), 5, Ink);
        p.Line(new Vector2(53, 22), new Vector2(53, 56), 5, Ink);
        p.Line(new Vector2(29, 52), new Vector2(53, 56), 7, Ink);
    });

    public static readonly Sprite Palette = new("wardrobe/palette", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 26, Color.FromHex("#F3EFE6"));
        p.FillCircle(new Vector2(20, 40), 7, Warm);
        p.FillCircle(new Vector2(34, 46), 7, Cool);
        p.FillCircle(new Vector2(46, 36), 7, Gold);
        p.FillCircle(new Vector2(40, 20), 6, Color.FromHex("#3DBE55"));
    });
}
