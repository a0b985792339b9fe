/*
 * Builds the main menu's page for the series of rounds against bots and keeps it in step with the
 * stored lives. BuildWindow creates the sections once, handing the LivesCounter from Lives on to
 * CurrentRound and Winner, so the lives must be built before both. Each time the page is opened,
 * BotTournamentOpener has the round buttons and then the manager initialise themselves, and the
 * manager's events fill in the current round's texts and bot label. BotTournamentPage listens to
 * LevelSelection.on_lives_changed and switches between a running and a finished series.
 * BotTournamentReturn reopens the page when the menu begins with the tournament flag set.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.BotTournament;

/// <summary>
/// The tournament against bots in the main menu: the tallies, both sides' lives, the ten rounds with their bot badges,
/// the current round and its start, the winner and the result panels with the prize.
/// </summary>
public static class BotTournamentScreen
{
    static readonly Vector2 Center = MetaUi.Center;
    /// <summary>
    /// Shared by the row of buttons, the manager's buttons_length and the "round x of y" text, so
    /// the three stay in agreement when the number changes.
    /// </summary>
    public const int Rounds = 10;

    /// <summary>
    /// Draws a disc with one white dot per bot. The count is part of the sprite's name, which keeps
    /// the three badges distinct.
    /// </summary>
    static Sprite BotBadge(int bots) => new("meta/bots-" + bots, 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 30, ShellUi.Bad);
        for (int i = 0; i < bots; i++)
        {
            // Spreads the dots 16 apart around the middle at 32: two bots land on 24 and 40, three
            // on 16, 32 and 48. A fourth would still fit inside the disc of radius 30, as its
            // outer dots end 30 from the middle.
            float x = 32 + (i - (bots - 1) / 2f) * 16;
            p.FillCircle(new Vector2(x, 32), 6, Color.White);
        }
    });

    public static readonly Sprite Bot1 = BotBadge(1), Bot2 = BotBadge(2), Bot3 = BotBadge(3);

    /// <summary>
    /// The face each round button starts with; BotTournamentButtons also receives it, next to the
    /// three bot badges.
    /// </summary>
    public static readonly Sprite Unassigned = new("meta/round-unassigned", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 32), 28, Color.White);
        p.FillCircle(new Vector2(32, 32), 8, ShellUi.Muted);
    });

    /// <summary>
    /// Assembles the page and returns its window without showing it. The controllers sit on root
    /// and the sections on panel, and references are passed along as they come into being, so a
    /// section can't move above one whose result it takes.
    /// </summary>
    public static PopupWindow BuildWindow(SceneObject canvas, GamesList catalogue, LevelSelection selection)
    {
        var (root, panel, window) = MetaUi.Window(canvas, "BotTournament", "BotTournament.Title", new Vector2(1040, 600));
        var scores = Tally(panel);
        var lives = Lives(panel);
        var (row, roundButtons) = RoundButtons(panel);
        // The buttons draw first (with their animation); the manager then reads the stored series.
        var buttons = root.Add(new BotTournamentButtons
        {
            buttons = roundButtons, games_list = catalogue, icon_unasigned = Unassigned, icon_bot1 = Bot1, icon_bot2 = Bot2, icon_bot3 = Bot3, level_selection = selection,
        });
        // Needs the lives counter from above and yields the start button, which BotTournamentPage
        // greys out later.
        var (manager, start) = CurrentRound(root, panel, catalogue, selection, lives);
        var winner = Winner(panel, lives);
        // Over the rounds while the series is over; gone again once the lives are back.
        root.Add(new BotTournamentPage { winner = winner, rounds = row, scores = scores, start = start });

        // The two result panels are reached through the component on root, so nothing further is
        // done with the reference here.
        var results = BuildResults(root, canvas);
        _ = results;
        _ = buttons;
        // Placed on the window's own object, so that activating that object starts the
        // initialisation.
        window.Object.Add(new BotTournamentOpener { buttons = buttons, manager = manager });
        return window;
    }

    /// <summary>Tallies: tournaments won by each side.</summary>
    static BotScores Tally(SceneObject panel)
    {
        var tally = ShellUi.Anchored("Tally", panel, new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -96));
        ShellUi.Label(tally, "You", "BotTournament.You", Center, new Vector2(200, 44), new Vector2(-190, 0), 24, ShellUi.Ink, TextAlign.MiddleRight);
        var sp = ShellUi.Plain(tally, "ScorePlayer", "0", Center, new Vector2(70, 44), new Vector2(-45, 0), 34, ShellUi.Ink);
        ShellUi.Plain(tally, "Colon", ":", Center, new Vector2(20, 44), Vector2.Zero, 34, ShellUi.Ink);
        var sb = ShellUi.Plain(tally, "ScoreBot", "0", Center, new Vector2(70, 44), new Vector2(45, 0), 34, ShellUi.Ink);
        ShellUi.Label(tally, "Bots", "BotTournament.Bots", Center, new Vector2(200, 44), new Vector2(190, 0), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        // BotScores gets only the two number texts; the captions and the colon are fixed.
        // BotTournamentPage.Refresh asks it to update them.
        return tally.Add(new BotScores { scores_player = sp, scores_bot = sb });
    }

    /// <summary>Lives: the humans on the left, the bots on the right, and the time until a life comes back.</summary>
    static LivesCounter Lives(SceneObject panel)
    {
        var livesPanel = ShellUi.Anchored("Lives", panel, new Vector2(0.5f, 1f), new Vector2(900, 60), new Vector2(0, -150));
        // Created before its parts because the hearts and the timer are assigned to it below.
        // Winner later adds the last part, winner_window.
        var lives = livesPanel.Add(new LivesCounter { dont_change_parent = true, allways_hide_timer = false, seconds_left = -1f });
        lives.lives = Hearts(livesPanel, "Player", -250, ShellUi.Good);
        lives.bot_lives = Hearts(livesPanel, "Bot", 250, ShellUi.Bad);
        var timer = ShellUi.Anchored("TimeLeft", panel, new Vector2(0.5f, 1f), new Vector2(600, 30), new Vector2(0, -186));
        var timerText = ShellUi.Plain(timer, "Text", "", Center, new Vector2(200, 30), new Vector2(180, 0), 22, ShellUi.Ink, TextAlign.MiddleLeft);
        ShellUi.Label(timer, "Label", "BotTournament.LivesBack", Center, new Vector2(380, 30), new Vector2(-120, 0), 20, ShellUi.Muted, TextAlign.MiddleRight);
        // The counter receives both the holder and the text inside it, so the caption and the time
        // can be shown or hidden together. The holder starts hidden.
        lives.timeleft_holder = timer;
        lives.timeleft_timer = timerText;
        timer.SetActive(false);
        return lives;
    }

    /// <summary>The ten rounds, one button each.</summary>
    static (SceneObject row, Button?[] buttons) RoundButtons(SceneObject panel)
    {
        // Centred at the same offset, (0, 40), as the winner's banner; the page hides this row
        // while the series is over so that the two don't overlap.
        var row = ShellUi.Anchored("Rounds", panel, new Vector2(0.5f, 0.5f), new Vector2(960, 96), new Vector2(0, 40));
        // The position in this array is the zero-based round, while the printed number is one
        // higher.
        var roundButtons = new Button?[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            // Centres the ten buttons on the row with a step of 92, which leaves 12 between
            // buttons 80 wide. Round 0 lies at -414 and round 9 at 414, so the outer edges at 454
            // stay within half the row's width of 960. A larger Rounds needs a wider row or a
            // smaller step.
            var b = ShellUi.Anchored("Round" + i, row, Center, new Vector2(80, 80), new Vector2((i - (Rounds - 1) / 2f) * 92, 0));
            // Has to catch the pointer, because this image is also the button's target graphic.
            var img = ShellUi.Fill(b, Color.White, Unassigned, raycast: true);
            var badgeHolder = ShellUi.Anchored("Badge", b, new Vector2(1f, 0f), new Vector2(34, 34), new Vector2(-6, 6));
            // Bot1 is just the first picture; BotTournamentButtons holds the buttons and all three
            // badges.
            ShellUi.Fill(ShellUi.Anchored("Icon", badgeHolder, Center, new Vector2(34, 34), Vector2.Zero), Color.White, Bot1);
            ShellUi.Plain(b, "Num", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(30, 26), new Vector2(10, -8), 18, ShellUi.Ink);
            var button = b.Add(new Button { TargetGraphic = img, NormalColor = Color.White });
            b.Add(new ButtonClickSound());
            roundButtons[i] = button;
        }
        return (row, roundButtons);
    }

    /// <summary>The current round: its number, its game, its bots and the start button, with the manager that runs the series.</summary>
    static (BotTournamentManager manager, Button start) CurrentRound(SceneObject root, SceneObject panel, GamesList catalogue,
        LevelSelection selection, LivesCounter lives)
    {
        var current = ShellUi.Anchored("Current", panel, new Vector2(0.5f, 0f), new Vector2(960, 130), new Vector2(0, 110));
        var roundText = ShellUi.Plain(current, "Round", "", new Vector2(0f, 0.5f), new Vector2(300, 40), new Vector2(170, 22), 26, ShellUi.Ink, TextAlign.MiddleLeft);
        var gameText = ShellUi.Label(current, "Game", "", new Vector2(0f, 0.5f), new Vector2(300, 36), new Vector2(170, -20), 22, ShellUi.Muted, TextAlign.MiddleLeft);
        // One label for each possible number of bots, all in the same place. They start hidden and
        // are switched so that one shows at a time; index 0 stands for one bot.
        var botsLabels = new SceneObject[3];
        for (int k = 0; k < 3; k++)
        {
            var o = ShellUi.Anchored("Bots" + (k + 1), current, Center, new Vector2(260, 50), new Vector2(0, 0));
            ShellUi.Fill(ShellUi.Anchored("Icon", o, new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(22, 0)), Color.White, k == 0 ? Bot1 : k == 1 ? Bot2 : Bot3);
            ShellUi.Label(o, "Text", "BotTournament.Bots" + (k + 1), new Vector2(0f, 0.5f), new Vector2(200, 44), new Vector2(150, 0), 22, ShellUi.Ink, TextAlign.MiddleLeft);
            o.SetActive(false);
            botsLabels[k] = o;
        }
        var start = ShellUi.Button(current, "Start", "BotTournament.Play", new Vector2(1f, 0.5f), new Vector2(240, 70), new Vector2(-150, 0), ShellUi.Good, null, 28, ShellUi.Light);
        start.FocusFirst = true;
        var blocker = start.Object.Add(new ButtonsBlocker { buttons_holder = start.Transform });
        _ = blocker;

        var manager = root.Add(new BotTournamentManager { games_list = catalogue, level_selection = selection, buttons_length = Rounds, lives_counter = lives });
        for (int k = 0; k < 3; k++)
        {
            // A for loop has a single k that its lambdas would share, and each of them would see 3
            // once the loop ended. The copy gives every handler its own number.
            int shown = k;
            // Switches on the label for this count and the others off: for two bots shown is 1, so
            // only "Bots2" stays visible.
            manager.on_bots_count[k].Add(() => { for (int j = 0; j < botsLabels.Length; j++) botsLabels[j].SetActive(j == shown); });
        }
        // The start button calls StartRound, whereas this event goes straight to
        // StartRoundInstant. Connecting the event to StartRound instead would send it back to the
        // button's entry point.
        manager.on_start_game.Add(manager.StartRoundInstant);
        manager.on_game_changed.Add(() =>
        {
            // A round is on offer only while both sides have lives and the manager has picked a
            // game. The check for null here is what allows cur_game! below.
            bool playing = BotSeries.BothHaveLives && manager.cur_game != null;
            // The index counts from zero, so index 0 reads as round 1 of 10. With no round on
            // offer the text is emptied.
            roundText.Value = playing ? LocalizationManager.LocalizeFormat("BotTournament.Round", manager.cur_game_index + 1, Rounds) : "";
            // The label was made with an empty key and may carry no LocalizedText. One is added at
            // most once and then reused, so repeated events don't pile up components.
            var loc = gameText.Object.GetComponent<LocalizedText>() ?? gameText.Object.Add(new LocalizedText());
            if (playing) loc.SetKey(manager.cur_game!.title_key);
            else loc.SetKey("BotTournament.Wait");
            // Only hides. During play the label chosen by on_bots_count is left as it is.
            foreach (var l in botsLabels) if (!playing) l.SetActive(false);
        });
        start.OnClick.Add(manager.StartRound);
        return (manager, start);
    }

    /// <summary>The series' winner, as the lives panel reports it.</summary>
    static SceneObject Winner(SceneObject panel, LivesCounter lives)
    {
        var winner = ShellUi.Panel("Winner", panel, new Vector2(0.5f, 0.5f), new Vector2(560, 80), new Vector2(0, 40), ShellUi.PanelDark);
        var btw = winner.Add(new BotsTournamentWinner());
        // The won and lost texts occupy the same box, so they are readable only when one of them
        // is off.
        btw.obj_win = ShellUi.Label(winner, "Won", "Game.TournamentWon", new Vector2(0f, 0.5f), new Vector2(360, 60), new Vector2(190, 0), 26, ShellUi.Accent).Object;
        btw.obj_lose = ShellUi.Label(winner, "Lost", "Game.TournamentLost", new Vector2(0f, 0.5f), new Vector2(360, 60), new Vector2(190, 0), 26, ShellUi.Light).Object;
        btw.scores_player = ShellUi.Plain(winner, "ScorePlayer", "0", new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-130, 0), 36, ShellUi.Light);
        ShellUi.Plain(winner, "Colon", ":", new Vector2(1f, 0.5f), new Vector2(20, 60), new Vector2(-90, 0), 36, ShellUi.Light);
        btw.scores_bot = ShellUi.Plain(winner, "ScoreBot", "0", new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-50, 0), 36, ShellUi.Light);
        winner.SetActive(false);
        // Hands the banner to the lives counter, as this class and BotTournamentPage only ever
        // hide it.
        lives.winner_window = btw;
        return winner;
    }

    /// <summary>
    /// Builds one side's hearts around x: a faint heart that stays, and a coloured one on top that
    /// LiveIcon holds as full. A lost life can thus leave an empty place instead of a gap.
    /// </summary>
    static LiveIcon?[] Hearts(SceneObject parent, string name, float x, Color colour)
    {
        var icons = new LiveIcon?[LevelSelection.max_lives];
        for (int i = 0; i < icons.Length; i++)
        {
            // The third slot sits exactly on x, which centres a row of five. For x = -250 the
            // slots begin at -350 and -300, followed by -250.
            var slot = ShellUi.Anchored(name + "Life" + i, parent, Center, new Vector2(44, 44), new Vector2(x + (i - 2) * 50, 0));
            ShellUi.Fill(slot, new Color(0, 0, 0, 0.15f), GameKit.Heart);
            var full = ShellUi.Anchored("Full", slot, Center, new Vector2(44, 44), Vector2.Zero);
            ShellUi.Fill(full, colour, GameKit.Heart);
            icons[i] = slot.Add(new LiveIcon { full = full });
        }
        return icons;
    }

    /// <summary>
    /// Builds the panel for a won series, with its coins, and the one for a lost series. Both are
    /// hidden at first and given to BotTournamentResults as win_player and win_bot.
    /// </summary>
    static BotTournamentResults BuildResults(SceneObject root, SceneObject canvas)
    {
        var results = root.Add(new BotTournamentResults());
        var winPlayer = ShellUi.Stretched("WinPlayer", root);
        // Darkens the page behind the panel and keeps clicks from reaching it while the result is
        // up.
        ShellUi.Blocker(winPlayer, new Color(0, 0, 0, 0.4f));
        var wp = ShellUi.Panel("Panel", winPlayer, Center, new Vector2(560, 330), Vector2.Zero, ShellUi.PanelColor);
        ShellUi.Label(wp, "Title", "BotTournament.YouWon", new Vector2(0.5f, 1f), new Vector2(520, 60), new Vector2(0, -50), 34, ShellUi.Ink);
        ShellUi.Fill(ShellUi.Anchored("Coin", wp, Center, new Vector2(60, 60), new Vector2(-70, 10)), Color.White, MainMenuScene.Coin);
        results.reward_amount = ShellUi.Plain(wp, "Amount", "0", Center, new Vector2(160, 60), new Vector2(40, 10), 40, ShellUi.Ink);
        var advert = winPlayer.Add(new ShowBannerAndExecute { banner_template = RewardWindows.OneShot });
        // Doubling hangs on the advert's success and not on the button, so an advert that doesn't
        // succeed leaves the reward as it was.
        advert.on_success.Add(results.DoDoubleReward);
        // Take collects the reward, hides the panel and only then calls CheckBotReset, so the
        // check runs with the reward already handled.
        var take = ShellUi.Button(wp, "Take", "BotTournament.Take", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(-120, 56), ShellUi.Good,
            () => { results.DoRecieveReward(); winPlayer.SetActive(false); results.CheckBotReset(); }, 26, ShellUi.Light);
        take.FocusFirst = true;
        var dbl = ShellUi.Button(wp, "Double", "BotTournament.Double", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(120, 56), ShellUi.Accent, advert.ShowBanner, 24);
        dbl.Object.Add(new HiddenWhenRewardedAdDisabled());
        winPlayer.SetActive(false);
        results.win_player = winPlayer;

        var winBot = ShellUi.Stretched("WinBot", root);
        ShellUi.Blocker(winBot, new Color(0, 0, 0, 0.4f));
        var wb = ShellUi.Panel("Panel", winBot, Center, new Vector2(560, 300), Vector2.Zero, ShellUi.PanelColor);
        ShellUi.Label(wb, "Title", "BotTournament.BotsWon", new Vector2(0.5f, 1f), new Vector2(520, 60), new Vector2(0, -50), 34, ShellUi.Ink);
        ShellUi.Label(wb, "Text", "BotTournament.TryLater", Center, new Vector2(500, 70), new Vector2(0, 10), 22, ShellUi.Muted);
        // There is no reward on this side, so the button merely closes the panel.
        var ok = ShellUi.Button(wb, "Ok", "BotTournament.Ok", new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 56), ShellUi.Accent, () => winBot.SetActive(false), 26);
        ok.FocusFirst = true;
        winBot.SetActive(false);
        results.win_bot = winBot;
        _ = canvas;
        return results;
    }
}

/// <summary>Opening the page asks both controllers for the series (the first opening draws it).</summary>
public sealed class BotTournamentOpener : Component
{
    public BotTournamentButtons? buttons;
    public BotTournamentManager? manager;

    /// <summary>
    /// Runs on every activation, not just the first. The buttons must go before the manager, which
    /// reads the series they have drawn.
    /// </summary>
    public override void OnActivated()
    {
        buttons?.InitGamesList();
        manager?.InitGamesList();
    }
}

/// <summary>The page's own upkeep: the winner's banner stands over the rounds while a side has no lives.</summary>
public sealed class BotTournamentPage : Component
{
    public SceneObject? winner;
    public SceneObject? rounds;
    public BotScores? scores;
    public Button? start;

    public override void OnActivated()
    {
        // The event is static and would hold on to this component, so the subscription lasts only
        // while the page is active. Changes made meanwhile are missed, hence the immediate
        // Refresh.
        LevelSelection.on_lives_changed += Refresh;
        Refresh();
    }

    public override void OnDeactivated() => LevelSelection.on_lives_changed -= Refresh;

    public void Refresh()
    {
        // The series is over as soon as either side has run out of lives.
        bool over = !BotSeries.BothHaveLives;
        // Deliberately one-sided: the banner is taken away when play can go on, but showing it is
        // left to the holder of winner_window.
        if (!over) winner?.SetActive(false);
        rounds?.SetActive(!over);
        // Greyed while there is no round to play; the blocker takes its clicks.
        if (start != null) start.Interactable = !over;
        // The tallies are read again with every change of lives and every time the page opens.
        scores?.Refresh();
    }
}

/// <summary>Back from a round of the tournament against bots, the menu opens its page at once.</summary>
public sealed class BotTournamentReturn : Component
{
    public PopupWindow? window;

    public override void OnBegin()
    {
        // The flag is static and so survives the change of scene. Without a window it is left set,
        // since nothing has been opened for it.
        if (!LevelSelection.ai_mode_tournament || window == null) return;
        window.Show();
        // Cleared so that the next start of the menu doesn't open the page again. It is still true
        // while Show runs.
        LevelSelection.ai_mode_tournament = false;
    }
}
