using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Runners2D.RoadCrossing;

/// <summary>
/// The road crossing: players step up an endless stack of ground and road strips; the view follows them up, and a
/// player hit by traffic or left below the view is out. The last one in play wins.
/// </summary>
public sealed class GameRoad : Match2D
{
    public ControlPush?[] controls = new ControlPush?[4];
    public RoadPlayers?[] players = new RoadPlayers?[4];
    public SceneObject? draw_screen;
    public SceneObject? fail_screen;
    public int cur_tournament_score = 1;
    public readonly List<PooledPiece> segments = new(24);
    public Template[] segment_templates = [];
    public Template[] segment_ground_templates = [];
    public Template[] segment_start_center_templates = [];
    public Template[] segment_start_first_templates = [];
    public SceneObject? segments_holder;
    /// <summary>Its local y is the top edge of the view; -y the bottom.</summary>
    public SceneObject? segments_top;
    public float segment_height = 85f;
    public float speed = 80f;
    public float pos;
    public float target_pos;
    public float max_player_pos = 340f;
    public float t;
    public int roads_count_min = 1, roads_count_max = 3;
    public int roads_count = -1;
    public int emotions_max_player_id = -1, emotions_min_player_id = -1;
    /// <summary>
    /// With a person in the crossing, the road strips laid in its first calm_time seconds come from these (rare slow
    /// cars) and stand alone between ground strips, so a newcomer's first steps are not into a busy road. A crossing
    /// of bots alone keeps its usual roads.
    /// </summary>
    public Template[] segment_templates_calm = [];
    public float calm_time;
    /// <summary>For this long after each start a bot does not step while wait_lead or more ahead of the last person.</summary>
    public float wait_time;
    public float wait_lead = 170f;
    /// <summary>Seconds of play since the restart.</summary>
    public float race_time;
    public readonly TrackPiecePool pool = new();

    readonly float[] columns = new float[4];
    readonly List<PooledPiece> marked = new(4);

    public float TopY => segments_top != null ? segments_top.Transform.LocalPosition.Y : 360f;

    /// <summary>The bot tuning of a seat by its own skill (a bench may give seats different skills).</summary>
    
    protected override void OnMatchBegin()
    {
        if (segments_holder != null) foreach (var (tp, count) in InFlightBounds()) pool.WarmTo(tp, segments_holder, count);
        ForSeats(s => players[s]?.HideEmotions(), s => controls[s]?.Object.SetActive(false));
    }

    /// <summary>Start strips the restart lays below the first one.</summary>
    public const int StartCentre = 4;

    /// <summary>
    /// Each strip template with the most copies of it in flight at once: the strips from below the view to a strip
    /// above it (and, in a frame that adds one, the one about to go), laid as the start ones, then a road and after
    /// it a ground strip between runs of at most roads_count_max roads (a calm road stands alone). Roads that share
    /// a shelf count as one.
    /// </summary>
    public IEnumerable<(Template template, int count)> InFlightBounds()
    {
        float h = MathF.Max(1f, segment_height);
        int alive = (int)MathF.Floor((2f * (TopY + h) + h) / h) + 1;
        // The restart's first shift, from an empty stack, lays a start strip at the top and one under it.
        int centres = StartCentre + 1, run = Math.Max(1, roads_count_max);
        int Most(int centre, int first, TrackBounds.Phase regular) =>
            TrackBounds.MostInFlight([new(centres, centre), new(1, first), regular], centres + 1, alive);
        var result = new List<(Template, int)>();
        foreach (var t in segment_start_center_templates.Distinct()) result.Add((t, Most(1, 0, new(0, 0))));
        foreach (var t in segment_start_first_templates.Distinct()) result.Add((t, Most(0, 1, new(0, 0))));
        foreach (var t in segment_templates.Select(pool.ShelfOf).Distinct()) result.Add((t, Most(0, 0, new(0, 1, run + 1, run))));
        foreach (var t in segment_templates_calm.Concat(segment_ground_templates).Distinct()) result.Add((t, Most(0, 0, new(0, 1, 2))));
        return result;
    }

    public override void Resume()
    {
        base.Resume();
        ForSeats(s => players[s]?.HideEmotions(), null);
    }

    protected override void OnRestart()
    {
        foreach (var s in segments) pool.Give(s);
        segments.Clear();
        StartColumns(Rand.Value, Rand.Value, Rand.Value, columns);
        int n = Playing;
        for (int j = 0; j < n; j++)
        {
            var p = players[j];
            if (p == null) continue;
            p.player_id = j;
            p.Restart(this, columns[j]);
            p.position = 0f;
        }
        for (int j = n; j < 4; j++) players[j]?.Hide();
        pos = 0f;
        target_pos = 0f;
        cur_tournament_score = 1;
        t = 0f;
        emotions_max_player_id = emotions_min_player_id = -1;
        race_time = 0f;
        for (int i = 0; i < StartCentre; i++) ShiftSegments(segment_height, segment_start_center_templates);
        ShiftSegments(segment_height, segment_start_first_templates);
        roads_count = 1;
        // The guard stops a setup whose strips never leave the view from looping for ever.
        for (int guard = 0; guard < 64 && !ShiftSegments(segment_height, null); guard++) { }
    }

