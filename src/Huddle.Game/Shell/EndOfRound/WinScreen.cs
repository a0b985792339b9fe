using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>
/// The end-of-round overlay: shows the winners, keeps which side keeps its life, and then branches to the
/// tournament, the league, the bot tournament's lives or free play's restart menu and gold reward.
/// </summary>
public sealed class WinScreen : Component, IEndOfRound
{
    public bool dontShowBottomBanner;
    public SceneObject?[] win_states = [];
    public readonly EventList on_win = new();
    public readonly EventList on_restart = new();
    public SceneObject? restart_menu;
    public LivesCounter? lives_counter;
    public bool live_saved;
    public bool bot_live_saved;
    public int customReward = -1;
    public bool continue_popup_visible;
    public bool isAudioPlayed;
    /// <summary>Shown for a draw and for a round the bots won alone (the games' draw and fail screens).</summary>
    public SceneObject? draw_screen;
    public SceneObject? fail_screen;
    /// <summary>Raised when a draw or a failure is shown, as on_win is for a winner.</summary>
    public readonly EventList on_draw_or_fail = new();
    /// <summary>A screen between rounds or finishers of one match: what it shows is not the match's outcome.</summary>
    public bool is_round_screen;
    /// <summary>
    /// When set, several winners (a tie, a team) share this one banner, which names them all, instead of stacking
    /// their own banners; shared_text names them.
    /// </summary>
    public SceneObject? shared_banner;
    public LocalizedText? shared_text;
    readonly List<int> winners = new();

    bool livesTakenThisRound;
    bool rewardOffered;

    /// <summary>Set once a winner, a draw or a failure has been shown (for the headless summary).</summary>
    public static bool AnyOutcomeShown { get; private set; }
    /// <summary>Every seat shown as a winner since the last reset, in order (benchmarks count them).</summary>
    public static readonly List<int> WinnersShown = new();

    public static bool is_lives_enabled => LevelSelection.ai_mode_tournament || LevelSelection.league_mode;

    /// <summary>
    /// The setup this screen branches and pays by: the terms a game handed with its outcome (a level won against hard
    /// bots), kept while the scene lasts, otherwise the match setup.
    /// </summary>
    public MatchSetup Terms => terms ?? LevelSelection.Setup;
    MatchSetup? terms;

    /// <summary>A game with lives under the screen's terms.</summary>
    public bool LivesGame => Terms.BotTournament || Terms.League;

    /// <summary>
    /// Carries a game's outcome out: its terms first, when it brings its own, then its steps in order; the session
    /// keeps it as the last outcome.
    /// </summary>
    public void Show(MatchOutcome outcome)
    {
        if (outcome.Terms is { } t) terms = t;
        MatchSession.Current.Record(outcome);
        outcome.ApplyTo(this);
    }

    public void ShowWinner(int id) => ShowWinner(id, true);

    public void ShowWinner(int id, bool castOnWin) => ShowWinner(id, castOnWin, markLives: true);

    /// <summary>
    /// Shows a winner; markLives: in a lives game the winner's side keeps its life. A match whose outcome carries
    /// its own life steps shows its winners without the mark.
    /// </summary>
    public void ShowWinner(int id, bool castOnWin, bool markLives)
    {
        if (markLives && LivesGame)
        {
            if (id < Terms.FirstBotSeat) live_saved = true;
            else bot_live_saved = true;
        }
        Object.SetActive(true);
        if (id >= 0 && id < win_states.Length)
        {
            if (!winners.Contains(id)) winners.Add(id);
            ShowBanners();
        }
        if (!is_round_screen)
        {
            AnyOutcomeShown = true;
            WinnersShown.Add(id);
        }
        if (castOnWin) on_win.Invoke();
    }

    void ShowBanners()
    {
        bool shared = shared_banner != null && winners.Count > 1;
        for (int i = 0; i < win_states.Length; i++) win_states[i]?.SetActive(!shared && winners.Contains(i));
        if (shared_banner == null) return;
        shared_banner.SetActive(shared);
        if (shared) shared_text?.SetKey("Game.WinTogether", SeatList(winners));
    }

