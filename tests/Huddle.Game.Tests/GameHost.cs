using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Tests;

/// <summary>A headless host with every game static reset, so each test starts like a fresh run.</summary>
public static class GameHost
{
    public static HeadlessHost New(ISettingsStore? settings = null)
    {
        var host = new HeadlessHost(settings);
        GameStatics.ResetAll();
        return host;
    }

    /// <summary>Seats the next match as the menu would: players in all, bots from aiFrom on (none when aiFrom ≥ players).</summary>
    public static void Seat(int players, int aiFrom)
    {
        var sel = new LevelSelection();
        sel.SetPlayersCount(players);
        if (aiFrom < players) sel.SetAICount(aiFrom);
    }

    /// <summary>A fresh host with every scene, on the menu of these cards as an install that ran this build before (no start-up window), settled.</summary>
    public static HeadlessHost AtMenu(GamesList cards, int settle = 90)
    {
        var host = New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(cards));
        host.Settings.SetInt("player_inited", 1);
        host.Settings.SetString("version", LevelSelection.version);
        host.LoadScene(MainMenuScene.Name);
        host.Step(settle);
        return host;
    }

    /// <summary>A fresh host with every scene, the match seated, the scene loaded and its countdown run out.</summary>
    public static (HeadlessHost host, T game) StartMatch<T>(string scene, int players, int aiFrom, LevelSelection.AISkill skill)
        where T : Component
    {
        var host = New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        Seat(players, aiFrom);
        LevelSelection.SetAISkill(skill);
        Assert.True(host.LoadScene(scene));
        var game = SceneObject.FindAll<T>().Single();
        host.Step(1);
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        return (host, game);
    }
}
