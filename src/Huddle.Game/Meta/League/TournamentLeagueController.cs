using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.League;

/// <summary>
/// The league screen: asks the server for the league on every activation, shows its name, countdown, ranking and
/// stages, plays a stage as the tap race for one HP, and pays a won stage or handles a lost one on return.
/// </summary>
public sealed class TournamentLeagueController : Component
{
    public const string StageGame = "game_taprace";
    /// <summary>
    /// The flag an earlier version stored while an end-of-period reward had been paid and no running period was
    /// seen since; still honoured once, for the period it was set for.
    /// </summary>
    public const string EndRewardPaidKey = "league_end_paid";
    /// <summary>The periods whose reward was paid: "id:end" entries (end in whole minutes since 1970, UTC), newest last.</summary>
    public const string PeriodsPaidKey = "league_periods_paid";
    public const int PeriodsKept = 16;

    public delegate void InfoLoadedEvent(TournamentLeagueController league);

    public LevelSelection? level_selection;
    public SceneObject? loading;
    /// <summary>Shown while the last exchange failed and there is no league to show.</summary>
    public SceneObject? failure;
    public Text? tournament_title;
    public Text? tournament_timeout;
    public LeagueRewardWindow? popup_reward;
    public PopupWindow? popup_fail;
    public PopupWindow? popup_waiting_scores;
    public LeagueEndTournamentReward? popup_reward_end_tournament;
    public bool show_reward_window;
    public readonly EventList on_bounce_hp = new();
    public readonly EventList on_bounce_gold = new();
    public readonly EventList on_bounce_crystals = new();
    public readonly EventList on_bounce_scores = new();
    public readonly EventList on_bounce_game = new();
    public readonly EventList on_low_hp = new();
    public readonly EventList on_lost_hp_animation = new();
    public int fail_old_pos;
    public readonly EventList<TournamentLeagueController> on_info_loaded = new();
    public float time_left = -1f;
    public int time_left_int = -1;
    public ServerLeagueInfo? league_info;
    public GamesList? games_list;
    public RewardsList rewards_list = new();
    public GameButton? rewarded_button;

    /// <summary>The stage being played, kept across the scene changes of a league game.</summary>
    public static string stored_game = "";
    public static GameButton? stored_button;
    // The stage's outcome, taken when the screen first sees it, so that the result waits for a good reply even
    // after the match setup has moved on.
    static bool? stored_won;

    bool requesting;
    bool request_again;
    // When the last reply was made (its Date header, else this device's clock), in Unix seconds.
    long reply_time = -1;

    internal static void ResetStatics()
    {
        stored_game = "";
        stored_button = null;
        stored_won = null;
    }

    /// <summary>Whether a request is on its way.</summary>
    public bool IsRequesting => requesting;

    public override void OnActivated()
    {
        loading?.SetActive(true);
        failure?.SetActive(false);
        if (stored_button != null)
        {
            if (stored_won == null && LevelSelection.league_mode) stored_won = LevelSelection.league_result_win_player;
            if (stored_won != null)
            {
                rewarded_button = stored_button;
                show_reward_window = true;
            }
        }
        RetryRequest();
    }

    public override void OnDeactivated()
    {
        league_info = null;
        reply_time = -1;
        rewarded_button = null;
        show_reward_window = false;
        requesting = false;
        request_again = false;
        time_left = -1f;
    }

    /// <summary>Asks the server again; while an exchange runs, one more follows it.</summary>
    public void RetryRequest()
    {
        if (!Object.ActiveInHierarchy) return;
        if (requesting) { request_again = true; return; }
        StartRoutine(RequestLeagueInfo());
    }

