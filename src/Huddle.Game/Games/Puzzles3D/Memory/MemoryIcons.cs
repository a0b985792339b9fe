/*
 * Holds each picture as a sprite made from a name, a size and a paint routine that lays shapes
 * over one another. Y grows upward, and later shapes cover earlier ones, so nearly every icon
 * paints a larger dark shape first and its coloured body on top. The helpers at the end only
 * compute point lists for FillPolygon; Grow turns such a list into its outline. The position of a
 * sprite in All is the icon's index, so reordering that list renumbers the icons.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// The tile icons, drawn in code: each has its own shape and its own colour, so that two of them are told apart
/// at a glance from across the floor. Also the reel's blank and the game's card picture.
/// </summary>
public static class MemoryIcons
{
    const int S = 128;
    /// <summary>
    /// Static fields are set in the order they are written, so C and Outline stay above the sprites
    /// whose painters read them.
    /// </summary>
    static readonly Vector2 C = new(S / 2f, S / 2f);
    static readonly Color Outline = Color.FromHex("#1E2433");

    public static readonly Sprite Star = new("memory/star", S, S, p =>
    {
        // Centred 4 below the middle because a five-pointed star reaches further up than down: the
        // outline spans from about 11 to 120 of the 128.
        var pts = Ring(5, 54, 23, 90f, C + new Vector2(0, -4));
        p.FillPolygon(Ring(5, 60, 28, 90f, C + new Vector2(0, -4)), Outline);
        p.FillPolygon(pts, Color.FromHex("#FFD23F"));
        p.FillCircle(C + new Vector2(-8, 6), 6, Color.FromHex("#FFF3B0"));
    });

    public static readonly Sprite Heart = new("memory/heart", S, S, p =>
    {
        void Shape(float grow, Color c)
        {
            p.FillCircle(new Vector2(42, 78), 25 + grow, c);
            p.FillCircle(new Vector2(86, 78), 25 + grow, c);
            // The tip is pushed out one and a half times as far as the sides, since a sharp corner
            // needs more to show an even outline: with grow 5 it drops from 18 to 10.5. The top
            // point at 86 stays put, hidden under the two lobes, which meet near 90.
            p.FillPolygon([new Vector2(17 - grow, 72), new Vector2(64, 18 - grow * 1.5f), new Vector2(111 + grow, 72), new Vector2(64, 86)], c);
        }
        Shape(5, Outline);
        Shape(0, Color.FromHex("#E8413C"));
        p.FillCircle(new Vector2(38, 86), 7, Color.FromHex("#FF9C98"));
    });

    public static readonly Sprite Sun = new("memory/sun", S, S, p =>
    {
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart. At radius 36 neighbours are about 18.6 apart and an
            // outline is 11 wide, so no ray's outline paints over the ray before it.
            float a = i * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(C + d * 36, C + d * 58, 11, Outline);
            p.Line(C + d * 37, C + d * 55, 6, Color.FromHex("#FF8C1A"));
        }
        p.FillCircle(C, 34, Outline);
        p.FillCircle(C, 29, Color.FromHex("#FFB627"));
        p.FillCircle(C + new Vector2(-10, 10), 8, Color.FromHex("#FFE08A"));
    });

    public static readonly Sprite Moon = new("memory/moon", S, S, p =>
    {
        // The 4 makes the outline's bite smaller so that a rim shows inside the hollow too. The
        // bite's left edge lies at about 52.9 for the outline and 50.2 for the body; without the 4
        // it would be at 48.9 and the body would stick out.
        p.FillPolygon(Crescent(56, 4f), Outline);
        p.FillPolygon(Crescent(51, 0f), Color.FromHex("#8FB8FF"));
        p.FillCircle(new Vector2(46, 50), 5, Color.FromHex("#5C86D6"));
        p.FillCircle(new Vector2(38, 76), 4, Color.FromHex("#5C86D6"));
    });

    public static readonly Sprite Apple = new("memory/apple", S, S, p =>
    {
        // The stem goes first so that the body hides its foot: it starts at 86, while the outlined
        // body reaches about 90 there.
        p.Line(new Vector2(64, 86), new Vector2(70, 112), 8, Outline);
        p.FillPolygon([new Vector2(70, 100), new Vector2(96, 116), new Vector2(104, 104), new Vector2(84, 94)], Color.FromHex("#2E7D32"));
        p.FillCircle(new Vector2(48, 58), 36, Outline);
        // Both dark circles come before both green ones, or the second outline would cut across
        // the first half.
        p.FillCircle(new Vector2(80, 58), 36, Outline);
        p.FillCircle(new Vector2(48, 58), 31, Color.FromHex("#7BC043"));
        p.FillCircle(new Vector2(80, 58), 31, Color.FromHex("#7BC043"));
        p.FillCircle(new Vector2(40, 70), 8, Color.FromHex("#C8EC9E"));
    });

    public static readonly Sprite Fish = new("memory/fish", S, S, p =>
    {
        // The tail's point at 88 lies inside the body, which ends at 104, so painting the body
        // afterwards joins the two.
        p.FillPolygon([new Vector2(88, 64), new Vector2(122, 96), new Vector2(122, 32)], Outline);
        p.FillPolygon([new Vector2(92, 64), new Vector2(117, 88), new Vector2(117, 40)], Color.FromHex("#1FA5A0"));
        p.FillPolygon(Ellipse(new Vector2(56, 64), 48, 31, 24), Outline);
        p.FillPolygon(Ellipse(new Vector2(56, 64), 43, 26, 24), Color.FromHex("#3CD3C4"));
        p.FillCircle(new Vector2(32, 72), 7, Color.White);
        p.FillCircle(new Vector2(31, 72), 4, Outline);
        p.Line(new Vector2(62, 46), new Vector2(62, 82), 4, Color.FromHex("#1FA5A0"));
    });

    public static readonly Sprite Diamond = new("memory/diamond", S, S, p =>
    {
        Vector2[] gem = [new(64, 10), new(120, 78), new(100, 104), new(28, 104), new(8, 78)];
        p.FillPolygon(Grow(gem, 5), Outline);
        p.FillPolygon(gem, Color.FromHex("#B388FF"));
        p.FillPolygon([new Vector2(28, 104), new Vector2(100, 104), new Vector2(86, 80), new Vector2(42, 80)], Color.FromHex("#D9C4FF"));
        p.Line(new Vector2(8, 78), new Vector2(120, 78), 3, Color.FromHex("#7C4DFF"));
        p.Line(new Vector2(42, 80), new Vector2(64, 12), 3, Color.FromHex("#7C4DFF"));
        p.Line(new Vector2(86, 80), new Vector2(64, 12), 3, Color.FromHex("#7C4DFF"));
    });

    public static readonly Sprite Mushroom = new("memory/mushroom", S, S, p =>
    {
        // The stalk reaches up to 68 but the cap's flat side is at 56, so the cap, painted later,
        // covers its top.
        p.FillRoundedRect(new Rect(44, 12, 40, 56), 12, Outline);
        p.FillRoundedRect(new Rect(49, 16, 30, 50), 10, Color.FromHex("#F5F1E6"));
        var cap = Dome(new Vector2(64, 56), 58, 54);
        p.FillPolygon(Grow(cap, 5), Outline);
        p.FillPolygon(cap, Color.FromHex("#D6336C"));
        p.FillCircle(new Vector2(44, 78), 9, Color.White);
        p.FillCircle(new Vector2(78, 92), 8, Color.White);
        p.FillCircle(new Vector2(90, 68), 6, Color.White);
    });

    public static readonly Sprite Drop = new("memory/drop", S, S, p =>
    {
        var drop = Teardrop(new Vector2(64, 48), 38, 112);
        p.FillPolygon(Grow(drop, 5), Outline);
        p.FillPolygon(drop, Color.FromHex("#2F62D8"));
        p.FillCircle(new Vector2(50, 52), 9, Color.FromHex("#9CB8FF"));
    });

    public static readonly Sprite Bell = new("memory/bell", S, S, p =>
    {
        Vector2[] bell = [new(18, 30), new(110, 30), new(96, 48), new(94, 78), new(80, 102), new(64, 108), new(48, 102), new(34, 78), new(32, 48)];
        // The clapper is painted before the body, whose outline starts near 27, so only its lower
        // part hangs out.
        p.FillCircle(new Vector2(64, 24), 14, Outline);
        p.FillCircle(new Vector2(64, 24), 9, Color.FromHex("#7A5522"));
        p.FillPolygon(Grow(bell, 5), Outline);
        p.FillPolygon(bell, Color.FromHex("#D9A441"));
        p.FillCircle(new Vector2(64, 114), 8, Outline);
        p.Line(new Vector2(44, 88), new Vector2(40, 54), 6, Color.FromHex("#F5D68A"));
    });

    /// <summary>The icon set in order: entry i is icon i of the tiles.</summary>
    public static Sprite[] All => [Star, Heart, Sun, Moon, Apple, Fish, Diamond, Mushroom, Drop, Bell];

    /// <summary>What the reel shows before it rolls.</summary>
    public static readonly Sprite Blank = new("memory/blank", S, S, p =>
    {
        p.FillCircle(C, 44, Color.FromHex("#3A4A70"));
        p.Text("?", new Rect(0, 0, S, S), 72, ShellUi.Light);
    });

    /// <summary>The card: four floor tiles, one dropped out, and a star and a heart shown.</summary>
    public static readonly Sprite Picture = new("games/memory-icon", 64, 64, p =>
    {
        var tile = Color.FromHex("#F0E2C0");
        var edge = Color.FromHex("#B08D57");
        // Each tile is an edge-coloured square with a lighter one set 2 in from below but 1 in
        // from the other sides, which leaves a thicker lip at the bottom. The fourth square gets
        // no lighter top and reads as the hole.
        p.FillRoundedRect(new Rect(4, 34, 26, 26), 4, edge);
        p.FillRoundedRect(new Rect(5, 36, 24, 23), 4, tile);
        p.FillRoundedRect(new Rect(34, 34, 26, 26), 4, edge);
        p.FillRoundedRect(new Rect(35, 36, 24, 23), 4, tile);
        p.FillRoundedRect(new Rect(4, 4, 26, 26), 4, edge);
        p.FillRoundedRect(new Rect(5, 6, 24, 23), 4, tile);
        p.FillRoundedRect(new Rect(34, 4, 26, 26), 4, Color.FromHex("#1B2033"));
        p.Sprite(Star, new Rect(7, 37, 20, 20), Color.White);
        p.Sprite(Heart, new Rect(37, 37, 20, 20), Color.White);
        p.Sprite(Star, new Rect(7, 7, 20, 20), Color.White);
    });

    static Vector2[] Ring(int points, float outer, float inner, float startDeg, Vector2 at)
    {
        var v = new Vector2[points * 2];
        // Even points lie on the outer radius and odd ones on the inner. With 5 points that is 10
        // corners, 36 degrees apart, starting with a tip at startDeg.
        for (int i = 0; i < v.Length; i++)
        {
            float a = (startDeg + i * 180f / points) * Mathx.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    static Vector2[] Ellipse(Vector2 at, float rx, float ry, int n)
    {
        var v = new Vector2[n];
        // Stops before n, since angle Tau would repeat the first point.
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            v[i] = at + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return v;
    }

    /// <summary>A drop: a circle at the bottom drawn out to a point at the top.</summary>
    static Vector2[] Teardrop(Vector2 at, float r, float tipY)
    {
        const int n = 18;
        var v = new Vector2[n + 2];
        // The sides leave the circle where its tangents from the tip touch it.
        float h = tipY - at.Y, a0 = MathF.Asin(MathF.Min(1f, r / h));
        // Runs clockwise from the right tangent point, under the circle, to the left one. For the
        // drop icon r / h is 38 / 64, so a0 is about 36.4 degrees and the arc covers 252.9 degrees
        // in 18 equal parts. The tip has to lie above the centre.
        for (int i = 0; i <= n; i++)
        {
            float a = a0 - i * (MathF.PI + 2f * a0) / n;
            v[i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        v[n + 1] = new Vector2(at.X, tipY);
        return v;
    }

    /// <summary>The upper half of an ellipse, flat side down.</summary>
    static Vector2[] Dome(Vector2 at, float rx, float ry)
    {
        const int n = 16;
        var v = new Vector2[n + 1];
        // Both ends are included, 17 points in all; the polygon's closing edge from the last to
        // the first makes the flat side.
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.PI / n;
            v[i] = at + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return v;
    }

    /// <summary>
    /// A crescent opening to the right: the outer circle's arc round the left, then the arc of a circle shifted
    /// right back between the two points where the circles cross.
    /// </summary>
    static Vector2[] Crescent(float r, float grow)
    {
        const int n = 14;
        float d = r * 0.55f, ri = r * 0.82f - grow;
        // The circles cross at (x, y) and (x, -y) from C, which follows from taking one circle's
        // equation from the other's. For r 51 and grow 0 that is about (29.2, 41.8). The Max keeps
        // the root real if the circles do not cross.
        float x = (r * r - ri * ri + d * d) / (2f * d), y = MathF.Sqrt(MathF.Max(0f, r * r - x * x));
        float outer = MathF.Atan2(y, x), inner = MathF.Atan2(y, x - d);
        // The inner arc leaves out its ends: they are the outer arc's, and a point given twice upsets the fill.
        var v = new Vector2[2 * n];
        // Fills entries 0 to 14, from the upper crossing round the left to the lower one.
        for (int i = 0; i <= n; i++)
        {
            float a = outer + i * (MathF.Tau - 2f * outer) / n;
            v[i] = C + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var at = C + new Vector2(d, 0);
        // Fills entries 15 to 27, running back up from the lower crossing to the upper, so that
        // the points go round the shape without crossing over.
        for (int i = 1; i < n; i++)
        {
            float a = MathF.Tau - inner - i * (MathF.Tau - 2f * inner) / n;
            v[n + i] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ri;
        }
        return v;
    }

    /// <summary>Moves every point away from the shape's middle: an outline drawn behind it.</summary>
    static Vector2[] Grow(Vector2[] pts, float by)
    {
        var mid = Vector2.Zero;
        foreach (var q in pts) mid += q;
        mid /= pts.Length;
        var v = new Vector2[pts.Length];
        // The push is along the line from the middle, so an edge seen at a slant moves by less
        // than by: the flat side of the mushroom cap drops only about 2.4 for 5. A point right on
        // the middle stays where it is.
        for (int i = 0; i < pts.Length; i++) v[i] = pts[i] + Mathx.NormalizedOrZero(pts[i] - mid) * by;
        return v;
    }
}
