using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Sports2D.Derby;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Games.Derby;

public class DerbyTests
{
    const string Scene = "test_derby";

    static (HeadlessHost host, GameDerbi game) Start(int players, int aiFrom, LevelSelection.AISkill skill = LevelSelection.AISkill.NORMAL, bool tournament = false)
    {
        var host = GameHost.New();
        host.Runtime.Scenes.Register(Scene, 0, DerbyScene.Build);
        var sel = new LevelSelection();
        sel.SetPlayersCount(players);
        if (aiFrom < players) sel.SetAICount(aiFrom);
        LevelSelection.SetAISkill(skill);
        LevelSelection.tournament_mode = tournament;
        Assert.True(host.LoadScene(Scene));
        var game = SceneObject.FindAll<GameDerbi>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }

    [Theory]
    [InlineData("front", 1f, false, 0.2f)]
    [InlineData("back", 1f, false, 8f)]
    [InlineData("body", 1f, false, 2f)]
    [InlineData("back", 2f, false, 16f)]
    [InlineData("front", 2f, true, 0.5f)]
    [InlineData("back", 1f, true, 0.5f)]
    public void DamagePerContactPointGoesByThePartThatWasHit(string part, float attack, bool wall, float expected)
    {
        var other = wall ? null : new DerbiCar { attack_multiplier = attack };
        Assert.Equal(expected, DerbiCar.BaseDamage(part, other), 4);
    }

    [Fact]
    public void TwoContactPointsDamageTwiceAndDeathIsRaisedOnce()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        var car = game.players[0]!;
        int deaths = 0;
        car.on_dead = () => deaths++;
        car.Hit("body", game.players[1], [Vector2.Zero, Vector2.One], Vector2.UnitX);
        Assert.Equal(96f, car.hp, 3);
        car.hp = 3f;
        car.Hit("back", game.players[1], [Vector2.Zero], Vector2.UnitX);
        car.Hit("back", game.players[1], [Vector2.Zero], Vector2.UnitX);
        Assert.Equal(0f, car.hp);
        Assert.Equal(1, deaths);
        Assert.False(car.hp_meter!.Object.ActiveSelf);
    }

    [Fact]
    public void ASingleSeatPlaysOnUntilTheEndOfTime()
    {
        var (host, game) = Start(1, 1);
        using var _ = host;
        host.Step(120);
        Assert.False(WinScreen.AnyOutcomeShown);
        game.time_left = 0.05f;
        host.Step(10);
        Assert.True(WinScreen.AnyOutcomeShown);
        Assert.Equal([0], WinScreen.WinnersShown);
    }

    [Fact]
    public void TimeUpRanksByHitPointsAndTheLastOfEqualsWins()
    {
        var (host, game) = Start(3, 3, tournament: true);
        using var _ = host;
        game.players[0]!.hp = 40f;
        game.players[1]!.hp = 75f;
        game.players[2]!.hp = 75f;
        game.time_left = -1f;
        host.Step(1);
        Assert.Equal([2], WinScreen.WinnersShown);
        Assert.Equal([0, 1, 2], LevelSelection.tournament_results.Take(3));
    }

    [Fact]
    public void WithTwoCarsTheOtherWinsAtOnce()
    {
        var (host, game) = Start(2, 2);
        using var _ = host;
        game.players[1]!.hp = 0f;
        host.Step(1);
        Assert.Equal([0], WinScreen.WinnersShown);
    }
}
