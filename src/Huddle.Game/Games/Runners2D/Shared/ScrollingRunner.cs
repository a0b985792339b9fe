using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Shared;

/// <summary>
/// One seat's runner in a scrolling runner: what the runner controller drives. Each game's runner adds its motion,
/// its input and its bot.
/// </summary>
public abstract class ScrollRunner : Component
{
    public int player_id;
    /// <summary>Assigned by the controller at every restart; the runner calls it when it dies.</summary>
    public Action? on_dead;
    public bool is_dead;
    public bool old_input;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;
    public SceneObject? dead_state;
    public AudioClip? clip_explosion;
    public AudioClip?[] clip_move = [];

    /// <summary>Puts the runner at its lane's start and brings it back to life.</summary>
    public abstract void Restart(int lane);

    public abstract void SetInput(bool pressed);

    public abstract void SetAIInput();

    public virtual void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetEmotionHappy() => SetEmotion(emotion_happy);

    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    void SetEmotion(Sprite[]? set)
    {
        if (emotion_icon == null || set == null || set.Length == 0) return;
        var s = set[Rand.Index(set.Length)];
        if (emotion_icon.no_emotion) emotion_icon.SetIcon(s);
        else emotion_icon.ReplaceIcon(s);
    }

    /// <summary>Moves the runner (and what it drags along) by dx along x, with the world's shift.</summary>
    public virtual void ShiftRunner(float dx)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = p.X + dx };
    }

    public float LocalX => Transform.LocalPosition.X;

    protected static void Play(AudioClip? clip, float volume = 1f)
    {
        if (clip != null) SoundsManager.manager?.PlayOnce(clip, volume);
    }

    protected void PlayMove()
    {
        if (clip_move.Length > 0) Play(clip_move[Rand.Index(clip_move.Length)], 0.5f);
    }
}

/// <summary>
/// The scrolling runner: a track of equal segments in a first-in first-out queue under level_holder, four lanes
/// dealt to the seats anew at each restart, a track that either scrolls under standing runners or is shifted back
/// whenever the leader passes the origin, and the last-standing end rule. Each game adds its own motion, segment
/// contents and pieces.
/// </summary>
public abstract class ScrollingRunnerGame<TRunner> : Match2D where TRunner : ScrollRunner
{
    public ControlPush?[] controls = new ControlPush?[4];
    public TRunner?[] runners = new TRunner?[4];
    public int cur_tournament_score = 1;
    public SceneObject? level_holder;
    /// <summary>The frame the runners and the track share (level_holder's parent, or level_holder itself).</summary>
    public SceneObject? level_frame;
    /// <summary>The lower left corner of the visible track; its local x is the left edge, -x the right.</summary>
    public SceneObject? bounds_marker;
    public float segment_size = 600f;
    public Template[] segments_templates = [];
    /// <summary>
    /// Regular segments laid bare (no hazards) after each restart's opening stretch: a safe first stretch in which a
    /// newcomer finds the button before the first hazard.
    /// </summary>
    public int safe_segments;
    /// <summary>Regular segments after the safe ones drawn from segments_templates_gentle (when it has any).</summary>
    public int gentle_segments;
    public Template[] segments_templates_gentle = [];
    int regular_laid;
    public readonly Queue<PooledPiece> segments = new();
    /// <summary>The seat last greeted as the leader; kept across restarts.</summary>
    public int emotion_first_player;

    public readonly TrackPiecePool pool = new();
    readonly bool[] alive = new bool[4];
    readonly List<int> lanes = new(4) { 0, 1, 2, 3 };

    /// <summary>
    /// Seconds after each start during which the bots wait for a person who trails (0: they never do): a newcomer
    /// who has not found the rhythm yet is not left behind the view in the race's first seconds.
    /// </summary>
    public float wait_time;
    /// <summary>A waiting bot's pace falls from full at wait_from ahead of the last person to nothing at wait_full.</summary>
    public float wait_from = 100f, wait_full = 250f;

    /// <summary>How far along the race a runner is, in level units (its x; a winding track measures its progress).</summary>
    protected virtual float RaceMark(TRunner r) => r.LocalX;

    /// <summary>
    /// The share of its pace a bot seat keeps: 1 for a person, after wait_time, or with no person in play; else it
    /// falls to 0 as the bot's lead over the last person in play grows from wait_from to wait_full.
    /// </summary>
    public float WaitShare(int seat, float raceTime)
    {
        if (raceTime >= wait_time || seat < 0 || seat >= Playing || !IsBot(seat) || runners[seat] is not { } bot) return 1f;
        float last = float.MaxValue;
        for (int i = 0; i < Playing; i++)
            if (!IsBot(i) && runners[i] is { is_dead: false } r) last = MathF.Min(last, RaceMark(r));
        if (last == float.MaxValue) return 1f;
        float lead = RaceMark(bot) - last;
        return 1f - Math.Clamp((lead - wait_from) / MathF.Max(1f, wait_full - wait_from), 0f, 1f);
    }

