/*
 * Drives the end-of-round screens and the kit around them through a headless host, with no window
 * or player. Most tests call Scene to get a host and a freshly built kit, set the static
 * LevelSelection flags that choose the mode, report winners or a draw through kit.Win, then step
 * frames and look at which objects are active. Because the mode, lives and time scale live in
 * statics, a test sets the ones it depends on itself, after its host exists. The remaining tests
 * cover back-key handlers, pausing, the countdown and a whole game played by bots or by four seats
 * at once.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Games.Dev.KitTest;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Tests.Shell;

public class EndOfRoundTests
{
    /// <summary>
    /// The kit is made inside the scene's build callback, so the captured variable stays null until
    /// LoadScene has run that callback; registering alone is not enough. The empty "tournament"
    /// scene gives the tournament branch a place to arrive at. The caller owns the host and must
    /// dispose it, hence the using block in each test.
    /// </summary>
    static (HeadlessHost host, GameKit kit) Scene()
    {
        var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameKit? made = null;
        host.Runtime.Scenes.Register("kit_probe", 60, () => made = GameKit.Build("probe", () => { }, () => { }));
        host.Runtime.Scenes.Register("tournament", 61, () => { });
        host.LoadScene("kit_probe");
        host.Step(3);
        return (host, made!);
    }

    /// <summary>
    /// Seats count from 0, and ai_from is the first bot seat, so with ai_from 1 and four players
    /// seat 0 is the human and seats 1 to 3 are bots. The expected text lists what was seen in the
    /// order the test checks it, so a new row must keep that order. With no winners in "bots" mode
    /// both sides lose a life, which gives "player-1,bot-1".
    /// </summary>
    public static TheoryData<string, int, int[], string> Branches => new()
    {
        // mode, ai_from, winners, expected
        { "free", 1, [0], "menu,reward" },
        { "free", 1, [0, 2], "menu" },          // a bot shares the win: no reward
        { "free", 2, [0], "menu" },             // two humans: never a reward
        { "bots", 1, [0], "popup,bot-1" },      // the human won: the bots lose a life
        { "bots", 1, [], "popup,player-1,bot-1" },
        { "bots", 1, [2], "popup,player-1" },
        { "league", 1, [2], "popup,league-kept" },
        { "league", 1, [0], "popup,league-won" },
        { "tournament", 1, [1], "popup,tournament" },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void EveryBranchOfTheEndOfARound(string mode, int aiFrom, int[] winners, string expected)
    {
        var (host, kit) = Scene();
        using (host)
        {
            LevelSelection.players_count = 4;
            LevelSelection.ai_mode = true;
            LevelSelection.ai_from = aiFrom;
            LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL);
            // One mode name sets three flags, so at most one is true, and "free" leaves them all
            // false. Writing all three each time clears whatever an earlier case set.
            LevelSelection.ai_mode_tournament = mode == "bots";
            LevelSelection.league_mode = mode == "league";
            LevelSelection.tournament_mode = mode == "tournament";
            // An empty winners array skips this loop, so the restart menu opens on a round that
            // nobody won.
            foreach (var w in winners) kit.Win.ShowWinner(w);
            kit.Win.ShowRestartMenu();
            host.Step(2);
            var seen = new List<string>();
            if (kit.Win.restart_menu!.ActiveInHierarchy) seen.Add("menu");
            if (kit.Gold.Object.ActiveInHierarchy) seen.Add("reward");
            if (SceneObject.FindFirst<ContinuePopup>() != null) seen.Add("popup");
            // Both sides start with 5 lives, so 4 means that exactly one was taken. In the modes
            // that take none, neither mark is added.
            if (LevelSelection.lives_left == 4) seen.Add("player-1");
            if (LevelSelection.bot_lives_left == 4) seen.Add("bot-1");
            if (mode == "league") seen.Add(LevelSelection.league_result_win_player ? "league-won" : "league-kept");
            if (mode == "tournament")
            {
                // The scene does not have to change on the call itself: the popup gets 120 frames
                // to bring the tournament scene up, and the mark is added only if that scene is
                // then active.
                SceneObject.FindFirst<ContinuePopup>()!.DoExecute();
                host.Step(120);
                if (SceneManager.ActiveSceneName == "tournament") seen.Add("tournament");
            }
            // Comparing the joined text also catches extras: a reward shown in the wrong branch
            // adds a word and fails the case just as a missing one does.
            Assert.Equal(expected, string.Join(",", seen));
        }
    }

    [Fact]
    public void TheRewardPaysTheSkillAmountWhenTaken()
    {
        var (host, kit) = Scene();
        using (host)
        {
            LevelSelection.players_count = 4;
            LevelSelection.ai_mode = true;
            LevelSelection.ai_from = 1;
            LevelSelection.SetAISkill(LevelSelection.AISkill.HARD);
            kit.Win.ShowWinner(0);
            kit.Win.ShowRestartMenu();
            host.Step();
            Assert.Equal("x100", kit.Gold.text_value!.Value);
            // Taken twice on purpose. The second call must pay nothing, so the balance ends at 100
            // and not 200.
            kit.Gold.DoRecieveGold();
            kit.Gold.DoRecieveGold();
            Assert.Equal(100, PlayerData.gold.value);
        }
    }

    /// <summary>
    /// Seat 1 is a bot, so its win costs the human side a life: 5 becomes 4 on the first menu and
    /// stays 4 on the second. The bots keep their 5. RestartGame opens a new round, after which the
    /// same loss takes 4 down to 3.
    /// </summary>
    [Fact]
    public void ASecondRestartMenuInOneBotTournamentRoundTakesNoSecondLife()
    {
        var (host, kit) = Scene();
        using (host)
        {
            LevelSelection.ai_mode = true;
            LevelSelection.ai_from = 1;
            LevelSelection.ai_mode_tournament = true;
            kit.Win.ShowWinner(1);
            kit.Win.ShowRestartMenu();
            kit.Win.ShowRestartMenu();
            Assert.Equal(4, LevelSelection.lives_left);
            Assert.Equal(5, LevelSelection.bot_lives_left);
            // A new round (restart) may take a life again.
            kit.Win.RestartGame();
            kit.Win.ShowWinner(1);
            kit.Win.ShowRestartMenu();
            Assert.Equal(3, LevelSelection.lives_left);
        }
    }

    [Fact]
    public void BackKeyPicksTheHighestReadyHandlerAndAnUnreadyBestBlocks()
    {
        using var host = GameHost.New();
        new SceneObject("ls").Add(new LevelSelection());
        var fired = new List<string>();
        // Each handler has its own object, so a test can switch one off without touching the
        // others, and it records its name when the back key reaches it.
        BackButtonProcessor Handler(string name, int priority)
        {
            var h = new SceneObject(name).Add(new BackButtonProcessor { priority = priority });
            h.on_back.Add(() => fired.Add(name));
            return h;
        }
        Handler("a", 2);
        Handler("b", 2);
        var c = Handler("c", 3);
        // Has the highest priority of all but is inactive, so it must neither fire nor block the
        // handler below it.
        var hidden = Handler("hidden", 9);
        hidden.Object.SetActive(false);
        host.Step();
        // The key is released and a frame stepped after every press, so the next call counts as a
        // new press and not as one long hold.
        void Back() { host.Input.Press(Key.Escape); host.Step(); host.Input.Release(Key.Escape); host.Step(); }
        Back();
        Back();
        // Two presses give one entry. After firing, "c" is no longer ready, yet it is still the
        // best active handler, so the second press is swallowed and does not fall through to "a"
        // or "b".
        Assert.Equal(["c"], fired);
        // Switching the object off and on makes the handler ready again, which the next press
        // proves.
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        Back();
        Assert.Equal(["c", "c"], fired);
        host.Runtime.NotifyAppFocus(false);
        Assert.Equal(2, fired.Count);   // c is not ready again
        c.priority = 5;
        // Readied again first, so that the silence after the focus loss comes from the priority
        // and not from a handler that has already fired.
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        host.Runtime.NotifyAppFocus(false);
        Assert.Equal(2, fired.Count);   // priority 5 ignores focus loss
    }

    [Fact]
    public void PauseStopsTheGameWhilePopupsStillMove()
    {
        var (host, kit) = Scene();
        using (host)
        {
            Time.TimeScale = 1f;
            kit.Pause.Open();
            Assert.Equal(0f, Time.TimeScale);
            var popup = kit.Pause.window!.GetComponentInChildren<PopupWindow>()!;
            // Time scale is 0 during these 40 frames, so the popup can only finish opening if its
            // movement runs on unscaled time.
            host.Step(40);
            Assert.True(popup.IsOpen);
            // The back key closes the pause window, and closing must bring the time scale back to
            // 1.
            host.Input.Press(Key.Escape);
            host.Step();
            Assert.False(kit.Pause.IsOpen);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    /// <summary>
    /// Seats count from 0 while the banner text counts from 1 and sorts: seats 3, 1, 0 read
    /// "Players 1, 2 and 4". A single winner is matched by the label "Win" plus its seat index
    /// instead.
    /// </summary>
    public static TheoryData<int[], string> Winners => new()
    {
        // seats shown as winners, the banner that shows
        { [2], "Win2" },
        { [0, 2], "Players 1 and 3 win!" },
        { [3, 1, 0], "Players 1, 2 and 4 win!" },
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void SeveralWinnersShareOneBannerAndASingleWinnerKeepsItsOwn(int[] seats, string expected)
    {
        var (host, kit) = Scene();
        using (host)
        {
            // The expected sentences are English, so the language is fixed before any banner is
            // filled.
            LocalizationManager.Language = "en";
            foreach (var s in seats) kit.Win.ShowWinner(s);
            host.Step();
            // Turns the active banners into labels by index: if only the third is showing, the
            // list is just "Win2". With several winners it must be empty, because the shared
            // banner replaces the single ones.
            var own = kit.Win.win_states.Select((o, i) => o!.ActiveInHierarchy ? "Win" + i : null).Where(n => n != null).ToList();
            var shared = kit.Win.shared_banner!;
            if (seats.Length == 1) Assert.Equal([expected], own);
            else
            {
                Assert.Empty(own);
                Assert.True(shared.ActiveInHierarchy);
                Assert.Equal(expected, shared.GetComponentInChildren<Text>()!.Value);
            }
            // The next round starts with no banner left over.
            kit.Win.HideAll();
            kit.Win.ShowWinner(1);
            Assert.False(shared.ActiveSelf);
            Assert.True(kit.Win.win_states[1]!.ActiveSelf);
        }
    }

    /// <summary>
    /// The count needs no more than 30 + 200 = 230 running frames, as the last step shows. The 30 +
    /// 300 frames before the window closes would therefore have finished it had it not been held.
    /// The final 1 also shows that the callback is raised once only.
    /// </summary>
    [Fact]
    public void TheCountdownHoldsWhileThePauseWindowIsOpen()
    {
        var (host, kit) = Scene();
        using (host)
        {
            int resumed = 0;
            kit.Countdown.on_finished.Add(() => resumed++);
            Time.TimeScale = 0f;
            kit.Countdown.Show();
            host.Step(30);
            kit.Pause.Open();
            host.Step(300);
            Assert.Equal(0, resumed);
            kit.Pause.Close();
            host.Step(200);
            Assert.Equal(1, resumed);
        }
    }

    [Fact]
    public void TheKitTestScenePlaysToItsWinScreenWithBots()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        LevelSelection.players_count = 4;
        LevelSelection.ai_mode = true;
        // Bots from seat 0 on means that all four seats play themselves, so the round can reach an
        // outcome without input.
        LevelSelection.ai_from = 0;
        LevelSelection.tournament_mode = false;
        host.LoadScene(KitTestScene.Name);
        Assert.True(host.RunUntil(() => WinScreen.AnyOutcomeShown, 60 * 30));
        var game = SceneObject.FindFirst<KitTestGame>()!;
        Assert.Contains(game.scores, s => s >= KitTestScene.Target);
        // The outcome appears before the restart menu does, so the menu gets its own wait of up to
        // 200 frames.
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<WinScreen>()!.restart_menu!.ActiveInHierarchy, 200));
        SceneObject.FindFirst<WinScreen>()!.RestartGame();
        host.Step(2);
        // The same game object is checked after the restart, so the scores must be reset in place.
        Assert.All(game.scores, s => Assert.Equal(0, s));
        Assert.Equal(0, host.Runtime.HookExceptions);
    }

    [Fact]
    public void FourSeatsPlayAtOnceFromKeySetsAndPads()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        LevelSelection.players_count = 4;
        LevelSelection.ai_mode = false;
        host.LoadScene(KitTestScene.Name);
        host.Step(180); // countdown
        var game = SceneObject.FindFirst<KitTestGame>()!;
        // Three key sets and one pad are down together for two frames, then up for two. Each pass
        // must count as a single tap per seat however long it is held, so three passes give 3 to
        // everyone.
        for (int i = 0; i < 3; i++)
        {
            host.Input.Press(Key.LeftShift);
            host.Input.Press(Key.RightControl);
            host.Input.Press(Key.U);
            host.Input.SetPadButton(3, GamepadButton.A, true);
            host.Step(2);
            host.Input.Release(Key.LeftShift);
            host.Input.Release(Key.RightControl);
            host.Input.Release(Key.U);
            host.Input.SetPadButton(3, GamepadButton.A, false);
            host.Step(2);
        }
        Assert.Equal([3, 3, 3, 3], game.scores);
    }

    [Fact]
    public void ADrawnLastRoundOfTheBotTournamentIsTheBotsWinOnThePanelAndTheBanner()
    {
        // One life each is stored before the host is created, so the game starts from these
        // values. That is why this test builds its own scene: Scene takes no store.
        var store = new MemorySettingsStore();
        store.SetInt("lives_left", 1);
        store.SetInt("bot_lives_left", 1);
        var host = GameHost.New(store);
        GameScenes.RegisterAll(host.Runtime.Scenes);
        GameKit? kit = null;
        host.Runtime.Scenes.Register("kit_probe", 60, () => kit = GameKit.Build("probe", () => { }, () => { }));
        host.LoadScene("kit_probe");
        host.Step(3);
        using (host)
        {
            LevelSelection.ai_mode = true;
            LevelSelection.ai_from = 1;
            LevelSelection.ai_mode_tournament = true;
            kit!.Win.ShowDraw();
            kit.Win.ShowRestartMenu();
            host.Step(2);
            // A draw costs both sides their last life, 1 to 0, and the tie goes to the bots: they
            // get the point and the human none.
            Assert.Equal((0, 0), (LevelSelection.lives_left, LevelSelection.bot_lives_left));
            Assert.Equal((0, 1), (LevelSelection.scores_player, LevelSelection.scores_bot));
            // With this flag set the timer could stay hidden whatever the lives are, so it is
            // cleared before the panel is refreshed by hand.
            kit.Lives.allways_hide_timer = false;
            kit.Lives.UpdateParentsHeight();
            var banner = kit.Lives.winner_window!;
            Assert.True(banner.obj_lose!.ActiveSelf);
            Assert.False(banner.obj_win!.ActiveSelf);
            Assert.True(kit.Lives.timeleft_holder!.ActiveSelf);   // the humans wait for their lives
            Assert.Equal(0, host.Runtime.HookExceptions);
        }
    }

    [Fact]
    public void TheLivesPanelFindsItsButtonsByTheirMarkersNotTheirNames()
    {
        var (host, kit) = Scene();
        using (host)
        {
            var menu = kit.Win.restart_menu!;
            kit.Win.Object.SetActive(true);
            menu.SetActive(true);
            var restart = menu.GetComponentInChildren<BtnRestart>(includeInactive: true)!.Object;
            var home = menu.GetComponentInChildren<BtnHome>(includeInactive: true)!.Object;
            var buy = menu.GetComponentInChildren<BtnBuyGame>(includeInactive: true)!.Object;
            buy.SetActive(true);
            // All three get the same name, so a lookup by name could no longer tell them apart and
            // only the marker components can.
            restart.Name = home.Name = buy.Name = "Renamed";
            kit.Lives.SwitchRestartBtn(false);
            Assert.False(restart.ActiveSelf);
            // Without the restart button the other two sit evenly about the centre, at 70 and -70.
            // With it back, home moves to 120 and buy to 0.
            Assert.Equal((70f, -70f), (home.Transform.LocalPosition.X, buy.Transform.LocalPosition.X));
            kit.Lives.SwitchRestartBtn(true);
            Assert.True(restart.ActiveSelf);
            Assert.Equal((120f, 0f), (home.Transform.LocalPosition.X, buy.Transform.LocalPosition.X));
        }
    }
}
