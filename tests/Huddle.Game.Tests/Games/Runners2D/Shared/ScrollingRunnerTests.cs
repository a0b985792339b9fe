using Huddle.Engine;
using Huddle.Game.Games.Runners2D.LaneRunner;
using Huddle.Game.Games.Runners2D.Shared;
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
            if (Time.TimeScale < 0.5f) game.Restart();
            var xs = game.segments.Select(s => s.Transform.LocalPosition.X).ToArray();
            for (int i = 1; i < xs.Length; i++) Assert.Equal(game.segment_size, xs[i] - xs[i - 1], 1);
            Assert.True(xs[^1] + game.segment_size / 2f >= 300f - game.BoundsX, "no segment reaches the right edge");
            Assert.True(xs[0] - game.segment_size / 2f <= game.BoundsX, "a gap opened at the left edge");
            Assert.True(xs[0] + game.segment_size / 2f >= game.BoundsX - 300f - game.segment_size, "old segments pile up");
            if (f == 60 * 20) made = SceneObject.FindAll<PooledPiece>(includeInactive: true).Count;
        }
        Assert.True(game.pool.Shelved > 0);
        Assert.InRange(SceneObject.FindAll<PooledPiece>(includeInactive: true).Count, made, made + 40);
    }

    [Fact]
    public void RunnerMathMixesWithTheWeightHeldToTheEnds()
    {
        Assert.Equal(250f, RunnerMath.Mix(250, 700, -1));
        Assert.Equal(475f, RunnerMath.Mix(250, 700, 0.5f));
        Assert.Equal(700f, RunnerMath.Mix(250, 700, 3));
    }
}
