using System.Collections;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Frame2D;

/// <summary>
/// An open track through the local positions of this object's children: a centripetal Catmull-Rom spline
/// (Barry-Goldman pyramid), sampled once into a polyline and then walked by distance. By default the children are
/// followed by their point reflections in reverse order, so a few points give a track that crosses the field.
/// </summary>
/// <remarks>
/// The samples are built on the first query and kept; flags and children are read only while building, so a
/// change takes effect at the next <see cref="Init"/>. The track starts at control point 1 and stops one sample
/// short of control point N - 2; the first and last control points only shape the ends.
/// </remarks>
public sealed class BallsTrajectory : Component
{
    public float tension = 0.5f;
    public int points_per_line = 25;
    public bool symmetric_x = true;
    public bool symmetric_y = true;
    public Vector3[]? coords;
    public float[]? lengths;
    public bool reversed;

    /// <summary>Control points given in code instead of children (tests, tracks built from data).</summary>
    public Vector3[]? control_points;

    float totalLength;

    /// <summary>The direction the current samples were built with.</summary>
    public bool built_reversed { get; private set; }

    /// <summary>Builds (or rebuilds) the samples from the current children and flags.</summary>
    public void Init()
    {
        built_reversed = reversed;
        var ctrl = ControlList();
        int n = ctrl.Length;
        if (n < 4)
        {
            // No span: keep a single sample so every query answers with it rather than failing.
            Log.Warning("BallsTrajectory {0}: {1} control points, a track needs at least 4", Object.Name, n);
            coords = [n > 0 ? new Vector3(ctrl[Math.Min(1, n - 1)].X, ctrl[Math.Min(1, n - 1)].Y, 0f) : Vector3.Zero];
            lengths = [];
            totalLength = 0f;
            return;
        }
        int per = Math.Max(1, points_per_line);
        int count = per * (n - 3);
        var samples = new Vector3[count];
        var lens = new float[count - 1];
        int k = 0;
        for (int j = 0; j + 3 < n; j++)
        {
            Vector2 p0 = XY(ctrl[j]), p1 = XY(ctrl[j + 1]), p2 = XY(ctrl[j + 2]), p3 = XY(ctrl[j + 3]);
            float t0 = 0f;
            float t1 = GetT(t0, p0, p1);
            float t2 = GetT(t1, p1, p2);
            float t3 = GetT(t2, p2, p3);
            for (int i = 0; i < per; i++)
            {
                float t = t1 + (t2 - t1) / per * i;
                var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
                var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
                var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
                var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
                var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
                var q = (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
                samples[k] = new Vector3(q.X, q.Y, 0f);
                if (k > 0) lens[k - 1] = Vector2.Distance(XY(samples[k - 1]), q);
                k++;
            }
        }
        coords = samples;
        lengths = lens;
        float sum = 0f;
        foreach (var l in lens) sum += l;
        totalLength = sum;
    }

    Vector3[] ControlList()
    {
        Vector3[] own;
        if (control_points != null) own = control_points;
        else
        {
            int c = Transform.ChildCount;
            own = new Vector3[c];
            for (int i = 0; i < c; i++) own[i] = Transform.GetChild(i).LocalPosition;
        }
        Vector3[] list;
        if (symmetric_x || symmetric_y)
        {
            int n = own.Length;
            list = new Vector3[2 * n];
            for (int i = 0; i < n; i++)
            {
                list[i] = own[i];
                var m = own[i];
                if (symmetric_x) m.X = -m.X;
                if (symmetric_y) m.Y = -m.Y;
                list[2 * n - 1 - i] = m;
            }
        }
        else list = (Vector3[])own.Clone();
        if (reversed) Array.Reverse(list);
        return list;
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    float GetT(float t, Vector2 p0, Vector2 p1)
    {
        float d = MathF.Sqrt(Vector2.DistanceSquared(p0, p1));
        return MathF.Pow(MathF.Abs(d), tension) + t;
    }

    void Ensure()
    {
        if (coords == null) Init();
    }

    public float total_length
    {
        get
        {
            Ensure();
            return totalLength;
        }
    }

    public Vector3 GetPos(float t) => GetPos(t, out _);

    /// <summary>The point at distance t from the first sample; beyond the last sample it stays there and says so.</summary>
    public Vector3 GetPos(float t, out bool end_reached)
    {
        Ensure();
        var c = coords!;
        var l = lengths!;
        int i = 0;
        // Float sums differ in the last bits from the segment-by-segment walk: total_length itself is on the track.
        float eps = 1e-5f * (1f + totalLength);
        while (i < l.Length && t > l[i] && !(i == l.Length - 1 && t - l[i] <= eps))
        {
            t -= l[i];
            i++;
        }
        if (i == l.Length)
        {
            end_reached = true;
            return c[^1];
        }
        end_reached = false;
        if (t < 0f) return c[1];
        return l[i] > 0f ? Vector3.Lerp(c[i], c[i + 1], MathF.Min(1f, t / l[i])) : c[i];
    }

    /// <summary>Every sample, first to last; each call gives a fresh sequence.</summary>
    public IEnumerable<Vector3> GetPoints() => new PointSequence(this);

    /// <summary>
    /// The distance along the track of the point's foot on the first segment (in track order) that lies under it,
    /// within 5 units beyond either end. Not found and nearer the end than the start: the length past the end.
    /// </summary>
    public float GetNearest(Vector3 pos, out bool b_found)
    {
        Ensure();
        var c = coords!;
        var l = lengths!;
        b_found = false;
        var p = XY(pos);
        float sum = 0f;
        for (int i = 0; i < l.Length; i++)
        {
            Vector2 a = XY(c[i]), b = XY(c[i + 1]);
            var ab = b - a;
            float s = ab.Length();
            var foot = s > 0f ? a + ab * (Vector2.Dot(p - a, ab) / (s * s)) : a;
            float da = Vector2.Distance(foot, a), db = Vector2.Distance(foot, b);
            if (MathF.Abs(s - (da + db)) < 10f)
            {
                b_found = true;
                return s > 0f ? sum + da / s * l[i] : sum;
            }
            sum += l[i];
        }
        if (Vector2.DistanceSquared(p, XY(c[0])) < Vector2.DistanceSquared(p, XY(c[^1])))
        {
            b_found = true;
            return 0f;
        }
        return sum + (l.Length > 0 ? l[^1] : 0f);
    }

    sealed class PointSequence(BallsTrajectory owner) : IEnumerable<Vector3>, IEnumerator<Vector3>
    {
        Vector3[]? points;
        int index = -1;
        bool used;

        public IEnumerator<Vector3> GetEnumerator()
        {
            // One pass only: a second enumeration of the same sequence gets a fresh walk of its own.
            if (used) return new PointSequence(owner).GetEnumerator();
            used = true;
            return this;
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public Vector3 Current => points![index];
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (points == null)
            {
                owner.Ensure();
                points = owner.coords!;
            }
            if (index + 1 >= points.Length) return false;
            index++;
            return true;
        }

        public void Reset() => throw new NotSupportedException("A track's point sequence cannot be rewound; ask for a new one.");

        public void Dispose() { }
    }
}
