/*
 * Draws 64 by 64 faces and a 32 by 32 puff in code, each as a static sprite holding a painter
 * callback. A face callback lays down the head first, then puts eyes, brows and mouth over it with
 * plain shapes or the arc helper. Y grows upwards in these pictures, so eyes sit near 40 and
 * mouths near 20. The sets at the end group the faces in pairs by mood.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>The code-drawn pictures the one-button games share: emotion faces and small shapes.</summary>
public static class RunnerArt
{
    static readonly Color Face = Color.FromHex("#FFD34D");
    static readonly Color Ink = Color.FromHex("#2A1E14");

    /// <summary>
    /// Must come first in a face, as its discs would cover features drawn earlier. The radii 30 and
    /// 27 leave a 3-unit ink rim, 2 units inside the picture's edge.
    /// </summary>
    static void Head(IPainter p, Color face)
    {
        p.FillCircle(new Vector2(32, 32), 30, Ink);
        p.FillCircle(new Vector2(32, 32), 27, face);
    }

    /// <summary>
    /// Approximates the arc by eight straight chords, with angles in radians. Happy's mouth sweeps
    /// 0.7 pi (126 degrees), so each chord turns 15.75 degrees.
    /// </summary>
    static void Arc(IPainter p, Vector2 centre, float radius, float from, float to, float width)
    {
        const int Steps = 8;
        var prev = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        for (int i = 1; i <= Steps; i++)
        {
            float a = from + (to - from) * i / Steps;
            var next = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(prev, next, width, Ink);
            prev = next;
        }
    }

    public static readonly Sprite Happy = new("runners/happy", 64, 64, p =>
    {
        Head(p, Face);
        p.FillCircle(new Vector2(22, 40), 4, Ink);
        p.FillCircle(new Vector2(42, 40), 4, Ink);
        // Angles between pi and 2 pi lie below the centre, so the curve sags to y 16 and smiles.
        Arc(p, new Vector2(32, 30), 14, MathF.PI * 1.15f, MathF.PI * 1.85f, 4);
    });

    public static readonly Sprite Cheer = new("runners/cheer", 64, 64, p =>
    {
        Head(p, Face);
        Arc(p, new Vector2(22, 38), 5, 0.2f, MathF.PI - 0.2f, 3);
        Arc(p, new Vector2(42, 38), 5, 0.2f, MathF.PI - 0.2f, 3);
        ReadOnlySpan<Vector2> mouth = [new(18, 28), new(46, 28), new(40, 16), new(24, 16)];
        p.FillPolygon(mouth, Ink);
    });

    public static readonly Sprite Angry = new("runners/angry", 64, 64, p =>
    {
        Head(p, Color.FromHex("#FF8A5C"));
        p.Line(new Vector2(14, 48), new Vector2(28, 42), 4, Ink);
        p.Line(new Vector2(50, 48), new Vector2(36, 42), 4, Ink);
        p.FillCircle(new Vector2(23, 36), 3.5f, Ink);
        p.FillCircle(new Vector2(41, 36), 3.5f, Ink);
        // Here the angles lie above the centre: the middle reaches y 24 and the ends about 19, a
        // frown.
        Arc(p, new Vector2(32, 12), 12, MathF.PI * 0.2f, MathF.PI * 0.8f, 4);
    });

    public static readonly Sprite Furious = new("runners/furious", 64, 64, p =>
    {
        Head(p, Color.FromHex("#F25C45"));
        p.Line(new Vector2(12, 46), new Vector2(28, 38), 5, Ink);
        p.Line(new Vector2(52, 46), new Vector2(36, 38), 5, Ink);
        p.FillRect(new Rect(20, 16, 24, 8), Ink);
    });

    public static readonly Sprite Dead = new("runners/dead", 64, 64, p =>
    {
        Head(p, Color.FromHex("#B9C3D6"));
        foreach (float x in (ReadOnlySpan<float>)[22f, 42f])
        {
            p.Line(new Vector2(x - 6, 34), new Vector2(x + 6, 46), 4, Ink);
            p.Line(new Vector2(x - 6, 46), new Vector2(x + 6, 34), 4, Ink);
        }
        p.Line(new Vector2(22, 20), new Vector2(42, 20), 4, Ink);
    });

    public static readonly Sprite Dizzy = new("runners/dizzy", 64, 64, p =>
    {
        Head(p, Color.FromHex("#C9D3E6"));
        p.StrokeCircle(new Vector2(22, 40), 6, 3, Ink);
        p.StrokeCircle(new Vector2(42, 40), 6, 3, Ink);
        p.StrokeCircle(new Vector2(32, 20), 6, 3, Ink);
    });

    /// <summary>
    /// Static fields initialise in textual order, so these sets must stay below their sprites or
    /// they would hold nulls.
    /// </summary>
    public static readonly Sprite[] HappySet = [Happy, Cheer];
    public static readonly Sprite[] AngrySet = [Angry, Furious];
    public static readonly Sprite[] DeadSet = [Dead, Dizzy];

    /// <summary>A soft round puff for dust and sparks.</summary>
    public static readonly Sprite Puff = new("runners/puff", 32, 32, p =>
    {
        p.FillCircle(new Vector2(16, 16), 15, new Color(1, 1, 1, 0.45f));
        p.FillCircle(new Vector2(16, 16), 10, Color.White);
    });
}
