using System.Collections;
using Huddle.Engine;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The match loop of a 3D game for one to four seats: four player slots and four sticks, restart and countdown,
/// each frame's input (sticks for humans, the bot's own step for bots), the clock, and the end: winners dance on
/// real time while the game stands, then the win screen shows them. The game's controller joins the delegates.
/// </summary>
public class Game3DCommon : Component, IMatchController
{
    public delegate void WinFn(Player3DBase winner);
    public delegate void EndGameFn(Player3DBase?[] players, WinScreen? win_screen);
    public delegate void PreEndGameFn(Player3DBase?[] players, WinScreen? win_screen, ref bool isDraw);

    public const float PAUSE_BEFORE_ENDGAME = 3.0f;

    public ControlStick?[] controls = new ControlStick?[4];
    public Player3DBase?[] players = new Player3DBase?[4];
    public bool isControlsInverted;
    public Text?[] scores = [];
    public SceneObject? draw_screen;
    public WinScreen? win_screen;
    public SceneObject? countdown;
    public int timeout = 90;
    public bool isTimeoutFinishingGame = true;
    public float time = -1f;
    public int display_time = -1;
    public Text?[] time_minutes = [];
    public Text?[] time_seconds = [];
    public SceneObjectsGroup?[] hidden_when_players_count = [];
    public EventList on_timeout = new();
    public EventList onPaused = new();
    public WinFn? on_win;
    public EndGameFn? on_end_game;
    public PreEndGameFn? on_pre_end_game;
    public Action<int>? time_fn;
    public bool forceDelayBeforeEnd;

    /// <summary>An end is under way (winners dancing, the win screen coming); a further end waits for Restart.</summary>
    public bool IsEnding { get; private set; }

    Player3DBase.CallBackFn? refresh;
    Routine? ending;

    static int PlayersCount => Math.Clamp(LevelSelection.players_count, 0, 4);

