using Huddle.App;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Arena3D.Bull;
using Huddle.Game.Games.Fighters3D.LastStand;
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
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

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

    /// <summary>
    /// The games where a newcomer used to be out in seconds: a seat 0 left idle is still in ten seconds after Go
    /// against NORMAL bots, and one pressing at random lasts twenty in the median. Seat 0 out ends the round in
    /// each, so no outcome shown means seat 0 is in (sumo's rounds have a screen of their own: the body tells).
    /// </summary>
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
    [InlineData(LastStandScene.Name, 2)]
    [InlineData(LastStandScene.Name, 4)]
    public void ANewcomerIsStillInAfterTenSecondsIdleAndLastsTwentyPlaying(string scene, int players)
    {
        using (var host = GameHost.New())
        {
            GameScenes.RegisterAll(host.Runtime.Scenes);
            GameHost.Seat(players, 1);
            LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
            Assert.True(host.LoadScene(scene));
            host.Step(1);
            Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
            int played = 0;
            for (int f = 0; f < 60 * 20 && played < 60 * 10 && !WinScreen.AnyOutcomeShown; f++)
            {
                host.Step(1);
                if (Time.TimeScale > 0.5f) played++;
            }
            Assert.False(WinScreen.AnyOutcomeShown, scene + ": out after " + (played / 60f).ToString("0.0") + " s idle");
            Assert.Equal(60 * 10, played);
            if (scene == SumoScene.Name) Assert.True(SceneObject.FindAll<GameSumo>().Single().sumoists[0]!.is_alive);
        }
        var times = Enumerable.Range(1, 5).Select(seed => NewcomerRun.Play(scene, players, seed, maxSeconds: 20)).Order().ToArray();
        Assert.True(times[2] >= 20 - 1e-6, scene + ": " + string.Join(", ", times.Select(t => t.ToString("0.0"))));
    }

}
