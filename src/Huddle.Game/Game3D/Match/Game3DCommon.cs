using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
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

    /// <summary>The game's rules beside the match, which may decide its end; none: the ranking by score.</summary>
    public Game3DRules? rules;

    /// <summary>The setup this match was started with, read once when it begins.</summary>
    public MatchSetup Setup { get; private set; } = MatchSession.Current.Setup;

    /// <summary>Seats in play, 1 to 4.</summary>
    public int Playing => Setup.Playing;

    public bool IsBot(int seat) => Setup.IsBot(seat);

    /// <summary>One seat's bot tuning by its skill (a benchmark may give seats different skills).</summary>
    public T SkillFor<T>(int seat, T easy, T normal, T hard) => Setup.Pick(seat, easy, normal, hard);

    /// <summary>The places this match writes at its end, one per seat (a higher value is a better place).</summary>
    public static int[] Results => MatchSession.Current.tournament_results;

    /// <summary>The outcome of the end under way (applied when the win screen comes); null otherwise.</summary>
    public MatchOutcome? PendingOutcome { get; private set; }

    Player3DBase.CallBackFn? refresh;
    Routine? ending;

    public override void OnBegin()
    {
        Setup = MatchSession.Current.Setup;
        refresh ??= RefreshScores;
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p == null) continue;
            p.Object.SetActive(true);
            p.on_scored -= refresh;
            p.on_scored += refresh;
        }
        if (n < hidden_when_players_count.Length) LevelSelection.ShowGroup(hidden_when_players_count[n]?.objects, false);
        for (int i = 0; i < n; i++)
        {
            if (IsBot(i)) controls[i]?.Object.SetActive(false);
            else players[i]?.HideEmotions();
        }
        Pause();
        Restart();
    }

    public virtual void Restart()
    {
        // A restart during the end delay drops that end: its win screen never comes.
        StopRoutine(ending);
        ending = null;
        IsEnding = false;
        PendingOutcome = null;
        MyCustomBanner.PreLoadBanner(false);
        int n = Playing;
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
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var s = controls[i];
            Stick3D.Feed(players[s?.player_id ?? i], IsBot(i), s, isControlsInverted);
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
        int n = Playing;
        for (int i = 0; i < n && i < scores.Length; i++)
            if (players[i] != null) scores[i]?.SetNumber("{0}", players[i]!.scores);
    }

    // Walked every frame by the games: a struct view, so a foreach allocates nothing.
    public SeatView<Player3DBase> AllPlayers() => new(players, Playing);

    public SeatView<ControlStick> GetControls() => new(controls, Playing);

    public Transform? GetScoresPos(int playerIndex) =>
        playerIndex >= 0 && playerIndex < scores.Length ? scores[playerIndex]?.Transform : null;

    public Player3DBase? GetRandomPlayer() => players[Rand.Int(0, Playing - 1)];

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
        // Places are written as the end is decided; the win screen waits for the delay.
        var outcome = DecideEnd(SeatScores(), Results);
        PendingOutcome = outcome;
        Log.Info("End of match: {0}", outcome);
        if (isDraw) draw_screen?.SetActive(true);
        else
            foreach (var (step, seat) in outcome.Steps)
            {
                if (step != EndStep.ShowWinner || seat < 0 || seat >= players.Length || players[seat] is not { } p) continue;
                p.DoDance();
                on_win?.Invoke(p);
            }
        ending = StartRoutine(EndAfterDelay(outcome, isDraw, callWinEventForAllWinners));
    }

    /// <summary>
    /// The end as the game's rules decide it from the seats' scores (see <see cref="SeatScores"/>), writing places
    /// into places; the ranking by score unless the rules beside the match decide otherwise.
    /// </summary>
    public MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) =>
        rules != null ? rules.DecideEnd(scores, places) : EndRules3D.ByScore(scores, Setup, places);

    /// <summary>The scores of the seats in play, <see cref="EndRules3D.Absent"/> where a seat has no player.</summary>
    public int[] SeatScores()
    {
        var s = new int[Playing];
        for (int i = 0; i < s.Length; i++) s[i] = i < players.Length && players[i] != null ? players[i]!.scores : EndRules3D.Absent;
        return s;
    }

    /// <summary>The best score among the seats in play, starting from -1.</summary>
    public int BestScore() => EndRules3D.Best(SeatScores());

    IEnumerator EndAfterDelay(MatchOutcome outcome, bool isDraw, bool castAll)
    {
        bool anyActive = false;
        foreach (var p in AllPlayers()) if (p != null && p.Object.ActiveInHierarchy && p.Enabled) anyActive = true;
        if (!anyActive && !forceDelayBeforeEnd) yield return null;
        else yield return Wait.RealSeconds(PAUSE_BEFORE_ENDGAME);
        ending = null;
        PendingOutcome = null;
        Apply(outcome, isDraw, castAll);
        on_end_game?.Invoke(players, win_screen);
    }

    /// <summary>
    /// Carries an outcome out on the win screen, in order: winners (only the first raises the win event unless
    /// castAll), then the lives. A draw shows no winners.
    /// </summary>
    void Apply(MatchOutcome outcome, bool isDraw, bool castAll)
    {
        bool first = true;
        if (win_screen != null)
            foreach (var (step, seat) in outcome.Steps)
            {
                if (step != EndStep.ShowWinner)
                {
                    MatchOutcome.ApplyStep(win_screen, step, seat);
                    continue;
                }
                if (isDraw) continue;
                win_screen.ShowWinner(seat, first || castAll);
                first = false;
            }
    }
}

/// <summary>
/// The rules of a 3D game beside its match (scoring, rounds, the bots' picture). Joining the match as it is
/// created, they may decide its end by overriding <see cref="DecideEnd"/>.
/// </summary>
public abstract class Game3DRules : Component
{
    public Game3DCommon? game;

    /// <summary>The setup of the match these rules serve.</summary>
    protected MatchSetup Setup => game != null ? game.Setup : MatchSession.Current.Setup;

    public override void OnCreate()
    {
        if (game != null) game.rules = this;
    }

    /// <summary>The match's end from the seats' scores, places into places; the ranking by score unless overridden.</summary>
    public virtual MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) =>
        EndRules3D.ByScore(scores, Setup, places);
}
