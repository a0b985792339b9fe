using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.RiverRace;

/// <summary>
/// The river race: swimmers carried down a winding river of 600-unit square segments, straight or a quarter turn,
/// built ahead of the leader. The world never scrolls: the camera follows the leader's progress, and a swimmer that
/// leaves the view on any side is out. The last one in the river wins.
/// </summary>
public sealed class SRGame : ScrollingRunnerGame<SRRacer>
{
    /// <summary>World units per level unit: the swimmers' bodies and the camera's speed are in world units.</summary>
    public const float WorldScale = 0.01f;

    public Template[] segments_templates_turns = [];
    /// <summary>
    /// Bends whose current follows the bend, with no eddies, in the same order as segments_templates_turns; the first
    /// gentle_turns bends after each restart are these, so a newcomer is carried round before learning the ropes.
    /// </summary>
    public Template[] segments_templates_turns_gentle = [];
    public int gentle_turns;
    int turns_laid;
    /// <summary>The turn of each turning template (its segment's next_angle), read without making a copy.</summary>
    public int[] turns_of_templates = [];
    /// <summary>The camera: its local position in the level frame is the middle of the view.</summary>
    public SceneObject? main_camera;
    public SceneObject? local_camera;
    /// <summary>Half the view's size in level units.</summary>
    public Vector2 view_half = new(640f, 360f);
    public readonly Queue<PooledPiece> tail_segments = new(8);
    public int rotation_limit;
    public int idle_limit;
    public Vector3 last_pos;
    public SRSegment? last_segment;
    public int last_angle;
    public int segments_index;
    public float time;
    public float time_speed_delay = 15f;
    public float time_speed_max = 30f;
    public float speed_max = 3f;
    public int old_max_pos_player_id;
    public float emotion_lag;
    public int first_player_index;
    public float max_pos;
    public float cam_maxxpos = -1f;

    static readonly Vector2[] Units = [new(1, 0), new(0, 1), new(-1, 0), new(0, -1)];

    public float speed_multiplier => RunnerMath.Mix(1f, speed_max, (time - time_speed_delay) / time_speed_max);

    public static float GetLinePos(int lane) => lane * 48 - 72;

    public static Vector3 GetStartPos(int lane) => new(-240, lane * 48 - 72, 0);

    public Vector2 CameraPos => main_camera != null ? new Vector2(main_camera.Transform.LocalPosition.X, main_camera.Transform.LocalPosition.Y) : Vector2.Zero;

    protected override float LastX => last_pos.X;

    protected override void AddNextSegment() => AddSegment(false);

    /// <summary>Segments kept ahead of the leader, passed ones kept behind, and passed ones a restart lays behind the start.</summary>
    public const int LiveAhead = 3, TailKept = 6, TailAtStart = 3;

    /// <summary>
    /// A restart lays the straight tail and a straight first segment; after a straight one a turn always follows,
    /// and a bend never follows one the same way, so neither comes twice in a row after that.
    /// </summary>
    public override IEnumerable<(Template template, int count)> InFlightBounds()
    {
        int alive = LiveAhead + TailKept;
        var result = new List<(Template, int)>();
        foreach (var t in segments_templates.Distinct())
        {
            ReadOnlySpan<TrackBounds.Phase> order = [new(TailAtStart + 1, 1), new(2, 0), new(0, 1, 2)];
            result.Add((t, TrackBounds.MostInFlight(order, TailAtStart + LiveAhead, alive)));
        }
        ReadOnlySpan<TrackBounds.Phase> bends = [new(TailAtStart + 1, 0), new(0, 1, 2)];
        int bend = TrackBounds.MostInFlight(bends, TailAtStart + LiveAhead, alive);
        foreach (var t in segments_templates_turns.Concat(segments_templates_turns_gentle).Distinct()) result.Add((t, bend));
        return result;
    }

    protected override void OnWorldShifted(float dx) { }
    /// <summary>Along the winding river a runner's place is its progress (segments passed) in level units.</summary>
    protected override float RaceMark(SRRacer r) => r.progress * segment_size;

    protected override void KillByView(SRRacer r) => r.SetDead();

    public override void OnPlayerDead(int seat) { }

