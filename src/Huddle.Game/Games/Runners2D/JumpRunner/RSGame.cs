using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.JumpRunner;

/// <summary>
/// The four-lane jump runner: the scrolling runner whose runners run right by themselves; the world is shifted back
/// whenever the leader passes the origin (also while the game stands still), and a runner left behind the view is out.
/// </summary>
public sealed class RSGame : ScrollingRunnerGame<RSRunner>
{
    public Template[] segments_templates_start = [];
    /// <summary>The props each segment template's spawners place (one per spawner and playing seat at most), read without making a copy.</summary>
    public readonly Dictionary<Template, Template[]> props_of_segments = new();
    /// <summary>Segments the restart lays up to the start (the start's own included) and after it.</summary>
    public const int OpeningBehind = 4, OpeningAhead = 3;
    public SceneObject? start_position_obj;
    public Vector3 start_position = new(-212, -128, 0);
    public Vector3 last_pos;
    /// <summary>The lane of each seat; reshuffled from its previous order at every restart.</summary>
    public readonly List<int> start_pos = new(4) { 0, 1, 2, 3 };

    /// <summary>Raised at the end of every restart.</summary>
    public static event Action? on_restart;

    public int PlayingSeats => Playing;

    public static Vector3 GetStartPos(int lane) => new(30 * lane - 90, 60 * lane - 90, 0);

    protected override float LastX => last_pos.X;

    protected override void OnRestart()
    {
        ShuffleLanes(start_pos);
        RestartRunners(start_pos);
        if (start_position_obj != null) start_position_obj.Transform.LocalPosition = start_position;
        last_pos = Vector3.Zero;
        for (int i = 1 - OpeningBehind; i <= 0; i++) AddSegment(i * segment_size, segments_templates_start);
        for (int i = 1; i <= OpeningAhead; i++) AddSegment(i * segment_size, OpeningTemplates(segments_templates_start));
        on_restart?.Invoke();
    }

    public void AddSegment(float pos, Template[]? templates)
    {
        var seg = AddSegmentAt(pos, templates is { Length: > 0 } ? templates : null, last_pos.Y);
        last_pos.X = pos;
        var rs = seg.Object.GetComponent<RSSegment>();
        if (rs == null) return;
        last_pos.Y += rs.delta_y * 300f;
        rs.Laid(this, seg);
    }

    /// <summary>The start ones up to the start and through the safe stretch, the gentle ones, then the regular ones; a segment carries a prop per spawner and playing seat.</summary>
    public override IEnumerable<(Template template, int count)> InFlightBounds()
    {
        Template[] Or(Template[] t) => t.Length > 0 ? t : segments_templates;
        (Template[], int)[] order =
            [(Or(segments_templates_start), OpeningBehind + safe_segments), (Or(segments_templates_gentle), gentle_segments), (segments_templates, 0)];
        return TrackBounds.OfLayOrder(order, OpeningBehind + OpeningAhead, SegmentsAlive,
            s => props_of_segments.TryGetValue(s, out var props) ? props.GroupBy(p => p).Select(g => (g.Key, g.Count() * Playing)) : [],
            pool.ShelfOf);
    }

    protected override (float dropBelow, float margin, float growBelow) UpkeepLimits
    {
        get
        {
            float b = BoundsX;
            return (b - 300f, 2f * segment_size, 300f - b);
        }
    }

    protected override void AddNextSegment() => AddSegment(last_pos.X + segment_size, OpeningTemplates(segments_templates_start));

    public override void Tick()
    {
        GiveInput();
        if (Time.TimeScale < 0.1f || Frame is not { } frame) return;
        for (int i = 0; i < Playing; i++) runners[i]?.UpdateContacts(frame);
    }

    public override void LateTick()
    {
        UpdateCamPos();
        if (Time.TimeScale < 0.1f) return;
        ViewportDeath(BoundsX);
        EndRule();
    }

    /// <summary>The leader shift and the track upkeep.</summary>
    public void UpdateCamPos() => ShiftToLeader(start_position_obj);

    protected override void OnWorldShifted(float dx)
    {
        last_pos.X += dx;
        TrackUpkeep();
    }

    protected override void KillByView(RSRunner r) => r.SetDead(true);

    public static void ResetStatics() => on_restart = null;
}
