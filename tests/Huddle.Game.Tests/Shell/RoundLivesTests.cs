using Huddle.Engine;
using Huddle.Game.Composition;
using Huddle.Game.Games.Fighters3D.Deathmatch10;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Runs3D.Race;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Games.Sports2D.Cars;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests.Shell;

/// <summary>
/// One round of the tournament against bots in games that end it in different ways, played to the lives it takes:
/// the person's side and the bots' side each lose a life unless the round saved it.
/// </summary>
public class RoundLivesTests
{
    /// <summary>Loads the scene as a round of the tournament against bots (one person, bots from seat 1).</summary>
    static HeadlessHost Round(string scene, int players)
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameHost.Seat(players, 1);
        LevelSelection.ai_mode_tournament = true;
        Assert.True(host.LoadScene(scene));
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return host;
    }

    /// <summary>Runs to the win screen, asks it for the menu that takes the lives, and reads both sides' lives.</summary>
    static string Lives(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 60), "the round never ended");
        // The lives marks come with the win screen, after the winners' dance.
        host.Step(60 * 4);
        foreach (var w in SceneObject.FindAll<WinScreen>()) w.ShowRestartMenu();
        host.Step(2);
        Assert.Equal(0, host.Runtime.HookExceptions);
        return $"{LevelSelection.lives_left}/{LevelSelection.bot_lives_left} winners:{string.Join(",", WinScreen.WinnersShown.Distinct())}";
    }

    static void CarRace(HeadlessHost host, string who)
    {
        var game = SceneObject.FindAll<GameRace>().Single();
        int seat = who == "person" ? 0 : 1;
        for (int lap = 0; lap < GameRace.max_laps; lap++) game.players[seat]!.on_finished!();
    }

    static void ObstacleRace(HeadlessHost host, string who)
    {
        var race = SceneObject.FindAll<Game3DRace>().Single();
        var players = race.game!.players;
        // Nobody finishes: the race is a draw with every runner on the same score.
        if (who == "tie") race.EndGame();
        else race.OnHitFinish((Race3DPlayer)players[who == "person" ? 0 : 1]!);
    }

    static void IslandRunner(HeadlessHost host, string who)
    {
        var game = SceneObject.FindAll<Game3DIslandRunner>().Single();
        host.Step(1);
        if (who == "person") game.OnWin();
        else game.OnLose();
    }

    static void Deathmatch(HeadlessHost host, string who)
    {
        var game = SceneObject.FindAll<Game10Players>().Single();
        if (who != "bot") game.players[0]!.AddScores(1);
        if (who != "person") game.players[1]!.AddScores(1);
        game.EndGame();
    }

    public static TheoryData<string, string, string> Rounds => new()
    {
        // game, who wins the round, person's lives / bots' lives and the winners shown
        { "car", "person", "5/4 winners:0" },
        { "car", "bot", "4/5 winners:1" },
        { "race", "person", "5/4 winners:0" },
        { "race", "bot", "4/5 winners:1" },
        // A draw shows at once and its menu comes before the end's lives marks: both sides lose one.
        { "race", "tie", "4/4 winners:" },
        // A won level is shown as one person beating the bots outside the lives; a lost one costs the person's life.
        { "island", "person", "5/5 winners:0" },
        { "island", "bot", "4/5 winners:" },
        { "deathmatch", "person", "5/4 winners:0" },
        { "deathmatch", "bot", "4/5 winners:1" },
        { "deathmatch", "tie", "5/5 winners:0,1" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void ARoundAgainstTheBotsTakesTheLifeOfTheSideThatDidNotWin(string game, string who, string expected)
    {
        using var host = game switch
        {
            "car" => Round(CarRaceScene.Name, 2),
            "race" => Round(Race3DScene.Name, 2),
            "island" => Round(IslandRunnerScene.Name, 1),
            _ => Round(Deathmatch10Scene.Name, 2),
        };
        Action<HeadlessHost, string> end = game switch
        {
            "car" => CarRace,
            "race" => ObstacleRace,
            "island" => IslandRunner,
            _ => Deathmatch,
        };
        end(host, who);
        Assert.Equal(expected, Lives(host));
    }
}
