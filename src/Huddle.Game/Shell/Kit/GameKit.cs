using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Kit;

/// <summary>
/// The pieces every game scene is built with: its LevelSelection and sound service, the win screen (winners,
/// draw and fail screens, restart menu with the lives panel and gold popup), the countdown and the pause
/// button with its window and back-key handlers, and the game's goal line under the pause button.
/// </summary>
public sealed class GameKit
{
    public const float RestartMenuDelay = 1.6f;
    /// <summary>Where the outcome's banner sits above the middle: clear of the restart menu below it.</summary>
    const float BannerY = 150f;
    // The reward panel's height and how far its centre sits above the menu's top edge: it ends a little above the
    // menu and, at the reference height, a little below the winner's banner.
    const float GoldHeight = 220f;
    const float GoldOverMenu = 132f;

    public LevelSelection Selection = null!;
    public SceneObject Canvas = null!;
    public SceneObject Overlay = null!;
    public WinScreen Win = null!;
    public Countdown Countdown = null!;
    public GoalLine Goal = null!;
    public PauseControl Pause = null!;
    public LivesCounter Lives = null!;
    public GoldRecievedPopup Gold = null!;
    /// <summary>The fail banner's text ("The bots win!"), for a game lost to something else.</summary>
    public LocalizedText FailText = null!;

    public static readonly Sprite Heart = new("shell/heart", 64, 64, p =>
    {
        p.FillCircle(new Vector2(20, 40), 16, Color.White);
        p.FillCircle(new Vector2(44, 40), 16, Color.White);
        ReadOnlySpan<Vector2> tip = [new(5, 34), new(59, 34), new(32, 6)];
        p.FillPolygon(tip, Color.White);
    });

