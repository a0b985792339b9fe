/*
 * Builds the sprites in code, each from a name, a pixel size and a painter callback that lays
 * shapes over one another, so the order of the calls decides what stays visible. Head and Chain
 * hold the drawing shared by the snake heads and by the two menu icons, and their arguments supply
 * the differences. BallSnakeIcon hands the finished icons to its callers.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>The game's code-drawn pictures: balls, heads, the cannon's base, coins and the menu cards.</summary>
public static class BallSnakeArt
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so this stays above the sprites whose
    /// painters use it.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#1E2433");

    /// <summary>A white ball with a shine, tinted to its kind's colour.</summary>
    public static readonly Sprite Ball = new("ballsnake/ball", 64, 64, p =>
    {
        var c = new Vector2(32, 32);
        p.FillCircle(c, 31, new Color(0.55f, 0.55f, 0.6f));
        // Raised by one unit over the grey disc, which leaves a rim of 2 at the top and 4 at the
        // bottom and makes the ball look lit from above.
        p.FillCircle(c + new Vector2(0, 1), 28, Color.White);
        p.FillCircle(c + new Vector2(-9, 11), 8, new Color(1f, 1f, 1f, 0.95f));
        p.StrokeCircle(c, 30, 2, new Color(0f, 0f, 0f, 0.35f));
    });

    public static readonly Sprite Coin = new("ballsnake/coin", 32, 32, p =>
    {
        p.FillCircle(new Vector2(16, 16), 15, Color.FromHex("#C98A12"));
        p.FillCircle(new Vector2(16, 16), 12, Color.White);
        // The bar is 6 by 16 and centred on 16, 16.
        p.FillRoundedRect(new Rect(13, 8, 6, 16), 2, Color.FromHex("#E8B43A"));
    });

    public static readonly Sprite Ammo = new("ballsnake/ammo", 32, 32, p =>
    {
        p.FillCircle(new Vector2(16, 16), 14, Ink);
        p.FillCircle(new Vector2(16, 16), 11, Color.White);
    });

    /// <summary>The cannon's turret: a cog-edged disc in the seat's colour.</summary>
    public static readonly Sprite Base = new("ballsnake/base", 128, 128, p =>
    {
        var c = new Vector2(64, 64);
        p.FillCircle(c + new Vector2(0, -4), 60, new Color(0f, 0f, 0f, 0.3f));
        for (int i = 0; i < 10; i++)
        {
            // Ten teeth, 36 degrees apart. Each reaches 50 + 12 = 62 from the centre, just inside
            // the half width of 64, and the disc of 52 drawn next hides their inner parts.
            float a = i * MathF.PI / 5f;
            p.FillCircle(c + 50f * new Vector2(MathF.Cos(a), MathF.Sin(a)), 12, new Color(0.8f, 0.8f, 0.8f));
        }
        p.FillCircle(c, 52, Color.White);
        p.StrokeCircle(c, 40, 4, new Color(0.75f, 0.75f, 0.75f));
    });

    /// <summary>
    /// One eye is drawn in the middle for eyes == 1; any other number gives a pair.
    /// </summary>
    static Sprite Head(string name, Color skin, Color spot, int eyes, bool horns) => new("ballsnake/head-" + name, 64, 64, p =>
    {
        // Faces down the sprite (toward small y): the head is turned so that this side leads.
        var c = new Vector2(32, 34);
        if (horns)
        {
            // Horns come first so that the head's disc covers their bases and only the tips, at
            // the back near y 63, stick out. The right one mirrors the left about x = 32.
            ReadOnlySpan<Vector2> left = [new(12, 46), new(20, 50), new(10, 63)];
            ReadOnlySpan<Vector2> right = [new(52, 46), new(44, 50), new(54, 63)];
            p.FillPolygon(left, Color.FromHex("#F3E9DC"));
            p.FillPolygon(right, Color.FromHex("#F3E9DC"));
        }
        p.FillCircle(c, 29, Ink);
        p.FillCircle(c, 27, skin);
        p.FillCircle(c + new Vector2(0, 10), 12, spot);
        if (eyes == 1)
        {
            p.FillCircle(new Vector2(32, 22), 10, Color.White);
            // The pupil sits 3 units below the eye's centre, so the head looks the way it crawls.
            p.FillCircle(new Vector2(32, 19), 5, Ink);
        }
        else
        {
            p.FillCircle(new Vector2(21, 22), 8, Color.White);
            p.FillCircle(new Vector2(43, 22), 8, Color.White);
            p.FillCircle(new Vector2(21, 19), 4, Ink);
            p.FillCircle(new Vector2(43, 19), 4, Ink);
        }
        p.Line(new Vector2(24, 8), new Vector2(40, 8), 4, Ink);
        // Runs past the disc's lower edge at y 5, so the tongue shows in front of the head.
        p.Line(new Vector2(32, 8), new Vector2(32, 1), 3, Color.FromHex("#E8413C"));
    });

    public static readonly Sprite[] Heads =
    [
        Head("frog", Color.FromHex("#7BC950"), Color.FromHex("#5AA33A"), 2, false),
        Head("dragon", Color.FromHex("#E8563F"), Color.FromHex("#F7B32B"), 2, true),
        Head("cyclops", Color.FromHex("#8E6BD8"), Color.FromHex("#B39DEB"), 1, false),
        Head("beetle", Color.FromHex("#2F9ED8"), Color.FromHex("#1E6FA0"), 2, true),
    ];

    /// <summary>
    /// The kinds repeat along the five balls and must not be empty, as the index is taken modulo
    /// their count.
    /// </summary>
    static void Chain(IPainter p, Color[] kinds, bool numbers)
    {
        for (int i = 0; i < 5; i++)
        {
            // Balls stand 10 apart on a sine wave, with heights of about 20, 28, 30, 24 and 16.
            var at = new Vector2(10 + i * 10, 20 + 10 * MathF.Sin(i * 0.9f));
            p.FillCircle(at, 7, kinds[i % kinds.Length]);
            p.FillCircle(at + new Vector2(-2, 2), 2, new Color(1f, 1f, 1f, 0.8f));
        }
        p.FillCircle(new Vector2(58, 34), 9, Color.FromHex("#7BC950"));
        p.FillCircle(new Vector2(60, 37), 2.5f, Ink);
        // The shot ball is white for the numbers mode and takes the first kind's colour otherwise.
        p.FillCircle(new Vector2(32, 54), 7, numbers ? Color.White : kinds[0]);
        p.Line(new Vector2(32, 54), new Vector2(32, 40), 2, new Color(1f, 1f, 1f, 0.5f));
    }

    public static readonly Sprite NumbersIcon = new("games/ballsnake-icon", 64, 64, p =>
        Chain(p, [Color.FromHex("#F25C54"), Color.FromHex("#F7B32B"), Color.FromHex("#4CB944"), Color.FromHex("#3E8EDE"), Color.FromHex("#9B5DE5")], true));

    /// <summary>
    /// Two red balls, three blue ones and a red shot, so the card shows the matching of colours.
    /// </summary>
    public static readonly Sprite ColoursIcon = new("games/ballsnake-colours-icon", 64, 64, p =>
        Chain(p, [Color.FromHex("#F25C54"), Color.FromHex("#F25C54"), Color.FromHex("#3E8EDE"), Color.FromHex("#3E8EDE"), Color.FromHex("#3E8EDE")], false));
}

/// <summary>The menu card pictures of the two modes.</summary>
public static class BallSnakeIcon
{
    public static Sprite Numbers => BallSnakeArt.NumbersIcon;
    public static Sprite Colours => BallSnakeArt.ColoursIcon;
}
