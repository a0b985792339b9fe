using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Frame2D;

/// <summary>
/// The skeleton every 2D game's controller shares: it reads the match setup once, hides the objects of the seats not
/// in play, holds the game still while its countdown runs, restarts with the advert preload, pauses and resumes, and
/// ends through the win screen. A game overrides the steps that differ and keeps its running state to itself.
/// </summary>
/// <remarks>
/// Order: <see cref="OnBegin"/> reads the setup, hides the players-count group, runs <see cref="OnMatchBegin"/>, stops
/// time and calls <see cref="Restart"/>. Restart preloads the advert, runs <see cref="OnRestart"/> and switches the
/// countdown on, whose end calls <see cref="Resume"/>; a game without a countdown resumes at once. Restart leaves the
/// time scale alone otherwise: it is 0 from OnBegin or from the end of the previous match.
/// </remarks>
public abstract class Match2D : Component, IMatchController
{
    /// <summary>Entry n lists what a match of n seats hides (lanes, goals, controls of absent seats).</summary>
    public SceneObjectsGroup?[] hidden_when_players_count = [];
    public WinScreen? win_screen;
    /// <summary>Switched on at every restart; its end resumes the game. None: the game runs at once.</summary>
    public SceneObject? countdown;

    /// <summary>The setup this match was started with; the game's pieces play by it too.</summary>
    public MatchSetup Setup { get; private set; } = MatchSession.Current.Setup;

    /// <summary>
    /// The setup a piece plays by: its match's, or the session's while it has none (a piece made alone, as the
    /// tests do).
    /// </summary>
    public static MatchSetup SetupOf(Match2D? match) => match != null ? match.Setup : MatchSession.Current.Setup;

    /// <summary>Seats in play, 1 to 4.</summary>
    protected int Playing => Setup.Playing;

    /// <summary>Seats in play, for the game's pieces and scene (bots that look at every body, goal effects).</summary>
    public int PlayingCount => Playing;

    public bool IsBot(int seat) => Setup.IsBot(seat);

    /// <summary>The places this match writes at its end, one per seat (a higher value is a better place).</summary>
    protected static int[] Results => MatchSession.Current.tournament_results;

    /// <summary>Playing as two sides of two in a tournament.</summary>
    protected bool Is2vs2 => Setup.Is2vs2;

    /// <summary>One seat's bot tuning by its skill (a benchmark may give seats different skills).</summary>
    public T SkillFor<T>(int seat, T easy, T normal, T hard) => Setup.Pick(seat, easy, normal, hard);

    /// <summary>The game is running: not paused, not held by its countdown or its end.</summary>
    protected static bool Running => !Time.IsPaused;

    /// <summary>
    /// Builds the scene's game kit around this controller and wires the kit's win screen and countdown to it; a
    /// fanfare plays for a winner where the game wants one.
    /// </summary>
    public GameKit BuildKit(string screenName, bool fanfare = false, bool useCountdown = true)
    {
        var kit = GameKit.Build(screenName, this);
        win_screen = kit.Win;
        if (useCountdown) countdown = kit.Countdown.Object;
        if (fanfare) kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));
        return kit;
    }

    public override void OnBegin()
    {
        Setup = MatchSession.Current.Setup;
        int n = Playing;
        if (n < hidden_when_players_count.Length) LevelSelection.ShowGroup(hidden_when_players_count[n]?.objects, false);
        OnMatchBegin();
        Freeze();
        Restart();
    }

    /// <summary>Once, before the first restart: place the seats, hide what bots do not need.</summary>
    protected virtual void OnMatchBegin() { }

    /// <summary>Puts the round back to its start. The restart menu and the game's own rounds call it.</summary>
    public void Restart()
    {
        MyCustomBanner.PreLoadBanner(false);
        OnRestart();
        ShowCountdown();
    }

    /// <summary>Holds the game while the countdown runs (its end resumes); without a countdown it resumes at once.</summary>
    protected void ShowCountdown()
    {
        if (countdown == null) Resume();
        else if (countdown.GetComponent<Countdown>() is { } c) c.Show();
        else countdown.SetActive(true);
    }

    /// <summary>Resets the game's pieces for a new round, while time stands still.</summary>
    protected abstract void OnRestart();

    public virtual void Pause() => Freeze();

    public virtual void Resume() => Time.TimeScale = 1f;

    /// <summary>Stops game time (scaled time); popups, countdowns and win screens run on real time.</summary>
    protected static void Freeze() => Time.TimeScale = 0f;

    /// <summary>Ends the match as the rules decided: time stops and the win screen carries the outcome out.</summary>
    protected void End(MatchOutcome outcome)
    {
        Freeze();
        if (win_screen != null) outcome.ApplyTo(win_screen);
        else Log.Warning("{0}: no win screen for the outcome {1}", GetType().Name, outcome);
    }

    /// <summary>Ends the match with one winner.</summary>
    protected void EndWithWinner(int seat)
    {
        Freeze();
        win_screen?.ShowWinner(seat);
    }

    /// <summary>
    /// The seat rule of the match start: emotions show only over bots, and a bot seat shows no control. Runs
    /// human for each human seat in play and bot for each bot seat.
    /// </summary>
    protected void ForSeats(Action<int>? human, Action<int>? bot)
    {
        int n = Playing;
        for (int seat = 0; seat < n; seat++)
        {
            if (IsBot(seat)) bot?.Invoke(seat);
            else human?.Invoke(seat);
        }
    }

    /// <summary>
    /// The piece a seat's stick steers: the one of the player the stick names, or the seat's own without a stick;
    /// none outside the pieces.
    /// </summary>
    protected static T? SteeredBy<T>(ControlStick?[] sticks, T?[] pieces, int seat, out ControlStick? stick) where T : class
    {
        stick = seat < sticks.Length ? sticks[seat] : null;
        int id = stick != null ? stick.player_id : seat;
        return id >= 0 && id < pieces.Length ? pieces[id] : null;
    }

    /// <summary>Puts the spare piece in a seat's place (the lone seat of a side at three seats) and hides the seat's own.</summary>
    protected static void UseSpare<T>(T?[] pieces, int seat, int spare) where T : Component
    {
        if (spare >= pieces.Length || pieces[spare] == null) return;
        pieces[seat]?.Object.SetActive(false);
        pieces[seat] = pieces[spare];
    }

    /// <summary>Dense places by score into the results, the best score being top.</summary>
    protected void WriteDensePlaces(IReadOnlyList<int> scores, int top) => EndRules.DensePlaces(scores, Playing, top, Results);

    /// <summary>A goal in a two-side game of this setup: the outcome when a side reached the limit, else null.</summary>
    protected MatchOutcome? SideGoal(int scores1, int scores2, int limit) =>
        EndRules.SideGoal(scores1, scores2, limit, Playing, Setup.SidePlaceValue, Results);

    /// <summary>Whether a score-limit game of this setup ends on these scores.</summary>
    protected bool ReachedLimit(IReadOnlyList<int> scores, int limit) => EndRules.ReachedLimit(scores, Playing, limit, Is2vs2);

    /// <summary>The end of a score-limit game of this setup by its scores.</summary>
    protected MatchOutcome ScoreLimit(IReadOnlyList<int> scores) => EndRules.ScoreLimit(scores, Setup, Is2vs2, Results);

    /// <summary>Shows or hides a group of objects (the shell's helper, for the games' own groups).</summary>
    protected static void ShowGroup(IEnumerable<SceneObject?>? objs, bool show) => LevelSelection.ShowGroup(objs, show);
}
