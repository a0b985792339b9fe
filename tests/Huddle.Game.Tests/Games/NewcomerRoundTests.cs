using Huddle.App;
using Huddle.Game.Games.Runners2D.JumpRunner;
using Huddle.Game.Games.Runners2D.Knives;
using Huddle.Game.Games.Runners2D.LaneRunner;

namespace Huddle.Game.Tests.Games;

/// <summary>
/// A newcomer pressing seat 0's keys at random against a NORMAL bot lasts half a minute or more in the median of
/// five seeds, in the games tuned for it (a safe first stretch, a slower swing and a higher score limit). Each run
/// stops at 30 s of play, so a game costs at most 9,000 frames.
/// </summary>
public class NewcomerRoundTests
{
    [Theory]
    [InlineData(LaneRunnerScene.Name)]
    [InlineData(JumpRunnerScene.Name)]
    [InlineData(KnivesScene.Name)]
    public void ANewcomersFirstMatchLastsHalfAMinute(string scene)
    {
        var times = Enumerable.Range(1, 5).Select(seed => NewcomerRun.Play(scene, 2, seed, maxSeconds: 30)).Order().ToArray();
        Assert.True(times[2] >= 30 - 1e-6, scene + ": " + string.Join(", ", times.Select(t => t.ToString("0.0"))));
    }
}