    /// <summary>Left edge of the view in the level frame.</summary>
    public float BoundsX => bounds_marker != null ? bounds_marker.Transform.LocalPosition.X : -320f;

    public float BoundsY => bounds_marker != null ? bounds_marker.Transform.LocalPosition.Y : -180f;

    /// <summary>
    /// Each template the track lays, with the most copies of it that can be in flight at once, from the track's own
    /// laws: the match's begin makes them all, so play never builds one and no run of matches grows the shelves.
    /// </summary>
    public virtual IEnumerable<(Template template, int count)> InFlightBounds() => [];

    protected override void OnMatchBegin()
    {
        if (level_holder != null) foreach (var (t, count) in InFlightBounds()) pool.WarmTo(t, level_holder, count);
        for (int i = 0; i < Playing; i++)
        {
            if (!IsBot(i)) runners[i]?.HideEmotions();
            else controls[i]?.Object.SetActive(false);
        }
    }

    public override void Resume()
    {
        base.Resume();
        for (int i = 0; i < Playing; i++) if (!IsBot(i)) runners[i]?.HideEmotions();
    }

    /// <summary>A new random order of 0..3 (or of the given persistent list).</summary>
    protected List<int> ShuffleLanes(List<int>? persistent = null)
    {
        var list = persistent ?? lanes;
        if (persistent == null) for (int i = 0; i < 4; i++) list[i] = i;
        RunnerMath.Shuffle(list);
        return list;
    }

