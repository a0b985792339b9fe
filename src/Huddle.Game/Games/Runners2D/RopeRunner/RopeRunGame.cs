using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.Shared;

namespace Huddle.Game.Games.Runners2D.RopeRunner;

/// <summary>
/// The rope-swing runner: the scrolling runner whose runners swing right from anchor to anchor; the world is shifted
/// back whenever the leader passes the origin, and a runner that drops out of the view on the left is out.
/// </summary>
public sealed class RopeRunGame : ScrollingRunnerGame<RopeRunner>
{
    public Template[] segments_templates_start = [];
    public float last_pos;
    /// <summary>The world's shift in this frame (0 or negative); the backgrounds follow it.</summary>
    public float local_speed;
    public SceneObject? start_position_obj;
    public Vector3 start_position = new(-212, -128, 0);

    /// <summary>Raised at the end of every restart.</summary>
    public static event Action? on_restart;

    public int PlayingSeats => Playing;

    public static Vector3 GetStartPos(int lane) => new(48 * lane - 288, 30 * lane - 22, 0);

    public static float GetLinePos(int lane) => 30 * lane - 22;

    protected override float LastX => last_pos;

    protected override void OnRestart()
    {
        var lanes = ShuffleLanes();
        RestartRunners(lanes);
        RopeRunPoint.ClearPoints();
        if (start_position_obj != null) start_position_obj.Transform.LocalPosition = start_position;
        local_speed = 0f;
        AddSegment(0.25f * segment_size, segments_templates_start);
        for (int i = 1; i <= OpeningAhead; i++) AddSegment((i + 0.25f) * segment_size, null);
        for (int i = 0; i < Playing; i++) runners[i]?.ThrowRope();
        on_restart?.Invoke();
    }

    public void AddSegment(float pos, Template[]? templates)
    {
        AddSegmentAt(pos, templates is { Length: > 0 } ? templates : null);
        last_pos = pos;
    }

    /// <summary>Regular segments the restart lays after the start one.</summary>
    public const int OpeningAhead = 3;

    /// <summary>The start segment once a restart, then the regular ones.</summary>
    public override IEnumerable<(Template template, int count)> InFlightBounds()
    {
        (Template[], int)[] order = [(segments_templates_start.Length > 0 ? segments_templates_start : segments_templates, 1), (segments_templates, 0)];
        return TrackBounds.OfLayOrder(order, 1 + OpeningAhead, SegmentsAlive);
    }

    protected override void AddNextSegment() => AddSegment(last_pos + segment_size, null);

    public override void Tick() => GiveInput();

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        UpdateCamPos();
        ViewportDeath(BoundsX);
        for (int i = 0; i < Playing; i++)
        {
            var r = runners[i];
            if (r != null && !r.is_dead) r.UpdateRope();
        }
        EndRule();
    }

    /// <summary>The leader shift and the track upkeep.</summary>
    public void UpdateCamPos()
    {
        local_speed = 0f;
        local_speed = ShiftToLeader(start_position_obj);
    }

    protected override void OnWorldShifted(float dx)
    {
        last_pos += dx;
        TrackUpkeep();
    }

    protected override void KillByView(RopeRunner r) => r.SetDead();

    public override void OnPlayerDead(int seat)
    {
        runners[seat]?.ReleaseRope();
        base.OnPlayerDead(seat);
    }

    public static void ResetStatics()
    {
        on_restart = null;
        RopeRunPoint.ResetStatics();
    }
}
