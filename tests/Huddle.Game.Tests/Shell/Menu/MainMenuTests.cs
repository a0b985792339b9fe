/*
 * Plays the main menu through its own buttons and windows, with a small fixed catalogue in place
 * of the shipped one. Menu registers the scenes and shortens the adverts, and Initialised writes
 * the settings that keep start-up windows closed; both come before LoadScene, because the menu
 * reads the settings as it starts. Tests then look up windows and cards by object name and step
 * frames so that transitions can finish. Results are read from the static LevelSelection fields,
 * the settings store, the log and the host's record of opened addresses and quit requests.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Tests.Shell.Menu;

/// <summary>The main menu played headless: first run, match setup, buying games, the gate, the coin shop, mirroring.</summary>
public class MainMenuTests
{
    /// <summary>
    /// The three games share this one instance, which is also the only entry in groups, so their
    /// cards belong to a single group.
    /// </summary>
    static readonly GameGroup Group = new() { id = 0, title_key = "Group.Sports" };

    /// <summary>Three games in one group: the second seats no bots, the third is sold for gold.</summary>
    static readonly GamesList Fixture = new()
    {
        groups = [Group],
        games =
        [
            new GamesList.GameInfo { scene = "game_a", group = Group, title_key = "Group.Sports" },
            new GamesList.GameInfo { scene = "game_b", group = Group, title_key = "Group.Sports", playableWithBots = false },
            new GamesList.GameInfo { scene = "game_c", group = Group, title_key = "Group.Sports", price = 1000 },
        ],
    };

    /// <summary>
    /// Passing a store lets a test prepare settings before the host exists; with null the host is
    /// created without one from the test.
    /// </summary>
    static HeadlessHost Menu(ISettingsStore? store = null)
    {
        var host = GameHost.New(store);
        GameScenes.RegisterAll(host.Runtime.Scenes);
        // RegisterAll already registers a menu under this name, so this call must come after it
        // for the menu to be built from Fixture.
        host.Runtime.Scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(Fixture));
        foreach (var g in Fixture.games)
            host.Runtime.Scenes.Register(g.scene, 60 + Array.IndexOf(Fixture.games, g), () => MainMenuScene.AddSceneServices("test", music: false));
        // With a short load and a half-second video, the 60 frames stepped after a click are
        // enough for a whole advert and its reward.
        KorvanelSDK.Config.RewardedLoadFrames = 2;
        KorvanelSDK.Config.RewardedVideoSeconds = 0.5f;
        return host;
    }

    /// <summary>An install that has run this build before: no start-up window opens.</summary>
    static void Initialised(HeadlessHost host)
    {
        // Both values are needed: without player_inited the first-run window opens, and without
        // the current version the version window does.
        host.Settings.SetInt("player_inited", 1);
        host.Settings.SetString("version", LevelSelection.version);
    }

    /// <summary>
    /// Closed windows are inactive objects, so the search has to include them; First throws if no
    /// window has that name.
    /// </summary>
    static PopupWindow Window(string name) => SceneObject.FindAll<PopupWindow>(includeInactive: true).First(w => w.Object.Name == name);

    /// <summary>
    /// Looks through inactive children too, so a window's parts can be reached before it is shown.
    /// A missing component comes back as null and only fails where it is used.
    /// </summary>
    static T In<T>(string window) where T : class => Window(window).Object.GetComponentInChildren<T>(includeInactive: true)!;

    [Fact]
    public void ANewUserWalksFromTheFirstRunToAGameWithBotsAndBack()
    {
        using var host = Menu();
        host.LoadScene(MainMenuScene.Name);
        // Windows open and close over several frames; 40 is the wait used here before their state
        // is read.
        host.Step(40);
        Assert.True(Window("Welcome").IsOpen);
        Assert.Equal(1, host.Settings.GetInt("player_inited"));
        // The version is written out here and in the version cases further down, so both places
        // must change when LevelSelection.version does.
        Assert.Equal("2.24", host.Settings.GetString("version"));
        Window("Welcome").HideWindowAndShow(Window("Age"));
        host.Step(40);
        var age = In<InputField>("Age");
        age.Text = "42";
        In<AgeProposalProcessor>("Age").StoreAge();
        host.Step(40);
        Assert.False(Window("Age").Object.ActiveSelf);

        var menu = SceneObject.FindFirst<MainMenu>()!;
        // Players come before bots, as in the match setup itself: 4 seats with 2 bots make ai_from
        // 2, which is checked once the game has loaded.
        menu.SetPlayers(4);
        menu.SetBots(2);
        // With bots seated, the card does not start the game but opens the skill window, whose
        // Start button does.
        SceneObject.Find("Game_game_a")!.GetComponent<Button>()!.Click();
        host.Step(40);
        Assert.True(Window("Skill").IsOpen);
        menu.SetSkill(LevelSelection.AISkill.NORMAL);
        Window("Skill").Object.GetComponentsInChildren<Button>().First(b => b.Object.Name == "Start").Click();
        // A scene change takes a varying number of frames, so the test polls for up to 180 of them
        // instead of counting on an exact one.
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_a", 180));
        Assert.Equal((4, true, 2, LevelSelection.AISkill.NORMAL), (LevelSelection.players_count, LevelSelection.ai_mode, LevelSelection.ai_from, LevelSelection.ai_skill));

        host.Step(90);
        LevelSelection.GMainMenu(0);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == MainMenuScene.Name, 180));
        host.Step(40);
        // The first visit stored player_inited, so coming back to the menu does not greet the
        // player again.
        Assert.False(Window("Welcome").Object.ActiveSelf);
        // The menu remembers the match it set up.
        Assert.Equal((4, 2), (SceneObject.FindFirst<MainMenu>()!.players, SceneObject.FindFirst<MainMenu>()!.bots));
        // The host counts exceptions thrown in hooks, so they need a check of their own; otherwise
        // the walk could pass in spite of them.
        Assert.Equal(0, host.Runtime.HookExceptions);
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void WithoutBotsAGameStartsAtOnce()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        menu.SetPlayers(2);
        menu.SetBots(0);
        // Calls the menu directly instead of clicking the card; with no bots there is no skill to
        // ask for.
        menu.SelectGame("game_b");
        Assert.False(Window("Skill").Object.ActiveSelf);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_b", 180));
        Assert.False(LevelSelection.ai_mode);
    }

    /// <summary>
    /// The menu is set to 3 players with 2 bots, but game_b has playableWithBots off. The bots are
    /// dropped while the seat count stays, so three humans play.
    /// </summary>
    [Fact]
    public void AGameWithoutBotsSeatsHumansOnlyAndSkipsTheSkillWindow()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        menu.SetPlayers(3);
        menu.SetBots(2);
        SceneObject.Find("Game_game_b")!.GetComponent<Button>()!.Click();
        host.Step(2);
        Assert.False(Window("Skill").Object.ActiveSelf);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "game_b", 180));
        Assert.Equal((3, false), (LevelSelection.players_count, LevelSelection.ai_mode));
    }

    /// <summary>
    /// An empty string stands for an install with no stored version, which the log then reports as
    /// 2.14.1. Any stored version other than the current one opens the version window.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]       // initialised long ago, before versions were stored
    [InlineData("2.20", true, false)]
    [InlineData("2.24", false, true)]
    public void AnInitialisedInstallComparesItsStoredVersion(string stored, bool newVersion, bool current)
    {
        var store = new MemorySettingsStore();
        store.SetInt("player_inited", 1);
        // The key is left out altogether for the empty case, so the menu has to supply its own
        // older version.
        if (stored.Length > 0) store.SetString("version", stored);
        using var host = Menu(store);
        host.LoadScene(MainMenuScene.Name);
        host.Step(40);
        Assert.Equal(newVersion, Window("Version").Object.ActiveSelf);
        Assert.Equal(newVersion, host.LogCapture.Messages().Any(l => l.Contains("New version " + (stored.Length == 0 ? "2.14.1" : stored))));
        // The current version is stored in all three cases, so the next start compares equal and
        // opens no window.
        Assert.Equal("2.24", host.Settings.GetString("version"));
        Assert.False(Window("Welcome").Object.ActiveSelf);
        _ = current;
    }

    /// <summary>
    /// The price is 1000, so 999 is the largest amount that fails, and 1000 is the smallest that
    /// succeeds and leaves exactly 0.
    /// </summary>
    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void ALockedGameIsBoughtOnlyWithEnoughGold(int gold, bool bought)
    {
        using var host = Menu();
        Initialised(host);
        host.Settings.SetInt("player_gold", gold);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        // Only a card with a price carries the buying component; game_b has none.
        Assert.Null(SceneObject.Find("Game_game_b")!.GetComponent<ButtonLevelBuy>());
        var card = SceneObject.Find("Game_game_c")!;
        var buy = card.GetComponent<ButtonLevelBuy>()!;
        var counter = SceneObject.FindFirst<GoldCounter>()!;
        Assert.Equal("1000", buy.costValue!.Value);
        card.GetComponent<Button>()!.Click();
        Assert.Equal(bought, buy.IsBuyed);
        Assert.Equal(bought ? 0 : gold, host.Settings.GetInt("player_gold"));
        // A purchase is remembered under "level_buyed_" followed by the scene name, so renaming a
        // scene would lose it.
        Assert.Equal(bought ? 1 : 0, host.Settings.GetInt("level_buyed_game_c"));
        // A refused purchase leaves the gold untouched, flashes the counter and keeps the price
        // tag on the card.
        Assert.Equal(!bought, counter.IsFlashing);
        Assert.Equal(!bought, card.Children.First(c => c.Name == "PriceTag").ActiveSelf);
        // Short of gold, the menu says why and offers the coin shop.
        var poor = Window("NotEnoughGold");
        Assert.Equal(!bought, poor.Object.ActiveSelf);
        if (!bought)
        {
            string body = poor.Object.FindDescendant("Body")!.GetComponent<Text>()!.Value;
            Assert.Contains("1000", body);
            Assert.Contains(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), body);
            // The Shop button closes this window and opens the coin shop; the refused case ends
            // there and returns.
            poor.Object.FindDescendant("Shop")!.GetComponent<Button>()!.Click();
            host.Step(40);
            Assert.False(poor.Object.ActiveSelf);
            Assert.True(Window("CoinShop").Object.ActiveSelf);
            return;
        }
        // The first purchase also does what the card normally does: the game starts (bots: the skill popup).
        host.Step(40);
        // Only the bought case gets this far. Bots are on by default, so the started game first
        // asks for the skill.
        Assert.Equal(bought, Window("Skill").Object.ActiveSelf);
        Assert.Equal(bought ? "game_c" : "", LevelSelection.game_scene);
    }

    [Fact]
    public void TheParentalGateOpensAnAddressOnlyAfterTheRightNumbers()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        var terms = In<PrivacyTermsProcessor>("Terms");
        // Guarded holds the action back and opens the gate; the action runs only if the gate is
        // passed.
        menu.Guarded(terms.OpenPrivacy);
        host.Step(40);
        var gate = menu.gate!;
        // The nine buttons form a grid of three rows, with i / 3 as the row: 1, 5 and 6 give rows
        // 0, 1 and 2. There is one target in each row.
        var targets = Enumerable.Range(0, 9).Where(i => gate.target_nums[i]).ToArray();
        Assert.Equal(3, targets.Length);
        Assert.Equal([0, 1, 2], targets.Select(i => i / 3));
        var wrong = Enumerable.Range(0, 9).First(i => !gate.target_nums[i]);

        // Two right and one wrong: nothing; a fourth is refused; fixing the wrong one passes.
        gate.buttons[targets[0]]!.Toggle();
        gate.buttons[targets[1]]!.Toggle();
        gate.buttons[wrong]!.Toggle();
        gate.buttons[targets[2]]!.Toggle();
        // Three buttons are already on, two right and one wrong, so the fourth press leaves its
        // button unselected.
        Assert.False(gate.buttons[targets[2]]!.selected);
        Assert.False(gate.is_succeeded);
        // A second toggle releases the wrong button and makes room for the last right one.
        gate.buttons[wrong]!.Toggle();
        gate.buttons[targets[2]]!.Toggle();
        Assert.True(gate.is_succeeded);
        // Passing the gate does not open the address at once; that happens during the frames that
        // follow.
        Assert.Empty(host.App.OpenedAddresses);
        host.Step(40);
        Assert.Equal(["https://huddle.invalid/privacy"], host.App.OpenedAddresses);
        // The count of pressed numbers is static, so it has to be back at 0 before the gate opens
        // again.
        Assert.Equal(0, ParentalGate.nums_count);

        // Closed by its own button, the gate runs nothing.
        menu.Guarded(terms.OpenTerms);
        host.Step(40);
        Window("ParentalGate").HideWindow();
        host.Step(40);
        // The list still holds only the privacy address: closing the gate by hand dropped the
        // second action.
        Assert.Single(host.App.OpenedAddresses);
    }

    /// <summary>
    /// The numbers are drawn at random, so 300 draws are checked. A column has the same k % 3 in
    /// each row, such as 1, 4, 7; the diagonals are 0, 4, 8 and 2, 4, 6.
    /// </summary>
    [Fact]
    public void GateNumbersAreNeverAColumnOrADiagonal()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var gate = SceneObject.FindFirst<MainMenu>()!.gate!;
        for (int i = 0; i < 300; i++)
        {
            // Switching the gate off and on makes it draw new numbers.
            gate.Object.SetActive(false);
            gate.Object.SetActive(true);
            var t = Enumerable.Range(0, 9).Where(k => gate.target_nums[k]).ToArray();
            Assert.Equal([0, 1, 2], t.Select(k => k / 3));
            Assert.False(t[0] % 3 == t[1] % 3 && t[1] % 3 == t[2] % 3, "a column");
            Assert.NotEqual([0, 4, 8], t);
            Assert.NotEqual([2, 4, 6], t);
        }
    }

    [Fact]
    public void TheAdvertOfferLocksAfterThreeViewsUntilItsCooldownHasPassed()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(10);
        Window("CoinShop").Show();
        host.Step(40);
        var shop = In<CoinShopInterface>("CoinShop");
        var cell = Assert.Single(shop.items);
        // Clicks the offer, steps long enough for the advert to finish and returns the total gold,
        // so a refused click shows as an unchanged total.
        int Watch()
        {
            cell.btn!.Click();
            host.Step(60);
            return host.Settings.GetInt("player_gold");
        }
        Assert.Equal(100, Watch());
        // Three seconds is short enough to stay in the same counting window, so the next two views
        // bring the count to three.
        host.Clock.UtcSeconds += 3;
        Assert.Equal(200, Watch());
        Assert.Equal(300, Watch());
        long now = host.Clock.LocalSeconds;
        // The third view sets the unlock time 15 seconds ahead and puts the counter back to 0 for
        // the round after the lock.
        Assert.Equal(now + 15, host.Settings.GetInt("shop_adv_timer"));
        Assert.Equal(0, host.Settings.GetInt("shop_adv_counter"));
        // Locked: a click does nothing and the cell shows its countdown.
        Assert.Equal(300, Watch());
        Assert.True(cell.Object.GetComponentsInChildren<ShowWhenTime>(true)[0].timeleft > 0f);
        // 16 seconds is one more than the lock, so the offer pays again and this view counts as
        // the first of a new round.
        host.Clock.UtcSeconds += 16;
        Assert.Equal(400, Watch());
        Assert.Equal(1, host.Settings.GetInt("shop_adv_counter"));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    /// <summary>
    /// Two views count to 2. After a pause of 10 seconds the third starts again at 1 instead of
    /// reaching 3, so no lock is set, and all three views still pay 100 each.
    /// </summary>
    [Fact]
    public void TwoViewsThenAPauseOpenANewCountingWindow()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(10);
        Window("CoinShop").Show();
        host.Step(40);
        var cell = In<CoinShopInterface>("CoinShop").items[0];
        cell.btn!.Click(); host.Step(60);
        cell.btn.Click(); host.Step(60);
        Assert.Equal(2, host.Settings.GetInt("shop_adv_counter"));
        host.Clock.UtcSeconds += 10;
        cell.btn.Click(); host.Step(60);
        Assert.Equal(1, host.Settings.GetInt("shop_adv_counter"));
        Assert.Equal(0, host.Settings.GetInt("shop_adv_timer"));
        Assert.Equal(300, host.Settings.GetInt("player_gold"));
    }

    [Fact]
    public void TheRightHandedLayoutMirrorsOncePerChange()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        var setup = SceneObject.Find("Setup")!.Rect();
        var gold = SceneObject.Find("Gold")!.Rect();
        // Saved as values before the switch, because the rects are live objects that mirroring
        // changes in place.
        var (setupMin, setupPos, goldMin) = (setup.AnchorMin, setup.AnchoredPosition, gold.AnchorMin);
        var ls = SceneObject.FindFirst<LevelSelection>()!;
        // Counts the swaps through the log, since a double mirroring would land back in the
        // starting layout and go unseen by the position checks.
        int Swaps() => host.LogCapture.Messages().Count(l => l.Contains("Switching: side swaps True"));

        ls.SetRSide(true);
        ls.SetRSide(true); // an unchanged write refreshes but mirrors nothing more
        Assert.Equal(new System.Numerics.Vector2(1, 0), setup.AnchorMin);
        // Mirroring moves the anchor to the other side and flips the sign of the x offset, which
        // keeps the distance from the edge.
        Assert.Equal(-setupPos.X, setup.AnchoredPosition.X);
        Assert.Equal(new System.Numerics.Vector2(1, 1), gold.AnchorMin);
        Assert.Equal(2, Swaps()); // top bar and version, once each

        // Mirroring back must restore the saved values exactly, so repeated switching cannot make
        // the layout drift.
        ls.SetRSide(false);
        Assert.Equal((setupMin, setupPos, goldMin), (setup.AnchorMin, setup.AnchoredPosition, gold.AnchorMin));
    }

    [Fact]
    public void ARightHandedPlayerStartsMirroredAndTheSettingsTickTheRightHand()
    {
        using var host = Menu();
        Initialised(host);
        // Has to be stored before the scene loads, since the layout is mirrored as the menu
        // starts.
        host.Settings.SetInt("player_rside", 1);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        Assert.Equal(new System.Numerics.Vector2(1, 0), SceneObject.Find("Setup")!.Rect().AnchorMin);
        Assert.Equal(TextAlign.MiddleRight, SceneObject.Find("Version")!.GetComponent<Text>()!.Alignment);
        Window("Settings").Show();
        host.Step(2);
        // The buttons come in tree order, left hand before right, which the expected pair below
        // relies on.
        var hands = Window("Settings").Object.GetComponentsInChildren<Button>().Where(b => b.Object.Name is "LeftHand" or "RightHand").ToList();
        Assert.Equal([false, true], hands.Select(b => b.Object.Transform.Object.Children.First(c => c.Name == "On").ActiveSelf));
    }

    /// <summary>
    /// One press of the back key, held for a single frame, followed by time for a window to open or
    /// close.
    /// </summary>
    static void Back(HeadlessHost host)
    {
        host.Input.Press(Key.Escape);
        host.Step(1);
        host.Input.Release(Key.Escape);
        host.Step(40);
    }

    [Fact]
    public void TheBackKeyAsksBeforeQuittingAndClosesAnOpenWindowFirst()
    {
        using var host = Menu();
        Initialised(host);
        // Turns off the exit dialog of the advert SDK, so that the menu's own Exit window asks the
        // question.
        KorvanelSDK.Config.UseSdkExit = false;
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        Window("Settings").Show();
        host.Step(40);
        // One press does one thing: the first closes Settings without asking to quit, and only the
        // second, with no window open, asks.
        Back(host);
        Assert.False(Window("Settings").Object.ActiveSelf);
        Assert.False(Window("Exit").Object.ActiveSelf);
        Back(host);
        Assert.True(Window("Exit").IsOpen);
        Window("Exit").Object.GetComponentsInChildren<Button>().First(b => b.Object.Name == "Yes").Click();
        Assert.True(host.App.QuitRequested);
    }

    [Fact]
    public void RatingCannotOpenAStoreAddressOnADesktop()
    {
        using var host = Menu();
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        // The component works on an object of its own. Its store address is logged but does not
        // reach the list of opened ones.
        new SceneObject("Rate").Add(new BtnRateGame()).RateGame();
        Assert.Empty(host.App.OpenedAddresses);
        Assert.Contains(host.LogCapture.Messages(), l => l.Contains("market://details?id=com.huddle.partygame"));
    }

    [Fact]
    public void RenamingSeatOneThroughTheTwoCodesOpensTheDebugShop()
    {
        using var host = Menu();
        Initialised(host);
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        Window("Settings").Show();
        host.Step(40);
        var name = PlayerData.GetPlayerData(0).player_name;
        // The player name doubles as the input for the codes. One code alone must open nothing;
        // entering the other and then this one again opens the shop.
        name.value = "5&6p";
        host.Step(40);
        Assert.False(Window("DebugShop").Object.ActiveSelf);
        name.value = "7#8k";
        name.value = "5&6p";
        host.Step(60);
        Assert.True(Window("DebugShop").Object.ActiveSelf);
        // The gold starts at 0 here, so the stored total equals the amount added.
        In<DebugCoinShop>("DebugShop").DoAddDebugGold();
        Assert.Equal(1000, host.Settings.GetInt("player_gold"));
    }
}