    /// <summary>Steps 3 to 5 of a restart: seats on their lanes, absent runners hidden, the old track dropped.</summary>
    protected void RestartRunners(List<int> laneOfSeat)
    {
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var r = runners[i];
            if (r == null) continue;
            r.player_id = i;
            r.Restart(laneOfSeat[i]);
            int seat = i;
            r.on_dead = () => OnPlayerDead(seat);
        }
        for (int i = n; i < 4; i++) runners[i]?.Hide();
        while (segments.Count > 0) DropSegment(segments.Dequeue());
        regular_laid = 0;
        cur_tournament_score = 1;
    }

    /// <summary>Counts a regular segment about to be laid; true while it falls in the safe first stretch.</summary>
    protected bool TakeSafeSegment() => regular_laid++ < safe_segments;

    /// <summary>
    /// Counts a regular segment about to be laid and gives its templates: the bare ones in the safe first stretch,
    /// the gentle ones after it, then null (the regular ones).
    /// </summary>
    protected Template[]? OpeningTemplates(Template[] bare)
    {
        int n = regular_laid++;
        if (n < safe_segments) return bare;
        return n < safe_segments + gentle_segments && segments_templates_gentle.Length > 0 ? segments_templates_gentle : null;
    }

    /// <summary>Hands a dropped segment (and its obstacles) back to the shelves.</summary>
    protected virtual void DropSegment(PooledPiece seg) => pool.Give(seg);

    /// <summary>A copy of a template of the array (or of segments_templates) at x (and y) under level_holder, appended to the queue.</summary>
    protected PooledPiece AddSegmentAt(float pos, Template[]? templates, float y = 0f)
    {
        var from = templates ?? segments_templates;
        var seg = pool.Take(from[Rand.Index(from.Length)], level_holder!, pos, y);
        segments.Enqueue(seg);
        OnSegmentAdded(seg, pos);
        return seg;
    }

    /// <summary>A copy of the template at (x, y) turned by degrees about z, appended to the queue (a track that turns).</summary>
    protected PooledPiece AddSegmentTurned(Template template, Vector2 at, float degrees)
    {
        var seg = pool.Take(template, level_holder!, at.X, at.Y);
        seg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        segments.Enqueue(seg);
        OnSegmentAdded(seg, at.X);
        return seg;
    }

    /// <summary>Called for every new segment, after it joined the queue.</summary>
    protected virtual void OnSegmentAdded(PooledPiece seg, float pos) { }

    /// <summary>The x of the newest segment.</summary>
    protected abstract float LastX { get; }

    /// <summary>Adds a regular segment one segment_size after the newest.</summary>
    protected abstract void AddNextSegment();

    /// <summary>
    /// Where the track upkeep drops and grows, in the level frame: a segment goes once its x plus margin is below
    /// dropBelow, and one is laid while the newest's x plus half a segment is below growBelow.
    /// </summary>
    protected virtual (float dropBelow, float margin, float growBelow) UpkeepLimits => (BoundsX, 2f * segment_size, -BoundsX);

    /// <summary>The most segments alive at once while the upkeep looks after the track (the opening aside).</summary>
    protected int SegmentsAlive
    {
        get
        {
            var (drop, margin, grow) = UpkeepLimits;
            return TrackBounds.SegmentsAlive(drop, margin, grow, segment_size);
        }
    }

    /// <summary>The upkeep within UpkeepLimits.</summary>
    protected void TrackUpkeep()
    {
        var (drop, margin, grow) = UpkeepLimits;
        TrackUpkeep(drop, margin, grow);
    }

    /// <summary>Drops at most one segment behind dropBelow (its x plus margin), then grows the track up to growBelow.</summary>
    protected void TrackUpkeep(float dropBelow, float margin, float growBelow)
    {
        if (segments.Count > 0 && segments.Peek().Transform.LocalPosition.X + margin < dropBelow) DropSegment(segments.Dequeue());
        // The guard stops a broken setup (a zero segment) from growing for ever.
        for (int guard = 0; guard < 64 && LastX + segment_size / 2f < growBelow; guard++) AddNextSegment();
    }

    /// <summary>Moves every segment of the queue by dx along x.</summary>
    protected void MoveSegments(float dx)
    {
        foreach (var s in segments)
        {
            var p = s.Transform.LocalPosition;
            s.Transform.LocalPosition = p with { X = p.X + dx };
        }
    }

    /// <summary>The living runner of a playing seat with the greatest x (the lower seat among equals), or -1.</summary>
    public int Leader()
    {
        int best = -1;
        float bx = float.MinValue;
        for (int i = 0; i < Playing; i++)
        {
            var r = runners[i];
            if (r == null || r.is_dead) continue;
            float x = r.LocalX;
            if (x > bx) { bx = x; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The leader shift: greets a new leader, and when it has passed the origin shifts every runner, segment and
    /// extra object back by its x and looks after the track. Returns the shift (0 or negative).
    /// </summary>
    protected float ShiftToLeader(SceneObject? alsoShift)
    {
        int lead = Leader();
        if (lead >= 0 && lead != emotion_first_player)
        {
            emotion_first_player = lead;
            runners[lead]!.SetEmotionHappy();
        }
        if (lead < 0) return 0f;
        float x = runners[lead]!.LocalX;
        if (x <= 0f) return 0f;
        for (int i = 0; i < Playing; i++) runners[i]?.ShiftRunner(-x);
        MoveSegments(-x);
        if (alsoShift != null)
        {
            var p = alsoShift.Transform.LocalPosition;
            alsoShift.Transform.LocalPosition = p with { X = p.X - x };
        }
        OnWorldShifted(-x);
        return -x;
    }

    /// <summary>The world moved by dx: the game moves its newest-segment mark and looks after the track.</summary>
    protected abstract void OnWorldShifted(float dx);

    /// <summary>Kills living runners whose x is left of the view's left edge (the edge in the level frame).</summary>
    protected void ViewportDeath(float leftEdge)
    {
        for (int i = 0; i < Playing; i++)
        {
            var r = runners[i];
            if (r != null && !r.is_dead && r.LocalX < leftEdge) KillByView(r);
        }
    }

    protected abstract void KillByView(TRunner r);

    /// <summary>The input of the seats: bots think, humans give their button.</summary>
    protected void GiveInput()
    {
        for (int i = 0; i < Playing; i++)
        {
            var r = runners[i];
            if (r == null || r.is_dead) continue;
            if (IsBot(i)) r.SetAIInput();
            else r.SetInput(controls[i] != null && controls[i]!.pressed);
        }
    }

    /// <summary>The last-standing rule over the runners; ends the match when it decides.</summary>
    protected void EndRule()
    {
        int n = Playing;
        for (int i = 0; i < 4; i++) alive[i] = i < n && runners[i] != null && !runners[i]!.is_dead;
        // A race of bots alone (a bot tournament) runs to its last runner: "only bots left" ends a race a person lost.
        if (Setup.Humans == 0 && Living() >= 2)
        {
            PlaceTheOut();
            return;
        }
        var outcome = EndRules.LastStanding(alive, Setup with { PlayersCount = n }, ref cur_tournament_score, Results);
        if (outcome != null) End(outcome);
    }

    int Living()
    {
        int c = 0;
        for (int i = 0; i < 4; i++) if (alive[i]) c++;
        return c;
    }

    /// <summary>In a tournament each seat out gets the next place as it goes, as the last-standing rule gives them.</summary>
    void PlaceTheOut()
    {
        if (!Setup.Tournament) return;
        var results = Results;
        for (int i = 0; i < Playing; i++)
        {
            if (alive[i] || results[i] > 0) continue;
            results[i] = cur_tournament_score;
            cur_tournament_score++;
        }
    }

    /// <summary>Lowers every playing seat's tournament result by one.</summary>
    public void CalcTournamentScores()
    {
        for (int i = 0; i < Playing; i++) Results[i]--;
    }

    /// <summary>The dead runner is angry; each other living runner is glad with an even chance.</summary>
    public virtual void OnPlayerDead(int seat)
    {
        runners[seat]?.SetEmotionAngry();
        for (int i = 0; i < Playing; i++)
        {
            if (i == seat) continue;
            var r = runners[i];
            if (r != null && !r.is_dead && Rand.Value > 0.5f) r.SetEmotionHappy();
        }
    }

    /// <summary>The centre of a piece in the level frame.</summary>
    public Vector2 InLevel(Transform t) => Frame != null ? RunnerMath.LocalIn(t, Frame) : new Vector2(t.LocalPosition.X, t.LocalPosition.Y);

    public Transform? Frame => (level_frame ?? level_holder)?.Transform;
}
