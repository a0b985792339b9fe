/*
 * Starts an island round by invoking its menu card's click, ends it by calling the game's win or
 * loss directly, then leaves by one of three routes. Each theory row pairs a route with an
 * outcome; taking the reward is paired only with a win, because a loss brings up no reward popup.
 * The rows meet in the same last checks: the menu is the active scene again, the map popup is
 * open, and no hook exception was counted.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Runs3D.IslandRunner;
using Huddle.Game.Games.Runs3D.Shared.Crowd;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Games.Runs3D.Crowd;

/// <summary>A round of the island runner started from its menu card: every way back to the menu opens the island map.</summary>
public class IslandRunnerWayBackTests
{
    static readonly GamesList Cards = new() { groups = GameGroups.All, games = [IslandRunnerScene.Game.Info] };

    /// <summary>
    /// Press and release each get a step of their own, so the game sees the key down in one frame
    /// and up in a later one.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step();
    }

    /// <summary>
    /// Looked up afresh at each call, since the menu scene is left and loaded again between the
    /// first check and the last.
    /// </summary>
    static PopupWindow Map() => SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == "IslandMap");

    public enum Way { Take, Menu, Escape }

    [Theory]
    [InlineData(Way.Take, true)]
    [InlineData(Way.Menu, true)]
    [InlineData(Way.Escape, true)]
    [InlineData(Way.Menu, false)]
    [InlineData(Way.Escape, false)]
    public void EveryWayBackFromARoundStartedOnItsCardOpensTheMap(Way way, bool won)
    {
        using var host = GameHost.AtMenu(Cards);
        // The map has to start closed, or the final check could pass without the way back having
        // opened it.
        Assert.False(Map().IsOpen);

        var card = SceneObject.FindAll<Button>(includeInactive: true).First(b => b.Object.Name == "Game_" + IslandRunnerScene.Name);
        card.OnClick.Invoke();
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == IslandRunnerScene.Name, 600));
        Assert.True(host.RunUntil(() => Time.TimeScale > 0.5f, 600));
        var game = SceneObject.FindFirst<Game3DIslandRunner>()!;
        host.Step(30);

        // A won level shows its reward first; a lost one has none.
        if (won) game.OnWin();
        else game.OnLose();
        var win = game.winScreen!;
        Assert.True(host.RunUntil(() => win.restart_menu!.ActiveInHierarchy, 600));
        host.Step(60); // the screen's keys answer once it has shown for a moment
        var gold = SceneObject.FindFirst<GoldRecievedPopup>();
        Assert.Equal(won, gold != null);
        switch (way)
        {
            case Way.Take:
                Assert.NotNull(gold);
                SceneObject.FindAll<Button>().First(b => b.Object.Name == "BtnTake").OnClick.Invoke();
                host.Step(30);
                SceneObject.FindAll<Button>().First(b => b.Object.Name == "BtnHome").OnClick.Invoke();
                break;
            case Way.Menu:
                SceneObject.FindAll<Button>().First(b => b.Object.Name == "BtnHome").OnClick.Invoke();
                break;
            case Way.Escape:
                // An open reward takes the first back key; the next one leaves.
                if (won)
                {
                    Tap(host, Key.Escape);
                    host.Step(30);
                    Assert.Null(SceneObject.FindFirst<GoldRecievedPopup>());
                }
                Tap(host, Key.Escape);
                break;
        }
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 600));
        // The map may open some frames after the menu scene becomes active, so it gets a wait of
        // its own.
        Assert.True(host.RunUntil(() => Map().IsOpen, 120));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }
}
