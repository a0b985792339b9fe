using Huddle.App;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Games.Runs3D.MineField;
using Huddle.Game.Games.Runs3D.NonStop;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.TreasureRace;
using Huddle.Game.Games.Runners2D.JumpRunner;
using Huddle.Game.Games.Runners2D.Knives;
using Huddle.Game.Games.Runners2D.LaneRunner;
using Huddle.Game.Games.Runners2D.RiverRace;
using Huddle.Game.Games.Runners2D.RoadCrossing;
using Huddle.Game.Games.Runners2D.RopeRunner;
using Huddle.Game.Games.Runners2D.SnakeBattle;
using Huddle.Game.Games.Runners2D.Tanks;
using Huddle.Game.Games.Sports2D.PuckHockey;

namespace Huddle.Game.Tests.Games;

/// <summary>
/// A newcomer pressing seat 0's keys at random against NORMAL bots lasts half a minute or more in the median of
/// five seeds, in the games tuned for it (a safe first stretch, a slower swing and a higher score limit, slower
/// skating and snakes, bots that wait for or spare a person early on, calm first roads and gentle first bends).
/// Each run stops at 30 s of play, so a game costs at most 9,000 frames.
/// </summary>
public class NewcomerRoundTests
{
    [Theory]
    [InlineData(LaneRunnerScene.Name, 2)]
    [InlineData(JumpRunnerScene.Name, 2)]
    [InlineData(RopeRunnerScene.Name, 2)]
    [InlineData(RiverRaceScene.Name, 2)]
    [InlineData(RoadCrossingScene.Name, 2)]
    [InlineData(TankScene.Name, 4)]
    [InlineData(BullScene.Name, 2)]
    [InlineData(KnivesScene.Name, 2)]
    [InlineData(SnakeBattleScene.Name, 4)]
    [InlineData(PuckHockeyScene.Name, 4)]   // beside a bot team mate; alone against a bot the net stays open
    public void ANewcomersFirstMatchLastsHalfAMinute(string scene, int players)
    {
        var times = Enumerable.Range(1, 5).Select(seed => NewcomerRun.Play(scene, players, seed, maxSeconds: 30)).Order().ToArray();
        Assert.True(times[2] >= 30 - 1e-6, scene + ": " + string.Join(", ", times.Select(t => t.ToString("0.0"))));
    }

    /// <summary>The games where a newcomer used to be out in seconds: an opening keeps them in for twenty.</summary>
    [Theory]
    [InlineData(Race3DScene.Name, 2)]
    [InlineData(Race3DScene.Name, 4)]
    [InlineData(TreasureRaceScene.Name, 2)]
    [InlineData(TreasureRaceScene.Name, 4)]
    [InlineData(NonStopScene.Name, 2)]
    [InlineData(NonStopScene.Name, 4)]
    [InlineData(MineFieldScene.Name, 2)]
    [InlineData(MineFieldScene.Name, 4)]
    [InlineData(SumoScene.Name, 2)]
    [InlineData(SumoScene.Name, 4)]
    public void ANewcomerLastsTwentySecondsWhereTheyWereOutAtOnce(string scene, int players)
    {
        var times = Enumerable.Range(1, 5).Select(seed => NewcomerRun.Play(scene, players, seed, maxSeconds: 20)).Order().ToArray();
        Assert.True(times[2] >= 20 - 1e-6, scene + ": " + string.Join(", ", times.Select(t => t.ToString("0.0"))));
    }

}