    /// <summary>The four start columns dealt by three coin tosses (r ≤ 0.5 swaps).</summary>
    public static void StartColumns(float r1, float r2, float r3, float[] into)
    {
        into[0] = -180f; into[1] = -60f; into[2] = 60f; into[3] = 180f;
        if (r1 <= 0.5f) { (into[0], into[2]) = (into[2], into[0]); (into[1], into[3]) = (into[3], into[1]); }
        if (r2 <= 0.5f) (into[0], into[1]) = (into[1], into[0]);
        if (r3 <= 0.5f) (into[2], into[3]) = (into[3], into[2]);
    }

    /// <summary>Moves the strips down by ds, adds strips at the top, drops those below the view; true when one was dropped.</summary>
    public bool ShiftSegments(float ds, Template[]? templates)
    {
        float below = -(TopY + segment_height);
        marked.Clear();
        foreach (var s in segments)
        {
            var p = s.Transform.LocalPosition;
            s.Transform.LocalPosition = p with { Y = p.Y - ds };
            if (p.Y - ds < below) marked.Add(s);
        }
        t -= ds;
        // The guard keeps a zero strip height from adding for ever.
        for (int guard = 0; guard < 64 && t <= 0f; guard++)
        {
            var array = templates;
            if (array == null)
            {
                bool calm = Setup.Humans > 0 && race_time < calm_time && segment_templates_calm.Length > 0;
                if (roads_count <= 0)
                {
                    roads_count = calm ? 1 : Rand.Int(roads_count_min, roads_count_max);
                    array = segment_ground_templates;
                }
                else
                {
                    array = calm ? segment_templates_calm : segment_templates;
                    roads_count--;
                }
            }
            AddSegment(t, array);
            t += segment_height;
        }
        foreach (var s in marked)
        {
            segments.Remove(s);
            pool.Give(s);
        }
        return marked.Count > 0;
    }

    /// <summary>Adds a copy of a random template of the array (or of the road strips) one strip above the view's top.</summary>
    public void AddSegment(float offset, Template[]? templates)
    {
        var from = templates is { Length: > 0 } ? templates : segment_templates;
        if (from.Length == 0 || segments_holder == null) return;
        var s = pool.Take(from[Rand.Index(from.Length)], segments_holder, 0f, TopY + segment_height + offset);
        segments.Add(s);
    }

    /// <summary>
    /// Whether a bot at this position holds back: early in the crossing, while it is wait_lead or more ahead of the
    /// last person in play.
    /// </summary>
    public bool BotWaits(float position)
    {
        if (race_time >= wait_time) return false;
        float last = float.MaxValue;
        for (int j = 0; j < Playing; j++)
        {
            var p = players[j];
            if (!IsBot(j) && p != null && !p.is_dead) last = MathF.Min(last, p.position);
        }
        return last != float.MaxValue && position - last >= wait_lead;
    }

    /// <summary>In a tournament only, lowers every playing seat's result by one.</summary>
    public void CalcScores()
    {
        if (!Setup.Tournament) return;
        for (int i = 0; i < Playing; i++) Results[i]--;
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        race_time += Time.DeltaTime;
        int n = Playing;
        int alive = 0, lastAlive = -1, leader = -1, last = -1;
        float best = float.MinValue, least = float.MaxValue;
        bool botsOnly = true, placed = false;
        var results = Results;
        for (int j = 0; j < n; j++)
        {
            var c = controls[j];
            int id = c != null ? c.player_id : j;
            var p = id >= 0 && id < 4 ? players[id] : null;
            if (p == null) continue;
            if (!p.is_dead)
            {
                if (IsBot(j)) p.SetAIInput();
                else p.SetInput(c != null && c.pressed);
                alive++;
                lastAlive = j;
                if (p.position > best) { best = p.position; leader = j; }
                if (p.position < least) { least = p.position; last = j; }
                if (!IsBot(j)) botsOnly = false;
            }
            else if (Setup.Tournament && results[j] <= 0)
            {
                results[j] = cur_tournament_score;
                placed = true;
            }
        }
        if (placed) cur_tournament_score++;
        if (alive >= 2 && last != emotions_min_player_id)
        {
            emotions_min_player_id = last;
            players[last]?.SetEmotionsAngry();
        }
        if (alive > 0 && least > 1f && leader != emotions_max_player_id)
        {
            emotions_max_player_id = leader;
            players[leader]?.SetEmotionsHappy();
        }
        if (alive > 0) target_pos = MathF.Max(best - max_player_pos, least);
        float bottom = -TopY;
        for (int j = 0; j < n; j++)
        {
            var p = players[j];
            if (p != null && !p.is_dead && p.Transform.LocalPosition.Y < bottom) p.is_dead = true;
        }
        float next = MoveTowards(pos, target_pos, speed * Time.DeltaTime);
        if (next != pos)
        {
            ShiftSegments(next - pos, null);
            pos = next;
        }
        EndRule(alive, lastAlive, botsOnly);
    }

    void EndRule(int alive, int lastAlive, bool botsOnly)
    {
        if (alive == 1)
        {
            Results[lastAlive] = cur_tournament_score;
            CalcScores();
            End(new MatchOutcome().Add(EndStep.ShowWinner, lastAlive));
        }
        else if (alive == 0)
        {
            CalcScores();
            End(new MatchOutcome().Add(EndStep.SaveLive).Add(EndStep.SaveBotLive).Add(EndStep.ShowDraw));
        }
        // A crossing of bots alone (a bot tournament) runs to its last player: "only bots left" ends a crossing a person lost.
        else if (botsOnly && Setup.Humans > 0)
        {
            CalcScores();
            End(new MatchOutcome().Add(EndStep.SaveBotLive).Add(EndStep.ShowFail));
        }
    }

    public static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;
}
