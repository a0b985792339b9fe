/*
 * Checks the level list of the island run: where it scrolls, how its buttons show progress, and
 * where a pack stores that progress. List creates a pack with given progress and a list over it,
 * and State reduces a button to three flags that the tests compare. CurLevel is the number of
 * levels won, and VisLevel remembers how far the unlock pulse has been shown, so building or
 * refreshing the list also moves VisLevel on.
 */
using Huddle.Engine;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.Games.Runs3D.Crowd;

public class IslandLevelsListTests
{
    /// <summary>
    /// Five levels make a row. The scroll is held at or above 0 first and then capped at list
    /// height less view height, so the cap wins for a short list: 12 levels are 324 high in a view
    /// of 362, which gives -38 for any level. Thirty levels are 660 high, so the cap is 298.
    /// </summary>
    [Theory]
    [InlineData(12, 7, -38f)]      // rows 3, row 1: 19, but kept within the list's 324
    [InlineData(12, 0, -38f)]
    [InlineData(30, 0, 0f)]        // the first row shows from the top
    [InlineData(30, 12, 131f)]     // row 2: 224 - 12 + 100 - 181
    [InlineData(30, 30, 298f)]     // the last rows, held at the end of the list
    public void TheListScrollsToTheRowOfTheNextLevel(int count, int cur, float y) =>
        Assert.Equal(y, Island3DRLevelsList.ScrollY(count, cur, 5f, 362f), 3);

    static (Island3DRLevelsList list, Island3DRLevels pack) List(int levels, int cur, int vis)
    {
        var canvas = UI.Create("Canvas", null);
        var o = UI.Create("List", canvas);
        var pack = new Island3DRLevels { id = "t", levels = [.. Enumerable.Range(0, levels).Select(_ => new Island3DRLevelParams())] };
        pack.CurLevel = cur;
        pack.VisLevel = vis;
        // The list is added last because it fills its buttons as it is added, without a frame
        // being stepped; progress set later would show only after a refresh.
        var list = o.Add(new Island3DRLevelsList { btnTemplate = IslandRunnerMap.LevelButton, levels = pack });
        return (list, pack);
    }

    static (bool open, bool pulse, bool done) State(ButtonText b) =>
        (b.stateNormal!.ActiveSelf, b.unlockedAnimation!.Enabled, b.objCompleted!.ActiveSelf);

    /// <summary>
    /// With nothing won or shown yet, only the first button is open and pulsing. Building the list
    /// raises VisLevel to 1, so the refresh finds nothing new to announce.
    /// </summary>
    [Fact]
    public void ANewPackOpensItsFirstLevelWithTheUnlockPulseOnce()
    {
        using var host = GameHost.New();
        var (list, pack) = List(6, 0, 0);
        Assert.Equal(6, list.buttons.Count);
        Assert.Equal((true, true, false), State(list.buttons[0]));
        Assert.All(list.buttons.Skip(1), b => Assert.Equal((false, false, false), State(b)));
        Assert.False(list.buttons[1].btn!.Interactable);
        Assert.Equal("1", list.buttons[0].title!.Value);
        Assert.Equal(1, pack.VisLevel);
        list.RefreshList();
        Assert.False(list.buttons[0].unlockedAnimation!.Enabled);
    }

    /// <summary>
    /// One level won and one shown: button 0 is completed, and button 1 is newly open and pulses.
    /// Refreshing must reuse the six buttons, not add more.
    /// </summary>
    [Fact]
    public void AWonLevelIsMarkedAndTheNextOnePulsesOnce()
    {
        using var host = GameHost.New();
        var (list, pack) = List(6, 1, 1);
        Assert.Equal((true, false, true), State(list.buttons[0]));
        Assert.Equal((true, true, false), State(list.buttons[1]));
        Assert.Equal((false, false, false), State(list.buttons[2]));
        Assert.Equal(2, pack.VisLevel);
        list.RefreshList();
        Assert.All(list.buttons, b => Assert.False(b.unlockedAnimation!.Enabled));
        Assert.Equal(6, list.buttons.Count);
    }

    /// <summary>
    /// VisLevel starts at 7, one past the six levels, so nothing pulses and it stays there, even
    /// with 40 stored as won.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(40)]   // stored progress beyond the pack counts as the whole pack
    public void EveryLevelWonShowsAllOpenAndCompleted(int cur)
    {
        using var host = GameHost.New();
        var (list, pack) = List(6, cur, 7);
        Assert.All(list.buttons, b => Assert.Equal((true, false, true), State(b)));
        Assert.Equal(7, pack.VisLevel);
    }

    /// <summary>
    /// The pack's id is the end of each stored key, so pack b still reads 0 after pack a's level is
    /// set.
    /// </summary>
    [Fact]
    public void ThePacksKeepTheirProgressUnderTheirOwnKeys()
    {
        using var host = GameHost.New();
        var a = new Island3DRLevels { id = "a" };
        var b = new Island3DRLevels { id = "b" };
        a.CurLevel = 3;
        b.VisLevel = 2;
        Assert.Equal(3, Huddle.Game.Common.PlayerData.GetInt("islandrunnerlvla", 0));
        Assert.Equal(2, Huddle.Game.Common.PlayerData.GetInt("islandrunnervisb", 0));
        Assert.Equal(0, b.CurLevel);
    }
}