    public override void OnBegin()
    {
        refresh ??= RefreshScores;
        int n = PlayersCount;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p == null) continue;
            p.Object.SetActive(true);
            p.on_scored -= refresh;
            p.on_scored += refresh;
        }
        if (n < hidden_when_players_count.Length) LevelSelection.ShowGroup(hidden_when_players_count[n]?.objects, false);
        if (LevelSelection.ai_mode)
        {
            for (int i = 0; i < Math.Min(LevelSelection.ai_from, n); i++) players[i]?.HideEmotions();
            for (int i = LevelSelection.ai_from; i < n; i++) controls[i]?.Object.SetActive(false);
        }
        else
            for (int i = 0; i < n; i++) players[i]?.HideEmotions();
        Pause();
        Restart();
    }

    public virtual void Restart()
    {
        // A restart during the end delay drops that end: its winners would be read from the new round's scores.
        StopRoutine(ending);
        ending = null;
        IsEnding = false;
        MyCustomBanner.PreLoadBanner(false);
        int n = PlayersCount;
        for (int i = 0; i < n; i++) players[i]?.SetPlayerId(i, this);
        for (int i = n; i < 4; i++) players[i]?.Hide();
        draw_screen?.SetActive(false);
        Game3DScene.RaiseRestart();
        time = timeout;
        RefreshEndGameTimer();
        StartRound();
    }

    public virtual void StartRound()
    {
        foreach (var p in AllPlayers()) if (p != null && p.Object.ActiveSelf) p.Restart();
        ShowCountdown();
    }

    public void ShowCountdown()
    {
        if (countdown == null) Resume();
        else if (countdown.GetComponent<Countdown>() is { } c) c.Show();
        else countdown.SetActive(true);
    }

    public void Pause()
    {
        onPaused.Invoke();
        Time.TimeScale = 0f;
    }

    public void Resume() => Time.TimeScale = 1f;
    public static void _Pause() => Time.TimeScale = 0f;
    public void ResetTimer() => time = timeout;
    public float GetTime() => time;

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        UpdateTimer();
        if (IsEnding) return;
        int n = PlayersCount;
        for (int i = 0; i < n; i++)
        {
            var s = controls[i];
            var p = players[s?.player_id ?? i];
            if (p == null) continue;
            if (LevelSelection.ai_mode && i >= LevelSelection.ai_from) p.SetAIInput();
            else if (s != null)
                p.SetInput(s.is_controlled, s.angle + (isControlsInverted ? 180f : 0f), s.distance, false);
        }
    }

    public void UpdateTimer()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (time < 0f)
        {
            on_timeout.Invoke();
            if (isTimeoutFinishingGame) EndGame();
        }
        RefreshEndGameTimer();
    }

    public void RefreshEndGameTimer()
    {
        if (timeout <= 0) return;
        int secs = Math.Max(0, (int)MathF.Round(time, MidpointRounding.ToEven));
        if (secs == display_time) return;
        display_time = secs;
        time_fn?.Invoke(secs);
        foreach (var t in time_minutes) t?.SetNumber("{0,2:D2}", secs / 60);
        foreach (var t in time_seconds) t?.SetNumber("{0,2:D2}", secs % 60);
    }

    public virtual void RefreshScores()
    {
        int n = PlayersCount;
        for (int i = 0; i < n && i < scores.Length; i++)
            if (players[i] != null) scores[i]?.SetNumber("{0}", players[i]!.scores);
    }

    // Walked every frame by the games: a struct view, so a foreach allocates nothing.
    public SeatView<Player3DBase> AllPlayers() => new(players, PlayersCount);

    public SeatView<ControlStick> GetControls() => new(controls, PlayersCount);

    public Transform? GetScoresPos(int playerIndex) =>
        playerIndex >= 0 && playerIndex < scores.Length ? scores[playerIndex]?.Transform : null;

    public Player3DBase? GetRandomPlayer() => PlayersCount == 0 ? null : players[Rand.Int(0, PlayersCount - 1)];

    public void AddPlayersScores(int player, int amount)
    {
        if (player >= 0 && player < players.Length) players[player]?.AddScores(amount);
    }

    public virtual void EndGame() => EndGame(true);
    public virtual void EndGameOneCast() => EndGame(false);

    public void EndGame(bool callWinEventForAllWinners)
    {
        // The clock and the game can both end the match in one frame; the first end stands until Restart.
        if (IsEnding) return;
        IsEnding = true;
        Pause();
        bool isDraw = false;
        on_pre_end_game?.Invoke(players, win_screen, ref isDraw);
        int maxScores = MaxScores(players);
        if (isDraw) draw_screen?.SetActive(true);
        else
            for (int i = 0; i < PlayersCount; i++)
            {
                var p = players[i];
                if (p == null || p.scores != maxScores) continue;
                p.DoDance();
                on_win?.Invoke(p);
            }
        ending = StartRoutine(EndAfterDelay(isDraw, maxScores, callWinEventForAllWinners));
    }

    IEnumerator EndAfterDelay(bool isDraw, int maxScores, bool castAll)
    {
        bool anyActive = false;
        foreach (var p in AllPlayers()) if (p != null && p.Object.ActiveInHierarchy && p.Enabled) anyActive = true;
        if (!anyActive && !forceDelayBeforeEnd) yield return null;
        else yield return Wait.RealSeconds(PAUSE_BEFORE_ENDGAME);
        if (!isDraw && win_screen != null)
        {
            bool first = true;
            for (int i = 0; i < PlayersCount; i++)
            {
                if (players[i] == null || players[i]!.scores != maxScores) continue;
                win_screen.ShowWinner(i, first || castAll);
                first = false;
            }
        }
        ending = null;
        on_end_game?.Invoke(players, win_screen);
    }

    /// <summary>The best score among the seats in play, starting from -1.</summary>
    public static int MaxScores(Player3DBase?[] players)
    {
        int max = -1;
        for (int i = 0; i < PlayersCount && i < players.Length; i++)
            if (players[i] != null && players[i]!.scores > max) max = players[i]!.scores;
        return max;
    }

    /// <summary>Dense places by score into the tournament results (higher is better), from cur_score down.</summary>
    public static void CalcTournamentScores(Player3DBase?[] players, int cur_score)
    {
        int n = Math.Min(PlayersCount, players.Length);
        var results = LevelSelection.tournament_results;
        int left = PlayersCount, place = PlayersCount - 1;
        while (left > 0)
        {
            bool any = false, below = false;
            for (int i = 0; i < n; i++)
            {
                var p = players[i];
                if (p == null) continue;
                if (p.scores == cur_score)
                {
                    if (i < results.Length) results[i] = place;
                    left--;
                    any = true;
                }
                else if (p.scores < cur_score) below = true;
            }
            if (!below) break;
            cur_score--;
            if (any) place--;
        }
    }

    /// <summary>
    /// The end bookkeeping of the 3D games: places from the best score down, then the lives each side keeps. A
    /// human winner alone keeps the humans' life, a bot tied with it keeps both, a bot winner only the bots'.
    /// </summary>
    public static (int maxScores, int winner, bool botLoses, bool playerLoses) EndBookkeeping(Player3DBase?[] players, WinScreen? win_screen)
    {
        int maxScores = MaxScores(players), winner = -1;
        int n = Math.Min(PlayersCount, players.Length);
        for (int i = 0; i < n; i++)
            if (players[i] != null && players[i]!.scores == maxScores) { winner = i; break; }
        bool botLoses = false, playerLoses = false;
        if (LevelSelection.ai_mode)
        {
            botLoses = true;
            for (int i = LevelSelection.ai_from; i < n; i++)
                if (players[i] != null && players[i]!.scores == maxScores) botLoses = false;
            playerLoses = winner >= LevelSelection.ai_from;
        }
        CalcTournamentScores(players, maxScores);
        if (!playerLoses) win_screen?.SaveLive();
        if (playerLoses || !botLoses) win_screen?.SaveBotLive();
        return (maxScores, winner, botLoses, playerLoses);
    }
}
