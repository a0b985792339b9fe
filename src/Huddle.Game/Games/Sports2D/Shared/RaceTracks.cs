using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// A closed track: a control polygon smoothed into a centreline (driven in point order), its width, and where the
/// start and finish line lies. Walls, gates, bot checkpoints and the picture all come from the centreline.
/// Canvas units of the 1280 × 720 field, origin in the middle.
/// </summary>
public sealed class TrackLayout
{
    public required string Name { get; init; }
    public required Vector2[] Control { get; init; }
    public required float Width { get; init; }
    /// <summary>The centreline point nearest this becomes point 0, gate 0.</summary>
    public required Vector2 Finish { get; init; }
    public int Smoothing { get; init; } = 3;

    Vector2[]? centre;

    public Vector2[] Centreline => centre ??= Build();

    Vector2[] Build()
    {
        var pts = Control;
        for (int k = 0; k < Smoothing; k++)
        {
            var next = new Vector2[pts.Length * 2];
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                next[2 * i] = a * 0.75f + b * 0.25f;
                next[2 * i + 1] = a * 0.25f + b * 0.75f;
            }
            pts = next;
        }
        int first = 0;
        for (int i = 1; i < pts.Length; i++)
            if (Vector2.DistanceSquared(pts[i], Finish) < Vector2.DistanceSquared(pts[first], Finish)) first = i;
        var rotated = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) rotated[i] = pts[(first + i) % pts.Length];
        return rotated;
    }

    public int Count => Centreline.Length;

    public Vector2 Point(int i) => Centreline[((i % Count) + Count) % Count];

    /// <summary>The driving direction at point i.</summary>
    public Vector2 Direction(int i) => Vector2.Normalize(Point(i + 1) - Point(i - 1));

    /// <summary>The left of the driving direction at point i.</summary>
    public Vector2 Left(int i)
    {
        var d = Direction(i);
        return new Vector2(-d.Y, d.X);
    }

    public static float AngleOf(Vector2 d) => MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;

    /// <summary>The four lap gates at even spacing, gate 0 on point 0.</summary>
    public int GatePoint(int gate) => gate * Count / 4;

    /// <summary>Where a seat's car starts: all four abreast behind the line, so no seat starts ahead.</summary>
    public (Vector2 pos, float heading) Grid(int seat)
    {
        var d = Direction(0);
        var left = Left(0);
        const float back = 50f;
        float side = GridSlot[seat] * Width * 0.22f;
        return (Point(0) - d * back + left * side, AngleOf(d));
    }

    static readonly float[] GridSlot = [0.5f, -0.5f, 1.5f, -1.5f];

    /// <summary>Oval: two long straights round the middle of the screen.</summary>
    public static readonly TrackLayout Oval = new()
    {
        Name = "oval", Width = 150f, Finish = new Vector2(60, -215),
        Control =
        [
            new(-290, -212), new(290, -212), new(420, -110), new(420, 110),
            new(290, 212), new(-290, 212), new(-420, 110), new(-420, -110),
        ],
    };

    /// <summary>Bone: two round ends joined by a pinched middle, so the straights bend in.</summary>
    public static readonly TrackLayout Bone = new()
    {
        Name = "bone", Width = 130f, Finish = new Vector2(-75, -160),
        Control =
        [
            new(-150, -215), new(0, -105), new(150, -215), new(360, -228), new(450, -50), new(450, 90),
            new(350, 228), new(150, 215), new(0, 115), new(-150, 215), new(-350, 228), new(-450, 90),
            new(-450, -50), new(-360, -228),
        ],
    };

    public static readonly TrackLayout[] All = [Oval, Bone];
}
