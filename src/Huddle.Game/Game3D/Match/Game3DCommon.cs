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
/// The match loop of every 3D game: the seats (one to four from the setup, or a fixed table such as the ten-seat
/// deathmatch), restart and countdown, each frame's input (sticks for humans, the bot's own step for bots), the
/// one clock, the pause, and the end: the game's <see cref="Game3DRules"/> decide it once, winners dance on real
/// time while the game stands, then the win screen carries that outcome out. The delegates are raised for the
/// listeners beside the rules.
/// </summary>
public class Game3DCommon : Component, IMatchController
{
    public delegate void WinFn(Player3DBase winner);
    public delegate void EndGameFn(Player3DBase?[] players, WinScreen? win_screen);
    public delegate void PreEndGameFn(Player3DBase?[] players, WinScreen? win_screen, ref bool isDraw);

    public const float PAUSE_BEFORE_ENDGAME = 3.0f;

    public ControlStick?[] controls = new ControlStick?[MatchSetup.MaxSeats];
    public Player3DBase?[] players = new Player3DBase?[MatchSetup.MaxSeats];
    /// <summary>A fixed table of seats (the ten-seat deathmatch); 0: the setup's seats in play.</summary>
    public int seat_count;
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

    /// <summary>The game's rules beside the match, which decide its end; none: the ranking by score.</summary>
    public Game3DRules? rules;

    /// <summary>The setup this match was started with, read once when it begins.</summary>
    public MatchSetup Setup { get; private set; } = MatchSession.Current.Setup;

    /// <summary>Seats in play: 1 to 4 from the setup, or the fixed table.</summary>
    public int Playing => seat_count > MatchSetup.MaxSeats ? seat_count : Setup.Playing;

    /// <summary>A bot's seat; at a fixed table the seats beyond the setup's people and bots are bots too.</summary>
    public bool IsBot(int seat) => Setup.IsBot(seat) || (seat_count > MatchSetup.MaxSeats && seat >= Setup.Playing);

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
        if (players.Length < n) Array.Resize(ref players, n);
        if (controls.Length < n) Array.Resize(ref controls, n);
        rules?.OnMatchBegin();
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
        for (int i = n; i < players.Length; i++) players[i]?.Hide();
        draw_screen?.SetActive(false);
        Game3DScene.RaiseRestart();
        time = timeout;
        RefreshEndGameTimer();
        StartRound();
        rules?.OnMatchRestart();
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
        StopTime();
    }

    public void Resume() => RunTime();

    /// <summary>
    /// Game time stands (the countdown, the end, a lost level); popups, dances and the win screen run on real time.
    /// The one place the 3D games stop it, also those that keep no seats on this loop (the crowd runs).
    /// </summary>
    public static void StopTime() => Time.TimeScale = 0f;

    /// <summary>Game time runs again (the countdown's end).</summary>
    public static void RunTime() => Time.TimeScale = 1f;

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
        rules?.OnMatchTick();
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
        rules?.OnMatchTime(secs);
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
        bool isDraw = rules != null && rules.PreEnd();
        on_pre_end_game?.Invoke(players, win_screen, ref isDraw);
        // The end is decided here, once; its places are kept at once, the win screen waits for the delay.
        var places = (int[])Results.Clone();
        var outcome = DecideEnd(SeatScores(), places);
        outcome.Places = places;
        MatchSession.Current.Record(outcome);
        PendingOutcome = outcome;
        Log.Info("End of match: {0}", outcome);
        if (isDraw) draw_screen?.SetActive(true);
        else
            foreach (var (step, seat) in outcome.Steps)
            {
                if (step != EndStep.ShowWinner || seat < 0 || seat >= players.Length || players[seat] is not { } p) continue;
                if (rules != null) rules.Celebrate(p);
                else p.DoDance();
                on_win?.Invoke(p);
            }
        if (rules != null && rules.EndsAtOnce) Finish(outcome, isDraw, callWinEventForAllWinners);
        else ending = StartRoutine(EndAfterDelay(outcome, isDraw, callWinEventForAllWinners));
    }

    /// <summary>
    /// The end as the game's rules decide it from the seats' scores (see <see cref="SeatScores"/>), places into
    /// places (seats left unranked keep their value); the ranking by score when the game has no rules.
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
        Finish(outcome, isDraw, castAll);
    }

    void Finish(MatchOutcome outcome, bool isDraw, bool castAll)
    {
        PendingOutcome = null;
        Apply(outcome, isDraw, castAll);
        rules?.OnMatchEnded(outcome);
        on_end_game?.Invoke(players, win_screen);
    }

    /// <summary>
    /// Carries an outcome out on the win screen, in order: winners (only the first raises the win event unless
    /// castAll), then the lives. A draw shows no winners. The outcome's life steps are the only word on the lives:
    /// showing a winner marks none.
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
                win_screen.ShowWinner(seat, first || castAll, markLives: false);
                first = false;
            }
    }
}

/// <summary>
/// The rules of a 3D game on its match (scoring, rounds, the track, the bots' picture). The match asks them its
/// questions through the virtual methods below, in the frame order: begin, restart, tick, time, then at the end
/// the pre-end (which may declare a draw), <see cref="DecideEnd"/> (once), each winner's celebration, and the
/// ended hook once the win screen carries the outcome out. A game's rules join the match as they are created
/// (or by <see cref="Join"/> once they find it); a match has one set of rules.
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

    /// <summary>Becomes the rules of the match.</summary>
    protected void Join(Game3DCommon? match)
    {
        game = match;
        if (match != null) match.rules = this;
    }

    /// <summary>The match begins, before it activates its seats: a game that makes its players makes them here.</summary>
    public virtual void OnMatchBegin() { }

    /// <summary>The match restarted: after the scene's restart and the new round's start.</summary>
    public virtual void OnMatchRestart() { }

    /// <summary>One frame of the running match, after the seats' input.</summary>
    public virtual void OnMatchTick() { }

    /// <summary>The match clock shows a new whole second.</summary>
    public virtual void OnMatchTime(int secs) { }

    /// <summary>The end is under way and time stands: the rules may finish the scores; true declares a draw.</summary>
    public virtual bool PreEnd() => false;

    /// <summary>The match's end from the seats' scores, places into places; the ranking by score unless overridden.</summary>
    public virtual MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) =>
        EndRules3D.ByScore(scores, Setup, places);

    /// <summary>A winner of the decided end, before the win screen comes: it dances.</summary>
    public virtual void Celebrate(Player3DBase winner) => winner.DoDance();

    /// <summary>The win screen shows the end in its own frame instead of after the winners' dance.</summary>
    public virtual bool EndsAtOnce => false;

    /// <summary>The win screen has carried the decided end out.</summary>
    public virtual void OnMatchEnded(MatchOutcome outcome) { }
}