    protected override void OnRestart()
    {
        RestartRunners(ShuffleLanes());
        time = 0f;
        while (tail_segments.Count > 0) pool.Give(tail_segments.Dequeue());
        last_angle = 0;
        last_pos = Vector3.Zero;
        rotation_limit = 0;
        idle_limit = 0;
        last_segment = null;
        segments_index = 0;
        turns_laid = 0;
        old_max_pos_player_id = 0;
        AddSegment(false);
        AddSegment(false);
        AddSegment(true);
        for (int i = -TailAtStart; i <= -1; i++) AddSegmentToTail(i);
        if (local_camera != null) local_camera.Transform.LocalPosition = Vector3.Zero;
        if (main_camera != null)
        {
            main_camera.Transform.LocalRotation = Quaternion.Identity;
            main_camera.Transform.LocalPosition = Vector3.Zero;
        }
        max_pos = 0f;
        cam_maxxpos = 0f;
        emotion_lag = 3f;
        first_player_index = 0;
        UpdateCamPos(true);
    }

    /// <summary>A straight or turning segment at the end of the river; after a straight one the next always turns.</summary>
    public void AddSegment(bool is_turn)
    {
        Template template;
        if ((is_turn || idle_limit > 0) && segments_templates_turns.Length > 0)
        {
            int k = Rand.Index(segments_templates_turns.Length);
            if (Math.Abs(rotation_limit + TurnOf(k)) > 1) k = (k + 1) % segments_templates_turns.Length;
            template = turns_laid++ < gentle_turns && k < segments_templates_turns_gentle.Length ? segments_templates_turns_gentle[k] : segments_templates_turns[k];
            rotation_limit += TurnOf(k);
            idle_limit = 0;
        }
        else
        {
            template = segments_templates[Rand.Index(segments_templates.Length)];
            rotation_limit = 0;
            idle_limit++;
        }
        var piece = AddSegmentTurned(template, new Vector2(last_pos.X, last_pos.Y), last_angle * 90f);
        var seg = piece.Object.GetComponent<SRSegment>()!;
        seg.index = segments_index++;
        seg.quarter = last_angle;
        seg.next_segment = null;
        last_angle = (last_angle + seg.next_angle + 4) % 4;
        var u = Units[last_angle] * segment_size;
        last_pos += new Vector3(u, 0f);
        if (last_segment != null) last_segment.next_segment = seg;
        last_segment = seg;
    }

    int TurnOf(int k) => k < turns_of_templates.Length ? turns_of_templates[k] : 0;

    void AddSegmentToTail(float offset)
    {
        var t = segments_templates[Rand.Index(segments_templates.Length)];
        var piece = pool.Take(t, level_holder!, segment_size * offset, 0f);
        piece.Transform.LocalRotation = Quaternion.Identity;
        var seg = piece.Object.GetComponent<SRSegment>()!;
        seg.index = -1;
        seg.quarter = 0;
        seg.next_segment = null;
        tail_segments.Enqueue(piece);
    }

    /// <summary>Keeps at most TailKept segments behind the race and passes the oldest live one to them.</summary>
    public void RemoveSegment()
    {
        if (tail_segments.Count >= TailKept) pool.Give(tail_segments.Dequeue());
        if (segments.Count > 0) tail_segments.Enqueue(segments.Dequeue());
    }

    /// <summary>Progress of a point: the first live segment holding it gives index plus fraction; none gives 0.</summary>
    public float GetRelativePosition(Vector2 p)
    {
        foreach (var s in segments)
        {
            var seg = s.Object.GetComponent<SRSegment>();
            if (seg != null && seg.CalcRelativePosition(p, out float r, false)) return r;
        }
        return 0f;
    }

    public SRSegment? GetSegmentByIndex(int index)
    {
        SRSegment? first = null;
        foreach (var s in segments)
        {
            var seg = s.Object.GetComponent<SRSegment>();
            first ??= seg;
            if (seg != null && seg.index == index) return seg;
        }
        Log.Warning("Segment with index {0} not found!", index);
        return first;
    }

