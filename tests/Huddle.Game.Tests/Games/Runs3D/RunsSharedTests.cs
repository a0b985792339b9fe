/*
 * Covers the helpers shared by the 3D runs: the search for the next marker, the streaming of track
 * segments and the turning of a runner. Markers are found through static lookups, so those placed
 * in one test stay candidates until they are switched off or destroyed, and the order in which
 * they are made matters. The streamer is driven by hand with a rising position, while the yaw step
 * is a pure function checked by table.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.Shared;

namespace Huddle.Game.Tests.Games.Runs3D;

public class RunsSharedTests
{
    /// <summary>
    /// Places the object before adding the component, so the marker is already in position when it
    /// is attached.
    /// </summary>
    static Race3DAIPoint Marker(float x, float y, float z)
    {
        var o = new SceneObject("Marker");
        o.Transform.Position = new Vector3(x, y, z);
        return o.Add(new Race3DAIPoint());
    }

    /// <summary>
    /// The last argument is a squared radius: 144400 is 380 squared and 400 is 20 squared. A lead
    /// equal to minDist or a distance equal to the radius does not count.
    /// </summary>
    [Fact]
    public void TheNearestMarkerAheadIsStrictlyAheadAndStrictlyInsideTheRadius()
    {
        using var host = GameHost.New();
        Assert.Null(Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 144400f));
        Assert.Null(Race3DAIPoint.GetNearestPointZ(Vector3.Zero, 5f, 144400f));
        Marker(5f, 0f, 0f);          // exactly minDist ahead
        Marker(-1f, 0f, 0f);         // behind, however close
        Marker(0f, 0f, 0.5f);        // level along x
        Marker(0f, 0f, 20f);         // exactly at the radius of 20 along z
        Assert.Null(Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 144400f));
        Assert.Null(Race3DAIPoint.GetNearestPointZ(Vector3.Zero, 5f, 400f));
        // Both lie at distance 10 (8 and 6 along the axes), and the marker made first wins the
        // tie. Along z only this one qualifies nearby, as its lead of 6 exceeds 5 while the
        // other's is -6.
        var first = Marker(8f, 0f, 6f);
        var tie = Marker(8f, 0f, -6f);
        var far = Marker(30f, 0f, 0f);
        Assert.Same(first, Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 144400f));
        // Along z the lead is measured on z, the distance on all three axes.
        Assert.Same(first, Race3DAIPoint.GetNearestPointZ(Vector3.Zero, 5f, 144400f));
        first.Object.SetActive(false);
        Assert.Same(tie, Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 144400f));
        SceneObject.Destroy(tie.Object);
        // The step lets the destruction take effect before the next search.
        host.Step(1);
        Assert.Same(far, Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 144400f));
        // The remaining marker is 30 away, 900 squared, and so outside 400.
        Assert.Null(Race3DAIPoint.GetNearestPoint(Vector3.Zero, 5f, 400f));
    }

    [Fact]
    public void TheStreamerLaysStartRegularAndFinishSegmentsAheadAndDropsThemBehind()
    {
        using var host = GameHost.New();
        var laid = new List<(string kind, float x)>();
        // Names each object after its kind, so the kind of a laid segment can be read back from
        // its name.
        Template Kind(string name) => new(name, () =>
        {
            var o = new SceneObject(name);
            return o;
        });
        var holder = new SceneObject("Level");
        var s = new SegmentStreamer
        {
            holder = holder, segmentStartTemplates = [Kind("start")], segmentTemplates = [Kind("regular")],
            segmentEasyTemplates = [Kind("easy")], segmentFinishTemplates = [Kind("finish")],
        };
        s.Reset();
        int most = 0;
        for (float pos = 0f; pos <= 3000f; pos += 10f)
        {
            int before = s.segments.Count;
            if (s.AddSegment(pos)) laid.Add((s.segments.Last().Name, s.segments.Last().Transform.Position.X));
            host.Step(1);
            most = Math.Max(most, s.segments.Count(o => o.IsAlive));
        }
        Assert.Equal([("start", -200f), ("start", 0f)], laid.Take(2));
        Assert.All(laid.Skip(2).SkipLast(1), l => Assert.Equal("regular", l.kind));
        Assert.Equal(("finish", 2000f), laid[^1]);
        // Segments are 200 apart: two starts at -200 and 0, nine regular ones from 200 to 1800 and
        // the finish at 2000.
        Assert.Equal(12, laid.Count);
        Assert.Equal(6, most);
        // Once the finish is down nothing more is laid or dropped.
        int alive = s.segments.Count;
        Assert.False(s.AddSegment(5000f));
        host.Step(1);
        Assert.Equal(alive, s.segments.Count(o => o.IsAlive));

        // Set before Reset, so the whole new run is laid with easy segments in place of regular
        // ones.
        s.useEasy = true;
        s.Reset();
        for (float pos = 0f; pos < 400f; pos += 10f) s.AddSegment(pos);
        Assert.Contains(s.segments, o => o.Name == "easy");
        Assert.DoesNotContain(s.segments, o => o.Name == "regular");
    }

    /// <summary>
    /// Yaw is in degrees and the result is not wrapped: from 350 toward 10 the shorter way is +20,
    /// and a step of 10 gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(350f, 10f, 10f, 360f)]   // the shorter way is across 0
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(90f, 100f, 30f, 100f)]   // within the step: reached
    public void TheYawStepsTowardTheHeadingTheShorterWayByAtMostTheStep(float yaw, float target, float step, float expected)
    {
        Assert.Equal(expected, RunnerPlayer3D.YawStep(yaw, target, step), 3);
    }
}
