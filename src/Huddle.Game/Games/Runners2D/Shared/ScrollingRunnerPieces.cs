using Huddle.Engine;

namespace Huddle.Game.Games.Runners2D.Shared;

/// <summary>
/// Marks an object made from a template for reuse: a dropped segment, or an obstacle placed on one, goes back to its
/// template's shelf instead of being destroyed, so a warm track adds and drops segments without allocating.
/// </summary>
public sealed class PooledPiece : Component
{
    public Template? template;
    /// <summary>Pieces placed on this one (obstacles on a segment); they go back with it.</summary>
    public readonly List<PooledPiece> attached = new(8);
}

/// <summary>A scrolling track's shelves of inactive segments and obstacles, one per template.</summary>
public sealed class TrackPiecePool
{
    readonly Dictionary<Template, Stack<PooledPiece>> shelves = new();
    readonly Dictionary<Template, int> made = new();
    readonly Dictionary<Template, (Template shelf, Action<PooledPiece, Template> dress)> families = new();

    /// <summary>
    /// Lets the templates share the first one's shelf: they build the same pieces but for their looks and data, and
    /// a copy taken for one of them is dressed as it. A track that draws one of many looks for each slot then keeps
    /// copies for its slots in flight, not for every look in every slot.
    /// </summary>
    public void Share(Template[] family, Action<PooledPiece, Template> dress)
    {
        if (family.Length == 0) return;
        foreach (var t in family) families[t] = (family[0], dress);
    }

    /// <summary>The template whose shelf holds the copies of this one (itself unless shared).</summary>
    public Template ShelfOf(Template template) => families.TryGetValue(template, out var f) ? f.shelf : template;

    /// <summary>A live copy of the template under parent at the local position (taken from the shelf when one waits).</summary>
    public PooledPiece Take(Template template, SceneObject parent, float x, float y)
    {
        var key = template;
        Action<PooledPiece, Template>? dress = null;
        if (families.TryGetValue(template, out var family)) (key, dress) = family;
        if (!shelves.TryGetValue(key, out var shelf)) shelves[key] = shelf = new Stack<PooledPiece>(4);
        PooledPiece piece;
        if (shelf.Count > 0)
        {
            piece = shelf.Pop();
            piece.Object.SetParent(parent, false);
        }
        else piece = Make(key, parent);
        dress?.Invoke(piece, template);
        var p = piece.Transform.LocalPosition;
        piece.Transform.LocalPosition = new System.Numerics.Vector3(x, y, p.Z);
        piece.Object.SetActive(true);
        return piece;
    }

    PooledPiece Make(Template template, SceneObject parent)
    {
        var o = SceneObject.Instantiate(template, parent);
        var piece = o.GetComponent<PooledPiece>() ?? o.Add(new PooledPiece());
        piece.template = template;
        made[template] = Made(template) + 1;
        return piece;
    }

    /// <summary>Switches the piece and what is attached to it off and shelves them.</summary>
    public void Give(PooledPiece piece)
    {
        for (int i = piece.attached.Count - 1; i >= 0; i--) Give(piece.attached[i]);
        piece.attached.Clear();
        piece.Object.SetActive(false);
        if (piece.template == null) { SceneObject.Destroy(piece.Object); return; }
        if (!shelves.TryGetValue(piece.template, out var shelf)) shelves[piece.template] = shelf = new Stack<PooledPiece>(4);
        shelf.Push(piece);
    }

    /// <summary>
    /// Makes copies of the template until count exist and shelves the new ones: given the most copies a track can
    /// have in flight at once, the track never builds one in play, and the shelf is as large after any number of
    /// matches as after the first.
    /// </summary>
    public void WarmTo(Template template, SceneObject parent, int count)
    {
        var key = ShelfOf(template);
        for (int i = Made(key); i < count; i++) Give(Make(key, parent));
    }

    /// <summary>How many copies of the template (or of its shared shelf) this pool has made, live and shelved.</summary>
    public int Made(Template template) => made.TryGetValue(ShelfOf(template), out var n) ? n : 0;

    /// <summary>The templates (shared shelves by their first) this pool has made copies of.</summary>
    public IEnumerable<Template> Templates => made.Keys;

    /// <summary>How many copies wait on the shelves.</summary>
    public int Shelved
    {
        get
        {
            int n = 0;
            foreach (var s in shelves.Values) n += s.Count;
            return n;
        }
    }
}

/// <summary>
/// The most copies of a piece a track can have in flight at once, from how the track lays its segments: in lay order,
/// a run of phases (the opening's bare segments, the gentle ones, the regular ones that run on), each giving how many
/// copies of the piece one of its segments can carry.
/// </summary>
public static class TrackBounds
{
    /// <summary>
    /// One phase of the lay order: count segments (the last one runs on), each carrying at most weight copies, and
    /// at most times of any every consecutive ones carrying them.
    /// </summary>
    public readonly record struct Phase(int count, int weight, int every = 1, int times = 1);

    /// <summary>
    /// The most segments of a straight track alive at once when one is dropped once its x plus margin falls below
    /// dropBelow and another laid while the newest's x plus half a segment is below growBelow.
    /// </summary>
    public static int SegmentsAlive(float dropBelow, float margin, float growBelow, float size) =>
        (int)MathF.Ceiling((growBelow + size / 2f - dropBelow + margin) / size);