    /// <summary>The segment (live or passed) whose square holds the point, for the banks.</summary>
    public SRSegment? SegmentAt(Vector2 p)
    {
        foreach (var s in segments)
        {
            var seg = s.Object.GetComponent<SRSegment>();
            if (seg != null && seg.Holds(p)) return seg;
        }
        foreach (var s in tail_segments)
        {
            var seg = s.Object.GetComponent<SRSegment>();
            if (seg != null && seg.Holds(p)) return seg;
        }
        return null;
    }

    public void UpdateCamPos(bool dont_lerp)
    {
        for (int i = 0; i < Playing; i++)
        {
            var r = runners[i];
            if (r == null || r.is_dead) continue;
            float progress = GetRelativePosition(r.LevelPos);
            r.progress = progress;
            if (progress > max_pos)
            {
                max_pos = progress;
                first_player_index = i;
            }
        }
        if (first_player_index != old_max_pos_player_id && emotion_lag <= 0f)
        {
            runners[first_player_index]?.SetEmotionHappy();
            runners[old_max_pos_player_id]?.SetEmotionAngry();
            emotion_lag = 1f;
        }
        old_max_pos_player_id = first_player_index;
        if (max_pos > cam_maxxpos || dont_lerp)
        {
            int old = (int)MathF.Floor(cam_maxxpos), now = (int)MathF.Floor(max_pos);
            cam_maxxpos = max_pos;
            if (old < now) RemoveSegment();
            var s = GetSegmentByIndex(now);
            if (s != null && main_camera != null)
            {
                var target = s.PointAt(cam_maxxpos - now);
                var at = main_camera.Transform.LocalPosition;
                var to = new Vector3(target, -10f);
                if (dont_lerp) main_camera.Transform.LocalPosition = to;
                else
                {
                    float step = Time.DeltaTime * 10f * speed_multiplier / WorldScale;
                    var d = to - at;
                    float len = d.Length();
                    main_camera.Transform.LocalPosition = len <= step || len < 1e-6f ? to : at + d / len * step;
                }
            }
        }
        for (int guard = 0; guard < 8 && segments.Count < LiveAhead; guard++) AddSegment(Rand.Value > 0.5f);
        MoveWorld();
    }

    /// <summary>Shows the level through the camera: the world moves opposite to it.</summary>
    void MoveWorld()
    {
        if (level_frame == null || main_camera == null) return;
        var c = main_camera.Transform.LocalPosition;
        var p = level_frame.Transform.LocalPosition;
        level_frame.Transform.LocalPosition = new Vector3(-c.X * level_scale, -c.Y * level_scale, p.Z);
    }

    /// <summary>The level frame's scale on its canvas, to move it by the camera.</summary>
    public float level_scale = 1f;

    /// <summary>Whether a level point is inside the camera's view (its viewport 0..1 on both axes).</summary>
    public bool InView(Vector2 p)
    {
        var d = p - CameraPos;
        float vx = d.X / (2f * view_half.X) + 0.5f, vy = d.Y / (2f * view_half.Y) + 0.5f;
        return vx >= 0f && vx <= 1f && vy >= 0f && vy <= 1f;
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        time += dt;
        if (Time.TimeScale >= 0.1f)
        {
            for (int i = 0; i < Playing; i++)
            {
                var c = controls[i];
                int id = c != null ? c.player_id : i;
                var r = id >= 0 && id < 4 ? runners[id] : null;
                if (r == null || r.is_dead) continue;
                if (IsBot(i)) r.SetAIInput();
                else r.SetInput(c != null && c.pressed);
                if (!InView(r.LevelPos)) r.SetDead();
            }
        }
        emotion_lag -= dt;
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        SeparateSwimmers();
        UpdateCamPos(false);
        EndRule();
    }

    public int PlayingSeats => Playing;

    /// <summary>
    /// Swimmers in play meet each other: without it bots of one skill swam through each other on one line and a
    /// race of four hard bots could go on for minutes.
    /// </summary>
    void SeparateSwimmers()
    {
        for (int i = 0; i < Playing; i++)
        {
            var a = runners[i];
            if (a == null || a.is_dead) continue;
            for (int k = i + 1; k < Playing; k++)
            {
                var b = runners[k];
                if (b != null && !b.is_dead) SRRacer.Meet(a, b);
            }
        }
    }
}
