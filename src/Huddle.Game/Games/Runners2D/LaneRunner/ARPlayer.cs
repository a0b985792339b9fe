using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Runners2D.LaneRunner;

/// <summary>
/// One seat's runner in the lane runner: it keeps its x and moves between the four lanes when its player presses
/// on an arrow; an obstacle kills it.
/// </summary>
public sealed class ARPlayer : ScrollRunner
{
    public ARGame? game;
    public float speed = 10f;
    public int line;
    public int target_line;
    public float ai_reaction_time_min = 0.15f;
    public float ai_reaction_time_max = 0.5f;
    public float ai_reaction_obstacle_multiplier = 0.4f;
    public float ai_reaction_time = -1f;
    /// <summary>Half the size of the runner's touch box.</summary>
    public float half_size = 10f;

    ARArrow? curArrow;
    readonly List<ARArrow> touching = new(8);

    /// <summary>The safe arrow the runner stands on; setting it moves the highlight.</summary>
    public ARArrow? cur_arrow
    {
        get => curArrow;
        set
        {
            if (curArrow == value) return;
            curArrow?.HighlightArrow(false);
            curArrow = value;
            curArrow?.HighlightArrow(true);
        }
    }

    public override void OnBegin() => game ??= SceneObject.FindFirst<ARGame>();

    public override void Restart(int lane)
    {
        game ??= SceneObject.FindFirst<ARGame>();
        cur_arrow = null;
        touching.Clear();
        Transform.LocalPosition = ARGame.GetStartPos(lane);
        Enabled = true;
        is_dead = false;
        ai_reaction_time = -1f;
        dead_state?.SetActive(false);
        line = target_line = lane;
        emotion_icon?.SetIcon(null);
        Object.SetActive(true);
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        float target = ARGame.GetLinePos(target_line);
        var p = Transform.LocalPosition;
        float mult = game != null ? game.speed_multiplier : 1f;
        float y = Mathx.MoveTowards(p.Y, target, speed * mult * Time.DeltaTime);
        Transform.LocalPosition = p with { Y = y };
        if (MathF.Abs(y - target) < 1e-3f) line = target_line;
    }

    public override void SetInput(bool pressed)
    {
        if (pressed && !old_input && cur_arrow != null)
        {
            target_line += cur_arrow.dir;
            cur_arrow = null;
            PlayMove();
        }
        old_input = pressed;
    }

    public override void SetAIInput()
    {
        if (ai_reaction_time > 0f)
        {
            ai_reaction_time -= Time.DeltaTime;
            if (ai_reaction_time <= 0f)
            {
                ai_reaction_time = -1f;
                SetInput(true);
                return;
            }
        }
        SetInput(false);
    }

    /// <summary>Arms a bot's press on entering an arrow: always before an obstacle, else with an even chance.</summary>
    public void ResetAITime()
    {
        if (ai_reaction_time > 0f || cur_arrow == null) return;
        bool near = cur_arrow.near_obstacle;
        if (!near && !(Rand.Value > 0.5f)) return;
        ai_reaction_time = Rand.Float(ai_reaction_time_min, ai_reaction_time_max)
            * (near ? ai_reaction_obstacle_multiplier : 1f)
            * Match2D.SetupOf(game).Pick(player_id, 1.5f, 1f, 0.5f);
    }

    /// <summary>
    /// The contact pass of one frame against the track's zones in the level frame: enters and exits as a trigger
    /// would give them. A dead runner is still tested, so a lane change it began can kill it again.
    /// </summary>
    public void UpdateContacts(Transform level)
    {
        var me = RunnerMath.LocalIn(Transform, level);
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            var a = touching[i];
            if (a.Object.ActiveInHierarchy && a.Enabled && a.Overlaps(me, half_size, half_size, level)) continue;
            touching.RemoveAt(i);
            OnZoneExit2D(a);
        }
        var live = TrackZone.live;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not ARArrow a || touching.Contains(a) || !a.Overlaps(me, half_size, half_size, level)) continue;
            touching.Add(a);
            OnZoneEnter2D(a);
        }
    }

    public void OnZoneEnter2D(ARArrow arrow)
    {
        if (!arrow.damage)
        {
            cur_arrow = arrow;
            ResetAITime();
            return;
        }
        is_dead = true;
        dead_state?.SetActive(true);
        Play(clip_explosion, 0.7f);
        on_dead?.Invoke();
    }

    public void OnZoneExit2D(ARArrow arrow)
    {
        if (arrow == cur_arrow) cur_arrow = null;
    }

    /// <summary>The lane y of the runner's lane change in progress, for the look.</summary>
    public float LaneProgress => Transform.LocalPosition.Y;

    public Vector2 LevelPos(Transform level) => RunnerMath.LocalIn(Transform, level);
}
