using Huddle.Engine;

namespace Huddle.Game.Shell;

/// <summary>
/// The match setup every game reads at its start, held in statics for the whole run, and the menu setters
/// that change it. Humans are seats 0 to ai_from - 1 and, with ai_mode set, bots are seats ai_from and up.
/// </summary>
public sealed partial class LevelSelection : Component
{
    public enum AISkill { EASY = 0, NORMAL = 1, HARD = 2 }

    public const string version = "2.24";
    /// <summary>The league endpoint; a setting so that a test server can stand in.</summary>
    public static string league_info_addr { get; set; } = "https://league.huddle.invalid/zq_get_league_info";
    public static bool IsRateAllowed => false;

    public static string game_scene = "";
    public static int players_count = 2;
    public static bool ai_mode = true;
    public static int ai_from = 1;
    public static bool ai_mode_tournament;
    public static bool ai_lose_life_player;
    public static bool ai_lose_life_bot;
    public static bool tournament_mode;
    public static bool tournament_2vs2;
    public static bool league_mode;
    public static bool league_result_win_player;
    public static AISkill ai_skill { get; private set; } = AISkill.HARD;
    public static int[] tournament_scores = new int[4];
    public static string[] tournament_games = [];
    public static int tournament_index;
    public static int[] tournament_results = new int[4];
    public static bool tournament_endround;

    static bool analytics_inited;
    static bool localization_inited;

    /// <summary>Raised with the next scene's name just before a scene change.</summary>
    public static event Action<string>? on_before_scene_change;

    /// <summary>Puts every static back to its start value (a new run); tests use it between cases.</summary>
    internal static void ResetStatics()
    {
        game_scene = "";
        players_count = 2;
        ai_mode = true;
        ai_from = 1;
        ai_mode_tournament = ai_lose_life_player = ai_lose_life_bot = false;
        tournament_mode = tournament_2vs2 = league_mode = league_result_win_player = false;
        ai_skill = AISkill.HARD;
        tournament_scores = new int[4];
        tournament_games = [];
        tournament_index = 0;
        tournament_results = new int[4];
        tournament_endround = false;
        Array.Fill(seat_skills, -1);
        analytics_inited = false;
        localization_inited = false;
        on_before_scene_change = null;
        ResetSceneFlowStatics();
        ResetLivesStatics();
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
    public static T SkillParam<T>(T param_easy, T param_normal, T param_hard) => ai_skill switch
    {
        AISkill.NORMAL => param_normal,
        AISkill.HARD => param_hard,
        _ => param_easy,
    };

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void ShowGroup(IEnumerable<SceneObject?>? objs, bool show)
    {
        if (objs == null) return;
        foreach (var o in objs)
            if (o != null && o.IsAlive) o.SetActive(show);
    }

    /// <summary>
    /// Per-seat skill overrides (-1: the common skill). Only the bot benchmarks set them, to match bots of
    /// different skills against each other; games read bot tuning of a seat through SkillParamFor.
    /// </summary>
    public static readonly int[] seat_skills = [-1, -1, -1, -1];

    /// <summary>SkillParam for one seat's bot, honouring a benchmark's per-seat skill.</summary>
    public static T SkillParamFor<T>(int seat, T param_easy, T param_normal, T param_hard)
    {
        var skill = seat >= 0 && seat < seat_skills.Length && seat_skills[seat] >= 0 ? (AISkill)seat_skills[seat] : ai_skill;
        return skill switch
        {
            AISkill.NORMAL => param_normal,
            AISkill.HARD => param_hard,
            _ => param_easy,
        };
    }

    /// <summary>Whether seat i is played by a bot in the next match.</summary>
    public static bool IsBotSeat(int seat) => ai_mode && seat >= ai_from;

    public static void DrawDebugBox(System.Numerics.Vector3 center, System.Numerics.Vector3 size, Color colour, float duration) { }
}
