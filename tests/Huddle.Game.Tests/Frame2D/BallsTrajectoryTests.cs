/*
 * Pins down how a track turns a few child objects into a sampled curve and answers questions by
 * distance along it. Each test builds its track through Track, sets the mirroring, sampling or
 * direction it needs, and only then asks for a point or a length, because the first question
 * builds the samples and fixes those settings. Positions are compared by distance through Near, or
 * exactly where a stored sample must come back.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Tests.Frame2D;

public class BallsTrajectoryTests
{
    static BallsTrajectory Track(params Vector2[] children)
    {
        // The children are the curve's control points, in the order given, and have to exist
        // before the first query.
        var o = new SceneObject("Track");
        foreach (var c in children) new SceneObject("P", o).Transform.LocalPosition = new Vector3(c, 0f);
        return o.Add(new BallsTrajectory());
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void TwoMirroredChildrenGiveOneSpanFromChildOneToJustBeforeItsReflection()
    {
        using var host = GameHost.New();
        var tr = Track(new Vector2(-300, 40), new Vector2(-100, 120));
        // Nothing is sampled until the first query; GetPoints then fills coords, and 25 samples
        // leave 24 segment lengths between them.
        Assert.Null(tr.coords);
        Assert.Equal(25, tr.GetPoints().Count());
        Assert.Equal(25, tr.coords!.Length);
        Assert.Equal(24, tr.lengths!.Length);
        Near(new Vector3(-100, 120, 0), tr.GetPos(0));
        var last = tr.coords[^1];
        // The last sample is nearer the reflection (100, -120) than the one before it, yet stops
        // short of it.
        Assert.True(Vector3.Distance(last, new Vector3(100, -120, 0)) < Vector3.Distance(tr.coords[^2], new Vector3(100, -120, 0)));
        Assert.True(Vector3.Distance(last, new Vector3(100, -120, 0)) > 0.1f);
        Assert.Equal(tr.lengths.Sum(), tr.total_length, 0.01f);

        // Reversed: the same curve the other way, its samples placed from the new start.
        var back = Track(new Vector2(-300, 40), new Vector2(-100, 120));
        // Set before the first query, so the first build already runs from the reflection of child
        // one.
        back.reversed = true;
        Near(new Vector3(100, -120, 0), back.GetPos(0));
        Assert.True(Vector3.Distance(back.coords![^1], new Vector3(-100, 120, 0)) < 40f);
        Near(tr.GetPos(tr.total_length * 0.5f), -back.GetPos(back.total_length * 0.5f), 2f);
    }

    [Fact]
    public void EvenlySpacedPointsOnALineGiveTheStraightMiddleSpan()
    {
        using var host = GameHost.New();
        var tr = Track(new Vector2(0, 0), new Vector2(10, 0), new Vector2(20, 0), new Vector2(30, 0));
        tr.symmetric_x = tr.symmetric_y = false;
        tr.points_per_line = 10;
        foreach (var p in tr.GetPoints()) Assert.Equal(0f, p.Y, 4);
        // Ten samples one unit apart cover x from 10 to 19, which makes 9 units; distance 4.5
        // therefore lies at x = 14.5.
        Assert.Equal(9f, tr.total_length, 3);
        Near(new Vector3(14.5f, 0, 0), tr.GetPos(4.5f));
    }

    [Fact]
    public void DistancesWalkTheSegmentsAndStopAtTheEnds()
    {
        using var host = GameHost.New();
        var tr = Track(new Vector2(-300, 40), new Vector2(-100, 120));
        Assert.True(tr.total_length > 0f);
        float first = tr.lengths![0];
        Assert.Equal(tr.coords![1], tr.GetPos(first, out bool e1));
        Assert.False(e1);
        Assert.Equal(tr.coords[^1], tr.GetPos(tr.total_length, out bool e2));
        Assert.False(e2);
        // Only a distance past the total raises the end flag; the total itself gives the same last
        // sample without it.
        Assert.Equal(tr.coords[^1], tr.GetPos(tr.total_length + 1f, out bool e3));
        Assert.True(e3);
        // A negative distance gives the second sample, not the first, and does not count as the
        // end.
        Assert.Equal(tr.coords[1], tr.GetPos(-5f, out bool e4));
        Assert.False(e4);
    }

    [Fact]
    public void ATrackMirroredForTheOtherHandRunsThroughMirroredPoints()
    {
        using var host = GameHost.New();
        var a = Track(new Vector2(-760, -20), new Vector2(-420, 170), new Vector2(-150, 120));
        var b = Track(new Vector2(760, -20), new Vector2(420, 170), new Vector2(150, 120));
        Assert.Equal(a.total_length, b.total_length, 2);
        foreach (var d in new[] { 0f, 100f, 777f, a.total_length })
        {
            var p = a.GetPos(d);
            Near(new Vector3(-p.X, p.Y, 0), b.GetPos(d), 0.05f);
        }
    }

    [Fact]
    public void NearestFindsTheFootOnTheFirstSegmentThatTakesThePoint()
    {
        using var host = GameHost.New();
        var tr = Track(new Vector2(0, 0), new Vector2(10, 0), new Vector2(20, 0), new Vector2(30, 0));
        tr.symmetric_x = tr.symmetric_y = false;
        tr.points_per_line = 10;
        // 3 units beyond the end of the first segment (10 to 11), 2 off the line: the first segment takes it.
        float d = tr.GetNearest(new Vector3(14f, 2f, 0f), out bool found);
        Assert.True(found);
        // The foot lies at x = 14 and the track starts at x = 10, so the distance is 4 although
        // the first segment is only 1 long.
        Assert.Equal(4f, d, 3);
        tr.GetNearest(new Vector3(-50f, 0f, 0f), out bool nearStart);
        Assert.True(nearStart);
        tr.GetNearest(new Vector3(80f, 0f, 0f), out bool nearEnd);
        Assert.False(nearEnd);
    }

    [Fact]
    public void ARebuildReadsTheDirectionAgainAndTooFewPointsDoNotBreakQueries()
    {
        using var host = GameHost.New();
        var tr = Track(new Vector2(-300, 40), new Vector2(-100, 120));
        var start = tr.GetPos(0);
        tr.reversed = true;
        // Changing the direction of a built track does nothing until Init samples it again.
        Assert.Equal(start, tr.GetPos(0));
        tr.Init();
        Assert.True(tr.built_reversed);
        Near(-start, tr.GetPos(0));

        // A single point without mirroring makes no span: the length is 0, and any distance beyond
        // that reports the end.
        var tiny = Track(new Vector2(5, 5));
        tiny.symmetric_x = tiny.symmetric_y = false;
        Assert.Equal(0f, tiny.total_length);
        tiny.GetPos(10f, out bool end);
        Assert.True(end);
    }
}
