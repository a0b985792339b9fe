using Huddle.App;
using Huddle.Game.Content;
using Huddle.Game.Shell;

namespace Huddle.Game.Tests;

/// <summary>Every game of the catalogue, seat 0 an idle human and bots in the other seats, played to its win screen.</summary>
public class CatalogueSmokeTests
{
    public const int FrameLimit = 60 * 60 * 6;

    public static TheoryData<string> Games()
    {
        var data = new TheoryData<string>();
        foreach (var g in Catalogue.Games.games) data.Add(g.scene);
        data.Add(Games_KitTest);
        return data;
    }

    const string Games_KitTest = Huddle.Game.Games.KitTest.KitTestScene.Name;

    [Theory]
    [MemberData(nameof(Games))]
    public void PlaysToItsWinScreenWithoutAnError(string scene)
    {
        var o = HeadlessMatch.Play(scene, 4, 1, LevelSelection.AISkill.NORMAL, 7, FrameLimit);
        Assert.True(o.Ended, scene + " did not reach its win screen in " + o.Frames + " frames");
        Assert.Equal(0, o.Exceptions);
        Assert.True(o.LogErrors == 0, string.Join("\n", o.Errors));
    }

    [Fact]
    public void EveryCatalogueGameHasARegisteredSceneAndTextsInEveryLanguage()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        var tables = LanguageHolder.LoadAll();
        foreach (var g in Catalogue.Games.games)
        {
            Assert.True(host.Runtime.Scenes.Contains(g.scene), g.scene + " is not registered");
            Assert.NotNull(g.group);
            foreach (var t in tables) Assert.Contains(g.title_key, t.keys);
        }
    }
}