    public static void AddFormData(List<KeyValuePair<string, string>> formData, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) formData.Add(new(name, value));
    }

    /// <summary>The request's fields, in order.</summary>
    public static List<KeyValuePair<string, string>> BuildForm()
    {
        var form = new List<KeyValuePair<string, string>>();
        AddFormData(form, "name", PlayerData.GetPlayerData(0).player_name.value);
        AddFormData(form, "icon", PlayerData.player_icon.value);
        AddFormData(form, "scores", PlayerData.league_scores.ToString());
        AddFormData(form, "gold", PlayerData.gold.ToString());
        AddFormData(form, "lang", LocalizationManager.Language);
        AddFormData(form, "v", LevelSelection.version);
        AddFormData(form, "platform", "android");
        return form;
    }

    /// <summary>One exchange with the league server; the frame loop never waits for it.</summary>
    public System.Collections.IEnumerator RequestLeagueInfo()
    {
        requesting = true;
        HttpReply? reply = null;
        string address = LevelSelection.league_info_addr;
        Http.PostForm(address, BuildForm(), r => reply = r);
        yield return Wait.Until(() => reply != null);
        // A body of up to a megabyte is read off the frame thread.
        Task<(ServerLeagueInfo? info, string error, int bytes)>? reading = null;
        if (reply!.Ok)
        {
            var body = reply.Body;
            reading = Task.Run(() => (ServerLeagueInfo.Parse(body, out var e), e, System.Text.Encoding.UTF8.GetByteCount(body)));
            yield return Wait.Until(() => reading.IsCompleted);
        }
        requesting = false;
        HandleReply(reply, reading);
        loading?.SetActive(false);
        if (request_again)
        {
            request_again = false;
            RetryRequest();
        }
    }

    void HandleReply(HttpReply reply, Task<(ServerLeagueInfo? info, string error, int bytes)>? reading)
    {
        if (!reply.Ok || reading == null)
        {
            Log.Warning("League request failed: {0}", reply.Error);
            ShowFailureWhenEmpty();
            return;
        }
        var (info, error, bytes) = reading.IsCompletedSuccessfully ? reading.Result : (null, reading.Exception?.GetBaseException().Message ?? "not read", 0);
        Log.Info("GetMessages complete:");
        // The size only: a body can be a megabyte.
        Log.Info("1_{0} bytes_1", bytes);
        if (info == null)
        {
            // An unusable body is a failed exchange: what the screen showed stays.
            Log.Warning("League reply unusable: {0}", error);
            ShowFailureWhenEmpty();
            return;
        }
        league_info = info;
        reply_time = (reply.Date ?? DateTimeOffset.FromUnixTimeSeconds(Clock.UtcSeconds)).ToUnixTimeSeconds();
        failure?.SetActive(false);
        UpdateLeagueInfo();
    }

    void ShowFailureWhenEmpty() => failure?.SetActive(league_info == null);

    public void UpdateLeagueInfo()
    {
        var info = league_info;
        if (info == null) return;
        if (info.status == 1)
        {
            popup_waiting_scores?.Show();
            return;
        }
        if (info.status != 0) return;
        // The period's mark, its reset and its pay are one durable write: a crash pays all of it once or none.
        using var group = PlayerData.Group();
        PlayerData.league_name.value = info.name ?? "";
        PlayerData.league_id.value = info.id;
        if (info.reward != null)
        {
            long end = PeriodEnd(info);
            bool oldFlag = PlayerData.GetInt(EndRewardPaidKey, 0) == 1;
            if (oldFlag) PlayerData.SetInt(EndRewardPaidKey, 0);
            if (IsPeriodPaid(info.id, end) || oldFlag)
            {
                if (oldFlag) MarkPeriodPaid(info.id, end);
                Log.Info("League period reward already paid");
                return;
            }
            MarkPeriodPaid(info.id, end);
            popup_reward_end_tournament?.Init(info.reward_league_offset, info.reward, rewards_list);
            return;
        }
        if (PlayerData.GetInt(EndRewardPaidKey, 0) != 0) PlayerData.SetInt(EndRewardPaidKey, 0);

        if (show_reward_window && rewarded_button != null)
        {
            bool won = stored_won ?? LevelSelection.league_result_win_player;
            stored_button = null;
            stored_won = null;
            if (won) popup_reward?.Init(rewarded_button, rewards_list);
            else LoseStep();
        }
        on_info_loaded.Invoke(this);
        time_left = info.time_left;
        time_left_int = -1;
        if (tournament_title != null) tournament_title.Value = LeagueText.Fit(tournament_title, LocalizationManager.Localize(info.name ?? ""));
        UpdateTournamentTimeout();
    }

    /// <summary>
    /// The end of the reply's period in whole minutes since 1970: the reply names no period, so the reply's time
    /// plus its time left, rounded to the minute, stands for it.
    /// </summary>
    long PeriodEnd(ServerLeagueInfo info)
    {
        long now = reply_time >= 0 ? reply_time : Clock.UtcSeconds;
        return (long)Math.Round((now + (double)Math.Max(0, info.time_left)) / 60.0, MidpointRounding.AwayFromZero);
    }

    static List<(int id, long end)> PeriodsPaid()
    {
        var list = new List<(int, long)>();
        foreach (var entry in PlayerData.GetString(PeriodsPaidKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
                && long.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var end))
                list.Add((id, end));
        }
        return list;
    }

    /// <summary>Whether this period's reward was paid; replies a second apart may round to neighbouring minutes.</summary>
    public static bool IsPeriodPaid(int id, long end) => PeriodsPaid().Any(p => p.id == id && Math.Abs(p.end - end) <= 1);

    static void MarkPeriodPaid(int id, long end)
    {
        var list = PeriodsPaid();
        list.Add((id, end));
        if (list.Count > PeriodsKept) list.RemoveRange(0, list.Count - PeriodsKept);
        PlayerData.SetString(PeriodsPaidKey, string.Join(";", list.Select(p =>
            p.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + p.end.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    void UpdateTournamentTimeout()
    {
        int seconds = (int)MathF.Ceiling(time_left);
        if (seconds == time_left_int) return;
        time_left_int = seconds;
        if (tournament_timeout != null) tournament_timeout.Value = Log.Format("({0})", [IngameTime.ParseTime(Math.Max(seconds, 0))]);
    }

    public override void Tick()
    {
        if (time_left <= 0f) return;
        time_left -= Time.UnscaledDeltaTime;
        UpdateTournamentTimeout();
        if (time_left <= 0f && !(loading?.ActiveSelf ?? false)) RetryRequest();
    }

    /// <summary>The play button: one HP for the current stage.</summary>
    public void StartLeagueGame()
    {
        if (league_info is not { IsPlayable: true })
        {
            Log.Info("League: nothing to play yet");
            return;
        }
        if (PlayerData.league_hp.value <= 0)
        {
            on_low_hp.Invoke();
            return;
        }
        PlayerData.league_hp.value = PlayerData.league_hp.value - 1;
        on_lost_hp_animation.Invoke();
    }

    public void StartLeagueGameForced()
    {
        if (league_info is not { IsPlayable: true } info) return;
        if (PlayerData.league_pos.value >= info.games!.Length || PlayerData.league_pos.value < 0) PlayerData.league_pos.value = 0;
        StartLeagueGame(info.games[PlayerData.league_pos.value]);
    }

    public void StartLeagueGame(GameButton button)
    {
        if (stored_button == null)
        {
            stored_button = button;
            stored_won = null;
        }
        stored_game = StageGame;
        if (level_selection == null) { Log.Error("League screen has no LevelSelection"); return; }
        level_selection.SetGame(stored_game);
        level_selection.SetPlayersCount(4);
        level_selection.SetAICount(1);
        LevelSelection.SetAISkill(LevelSelection.AISkill.EASY);
        LevelSelection.league_mode = true;
        level_selection.StartGame();
    }

    /// <summary>Pays the won stage (the reward window's closing button).</summary>
    public void ShowRewardSplash()
    {
        if (league_info == null || rewarded_button == null) return;
        var button = rewarded_button;
        // Forgotten first, so a second press pays nothing.
        rewarded_button = null;
        show_reward_window = false;
        bool doubled = popup_reward?.is_doubled ?? false;
        switch (RewardsList.GetRewardType(button.reward))
        {
            case RewardsList.RewardType.CRYSTAL: on_bounce_crystals.Invoke(); break;
            case RewardsList.RewardType.HP: on_bounce_hp.Invoke(); break;
            case RewardsList.RewardType.GOLD: on_bounce_gold.Invoke(); break;
        }
        // The stage's pay, its scores and the next stage together.
        using (PlayerData.Group())
        {
            rewards_list.RecieveReward(button.reward, doubled ? button.count * 2 : button.count);
            long scores = (long)PlayerData.league_scores.value + (doubled ? 2L * button.scores : button.scores);
            PlayerData.league_scores.value = (int)Math.Clamp(scores, int.MinValue, int.MaxValue);
            int stages = league_info.games?.Length ?? 0;
            int pos = PlayerData.league_pos.value + 1;
            PlayerData.league_pos.value = pos >= stages ? 0 : pos;
        }
        RetryRequest();
        on_bounce_scores.Invoke();
        on_bounce_game.Invoke();
    }

    void LoseStep()
    {
        fail_old_pos = PlayerData.league_pos.value;
        PlayerData.league_pos.value = 0;
        show_reward_window = false;
        popup_fail?.Show();
    }

    public void ContinueFromDeadPoint()
    {
        PlayerData.league_pos.value = fail_old_pos;
        on_info_loaded.Invoke(this);
    }

    public void StartFromBeggining()
    {
        PlayerData.league_pos.value = 0;
        on_info_loaded.Invoke(this);
    }

    /// <summary>The rewards of a ranking position; an absent list is an empty one.</summary>
    public RewardInfo[] GetWinRewardInfo(int num, bool is_winner, bool is_loser)
    {
        var info = league_info;
        if (info == null) return [];
        if (is_winner)
        {
            var wins = info.reward_win ?? [];
            if (wins.Length == 0) return [];
            return wins[Math.Clamp(num, 0, wins.Length - 1)].list ?? [];
        }
        return (is_loser ? info.reward_lose : info.reward_stay) ?? [];
    }

    public void DebugAddHP() => PlayerData.AddLeagueHp(1);

    public void DebugZeroHP() => PlayerData.league_hp.value = 0;
}