    /// <summary>
    /// The most copies in flight: the restart lays opening segments at once, after which at most alive consecutive
    /// segments are in flight together.
    /// </summary>
    public static int MostInFlight(ReadOnlySpan<Phase> phases, int opening, int alive)
    {
        int finite = 0;
        for (int i = 0; i < phases.Length - 1; i++) finite += phases[i].count;
        int most = CopiesIn(phases, 0, opening);
        for (int from = 0; from <= finite; from++) most = Math.Max(most, CopiesIn(phases, from, from + alive));
        return most;
    }

    /// <summary>
    /// The most copies in flight of each segment template a lay order draws from (each run of it drawn at random
    /// from its array; the last run goes on), and of each piece a segment carries (what carried gives for a segment
    /// template: the piece with its most copies on one segment). Segment templates that share a shelf (shelfOf)
    /// count as one.
    /// </summary>
    public static List<(Template template, int count)> OfLayOrder((Template[] from, int count)[] order, int opening, int alive,
        Func<Template, IEnumerable<(Template piece, int copies)>>? carried = null, Func<Template, Template>? shelfOf = null)
    {
        var result = new List<(Template, int)>();
        var phases = new Phase[order.Length];
        Func<Template, Template> shelf = shelfOf ?? (t => t);
        var segments = order.SelectMany(o => o.from).Select(shelf).Distinct().ToList();
        foreach (var t in segments)
        {
            for (int i = 0; i < order.Length; i++) phases[i] = new Phase(order[i].count, order[i].from.Any(f => shelf(f) == t) ? 1 : 0);
            result.Add((t, MostInFlight(phases, opening, alive)));
        }
        if (carried == null) return result;
        var pieces = order.SelectMany(o => o.from).Distinct().SelectMany(s => carried(s).Select(c => c.piece)).Distinct().ToList();
        foreach (var p in pieces)
        {
            for (int i = 0; i < order.Length; i++)
            {
                int most = 0;
                foreach (var s in order[i].from)
                    foreach (var (piece, copies) in carried(s))
                        if (piece == p) most = Math.Max(most, copies);
                phases[i] = new Phase(order[i].count, most);
            }
            result.Add((p, MostInFlight(phases, opening, alive)));
        }
        return result;
    }

    /// <summary>The copies that segments from..to-1 of the lay order can carry.</summary>
    static int CopiesIn(ReadOnlySpan<Phase> phases, int from, int to)
    {
        int n = 0, start = 0;
        for (int i = 0; i < phases.Length; i++)
        {
            int end = i == phases.Length - 1 ? int.MaxValue : start + phases[i].count;
            int overlap = Math.Min(end, to) - Math.Max(start, from);
            if (overlap > 0 && phases[i].weight > 0)
            {
                int every = Math.Max(1, phases[i].every), times = Math.Clamp(phases[i].times, 1, every);
                n += (overlap / every * times + Math.Min(overlap % every, times)) * phases[i].weight;
            }
            start = end;
            if (start >= to) break;
        }
        return n;
    }
}

/// <summary>A rectangle of the track that a runner can touch, in the level frame: its centre and half sizes.</summary>
public abstract class TrackZone : Component
{
    public float half_width = 16f;
    public float half_height = 16f;
    /// <summary>Where the zone's centre lies from its object (a pad whose object marks somewhere else).</summary>
    public System.Numerics.Vector2 offset;

    /// <summary>The zones of the level in play, in the order they were switched on.</summary>
    public static readonly List<TrackZone> live = new(256);

    public override void OnActivated() => live.Add(this);

    public override void OnDeactivated() => live.Remove(this);

    /// <summary>Centre in the frame of level (the sum of local positions up to it; the track has no turns or scales).</summary>
    public System.Numerics.Vector2 CentreIn(Transform level) => RunnerMath.LocalIn(Transform, level) + offset;

    public bool Overlaps(System.Numerics.Vector2 centre, float halfW, float halfH, Transform level)
    {
        var c = CentreIn(level);
        return MathF.Abs(c.X - centre.X) < half_width + halfW && MathF.Abs(c.Y - centre.Y) < half_height + halfH;
    }

    public static void ResetStatics() => live.Clear();
}

public static class RunnerMath
{
    /// <summary>mix(a, b, t): a + (b - a)·t with t held to 0..1.</summary>
    public static float Mix(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The position of t in the frame of level, by summing local positions (no turns or scales between).</summary>
    public static System.Numerics.Vector2 LocalIn(Transform t, Transform level)
    {
        float x = 0, y = 0;
        for (var c = t; c != null && c != level; c = c.Parent)
        {
            var p = c.LocalPosition;
            x += p.X;
            y += p.Y;
        }
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>Deals a random order of the lanes into the list in place (every permutation equally likely).</summary>
    public static void Shuffle(List<int> lanes)
    {
        for (int i = lanes.Count - 1; i > 0; i--)
        {
            int j = Rand.Int(0, i);
            (lanes[i], lanes[j]) = (lanes[j], lanes[i]);
        }
    }
}

/// <summary>
/// A runner's animation flags by name ("jump", "hooked", "swim"...), read by its look. Flags are made on first use
/// and kept, so a warm runner sets them without allocating; unscaled makes the look run on real time.
/// </summary>
public sealed class RunnerAnims
{
    readonly Dictionary<string, bool> flags = new(8);
    readonly Dictionary<string, float> numbers = new(2);
    public bool unscaled;

    public void SetBool(string name, bool on) => flags[name] = on;

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float v) => numbers[name] = v;

    public float GetFloat(string name) => numbers.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Where in its cycle the running state is, 0..1.</summary>
    public float run_phase;

    public void Play(string state, float phase)
    {
        if (state == "run") run_phase = phase;
    }
}
