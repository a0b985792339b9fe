using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Shell.Flow;

/// <summary>
/// The match setup every game reads at its start, held in statics for the whole run, and the menu setters
/// that change it. Humans are seats 0 to ai_from - 1 and, with ai_mode set, bots are seats ai_from and up.
/// </summary>
public sealed partial class LevelSelection : Component
{
    public enum AISkill { EASY = 0, NORMAL = 1, HARD = 2 }

    public const string version = "2.24";
    /// <summary>The league endpoint; a setting so that a test server can stand in.</summary>
    public static string league_info_addr
    {
        get => PlayerData.GetString("league_info_addr", "https://league.huddle.invalid/zq_get_league_info");
        set => PlayerData.SetString("league_info_addr", value ?? "");
    }
    public static bool IsRateAllowed => SwitcherRateButton.IsRateAllowed;

    static MatchSession Session => MatchSession.Current;

    // The match setup lives in the run's session; these are its names as every game and menu knows them.
    public static string game_scene { get => Session.game_scene; set => Session.game_scene = value ?? ""; }
    public static int players_count { get => Session.players_count; set => Session.players_count = value; }
    public static bool ai_mode { get => Session.ai_mode; set => Session.ai_mode = value; }
    public static int ai_from { get => Session.ai_from; set => Session.ai_from = value; }
    public static bool ai_mode_tournament { get => Session.ai_mode_tournament; set => Session.ai_mode_tournament = value; }
    public static bool ai_lose_life_player { get => Session.ai_lose_life_player; set => Session.ai_lose_life_player = value; }
    public static bool ai_lose_life_bot { get => Session.ai_lose_life_bot; set => Session.ai_lose_life_bot = value; }
    public static bool tournament_mode { get => Session.tournament_mode; set => Session.tournament_mode = value; }
    public static bool tournament_2vs2 { get => Session.tournament_2vs2; set => Session.tournament_2vs2 = value; }
    public static bool league_mode { get => Session.league_mode; set => Session.league_mode = value; }
    public static bool league_result_win_player { get => Session.league_result_win_player; set => Session.league_result_win_player = value; }
    public static AISkill ai_skill { get => (AISkill)Session.ai_skill; private set => Session.ai_skill = (BotSkill)value; }
    public static int[] tournament_scores { get => Session.tournament_scores; set => Session.tournament_scores = value; }
    public static string[] tournament_games { get => Session.tournament_games; set => Session.tournament_games = value; }
    public static int tournament_index { get => Session.tournament_index; set => Session.tournament_index = value; }
    public static int[] tournament_results { get => Session.tournament_results; set => Session.tournament_results = value; }
    public static bool tournament_endround { get => Session.tournament_endround; set => Session.tournament_endround = value; }

    /// <summary>The next match's setup as a value, for the seat and end rules.</summary>
    public static MatchSetup Setup => Session.Setup;

    static bool analytics_inited;
    static bool localization_inited;

    /// <summary>Raised with the next scene's name just before a scene change.</summary>
    public static event Action<string>? on_before_scene_change;

    /// <summary>Puts every static back to its start value (a new run); tests use it between cases.</summary>
    internal static void ResetStatics()
    {
        MatchSession.Begin();
        analytics_inited = false;
        localization_inited = false;
        on_before_scene_change = null;
        ResetSceneFlowStatics();
    }

    static partial void ResetSceneFlowStatics();

    // Setters bound to menu buttons -----------------------------------------------------------------------

    public void SetPlayersCount(int count)
    {
        if (count < 1 || count > 4)
        {
            Log.Warning("SetPlayersCount({0}) is outside 1..4; clamped", count);
            count = Math.Clamp(count, 1, 4);
        }
        players_count = count;
        ai_mode = false;
        ai_from = 1;
        ai_mode_tournament = false;
        tournament_mode = false;
        tournament_2vs2 = false;
        league_mode = false;
        league_result_win_player = false;
    }

    public void SetAICount(int from)
    {
        if (from < 0 || from > 4)
        {
            Log.Warning("SetAICount({0}) is outside 0..4; clamped", from);
            from = Math.Clamp(from, 0, 4);
        }
        ai_mode = true;
        ai_from = from;
        ai_mode_tournament = false;
    }

    public void SetGame(string scene) => game_scene = scene ?? "";

    public static void SetAISkill(AISkill new_skill) => ai_skill = new_skill;

    public void StartAIModeTournament(int cnt)
    {
        ai_mode = true;
        ai_from = 1;
        players_count = Math.Clamp(cnt + 1, 1, 4);
        ai_mode_tournament = true;
        tournament_mode = false;
        tournament_2vs2 = false;
        ai_skill = AISkill.NORMAL;
        MyCustomAnalytics.LogEvent("bot_tournament", "game_scene", "start");
        StartGame();
    }

    // Shared helpers --------------------------------------------------------------------------------------

    /// <summary>Picks the bot tuning for the current skill: normal, hard, or easy for anything else.</summary>
    public static T SkillParam<T>(T param_easy, T param_normal, T param_hard) =>
        MatchSession.Pick(Session.ai_skill, param_easy, param_normal, param_hard);

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void ShowGroup(IEnumerable<SceneObject?>? objs, bool show) => ShellUi.ShowGroup(objs, show);

    /// <summary>Per-seat skill overrides of the bot benchmarks (-1: the common skill).</summary>
    public static int[] seat_skills => Session.seat_skills;

    /// <summary>SkillParam for one seat's bot, honouring a benchmark's per-seat skill.</summary>
    public static T SkillParamFor<T>(int seat, T param_easy, T param_normal, T param_hard) =>
        MatchSession.Pick(Session.SkillOf(seat), param_easy, param_normal, param_hard);

    /// <summary>Whether seat i is played by a bot in the next match.</summary>
    public static bool IsBotSeat(int seat) => Session.Setup.IsBot(seat);

    public static void DrawDebugBox(System.Numerics.Vector3 center, System.Numerics.Vector3 size, Color colour, float duration) { }
}
