using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Sports2D.GunHockey;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.GunHockey;

public class GunHockeyTests
{
    static (HeadlessHost host, GameHockey game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var sel = new LevelSelection();
        sel.SetPlayersCount(players);
        if (aiFrom < players) sel.SetAICount(aiFrom);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(GunHockeyScene.Name));
        var game = SceneObject.FindAll<GameHockey>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    [Fact]
    public void ABulletFliesWhereTheBarrelPoints()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var gun = game.players[0]!;
        var push = game.controls[0]!;
        push.pressed = true;
        host.Step(1);
        push.pressed = false;
        host.Step(1);
        var b = Assert.Single(game.Bullets);
        var barrel = game.bullets_holder!.InverseTransformDirection(gun.body!.Transform.Up);
        var d = Vector3.Normalize(b.dir);
        Assert.True(Vector3.Dot(d, Vector3.Normalize(barrel with { Z = 0 })) > 0.99f, $"bullet {d}, barrel {barrel}");
    }
}
