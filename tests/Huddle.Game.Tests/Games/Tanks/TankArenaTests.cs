using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runners2D.Tanks;
using Huddle.Game.Shell.Flow;
using Xunit.Abstractions;

namespace Huddle.Game.Tests.Games.Tanks;

public class TankArenaTests(ITestOutputHelper output)
{
    static void Setup(int players, int aiFrom, bool twoVsTwo = false, int[]? skills = null)
    {
        GameStatics.ResetAll();
        var sel = new LevelSelection();
        sel.SetPlayersCount(players);
        if (aiFrom < players) sel.SetAICount(aiFrom);
        LevelSelection.tournament_mode = twoVsTwo;
        LevelSelection.tournament_2vs2 = twoVsTwo;
        if (skills != null) for (int i = 0; i < skills.Length; i++) LevelSelection.seat_skills[i] = skills[i];
    }

    static (HeadlessHost host, GameTank game) Start(int players, int aiFrom, bool twoVsTwo = false, int[]? skills = null)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Setup(players, aiFrom, twoVsTwo, skills);
        Assert.True(host.LoadScene(TankScene.Name));
        var game = SceneObject.FindAll<GameTank>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    [Fact]
    public void Diag2()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.controls[0]!.pressed = true;
        var t = game.tanks[0]!;
        for (int i = 0; i < 10; i++) { host.Step(12); output.WriteLine($"{t.Position} v={t.rb!.Velocity} fr={t.freeze_time} mv={t.is_moving}"); }
    }

    [Fact]
    public void Diag()
    {
        var (host, game) = Start(4, 0);
        using var _ = host;
        for (int s = 0; s < 240; s += 10)
        {
            host.Step(600);
            output.WriteLine(s + ": " + string.Join(" | ", game.tanks.Select(t => t == null ? "-" : $"{t.player_id} a={t.is_alive} hp={t.hp} p=({t.Position.X:0.0},{t.Position.Y:0.0}) h={t.Heading:0} e={t.aih_target_enemy?.player_id} cp={t.aih_target_checkpoint?.Object.Name} st={t.aih_stuck_state} mv={t.is_moving} am={t.ammo_left}")));
        }
    }
}
