using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.LaneRunner;

/// <summary>
/// The lane runner: the scrolling runner whose track scrolls left ever faster under runners that keep their x.
/// Each new segment carries columns of obstacles that block two lanes each; arrows before them switch lanes.
/// </summary>
public sealed class ARGame : ScrollingRunnerGame<ARPlayer>
{
    public Template[] objects_templates = [];
    public Template[] objects_templates_up = [];
    public Template[] objects_templates_down = [];
    public float objects_min = 3f;
    public float objects_max = 5f;
    public float time_objects_max = 60f;
    public float last_pos;
    public float speed = 10f;
    public float time;
    public float speed_min = 250f;
    public float speed_max = 700f;
    public float time_speed_max = 45f;

    /// <summary>How much faster than at the start the track runs; the runners' lane changes scale with it.</summary>
    public float speed_multiplier => RunnerMath.Mix(1f, speed_max / speed_min, time / time_speed_max);

    public static float GetLinePos(int lane) => 48 * lane - 72;

    public static Vector3 GetStartPos(int lane) => new(-70 * lane - 79, 48 * lane - 72, 0);

    protected override float LastX => last_pos;

    /// <summary>Bare segments the restart lays, the first under the runners' start.</summary>
    public const int Opening = 3;

    protected override void OnRestart()
    {
        RestartRunners(ShuffleLanes());
        time = 0f;
        speed = speed_min;
        for (int i = 0; i < Opening; i++) AddSegment((i - 1) * segment_size, false);
    }

    /// <summary>
    /// Any ground design can fill every segment in flight; a column blocks lane 0 or 3 and one of lanes 1 and 2,
    /// so a segment carries at most its most columns of an obstacle shelf for each of those it may draw from.
    /// </summary>
    public override IEnumerable<(Template template, int count)> InFlightBounds()
    {
        int alive = SegmentsAlive;
        ReadOnlySpan<TrackBounds.Phase> bare = [new(Opening + safe_segments, 1), new(0, 1)];
        int segs = TrackBounds.MostInFlight(bare, Opening, alive);
        var result = segments_templates.Distinct().Select(t => (t, segs)).ToList();
        int columns = (int)MathF.Max(objects_min, objects_max);
        foreach (var shelf in objects_templates_up.Concat(objects_templates_down).Concat(objects_templates).Select(pool.ShelfOf).Distinct())
        {
            int On(Template[] list) => list.Any(t => pool.ShelfOf(t) == shelf) ? 1 : 0;
            int mid = On(objects_templates);
            int perColumn = Math.Max(On(objects_templates_up) + mid, mid + On(objects_templates_down));
            ReadOnlySpan<TrackBounds.Phase> order = [new(Opening + safe_segments, 0), new(0, columns * perColumn)];
            result.Add((shelf, TrackBounds.MostInFlight(order, Opening, alive)));
        }
        return result;
    }

    protected override (float dropBelow, float margin, float growBelow) UpkeepLimits
    {
        get
        {
            float b = BoundsX;
            return (b - 300f, segment_size / 2f, 300f - b);
        }
    }

    protected override void AddNextSegment() => AddSegment(last_pos + segment_size, !TakeSafeSegment());

    /// <summary>Places a segment at pos and, when asked, its columns of obstacles.</summary>
    public void AddSegment(float pos, bool obstacles)
    {
        var seg = AddSegmentAt(pos, null);
        last_pos = pos;
        if (!obstacles) return;
        int count = ColumnsAt(time);
        for (int i = 0; i < count; i++)
        {
            float x = ColumnX(i, count);
            int j = Rand.Int(0, 3);
            PlaceObstacle(seg, j, x);
            PlaceObstacle(seg, (j + 2) % 4, x);
        }
    }

    /// <summary>Obstacle columns on a segment made at this time since the restart (cut toward zero).</summary>
    public int ColumnsAt(float t) => (int)RunnerMath.Mix(objects_min, objects_max, t / time_objects_max);

    /// <summary>Column i of count from the segment's centre, spread evenly from its left end.</summary>
    public float ColumnX(int i, int count) => segment_size / count * i - segment_size / 2f;

    void PlaceObstacle(PooledPiece seg, int lane, float x)
    {
        var list = lane == 0 ? objects_templates_up : lane == 3 ? objects_templates_down : objects_templates;
        if (list.Length == 0) return;
        var o = pool.Take(list[Rand.Index(list.Length)], seg.Object, x, GetLinePos(lane));
        seg.attached.Add(o);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        time += dt;
        speed = RunnerMath.Mix(speed_min, speed_max, time / time_speed_max);
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var r = runners[i];
            if (r == null) continue;
            if (r.is_dead)
            {
                r.ShiftRunner(-speed * dt);
                continue;
            }
            var c = controls[i];
            int id = c != null ? c.player_id : i;
            var driven = id >= 0 && id < 4 ? runners[id] : null;
            if (driven == null) continue;
            if (IsBot(i)) driven.SetAIInput();
            else driven.SetInput(c != null && c.pressed);
        }
        MoveSegments(-speed * dt);
        last_pos -= speed * dt;
        TrackUpkeep();
        if (Time.TimeScale < 0.1f || Frame is not { } frame) return;
        for (int i = 0; i < n; i++) runners[i]?.UpdateContacts(frame);
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        EndRule();
    }

    protected override void OnWorldShifted(float dx) { }

    protected override void KillByView(ARPlayer r) { }
}