    /// <summary>"1, 2 and 4": the seats' numbers in order, the last joined by the language's "and".</summary>
    public static string SeatList(IReadOnlyList<int> seats)
    {
        var numbers = seats.Order().Select(s => (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (numbers.Count < 2) return string.Concat(numbers);
        return string.Join(", ", numbers.Take(numbers.Count - 1)) + LocalizationManager.Localize("Game.And") + numbers[^1];
    }

    public void SaveLive() { if (LivesGame) live_saved = true; }
    public void SaveBotLive() { if (LivesGame) bot_live_saved = true; }

    public void PlayerLosesLive()
    {
        if (!LivesGame) return;
        live_saved = false;
        bot_live_saved = true;
    }

    public void BotLosesLive()
    {
        if (!LivesGame) return;
        live_saved = true;
        bot_live_saved = false;
    }

    public void ShowDraw()
    {
        Object.SetActive(true);
        draw_screen?.SetActive(true);
        AnyOutcomeShown = true;
        on_draw_or_fail.Invoke();
    }

    public void ShowFail()
    {
        Object.SetActive(true);
        fail_screen?.SetActive(true);
        AnyOutcomeShown = true;
        on_draw_or_fail.Invoke();
    }

    public void RestartGame()
    {
        live_saved = false;
        bot_live_saved = false;
        livesTakenThisRound = false;
        rewardOffered = false;
        on_restart.Invoke();
    }

    public void MainMenu() => LevelSelection.GMainMenu(0);

    public void ShowRestartMenuDelayed(float delay) => StartRoutine(Delayed(delay));

    IEnumerator Delayed(float delay)
    {
        yield return Wait.RealSeconds(delay);
        ShowRestartMenu();
    }

    public void ShowRestartMenu()
    {
        LevelSelection.ai_lose_life_bot = false;
        LevelSelection.ai_lose_life_player = false;
        var setup = Terms;
        if (setup.Tournament)
        {
            Object.SetActive(true);
            ShowContinuePopup(InterstitialAndBanner, () => LevelSelection.GLoadTournamentScene(0));
            return;
        }
        if (setup.League)
        {
            if (!bot_live_saved) LevelSelection.league_result_win_player = true;
            Object.SetActive(true);
            ShowContinuePopup(InterstitialAndBanner, () => LevelSelection.GMainMenu(0));
            return;
        }
        if (restart_menu != null && restart_menu.ActiveInHierarchy) return;
        if (lives_counter == null && restart_menu != null) lives_counter = restart_menu.GetComponentInChildren<LivesCounter>();
        if (lives_counter != null && setup.BotTournament)
        {
            // One round takes at most one life per side, however often the menu is asked for.
            if (!livesTakenThisRound)
            {
                livesTakenThisRound = true;
                if (!live_saved)
                {
                    lives_counter.DecrementLife();
                    LevelSelection.ai_lose_life_player = true;
                }
                if (!bot_live_saved)
                {
                    lives_counter.DecrementBotLife();
                    LevelSelection.ai_lose_life_bot = true;
                }
            }
            Object.SetActive(true);
            ShowContinuePopup(InterstitialAndBanner, () => LevelSelection.GMainMenu(0));
            return;
        }
        lives_counter?.HideLifeCounter();
        MyCustomBanner.ShowBanner();
        if (RewardDue()) ShowRewardWindow();
        restart_menu?.SetActive(true);
    }

    bool RewardDue()
    {
        if (!Terms.BotsPlay || Terms.FirstBotSeat != 1) return false;
        if (win_states.Length != 4) return true;
        return winners.Count == 1 && winners[0] == 0;
    }

    static void InterstitialAndBanner()
    {
        MyCustomBanner.ShowBanner();
        MyCustomBanner.ShowBannerBottom();
    }

    public void ShowRewardWindow()
    {
        // One reward a round: a second call would arm the popup to pay again.
        if (rewardOffered) return;
        var popup = restart_menu?.GetComponentInChildren<GoldRecievedPopup>(includeInactive: true);
        if (popup == null)
        {
            Log.Warning("Gold popup not found!");
            return;
        }
        int amount = customReward > 0 ? customReward
            : Terms.Pick(PlayerData.reward_bot_easy, PlayerData.reward_bot_normal, PlayerData.reward_bot_hard);
        rewardOffered = true;
        popup.Init(amount, () => PlayerData.AddGold(amount, true));
    }

    public void PlaySoundExclusive(AudioClip? clip)
    {
        if (isAudioPlayed) return;
        isAudioPlayed = true;
        SoundsManager.manager?.PlayOnce(clip);
    }

    public void ShowContinuePopup(Action? action_init, Action? action_click)
    {
        if (continue_popup_visible) return;
        continue_popup_visible = true;
        var template = LevelSelection.continue_popup;
        if (template != null)
        {
            var o = SceneObject.Instantiate(template);
            var popup = o.GetComponent<ContinuePopup>();
            if (popup != null)
            {
                popup.ShowContinuePopup(action_init, action_click);
                return;
            }
            Log.Error("Continue popup template {0} has no ContinuePopup", template.Name);
        }
        StartRoutine(ClickLater(action_click));
    }

    static IEnumerator ClickLater(Action? click)
    {
        yield return Wait.RealSeconds(1.5f);
        click?.Invoke();
    }

    // Space is player 1's key and the menu's press key: what comes up under the players' hands takes a press only
    // once it has shown for a moment and their keys were let go.
    public override void OnCreate()
    {
        if (GetComponent<PressGate>() == null) Object.Add(new PressGate());
    }

    public override void OnActivated()
    {
        if (!dontShowBottomBanner) MyCustomBanner.ShowBannerBottom();
    }

    public override void OnDeactivated()
    {
        foreach (var s in win_states) s?.SetActive(false);
        winners.Clear();
        shared_banner?.SetActive(false);
        isAudioPlayed = false;
    }

    /// <summary>Closes the screen and its menus: the game kit runs it first on every restart.</summary>
    public void HideAll()
    {
        restart_menu?.SetActive(false);
        draw_screen?.SetActive(false);
        fail_screen?.SetActive(false);
        Object.SetActive(false);
    }

    internal static void ResetForTests()
    {
        AnyOutcomeShown = false;
        WinnersShown.Clear();
    }
}
