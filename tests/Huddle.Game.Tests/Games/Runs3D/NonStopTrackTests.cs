/*
 * Checks how Game3DNonStop chooses, places, joins and recycles track tiles, with no runners in the
 * scene. Straight makes segments and Next links them into a graph; Fixture puts that graph into a
 * small scene, steps one frame and starts the camera point. Positions on the track are curve
 * values in which one unit is one path point, and dropping the oldest tile takes one off them. The
 * tests of the draw, the tile placement and the curve formula call those methods directly and need
 * no run.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.NonStop;

namespace Huddle.Game.Tests.Games.Runs3D;

/// <summary>The run's track on its own: the segment graph, the curve, the camera point and the tiles it streams.</summary>
public class NonStopTrackTests
{
    /// <summary>
    /// The length of a tile. The segments and the run's timeSegmentLength both use it, so the two
    /// agree.
    /// </summary>
    const float Tile = 10f;

    /// <summary>
    /// Gives the template and the object it builds the same name, so that a test can tell from a
    /// tile in the run which segment laid it.
    /// </summary>
    static Template Named(string name) => new(name, () => new SceneObject(name));

    /// <summary>
    /// The path point and the steering point sit in the middle of the tile, at z 5, and the next
    /// tile starts at its end, at z 10. On an unturned track the points therefore lie at 5, 15, 25
    /// and so on.
    /// </summary>
    static NS3DTrackSegment Straight(string tile = "Tile", float turn = 0f, bool finish = true)
    {
        var s = new NS3DTrackSegment
        {
            name = tile, tiles = [Named(tile)], pathPointPos = new Vector3(0f, 0f, Tile / 2f), aiPointPos = new Vector3(0f, 0f, Tile / 2f),
            nextSegmentPos = new Vector3(0f, 0f, Tile), nextSegmentRotation = turn, isFinishAllowed = finish,
        };
        // The segment follows itself until a test calls Next again, which replaces this list and
        // doesn't add to it.
        s.Next((s, 1f));
        return s;
    }

    /// <summary>A scene of the level holder and the controller alone, its counts as given, its camera point moving.</summary>
    static (HeadlessHost host, Game3DNonStop run) Fixture(NS3DTrackSegment start, int drop = 5, int kept = 15, float speed = 1f, Template? finish = null, float finishTimeout = 1000f)
    {
        // The caller has to dispose the host. The finish timeout of 1000 seconds keeps finish
        // tiles out of the tests that don't ask for them.
        var host = GameHost.New();
        host.Runtime.Scenes.Register("ns_fixture", 0, () =>
        {
            var root = new SceneObject("Root");
            var level = new SceneObject("Level", root);
            root.Add(new Game3DScene { _level_holder = level.Transform });
            root.Add(new Game3DNonStop
            {
                startSegment = start, startSegmentsCount = drop, maxSegmentsCount = kept, timeSegmentLength = Tile, speed = speed,
                finishTemplate = finish, finishTimeout = finishTimeout,
            });
        });
        Assert.True(host.LoadScene("ns_fixture"));
        // One frame lays the first tiles and checks the counts; the camera point is then started
        // by hand, as there is no match here to start it.
        host.Step(1);
        var run = SceneObject.FindAll<Game3DNonStop>().Single();
        run.StartCamMove();
        return (host, run);
    }

    public static TheoryData<float, int> Draws => new()
    {
        // weights 1 and 3: [0, 1] is the first entry, (1, 4] the second; a value on the shared bound goes to the first
        { 0f, 0 }, { 0.5f, 0 }, { 1f, 0 }, { 1.001f, 1 }, { 4f, 1 },
        // past the last range: the first entry
        { 4.5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void TheSuccessorIsTheFirstWhoseRangeHoldsTheDraw(float r, int expected)
    {
        var a = Straight("A");
        var b = Straight("B");
        var s = Straight("S").Next((a, 1f), (b, 3f));
        // The weights are laid end to end, so each range starts where the one before it stops: 1
        // and 3 become 0 to 1 and 1 to 4.
        Assert.Equal((0f, 1f, 1f, 4f), (s.nextSegments[0].probMin, s.nextSegments[0].probMax, s.nextSegments[1].probMin, s.nextSegments[1].probMax));
        Assert.Same(expected == 0 ? a : b, s.Choose(r).segment);
    }

    [Fact]
    public void AWeightOfThreeIsFollowedThreeTimesAsOftenAsAWeightOfOne()
    {
        using var host = GameHost.New();
        // A fixed seed makes the draws the same on each run, so the ratio below can't fail by
        // chance.
        Rand.Seed(7);
        var a = Straight("A");
        var b = Straight("B");
        var s = Straight("S").Next((a, 1f), (b, 3f));
        var tile = new SceneObject("T").Transform;
        int na = 0, nb = 0;
        for (int i = 0; i < 8000; i++)
        {
            var next = s.GetNextSegment(tile, out _, out _);
            if (next == a) na++; else if (next == b) nb++;
        }
        // A draw that gave neither successor would be missing from this sum. About 2000 and 6000
        // are expected, and the ratio may be a tenth off 3.
        Assert.Equal(8000, na + nb);
        Assert.InRange(nb / (float)na, 2.7f, 3.3f);
    }

    [Fact]
    public void TheNextTileStartsWhereTheSegmentSaysTurnedByItsYawOnly()
    {
        using var host = GameHost.New();
        var s = Straight("S", turn: 30f);
        var tile = new SceneObject("T").Transform;
        tile.Position = new Vector3(1f, 0f, 2f);
        tile.Rotation = Rotation.Euler(20f, 90f, 10f);
        s.GetNextSegment(tile, out var pos, out var rot);
        // The position follows the tile's full tilt, while the rotation keeps the yaw alone: 90
        // plus the segment's 30 gives 120, and the pitch of 20 and roll of 10 are dropped, so tilt
        // can't build up from tile to tile.
        Assert.Equal(tile.TransformPoint(new Vector3(0f, 0f, Tile)), pos);
        var e = Rotation.ToEuler(rot);
        Assert.Equal(120f, e.Y, 2);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    public static TheoryData<float> Tensions => new() { 0f, 0.5f, 1f };

    [Theory]
    [MemberData(nameof(Tensions))]
    public void TheCurvePassesThroughItsPointsAndBendsBetweenThem(float tension)
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(2, 1, 10), p2 = new(9, 0, 14), p3 = new(10, 0, 30);
        // The curve runs between the two middle points, from p1 at 0 to p2 at 1; the outer two
        // only shape the bend.
        Assert.True(Vector3.Distance(p1, Game3DNonStop.CatmullRom(p0, p1, p2, p3, 0f, tension)) < 1e-4f);
        Assert.True(Vector3.Distance(p2, Game3DNonStop.CatmullRom(p0, p1, p2, p3, 1f, tension)) < 1e-4f);
        var mid = Game3DNonStop.CatmullRom(p0, p1, p2, p3, 0.5f, tension);
        Assert.True(Vector3.Distance(mid, (p1 + p2) / 2f) > 0.05f, "a curve, not the chord");
    }

    public static TheoryData<int[]> Coincident => new()
    {
        // which of the four points repeat the one before them
        new[] { 1 }, new[] { 2 }, new[] { 3 }, new[] { 1, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Coincident))]
    public void CoincidentPointsGiveAFinitePointOnTheChord(int[] repeats)
    {
        var p = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 8), new Vector3(4, 0, 16), new Vector3(5, 2, 24) };
        // Goes in rising order, so 1, 2, 3 puts all four points on the first one. A zero distance
        // between neighbours must not turn into a division by zero.
        foreach (int i in repeats) p[i] = p[i - 1];
        // Steps of an eighth are exact in floating point, so the loop does reach 1 and tests both
        // ends.
        for (float u = 0f; u <= 1f; u += 0.125f)
        {
            var q = Game3DNonStop.CatmullRom(p[0], p[1], p[2], p[3], u, 0.5f);
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z), "u " + u + ": " + q);
            var lo = Vector3.Min(p[1], p[2]) - Vector3.One * 3f;
            var hi = Vector3.Max(p[1], p[2]) + Vector3.One * 3f;
            Assert.True(q.X >= lo.X && q.Z >= lo.Z && q.X <= hi.X && q.Z <= hi.Z, "u " + u + ": " + q);
        }
    }

    [Fact]
    public void TooFewTilesKeptAreRaisedAtStartWithALogLine()
    {
        var (host, run) = Fixture(Straight(), drop: 5, kept: 10);
        // A tuple can't be declared with using, so this second variable is what disposes the host.
        using var _ = host;
        Assert.Equal(15, run.maxSegmentsCount);
        // The count of tiles shows that the raised number was in force before the track was laid.
        Assert.Equal(15, run.objects.Count);
        Assert.Contains(host.LogCapture.Entries, e => e.ToString()!.Contains("maxSegmentsCount 10 is below startSegmentsCount 5"));
    }

    [Fact]
    public void OverALongRunTheCameraPointAndEveryBombTargetStayOnTheTrack()
    {
        // Bends both ways and a piece that ends where it starts (two path points on one spot).
        var a = Straight("A", turn: 25f);
        var b = Straight("B", turn: -25f);
        var still = Straight("Still");
        still.nextSegmentPos = Vector3.Zero;
        still.pathPointPos = Vector3.Zero;
        a.Next((b, 1f), (still, 1f));
        b.Next((a, 1f));
        still.Next((b, 1f));
        var (host, run) = Fixture(a, speed: 2f);
        using var _ = host;
        int drops = 0;
        float last = run.time;
        for (int f = 0; f < 60 * 90; f++)
        {
            host.Step(1);
            // The camera point's value falls only when a tile is dropped, so each fall counts one.
            if (run.time < last) drops++;
            last = run.time;
            Assert.Equal(run.objects.Count, run.pathPoints.Count);
            Assert.Equal(run.objects.Count, run.aiPoints.Count);
            // One tile fewer is allowed, for a frame in which a tile has gone and its successor
            // isn't laid yet.
            Assert.True(run.objects.Count >= run.maxSegmentsCount - 1);
            // Leaves out the very start. Later drops take the value from about 5 to about 4, so it
            // doesn't come back down here.
            if (run.time < 0.5f) continue;
            // The value stays below 5, so 4.99 ahead stays below 10, where the curve over 15 tiles
            // ends.
            foreach (float ahead in new[] { 0f, 1.5f, 4f, 4.99f })
                foreach (float x in new[] { -7.5f, 7.5f })
                {
                    var p = run.GetCurveLinePos(run.time + ahead, x);
                    // Zero is what the curve answers outside its range, so it must not turn up for
                    // a point that should be on the track.
                    Assert.True(p != Vector3.Zero && float.IsFinite(p.X) && float.IsFinite(p.Z), "frame " + f + " ahead " + ahead + ": " + p);
                }
            Assert.True(run.camPos != Vector3.Zero, "frame " + f);
        }
        Assert.True(drops > 50, "the track moved on: " + drops + " tiles dropped");
    }

    /// <summary>
    /// With path points at z 5, 15 and 25, the value 1.25 is a quarter of the way from 15 to 25,
    /// which is 17.5.
    /// </summary>
    [Fact]
    public void DroppingATileMovesBothPointsBackByOneAndTheCurveOutsideIsZero()
    {
        var (host, run) = Fixture(Straight(), speed: 1f);
        using var _ = host;
        // The curve answers from 0 up to five short of the tile count; below and from there on it
        // gives zero.
        Assert.Equal(Vector3.Zero, run.GetPosAtCurve(-0.1f));
        Assert.Equal(Vector3.Zero, run.GetPosAtCurve(run.objects.Count - 5));
        // Below 2 the curve runs straight between the path points.
        Assert.Equal(new Vector3(0f, 0f, Tile * 1.5f + 2.5f), run.GetPosAtCurve(1.25f));
        // Stops just short of the drop, so that the two frames below cross it and the values
        // before and after are nearly one apart.
        Assert.True(host.RunUntil(() => run.time >= run.startSegmentsCount - 0.02f, 60 * 20));
        float t = run.time, b = run.bossTime;
        var first = run.objects[0];
        host.Step(2);
        Assert.NotSame(first, run.objects[0]);
        Assert.Equal(t - 1f, run.time, 1);
        Assert.Equal(b - 1f, run.bossTime, 1);
        // The boss and the camera point must move back together, or the boss would jump a whole
        // tile against the runners.
        Assert.Equal(run.time - run.bossTime, -run.bossOffsetTime, 2);
    }

    [Fact]
    public void AFinishTileComesInPlaceOfAnAllowedKindOnceItsTimeHasRunOut()
    {
        var closed = Straight("Closed", finish: false);
        var open = Straight("Open");
        closed.Next((open, 1f));
        open.Next((closed, 1f));
        var (host, run) = Fixture(closed, speed: 3f, finish: Named("Finish"));
        using var _ = host;
        // Sets the clock as run out, so the next tile of a kind that allows a finish is due to be
        // replaced.
        run.finishTime = 0f;
        int before = run.objects.Count(o => o.Name == "Finish");
        Assert.Equal(0, before);
        Assert.True(host.RunUntil(() => run.objects.Any(o => o.Name == "Finish"), 60 * 5));
        var finish = run.objects.Single(o => o.Name == "Finish");
        // It stands where an open kind's tile would, and the clock starts again.
        int i = run.objects.IndexOf(finish);
        // The two kinds take turns, so a finish right after a closed tile stands where an open one
        // was due.
        Assert.Equal("Closed", run.objects[i - 1].Name);
        Assert.True(run.finishTime > 990f);
        // Two more seconds of laying must bring no second finish, as the clock has nearly 1000
        // seconds to go.
        host.Step(120);
        Assert.True(run.objects.Count(o => o.Name == "Finish") <= 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASegmentDecidesTheOuterDecorationsOfTheTileAfterIt(bool skip)
    {
        var decorated = new Template("Decorated", () =>
        {
            var t = new SceneObject("Decorated");
            new SceneObject("Deco", t).Add(new NS3DExternalDecoration());
            return t;
        });
        var first = Straight("First");
        // The flag is set on the segment before, not on the one that carries the decoration.
        first.nextSegmentSkipExternalDecoration = skip;
        var next = Straight("Next");
        next.tiles = [decorated];
        first.Next((next, 1f));
        next.Next((first, 1f));
        var (host, run) = Fixture(first);
        using var _ = host;
        // Tile 1 follows a first tile: its decoration is hidden when that segment asks for it.
        Assert.Equal(!skip, run.objects[1].Transform.Find("Deco")!.Object.ActiveSelf);
        // The kinds take turns, so tiles 0 and 2 are plain and tiles 1 and 3 carry the decoration.
        Assert.True(run.objects[2].Transform.Find("Deco") == null);
        Assert.True(run.objects[3].Transform.Find("Deco")!.Object.ActiveSelf == !skip);
    }

    [Fact]
    public void ADroppedTileComesBackAsItWasBuiltWithoutWhatWasLaidOnIt()
    {
        var crated = new Template("Crated", () =>
        {
            var t = new SceneObject("Crated");
            new SceneObject("Crate", t).Add(new BoxCollider3D());
            var off = new SceneObject("Blast", t);
            off.SetActive(false);
            return t;
        });
        var s = Straight("Crated");
        s.tiles = [crated];
        var (host, run) = Fixture(s, speed: 4f);
        using var _ = host;
        var tile = run.objects[0];
        var crate = tile.Transform.Find("Crate")!.Object;
        // Changes the tile in the ways play does: an object hidden, a collider turned off and
        // something new laid on it.
        crate.SetActive(false);
        crate.GetComponent<BoxCollider3D>()!.Enabled = false;
        var mine = new SceneObject("Mine", tile);
        Assert.True(host.RunUntil(() => !run.objects.Contains(tile), 60 * 5));
        // Waits for the same object to come back, which shows that the pool hands out a dropped
        // tile again.
        Assert.True(host.RunUntil(() => run.objects.Contains(tile), 60 * 5));
        Assert.True(crate.ActiveSelf);
        Assert.True(crate.GetComponent<BoxCollider3D>()!.Enabled);
        // Built inactive, so it must come back inactive: the reset restores the built state and
        // doesn't simply switch everything on.
        Assert.False(tile.Transform.Find("Blast")!.Object.ActiveSelf);
        Assert.False(mine.IsAlive);
        // A long run builds no more tiles than it keeps at once (and one waiting).
        host.Step(60 * 20);
        Assert.InRange(run.pool.Built, run.maxSegmentsCount, run.maxSegmentsCount + 2);
    }

    [Fact]
    public void TheSteeringTargetIsThePointAfterTheNearestOne()
    {
        var (host, run) = Fixture(Straight());
        using var _ = host;
        // The position is closest to point 2, so the target is point 3, which keeps a runner
        // steering forward and not back to a point it has reached.
        Assert.Equal(run.aiPoints[3], run.GetAITarget(run.aiPoints[2] + new Vector3(1f, 0f, 1f)));
        var last = run.aiPoints[^1];
        // Past the last point there is no next one, so the target is the position itself moved 10
        // units on along z, with its own x kept.
        Assert.Equal(last + new Vector3(5f, 0f, 20f), run.GetAITarget(last + new Vector3(5f, 0f, 10f)));
    }
}
