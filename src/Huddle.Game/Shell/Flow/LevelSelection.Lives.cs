/*
 * Gives games and screens static names for the bot tournament's lives and scores. Members that go
 * through Lives look up MatchSession.Current at each access, so no lives object is held here; the
 * rest forward to statics of BotTournamentLives. State is kept behind these names, not in this
 * part of the class. The event is the one member that converts what it passes on, from
 * OnLivesChanged to plain actions.
 */
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Flow;

/// <summary>The names of the bot tournament's lives that the games and screens know; they live in the session.</summary>
public sealed partial class LevelSelection
{
    static BotTournamentLives Lives => MatchSession.Current.lives;

    public static int lives_resurection_time { get => Lives.lives_resurection_time; set => Lives.lives_resurection_time = value; }
    public static int max_lives { get => Lives.max_lives; set => Lives.max_lives = value; }
    public static int island_refresh_time { get => Lives.island_refresh_time; set => Lives.island_refresh_time = value; }

    public delegate void OnLivesChanged();

    /// <summary>
    /// Has no backing field: a listener joins the lives object that is current when it is added,
    /// and removal acts on the one current then.
    /// </summary>
    public static event OnLivesChanged? on_lives_changed
    {
        // A combined delegate is split first: one holding A and B adds two actions, and removal
        // takes each off separately. Null splits into nothing, so it changes nothing.
        add { foreach (var h in AsActions(value)) Lives.on_lives_changed += h; }
        remove { foreach (var h in AsActions(value)) Lives.on_lives_changed -= h; }
    }

    /// <summary>
    /// The session's event takes plain actions; one made from the same target and method equals the one added
    /// before, so a listener given again as a fresh delegate comes off.
    /// </summary>
    static IEnumerable<Action> AsActions(OnLivesChanged? handler) =>
        handler == null ? [] : handler.GetInvocationList().Select(d => (Action)Delegate.CreateDelegate(typeof(Action), d.Target, d.Method));

    public static int Now() => BotTournamentLives.Now();
    public static string ParseTime(int seconds, bool simple) => BotTournamentLives.ParseTime(seconds, simple);

    /// <summary>
    /// These five are reached through the type, not through Lives.
    /// </summary>
    public static int live_lost_time { get => BotTournamentLives.live_lost_time; set => BotTournamentLives.live_lost_time = value; }
    public static bool is_bot_tournament_final { get => BotTournamentLives.is_bot_tournament_final; set => BotTournamentLives.is_bot_tournament_final = value; }
    public static bool bot_tournament_inited { get => BotTournamentLives.bot_tournament_inited; set => BotTournamentLives.bot_tournament_inited = value; }
    public static int scores_player { get => BotTournamentLives.scores_player; set => BotTournamentLives.scores_player = value; }
    public static int scores_bot { get => BotTournamentLives.scores_bot; set => BotTournamentLives.scores_bot = value; }
    public static int lives_left { get => Lives.lives_left; set => Lives.lives_left = value; }
    public static int bot_lives_left { get => Lives.bot_lives_left; set => Lives.bot_lives_left = value; }
    public static bool humans_won_bot_tournament => Lives.humans_won_bot_tournament;

    public static int GetLivesResurectionTime() => Lives.GetLivesResurectionTime();
    public static void CheckResurection() => Lives.CheckResurection();
    public static void RestoreLive() => Lives.RestoreLive();
    /// <summary>
    /// Instance form of the static RestoreLive, for callers that hold the component.
    /// </summary>
    public void RestoreLiveRT() => RestoreLive();

    public static string GetBotTournamentScene(int index) => BotTournamentLives.GetBotTournamentScene(index);
    public static void SetBotTournamentScene(int index, string scene) => BotTournamentLives.SetBotTournamentScene(index, scene);
}
