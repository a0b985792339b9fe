using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Games.Runs3D.MineField;
using Huddle.Game.Games.Runs3D.NonStop;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.TreasureRace;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games;

/// <summary>
/// A person who does not touch the keys at first is still in the round ten seconds after Go against NORMAL bots,
/// in the games where the bots, the boss or the death line used to take them at once: in each of them seat 0
/// being out ends the round, so no outcome shown means seat 0 is in (sumo's body says so itself).
/// </summary>
public class IdleNewcomerTests
{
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
    public void AnIdleSeatZeroIsStillInTenSecondsAfterGo(string scene, int players)
    {
        using var host = GameHost.New();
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
        Assert.False(WinScreen.AnyOutcomeShown, scene + ": out after " + (played / 60f).ToString("0.0") + " s");
        Assert.Equal(60 * 10, played);
        // Sumo's rounds end on a round screen of their own: the body itself tells.
        if (scene == SumoScene.Name) Assert.True(SceneObject.FindAll<GameSumo>().Single().sumoists[0]!.is_alive);
    }
}
