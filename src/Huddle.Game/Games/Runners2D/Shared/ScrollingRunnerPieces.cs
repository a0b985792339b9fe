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

    /// <summary>A live copy of the template under parent at the local position (taken from the shelf when one waits).</summary>
    public PooledPiece Take(Template template, SceneObject parent, float x, float y)
    {
        if (!shelves.TryGetValue(template, out var shelf)) shelves[template] = shelf = new Stack<PooledPiece>(4);
        PooledPiece piece;
        if (shelf.Count > 0)
        {
            piece = shelf.Pop();
            piece.Object.SetParent(parent, false);
        }
        else
        {
            var o = SceneObject.Instantiate(template, parent);
            piece = o.GetComponent<PooledPiece>() ?? o.Add(new PooledPiece());
            piece.template = template;
        }
        var p = piece.Transform.LocalPosition;
        piece.Transform.LocalPosition = new System.Numerics.Vector3(x, y, p.Z);
        piece.Object.SetActive(true);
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

    /// <summary>Makes count copies of the template and shelves them, so the first laps of a race need not build them.</summary>
    public void Warm(Template template, SceneObject parent, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.Instantiate(template, parent);
            var piece = o.GetComponent<PooledPiece>() ?? o.Add(new PooledPiece());
            piece.template = template;
            Give(piece);
        }
    }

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