    static readonly Sprite PauseIcon = new("shell/pause", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(14, 10, 12, 44), 4, Color.White);
        p.FillRoundedRect(new Rect(38, 10, 12, 44), 4, Color.White);
    });

    static readonly Sprite Banner = new("shell/banner", 128, 64, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 128, 64), 18, Color.White);
    }) { Border = new Vector4(20, 20, 20, 20) };

    /// <summary>Builds the kit in the scene being built around the game's controller.</summary>
    public static GameKit Build(string screenName, IMatchController game) => Build(screenName, game.Restart, game.Resume);

    /// <summary>Builds the kit with plain restart and resume steps (a scene without a match controller).</summary>
    public static GameKit Build(string screenName, Action restart, Action resume)
    {
        var kit = new GameKit();
        kit.Selection = MainMenuScene.AddSceneServices(screenName, music: false);
        kit.Canvas = ShellUi.Canvas("GameHud", 10);
        kit.Overlay = ShellUi.Canvas("GameOverlay", 100);
        kit.BuildCountdown(resume, screenName);
        kit.BuildPause();
        kit.BuildWinScreen(restart);
        // The pause window draws over the win screen, so its back handler wins the tie with the restart menu's.
        kit.Pause.window!.SetSiblingIndex(kit.Overlay.Children.Count - 1);
        return kit;
    }

    void BuildCountdown(Action resume, string screenName)
    {
        var o = ShellUi.Anchored("Countdown", Overlay, new Vector2(0.5f, 0.5f), new Vector2(400, 220), Vector2.Zero);
        var outline = new Text[OutlineOffsets.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var copy = ShellUi.Anchored("Outline" + i, o, new Vector2(0.5f, 0.5f), new Vector2(400, 220), OutlineOffsets[i]);
            outline[i] = copy.Add(new Text { FontSize = CountFontSize, Color = ShellUi.Ink.WithAlpha(Countdown.OutlineAlpha), RaycastTarget = false });
        }
        var digits = ShellUi.Anchored("Digits", o, new Vector2(0.5f, 0.5f), new Vector2(400, 220), Vector2.Zero);
        var text = digits.Add(new Text { FontSize = CountFontSize, Color = ShellUi.Light, RaycastTarget = false });
        Countdown = o.Add(new Countdown { text = text, outline = outline });
        Countdown.on_finished.Add(resume);
        o.SetActive(false);

        // Just under the pause button, growing downwards when it wraps: the seats' pieces start low, at the sides
        // or about the middle, and a line under the count hid them at Go.
        var holder = ShellUi.Anchored("Goal", Overlay, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, -GoalLine.TopGap));
        var back = ShellUi.Anchored("Backing", holder, new Vector2(0.5f, 0.5f), new Vector2(600, GoalLine.LineHeight), Vector2.Zero);
        back.Rect().Pivot = new Vector2(0.5f, 1f);
        var backing = ShellUi.Fill(back, ShellUi.Ink.WithAlpha(GoalLine.BackingAlpha), Banner);
        var line = ShellUi.Label(back, "Text", RulesKey(screenName), new Vector2(0.5f, 0.5f), new Vector2(580, GoalLine.LineHeight), Vector2.Zero, GoalLine.FontSize, ShellUi.Light);
        Goal = holder.Add(new GoalLine { countdown = Countdown, text = line, backing = backing, key = RulesKey(screenName) });
        back.SetActive(false);
    }

    const float CountFontSize = 150f;
    static readonly Vector2[] OutlineOffsets =
        [new(-5, 0), new(5, 0), new(0, -5), new(0, 5), new(-4, -4), new(4, -4), new(-4, 4), new(4, 4)];

    /// <summary>The text key of a game's goal line: "Rules." and its scene name.</summary>
    public static string RulesKey(string sceneName) => "Rules." + sceneName;

    void BuildPause()
    {
        var holder = new SceneObject("Pause");
        Pause = holder.Add(new PauseControl());
        var b = ShellUi.Button(Overlay, "BtnPause", "", new Vector2(0.5f, 1f), new Vector2(64, 64), new Vector2(0, -44), ShellUi.PanelDark, Pause.Open);
        ShellUi.Fill(ShellUi.Anchored("Icon", b.Object, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero), ShellUi.Light, PauseIcon);
        var back = b.Object.Add(new BackButtonProcessor { priority = 1, reset_cast = false });
        back.on_back.Add(Pause.Open);
        Pause.button = b.Object;
        Pause.open_back = back;

        var window = ShellUi.Stretched("PauseWindow", Overlay);
        ShellUi.Blocker(window, new Color(0, 0, 0, 0.5f));
        var panel = ShellUi.Panel("Panel", window, new Vector2(0.5f, 0.5f), new Vector2(420, 320), Vector2.Zero, ShellUi.PanelColor);
        panel.Add(new PopupWindow { play_show_sound = true });
        ShellUi.Label(panel, "Title", "Game.Paused", new Vector2(0.5f, 1f), new Vector2(380, 60), new Vector2(0, -50), 40, ShellUi.Ink);
        ShellUi.Button(panel, "BtnResume", "Game.Resume", new Vector2(0.5f, 0.5f), new Vector2(300, 64), new Vector2(0, -5), ShellUi.Good, Pause.Close, 28, ShellUi.Light);
        var menu = window.Add(new PauseMenu());
        ShellUi.Button(panel, "BtnHome", "Game.Home", new Vector2(0.5f, 0f), new Vector2(300, 64), new Vector2(0, 60), ShellUi.Accent, () =>
        {
            Pause.CloseForLeaving();
            menu.MainMenu();
        });
        // A second focus loss must not resume the game unseen.
        var closeBack = window.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
        closeBack.on_back.Add(Pause.Close);
        Pause.close_back = closeBack;
        Pause.window = window;
        window.SetActive(false);
    }

    void BuildWinScreen(Action restart)
    {
        var root = ShellUi.Stretched("WinScreen", Overlay);
        ShellUi.Fill(root, new Color(0.05f, 0.07f, 0.12f, 0.55f), raycast: true);
        Win = root.Add(new WinScreen());

        var states = new SceneObject?[4];
        for (int seat = 0; seat < 4; seat++)
        {
            var colour = SeatLayout.ColourOf(seat); // the seat's colour now, after any turn of the seats' colours
            // Every winner's banner takes the one spot above the restart menu; several winners share one banner.
            var banner = ShellUi.Anchored("Win" + seat, root, new Vector2(0.5f, 0.5f), new Vector2(560, 90), new Vector2(0, BannerY));
            ShellUi.Fill(banner, colour, Banner);
            ShellUi.Label(banner, "Text", "Game.Win" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(540, 80), Vector2.Zero, 42, ShellUi.Light);
            banner.SetActive(false);
            states[seat] = banner;
        }
        Win.win_states = states;
        var together = ShellUi.Anchored("WinTogether", root, new Vector2(0.5f, 0.5f), new Vector2(640, 90), new Vector2(0, BannerY));
        ShellUi.Fill(together, ShellUi.Accent, Banner);
        var togetherText = ShellUi.Label(together, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(620, 80), Vector2.Zero, 40, ShellUi.Ink);
        Win.shared_banner = together;
        Win.shared_text = togetherText.Object.Add(new LocalizedText());
        together.SetActive(false);

        var draw = ShellUi.Anchored("Draw", root, new Vector2(0.5f, 0.5f), new Vector2(560, 110), new Vector2(0, BannerY));
        ShellUi.Fill(draw, ShellUi.Muted, Banner);
        ShellUi.Label(draw, "Text", "Game.Draw", new Vector2(0.5f, 0.5f), new Vector2(540, 100), Vector2.Zero, 52, ShellUi.Light);
        draw.SetActive(false);
        Win.draw_screen = draw;

        var fail = ShellUi.Anchored("Fail", root, new Vector2(0.5f, 0.5f), new Vector2(560, 110), new Vector2(0, BannerY));
        ShellUi.Fill(fail, ShellUi.Bad, Banner);
        FailText = ShellUi.Label(fail, "Text", "Game.BotsWin", new Vector2(0.5f, 0.5f), new Vector2(540, 100), Vector2.Zero, 52, ShellUi.Light)
            .Object.GetComponent<LocalizedText>()!;
        fail.SetActive(false);
        Win.fail_screen = fail;

        BuildRestartMenu(root, restart);

        Win.on_win.Add(Goal.Hide);
        Win.on_draw_or_fail.Add(Goal.Hide);
        Win.on_win.Add(() => Win.ShowRestartMenuDelayed(RestartMenuDelay));
        Win.on_draw_or_fail.Add(() => Win.ShowRestartMenuDelayed(RestartMenuDelay));
        Win.on_restart.Add(Win.HideAll);
        Win.on_restart.Add(restart);
        root.SetActive(false);
    }

    void BuildRestartMenu(SceneObject root, Action restart)
    {
        var menu = ShellUi.Panel("RestartMenu", root, new Vector2(0.5f, 0f), new Vector2(520, 232), new Vector2(0, 150), ShellUi.PanelColor);
        var restartBtn = ShellUi.Button(menu, "BtnRestart", "Game.Restart", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(-120, 50), ShellUi.Good, () => Win.RestartGame(), 26, ShellUi.Light);
        restartBtn.Object.Add(new BtnRestart());
        var home = ShellUi.Button(menu, "BtnHome", "Game.Home", new Vector2(0.5f, 0f), new Vector2(200, 64), new Vector2(120, 50), ShellUi.Accent, null, 26);
        home.OnClick.Add(home.Object.Add(new BtnHome()).MainMenu);
        var buy = ShellUi.Button(menu, "BtnBuyGame", "Game.Buy", new Vector2(0.5f, 0f), new Vector2(120, 64), new Vector2(0, 50), ShellUi.PanelDark, null, 22, ShellUi.Light);
        buy.Object.Add(new BtnBuyGame());
        buy.Object.SetActive(false);
        var back = restartBtn.Object.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
        back.on_back.Add(() => Win.MainMenu());

        // Lives of the tournament against bots: humans on the left row, bots on the right.
        var livesPanel = ShellUi.Anchored("Lives", menu, new Vector2(0.5f, 1f), new Vector2(500, 110), new Vector2(0, -60));
        Lives = livesPanel.Add(new LivesCounter());
        Lives.lives = HeartRow(livesPanel, "Player", -130, ShellUi.Good);
        Lives.bot_lives = HeartRow(livesPanel, "Bot", 130, ShellUi.Bad);
        var timer = ShellUi.Anchored("TimeLeft", livesPanel, new Vector2(0.5f, 0f), new Vector2(300, 28), new Vector2(0, 6));
        Lives.timeleft_timer = timer.Add(new Text { FontSize = 24, Color = ShellUi.Ink, RaycastTarget = false });
        Lives.timeleft_holder = timer;
        // Without lives (free play) the menu shrinks to its row of buttons, with no empty band above them.
        Lives.height_lives = 104f;
        timer.SetActive(false);

        var banner = ShellUi.Anchored("TournamentWinner", root, new Vector2(0.5f, 0.5f), new Vector2(600, 150), new Vector2(0, 60));
        ShellUi.Fill(banner, ShellUi.PanelDark, Banner);
        var btw = banner.Add(new BotsTournamentWinner());
        btw.obj_win = ShellUi.Label(banner, "Won", "Game.TournamentWon", new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -40), 36, ShellUi.Accent).Object;
        btw.obj_lose = ShellUi.Label(banner, "Lost", "Game.TournamentLost", new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -40), 36, ShellUi.Light).Object;
        btw.scores_player = ShellUi.Plain(banner, "ScorePlayer", "0", new Vector2(0.5f, 0f), new Vector2(120, 60), new Vector2(-90, 45), 44, ShellUi.Light);
        btw.scores_bot = ShellUi.Plain(banner, "ScoreBot", "0", new Vector2(0.5f, 0f), new Vector2(120, 60), new Vector2(90, 45), 44, ShellUi.Light);
        ShellUi.Plain(banner, "Colon", ":", new Vector2(0.5f, 0f), new Vector2(40, 60), new Vector2(0, 45), 44, ShellUi.Light);
        banner.SetActive(false);
        Lives.winner_window = btw;

        // The free-play gold reward, between the winner's banner and the menu, clear of both at every window size.
        var goldRoot = ShellUi.Panel("GoldPopup", menu, new Vector2(0.5f, 1f), new Vector2(420, GoldHeight), new Vector2(0, GoldOverMenu), ShellUi.PanelColor);
        var gold = goldRoot.Add(new GoldRecievedPopup { window = goldRoot.Add(new PopupWindow { play_show_sound = true }) });
        ShellUi.Label(goldRoot, "Title", "Game.Reward", new Vector2(0.5f, 1f), new Vector2(380, 46), new Vector2(0, -36), 30, ShellUi.Ink);
        ShellUi.Fill(ShellUi.Anchored("Coin", goldRoot, new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(-60, 8)), ShellUi.Accent, UISprites.Circle);
        gold.text_value = ShellUi.Plain(goldRoot, "Amount", "x0", new Vector2(0.5f, 0.5f), new Vector2(160, 60), new Vector2(40, 8), 42, ShellUi.Ink);
        var take = ShellUi.Button(goldRoot, "BtnTake", "Game.Take", new Vector2(0.5f, 0f), new Vector2(220, 58), new Vector2(0, 45), ShellUi.Good, gold.DoRecieveGold, 26, ShellUi.Light);
        // The open reward owns the back key: it takes the plain reward through Take, and the next back key leaves.
        // Focus loss leaves it alone, as it does the menu below.
        var takeBack = take.Object.Add(new BackButtonProcessor { priority = LevelSelection.IgnoresFocusLoss });
        takeBack.on_back.Add(takeBack.DoClick);
        goldRoot.SetActive(false);
        Gold = gold;

        Win.restart_menu = menu;
        Win.lives_counter = Lives;
        menu.SetActive(false);
    }

    static LiveIcon?[] HeartRow(SceneObject parent, string name, float x, Color colour)
    {
        var icons = new LiveIcon?[LevelSelection.max_lives];
        for (int i = 0; i < icons.Length; i++)
        {
            var slot = ShellUi.Anchored(name + "Life" + i, parent, new Vector2(0.5f, 1f), new Vector2(40, 40), new Vector2(x + (i - 2) * 44, -30));
            ShellUi.Fill(slot, new Color(0, 0, 0, 0.15f), Heart);
            var full = ShellUi.Anchored("Full", slot, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
            ShellUi.Fill(full, colour, Heart);
            icons[i] = slot.Add(new LiveIcon { full = full });
        }
        return icons;
    }
}
