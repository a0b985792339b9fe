using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.RiverRace;

/// <summary>
/// One square of the river, straight or a quarter turn, entered at its local (-300, 0) going +x. It knows its progress
/// line, its banks (a straight channel, or a ring about the corner it turns round) and its bot hint.
/// </summary>
public sealed class SRSegment : Component
{
    public int next_angle;
    public SRSegment? next_segment;
    public int index;
    public Vector3 min_pos = new(-300, 0, 0);
    public Vector3 max_pos = new(300, 0, 0);
    public SRAIHookAction? ai_action;
    /// <summary>Its turn in the level, in quarter turns (set when it is laid).</summary>
    public int quarter;
    public float half_size = 300f;
    /// <summary>Half the water's width.</summary>
    public float half_width = 130f;

    public Vector2 Origin => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);

    /// <summary>The corner a turn goes round, in local space.</summary>
    public Vector2 Pivot => new(-half_size, next_angle > 0 ? half_size : -half_size);

    /// <summary>A level point in this segment's local space (quarter turns are exact).</summary>
    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Origin;
        return quarter switch { 1 => new(d.Y, -d.X), 2 => new(-d.X, -d.Y), 3 => new(-d.Y, d.X), _ => d };
    }

    public Vector2 ToLevel(Vector2 l)
    {
        var d = quarter switch { 1 => new Vector2(-l.Y, l.X), 2 => new(-l.X, -l.Y), 3 => new(l.Y, -l.X), _ => l };
        return Origin + d;
    }

    public float Degrees => quarter * 90f;

    public bool Holds(Vector2 p)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= half_size && MathF.Abs(l.Y) <= half_size;
    }

    /// <summary>
    /// The fraction of a point along the progress line, plus index. The point's foot on the line comes from the
    /// triangle of the point and both ends; radicands are held at 0, so a point on the line gives its fraction, not NaN.
    /// </summary>
    public bool CalcRelativePosition(Vector2 w, out float result, bool out_debug)
    {
        result = 0f;
        var p = ToLocal(w);
        if (MathF.Abs(p.X) > half_size || MathF.Abs(p.Y) > half_size) return false;
        var a0 = new Vector2(min_pos.X, min_pos.Y);
        var b0 = new Vector2(max_pos.X, max_pos.Y);
        float a = Vector2.Distance(a0, b0), m1 = Vector2.Distance(p, a0), m2 = Vector2.Distance(p, b0);
        float fraction;
        if (a < 1e-4f) fraction = 0f;
        else
        {
            float s = (a + m1 + m2) / 2f;
            float h = 2f * MathF.Sqrt(MathF.Max(0f, s * (s - a) * (s - m1) * (s - m2))) / a;
            float g = MathF.Sqrt(MathF.Max(0f, m1 * m1 - h * h));
            float k = MathF.Sqrt(MathF.Max(0f, m2 * m2 - h * h));
            if (g + k <= a + 15f) fraction = g / a;
            else fraction = g > k ? 1f : 0f;
        }
        result = index + Math.Clamp(fraction, 0f, 1f);
        return true;
    }

    /// <summary>The level point at a fraction of the progress line.</summary>
    public Vector2 PointAt(float f)
    {
        var l = Vector3.Lerp(min_pos, max_pos, Math.Clamp(f, 0f, 1f));
        return ToLevel(new Vector2(l.X, l.Y));
    }

    /// <summary>Keeps a body of radius r inside the banks; returns the normal speed taken out (0 when it touched none).</summary>
    public float Collide(ref Vector2 pos, ref Vector2 vel, float r, float bounce)
    {
        var l = ToLocal(pos);
        Vector2 n;
        float depth;
        if (next_angle == 0)
        {
            float lim = half_width - r;
            if (MathF.Abs(l.Y) <= lim) return 0f;
            n = new Vector2(0f, -MathF.Sign(l.Y));
            depth = MathF.Abs(l.Y) - lim;
        }
        else
        {
            var c = Pivot;
            var d = l - c;
            float dist = d.Length();
            float inner = half_size - half_width + r, outer = half_size + half_width - r;
            if (dist >= inner && dist <= outer) return 0f;
            var u = dist > 1e-4f ? d / dist : new Vector2(1f, 0f);
            if (dist < inner) { n = u; depth = inner - dist; }
            else { n = -u; depth = dist - outer; }
        }
        var nl = ToLevelDir(n);
        pos += nl * depth;
        float vn = Vector2.Dot(vel, nl);
        if (vn >= 0f) return 0f;
        vel -= (1f + bounce) * vn * nl;
        return -vn;
    }

    Vector2 ToLevelDir(Vector2 l) => quarter switch { 1 => new Vector2(-l.Y, l.X), 2 => new(-l.X, -l.Y), 3 => new(l.Y, -l.X), _ => l };
}

/// <summary>
/// A zone of a segment in its local space: a rectangle, or a ring sector about a centre (the bends). Its area may lie
/// off its position (a hook's area lies upstream of the post). The zones of live segments are listed while active.
/// </summary>
public abstract class SRZone : Component
{
    public SRSegment? segment;
    /// <summary>Its position in segment space: a hook's post.</summary>
    public Vector2 centre;
    /// <summary>The middle of its area (or its sector's centre) relative to its position.</summary>
    public Vector2 offset;
    public Vector2 half = new(300f, 300f);
    /// <summary>A sector instead of a rectangle: its angles (degrees) and radii about centre.</summary>
    public bool sector;
    public float from_deg, to_deg, r_min, r_max;

    public static readonly List<SRZone> live = new(128);

    public override void OnActivated() => live.Add(this);

    public override void OnDeactivated() => live.Remove(this);

    public static void ResetStatics() => live.Clear();

    /// <summary>The zone's own world turn, in degrees: its segment's.</summary>
    public float WorldDegrees => segment != null ? segment.Degrees : 0f;

    /// <summary>Its middle in the level (a hook's place).</summary>
    public Vector2 LevelCentre => segment != null ? segment.ToLevel(centre) : centre;

    public bool Contains(Vector2 levelPoint)
    {
        if (segment == null) return false;
        var l = segment.ToLocal(levelPoint) - offset;
        if (!sector) return MathF.Abs(l.X - centre.X) <= half.X && MathF.Abs(l.Y - centre.Y) <= half.Y;
        var d = l - centre;
        float r = d.Length();
        if (r < r_min || r > r_max) return false;
        float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return a >= from_deg && a <= to_deg;
    }
}

/// <summary>A hook zone: holding the button inside throws the rope to its centre.</summary>
public sealed class SRHookPlace : SRZone { }

/// <summary>A current zone: it pushes toward its global angle (0 pushes +x).</summary>
public sealed class SRMover : SRZone
{
    public float angle;

    public float global_angle => WorldDegrees + angle;
}

/// <summary>A bot hint: the heading a bot should take in this segment.</summary>
public sealed class SRAIHookAction : SRZone
{
    public float angle;
    public SRSegment? segment_current;

    public float global_angle => WorldDegrees + angle;

    public SRAIHookAction? segment_next_action => segment_current?.next_segment?.ai_action;

    public SRSegment? segment_next => segment_current?.next_segment;
}
