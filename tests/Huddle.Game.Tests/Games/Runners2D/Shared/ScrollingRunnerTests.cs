/*
 * Tests what the scrolling runner games share: dealing lanes, laying and dropping track segments,
 * the pool that reuses pieces, and the arithmetic that bounds how many pieces can be in use
 * together. The first tests run the lane runner through the Start helper of its own tests. The
 * pool tests then take and give pieces by hand, and the last ones let bots play whole matches and
 * count the pieces made. Together they tie TrackBounds to the pools: the computed bound must equal
 * what was made before play and must not be passed later.
 */
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.JumpRunner;
using Huddle.Game.Games.Runners2D.LaneRunner;
using Huddle.Game.Games.Runners2D.RiverRace;
using Huddle.Game.Games.Runners2D.RoadCrossing;
using Huddle.Game.Games.Runners2D.RopeRunner;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Tests.Games.LaneRunner;

namespace Huddle.Game.Tests.Games.Runners2D.Shared;

/// <summary>The scrolling runner base, seen through the lane runner (the track that scrolls under its runners).</summary>
public class ScrollingRunnerTests
{
    [Fact]
    public void EveryRestartDealsTheFourLanesAsAPermutation()
    {
        var (host, game) = LaneRunnerTests.Start(4, 4);
        using var _ = host;
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            game.Restart();
            var lanes = game.runners.Select(r => r!.line).ToArray();
            Assert.Equal([0, 1, 2, 3], lanes.Order());
            // The joined lanes, such as 0213, serve as a key. Four lanes have 24 orders, so more
            // than five different ones in 30 deals rules out a fixed order.
            seen.Add(string.Join("", lanes));
        }
        Assert.True(seen.Count > 5);
    }

    [Fact]
    public void TheTrackStaysUnbrokenSpawnsAheadDropsBehindAndReusesItsPiecesOnceWarm()
    {
        var (host, game) = LaneRunnerTests.Start(2, 0);
        using var _ = host;
        int made = -1;
        for (int f = 0; f < 60 * 40; f++)
        {
            host.Step(1);
            // Time stops when a race ends, so it is restarted at once and the track goes on being
            // tested through many races.
            if (Time.TimeScale < 0.5f) game.Restart();
            var xs = game.segments.Select(s => s.Transform.LocalPosition.X).ToArray();
            for (int i = 1; i < xs.Length; i++) Assert.Equal(game.segment_size, xs[i] - xs[i - 1], 1);
            // BoundsX is the left edge and negative, so -BoundsX is the right edge. The track must
            // reach 300 beyond it, so that new segments appear out of sight.
            Assert.True(xs[^1] + game.segment_size / 2f >= 300f - game.BoundsX, "no segment reaches the right edge");
            Assert.True(xs[0] - game.segment_size / 2f <= game.BoundsX, "a gap opened at the left edge");
            // At the left, a segment may stay until its right end is 300 past the edge; one
            // segment size more is allowed here.
            Assert.True(xs[0] + game.segment_size / 2f >= game.BoundsX - 300f - game.segment_size, "old segments pile up");
            // After 20 seconds the shelves count as warm. Inactive pieces are included because
            // those on the shelf are switched off, and without them reuse would look like loss.
            if (f == 60 * 20) made = SceneObject.FindAll<PooledPiece>(includeInactive: true).Count;
        }
        Assert.True(game.pool.Shelved > 0);
        Assert.InRange(SceneObject.FindAll<PooledPiece>(includeInactive: true).Count, made, made + 40);
    }

    [Fact]
    public void RunnerMathMixesWithTheWeightHeldToTheEnds()
    {
        // The weight is held to 0 and 1, so -1 and 3 give the two ends; halfway is 250 + 0.5 * 450
        // = 475.
        Assert.Equal(250f, RunnerMath.Mix(250, 700, -1));
        Assert.Equal(475f, RunnerMath.Mix(250, 700, 0.5f));
        Assert.Equal(700f, RunnerMath.Mix(250, 700, 3));
    }

    /// <summary>
    /// Each phase lasts for its count of segments, and a last count of 0 runs on without end. In
    /// the last case the pattern is three with the piece and one without, so ten segments alive
    /// hold 3 + 3 + 2 = 8.
    /// </summary>
    [Theory]
    // The opening lays more than the upkeep keeps.
    [InlineData(new[] { 10, 0 }, new[] { 1, 1 }, 1, 1, 7, 5, 7)]
    // A run shorter than the segments alive: only its own length.
    [InlineData(new[] { 4, 3, 0 }, new[] { 0, 1, 0 }, 1, 1, 4, 5, 3)]
    // Two copies a segment on every segment alive.
    [InlineData(new[] { 3, 0 }, new[] { 0, 2 }, 1, 1, 3, 4, 8)]
    // Runs of at most three between single others: three of every four.
    [InlineData(new[] { 5, 0 }, new[] { 0, 1 }, 4, 3, 5, 10, 8)]
    public void TheMostInFlightIsTheBusiestRunOfSegmentsAliveTogether(int[] counts, int[] weights, int every, int times, int opening, int alive, int most)
    {
        // every and times hold for the last phase, the one that runs on.
        var order = counts.Select((c, i) => new TrackBounds.Phase(c, weights[i], i == counts.Length - 1 ? every : 1, i == counts.Length - 1 ? times : 1)).ToArray();
        Assert.Equal(most, TrackBounds.MostInFlight(order, opening, alive));
    }

    [Fact]
    public void APieceDrawnAtMostOnceInTwoSegmentsFillsHalfOfThoseAlive()
    {
        // Three laid at once, then never two in a row: the five alive after them hold three and one more.
        Assert.Equal(4, TrackBounds.MostInFlight([new(3, 1), new(0, 1, 2)], 3, 5));
        // Without a full opening run, eight segments alive at one in two hold four; the opening of
        // three could hold no more than two.
        Assert.Equal(4, TrackBounds.MostInFlight([new(0, 1, 2)], 3, 8));
    }

    [Fact]
    public void ASharedShelfDressesACopyAsTheTemplateItIsTakenFor()
    {
        var (host, game) = LaneRunnerTests.Start(2, 0);
        using var _ = host;
        var up = game.objects_templates_up[0];
        var down = game.objects_templates_down[^1];
        Assert.Same(game.pool.ShelfOf(up), game.pool.ShelfOf(down));
        // A copy made for one look comes back in the next one's.
        var first = game.pool.Take(up, game.level_holder!, 0, 0);
        game.pool.Give(first);
        // The copy given back last is handed out first. That makes the test meaningful, because
        // this very copy was dressed as the other template before.
        var again = game.pool.Take(down, game.level_holder!, 0, 0);
        Assert.Same(first, again);
        // A copy made directly from the template, outside the pool, shows how the piece should
        // look. It is destroyed at the end, as no shelf takes it back.
        var fresh = SceneObject.Instantiate(down);
        var want = fresh.GetComponent<ARObstacle>()!;
        var got = again.Object.GetComponent<ARObstacle>()!;
        Assert.Equal(want.arrow!.dir, got.arrow!.dir);
        Assert.Same(want.arrow_image!.Sprite, got.arrow_image!.Sprite);
        Assert.Same(want.block!.Sprite, got.block!.Sprite);
        Assert.Equal(want.block.Color, got.block.Color);
        Assert.Equal(want.block.Object.Rect().SizeDelta, got.block.Object.Rect().SizeDelta);
        Assert.Equal(want.shadow!.Object.Rect().AnchoredPosition, got.shadow!.Object.Rect().AnchoredPosition);
        SceneObject.Destroy(fresh);
    }

    [Fact]
    public void AJumpSegmentCopyTakenForAnotherDesignPlacesThatDesignsProps()
    {
        using var host = LoadBots(JumpRunnerScene.Name);
        var game = SceneObject.FindFirst<RSGame>()!;
        var two = game.segments_templates.First(t => game.props_of_segments[t].Length == 2);
        var bare = game.segments_templates_start[0];
        var seg = game.pool.Take(two, game.level_holder!, 0, 0);
        game.pool.Give(seg);
        Assert.Same(seg, game.pool.Take(bare, game.level_holder!, 0, 0));
        // The design without props must clear both spawners, or the props of the earlier design
        // would appear on it.
        Assert.All(seg.Object.GetComponent<RSSegment>()!.spawners, s => Assert.Null(s.template));
        game.pool.Give(seg);
        Assert.Same(seg, game.pool.Take(two, game.level_holder!, 0, 0));
        Assert.Equal(game.props_of_segments[two], seg.Object.GetComponent<RSSegment>()!.spawners.Select(s => s.template!));
    }

    /// <summary>
    /// Four bots fill the seats, so a match can run to its end without input.
    /// </summary>
    static HeadlessHost LoadBots(string scene)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(4, 0);
        Assert.True(host.LoadScene(scene));
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Each game class declares its pool itself, so it is found by name. The field must stay public
    /// and keep this name, as a rename would fail only when the tests run.
    /// </summary>
    static TrackPiecePool PoolOf(Match2D game) => (TrackPiecePool)game.GetType().GetField("pool")!.GetValue(game)!;

    [Theory]
    [InlineData(JumpRunnerScene.Name)]
    [InlineData(LaneRunnerScene.Name)]
    [InlineData(RiverRaceScene.Name)]
    [InlineData(RopeRunnerScene.Name)]
    [InlineData(RoadCrossingScene.Name)]
    public void MatchAfterMatchATrackMakesNoPiecePastWhatItCanHaveInFlight(string scene)
    {
        using var host = LoadBots(scene);
        var game = SceneObject.FindFirst<Match2D>()!;
        var pool = PoolOf(game);
        // Bounds are keyed by shelf, since several templates can share one. A shelf listed twice
        // would make ToDictionary throw.
        var bounds = ((IEnumerable<(Template template, int count)>)game.GetType().GetMethod("InFlightBounds")!.Invoke(game, null)!)
            .ToDictionary(b => pool.ShelfOf(b.template), b => b.count);
        var made = pool.Templates.ToDictionary(t => t, pool.Made);
        for (int m = 0; m < 3; m++)
        {
            WinScreen? win = null;
            Assert.True(host.RunUntil(() => (win ??= SceneObject.FindFirst<WinScreen>()) is { restart_menu.ActiveInHierarchy: true }, 60 * 60 * 3));
            // The menu is hidden before the restart, so the next wait cannot end at once on the
            // menu of the match just finished.
            win!.restart_menu!.SetActive(false);
            win.RestartGame();
            host.Step(2);
        }
        // Warmed to the bound at the begin; play took every piece from the shelves.
        foreach (var t in pool.Templates) Assert.True(bounds.TryGetValue(t, out var most) && pool.Made(t) == most, $"{t.Name}: {pool.Made(t)} made");
        // Comparing with the counts taken before the first match shows that the pieces were made
        // ahead of play and none were added during the three matches.
        Assert.Equal(made, pool.Templates.ToDictionary(t => t, pool.Made));
    }

    [Fact]
    public void ARoadsRowsMakeTheirMostCarsAtOnceAndNoneInPlay()
    {
        using var host = LoadBots(RoadCrossingScene.Name);
        // Inactive rows are included because roads waiting on the pool's shelves hold cars too.
        var rows = SceneObject.FindAll<RSMoving>(includeInactive: true).Where(r => r.objects_templates.Length > 0).ToList();
        int Cars() => rows.Sum(r => r.Object.Children.Count);
        int before = Cars();
        Assert.All(rows, r => Assert.All(r.objects_templates, k =>
            Assert.True(r.Made(k.obj) >= RSMoving.MostInFlight(r.objects_templates, r.init_width, r.dist_min, r.speed_min, r.speed_max))));
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<WinScreen>() is { restart_menu.ActiveInHierarchy: true }, 60 * 60 * 3));
        // Children are counted whether in use or not, so an equal total after a whole match means
        // that no row had to make another car.
        Assert.Equal(before, Cars());
    }
}
