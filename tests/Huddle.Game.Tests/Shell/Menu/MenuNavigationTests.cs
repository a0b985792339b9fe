/*
 * Drives the interface through simulated keys and pad buttons and follows which element holds the
 * focus. Tap sends one key press, and Focus gives the path of the focused element, so a test reads
 * as a route of presses and expected places. Most tests start from Menu with the fixed cards; the
 * pause and win screen test loads a game scene, and the age test needs a first run. Where the
 * focus is not yet visible, the first key only reveals it, so routes begin with one press that
 * moves nothing.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Runners2D.Sumo;
using Huddle.Game.Games.Runners2D.TapRace;
using Huddle.Game.Games.Sports2D.AirHockey;
using Huddle.Game.Games.Sports2D.Match3;
using Huddle.Game.Games.Sports2D.Pong;
using Huddle.Game.Games.Sports2D.Reaction;
using Huddle.Game.Composition;
using Huddle.Game.Games.Dev.KitTest;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Tests.Shell;

namespace Huddle.Game.Tests.Shell.Menu;

/// <summary>The menu, its windows, the pause window and the win screen played with keys and a pad alone.</summary>
public class MenuNavigationTests
{
    // A fixed set of cards, so that the key route below does not move whenever a game joins the catalogue.
    static readonly GamesList Cards = new()
    {
        groups = GameGroups.All,
        games = [PongScene.Game.Info, ReactionScene.Game.Info, Match3Scene.Game.Info, TapRaceScene.Game.Info, SumoScene.Game.Info, AirhockeyScene.Game.Info],
    };

    static HeadlessHost Menu() => GameHost.AtMenu(Cards);

    /// <summary>
    /// The key is down for exactly one frame and up for at least one more, so each call counts as a
    /// separate press. Pass a larger settle when the press opens or closes a window.
    /// </summary>
    static void Tap(HeadlessHost host, Key key, int settle = 1)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step(settle);
    }

    /// <summary>
    /// Gives "-" when nothing is focused, so a failed comparison shows that instead of throwing.
    /// </summary>
    static string Focus => UISystem.Current!.Focused?.Path ?? "-";

    [Fact]
    public void Keys_reach_the_top_bar_tabs_cards_and_setup_and_press_them()
    {
        using var host = Menu();
        var route = new List<string>();
        // The first Down reveals Plus and the other seven keys move. From Settings, two Downs pass
        // the tab row and land on a card, and two Lefts cross the cards into the setup.
        foreach (var k in new[] { Key.Down, Key.Right, Key.Right, Key.Right, Key.Down, Key.Down, Key.Left, Key.Left })
        {
            Tap(host, k);
            route.Add(Focus.Split('/')[^1]);
        }
        // The first key shows the focus; the cards of the open page lie below the tabs, the setup beside them.
        Assert.Equal(["Plus", "LevelChip", "Quit", "Settings", "Tab3", "Game_game_airhockey", "Game_game_pong", "Players4"], route);

        // Enter on a tab shows its page; on a setup button it sets the match.
        Tap(host, Key.Right);
        Assert.Equal("MenuCanvas/Games/Tabs/Tab0", Focus);
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Assert.Equal("MenuCanvas/Games/Tabs/Tab2", Focus);
        Tap(host, Key.Enter);
        Assert.Equal(2, SceneObject.FindFirst<MenuCatalogue>()!.selected);
        // Six presses are more than the way from Tab2 to the setup needs; the extra ones must
        // leave the focus in the players row.
        for (int i = 0; i < 6; i++) Tap(host, Key.Left);
        Assert.Contains("Setup/Players", Focus);
        // The loop below does not depend on where the focus entered the row: it goes left from
        // Players4 and right from anywhere else until Players3 is reached.
        var menu = SceneObject.FindFirst<MainMenu>()!;
        while (!Focus.EndsWith("Players3")) Tap(host, Focus.EndsWith("Players4") ? Key.Left : Key.Right);
        // Space presses the focused button just as Enter does.
        Tap(host, Key.Space);
        Assert.Equal(3, menu.players);
    }

    [Fact]
    public void A_window_takes_the_focus_and_the_back_key_gives_it_back()
    {
        using var host = Menu();
        Tap(host, Key.Down);
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Assert.EndsWith("Settings", Focus);
        Tap(host, Key.Enter, settle: 40);
        var settings = SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == "Settings");
        Assert.True(settings.IsOpen);
        Assert.StartsWith("MenuPopups/Settings/", Focus);

        // Inside the window the focus stays inside; the pad's B closes it like Escape.
        for (int i = 0; i < 8; i++) Tap(host, i % 2 == 0 ? Key.Down : Key.Left);
        Assert.StartsWith("MenuPopups/Settings/", Focus);
        host.Input.SetPadButton(0, GamepadButton.B, true); host.Step();
        host.Input.SetPadButton(0, GamepadButton.B, false); host.Step(40);
        Assert.False(settings.Object.ActiveInHierarchy);
        Assert.EndsWith("Settings", Focus);
        // The window and the button that opened it are both called Settings, so the start of the
        // path is needed to tell that the focus is back on the menu.
        Assert.StartsWith("MenuCanvas/", Focus);
    }

    [Fact]
    public void Escape_asks_to_leave_with_the_focus_on_staying_every_time()
    {
        using var host = Menu();
        var overlay = SceneObject.FindFirst<AdvertOverlay>()!;
        var app = host.Runtime.App;
        Tap(host, Key.Down);
        // The second round shows that the dialog starts on No again, although Yes held the focus
        // during the first.
        for (int round = 0; round < 2; round++)
        {
            Tap(host, Key.Escape, settle: 40);
            Assert.True(overlay.ExitDialogShowing);
            Assert.EndsWith("ExitDialog/Window/No", Focus);
            // Visiting "Leave" first does not make the next opening start there.
            Tap(host, Key.Left);
            Assert.EndsWith("ExitDialog/Window/Yes", Focus);
            Tap(host, Key.Right);
            // Enter stays down for five frames here, across the closing of the dialog, and the
            // held key must not trigger anything further.
            host.Input.Press(Key.Enter); host.Step(5);
            host.Input.Release(Key.Enter); host.Step(40);
            Assert.False(overlay.ExitDialogShowing);
            Assert.False(app.QuitRequested);
        }
        // Escape again while the question is up answers it with "stay".
        Tap(host, Key.Escape, settle: 40);
        // The same key opens and closes the question; closing it this way does not request a quit.
        Assert.True(overlay.ExitDialogShowing);
        Tap(host, Key.Escape, settle: 40);
        Assert.False(overlay.ExitDialogShowing);
        Assert.False(app.QuitRequested);
    }

    [Fact]
    public void The_pause_window_and_win_screen_answer_keys_while_the_seats_keys_rest()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // Two humans and no bots, so a score can only come from the keys pressed here.
        LevelSelection.players_count = 2;
        LevelSelection.ai_mode = false;
        host.LoadScene(KitTestScene.Name);
        host.Step(240); // countdown
        var game = SceneObject.FindFirst<KitTestGame>()!;
        Tap(host, Key.Enter); // seat 1's main button scores in the field
        Assert.Equal(1, game.scores[1]);
        // During play the interface holds no focus, so Enter goes to seat 1 and not to a button.
        Assert.Null(UISystem.Current!.Focused);

        Tap(host, Key.Escape, settle: 40);
        var pause = SceneObject.FindFirst<PauseControl>()!;
        Assert.True(pause.IsOpen);
        // Seat 0's Space and seat 1's Enter and arrows now belong to the window: the first key shows the focus.
        Tap(host, Key.Space);
        Tap(host, Key.Down);
        // Space only revealed the focus and Down moved it on to BtnHome.
        Assert.EndsWith("BtnHome", Focus);
        Tap(host, Key.Up);
        Assert.EndsWith("BtnResume", Focus);
        Tap(host, Key.Enter, settle: 30);
        Assert.False(pause.IsOpen);
        // The scores are the same as before the pause, so Space and Enter pressed in the window
        // did not reach the seats.
        Assert.Equal([0, 1], game.scores[..2]);

        // The win screen's buttons are reached with the pad.
        game.scores[0] = KitTestScene.Target - 1;
        // Seat 0 stands one point below the target, so the point from this press ends the round.
        Tap(host, Key.LeftShift);
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<WinScreen>()!.restart_menu!.ActiveInHierarchy, 300));
        host.Step(40); // its buttons take presses once they have shown for a moment
        // Two presses are needed: the first reveals the focus and the second moves it left to the
        // restart button.
        host.Input.SetPadButton(0, GamepadButton.DPadLeft, true); host.Step();
        host.Input.SetPadButton(0, GamepadButton.DPadLeft, false); host.Step();
        host.Input.SetPadButton(0, GamepadButton.DPadLeft, true); host.Step();
        host.Input.SetPadButton(0, GamepadButton.DPadLeft, false); host.Step();
        Assert.EndsWith("BtnRestart", Focus);
        host.Input.SetPadButton(0, GamepadButton.A, true); host.Step();
        host.Input.SetPadButton(0, GamepadButton.A, false); host.Step(5);
        // Restarting sets every score back to 0, which proves that the pad press reached the
        // button.
        Assert.All(game.scores, s => Assert.Equal(0, s));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    static PopupWindow Window(string name) => SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == name);

    [Fact]
    public void Back_from_a_match_the_focus_waits_on_the_card_just_played_on_its_tab()
    {
        using var host = Menu();
        var catalogue = SceneObject.FindFirst<MenuCatalogue>()!;
        // Opens the first tab, so finding another page selected later cannot be a leftover of this
        // visit.
        catalogue.SelectGroup(0);
        string scene = ReactionScene.Game.Info.scene;
        // FindIndex gives -1 if no page holds the card. The index must be above 0, or the page
        // open by default would satisfy the check.
        int page = Array.FindIndex(catalogue.pages, p => p.GetComponentsInChildren<Button>(includeInactive: true).Any(b => b.Object.Name == "Game_" + scene));
        Assert.True(page > 0);
        // Sets up the match directly in the static fields, without going through the menu's
        // buttons.
        LevelSelection.ai_mode = false;
        LevelSelection.players_count = 2;
        LevelSelection.game_scene = scene;
        LevelSelection.GLoadScene(scene, 0);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == scene, 300));
        host.Step(60);
        LevelSelection.GMainMenu(0);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 300));
        host.Step(90);
        // The menu has been loaded anew, so the catalogue is looked up again; the earlier variable
        // belongs to the scene that was left.
        Assert.Equal(page, SceneObject.FindFirst<MenuCatalogue>()!.selected);
        Tap(host, Key.Up); // the first key shows where the focus is
        Assert.EndsWith("Game_" + scene, Focus);
    }

    [Theory]
    [InlineData(LevelSelection.AISkill.HARD)]
    [InlineData(LevelSelection.AISkill.EASY)]
    [InlineData(LevelSelection.AISkill.NORMAL)]
    public void The_skill_window_opens_with_the_focus_on_the_skill_it_marks(LevelSelection.AISkill skill)
    {
        using var host = Menu();
        // The skill has to be set before the window opens, since the opening places the focus. The
        // buttons are named by the number of the enum value.
        LevelSelection.SetAISkill(skill);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        menu.SetPlayers(2);
        menu.SetBots(1);
        Tap(host, Key.Down); // keys in use: the ring shows
        // Takes a card that seats bots, as the skill window is skipped otherwise, and from the
        // first group, whose page is open.
        var card = Cards.games.First(g => g.playableWithBots && g.group == GameGroups.All[0]).scene;
        SceneObject.Find("Game_" + card)!.GetComponent<Button>()!.Click();
        host.Step(40);
        Assert.True(Window("Skill").IsOpen);
        Assert.EndsWith("Skill" + (int)skill, Focus);
    }

    /// <summary>
    /// Covers a 16:9 and a 4:3 screen, because the nearest element below the button depends on how
    /// the layout falls.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Down_from_the_gold_plus_goes_to_the_players_row(int width, int height)
    {
        using var host = Menu();
        Screen.Width = width;
        Screen.Height = height;
        // Gives the layout a few frames to follow the new size before the focus is moved.
        host.Step(5);
        Tap(host, Key.Up);
        Assert.EndsWith("Gold/Plus", Focus);
        Tap(host, Key.Down);
        Assert.Contains("Setup/Players", Focus);
    }

    [Fact]
    public void Enter_in_the_age_field_answers_the_question_once_the_age_is_valid()
    {
        // No settings are written, so this is a first run and its windows can open. The menu is
        // registered again to use the fixed cards.
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(Cards));
        host.LoadScene(MainMenuScene.Name);
        host.Step(40);
        Window("Welcome").HideWindowAndShow(Window("Age"));
        host.Step(60);
        Assert.True(Window("Age").IsOpen);
        Tap(host, Key.Down); // shows the focus, on the field, which then takes typing
        Assert.EndsWith("Age/Window/Input", Focus);
        // An age of 0 is not accepted: Enter leaves the field but the window stays open.
        host.Input.Type("0"); host.Step(2);
        Tap(host, Key.Enter, settle: 40);
        Assert.True(Window("Age").IsOpen);
        Tap(host, Key.Enter); // back into the field
        // Removes the 0 first; without this the field would hold 025.
        Tap(host, Key.Backspace);
        host.Input.Type("25"); host.Step(2);
        Tap(host, Key.Enter, settle: 40);
        Assert.False(Window("Age").Object.ActiveSelf);
    }

    [Theory]
    [InlineData("Welcome")]
    [InlineData("Settings")]
    public void The_language_caption_stands_clear_of_a_focused_language_buttons_frame(string name)
    {
        using var host = Menu();
        Window(name).Show();
        host.Step(40);
        // Measures objects in screen units, so caption and button can be compared although they
        // have different parents.
        Rect On(SceneObject o) => WinScreenPlayersTests.OnScreen(o);
        var root = Window(name).Object;
        var caption = On(root.GetComponentsInChildren<RectTransform>().First(r => r.Object.Name == "LangTitle").Object);
        // Half of the stroke, 7 / 2 = 3.5, lies outside the line of the ring, so the gap must be
        // at least 5 + 3.5 = 8.5.
        var english = On(root.GetComponentsInChildren<RectTransform>().First(r => r.Object.Name == "Lang_en").Object);
        // The ring is drawn 5 outside the button with a stroke of 7.
        Assert.True(caption.YMin - english.YMax >= 5f + 3.5f, $"caption foot {caption.YMin}, button top {english.YMax}");
    }
}
