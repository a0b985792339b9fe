using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>How well the bots play; the values are those of the stored and menu skill.</summary>
public enum BotSkill { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>
/// The setup of one match as a value: who plays which seat and which mode runs. Games read it once at their start;
/// seat and end rules take it as an argument, so they need no shared state.
/// </summary>
public readonly record struct MatchSetup(
    int PlayersCount,
    bool BotsPlay,
    int FirstBotSeat,
    BotSkill Skill,
    bool Tournament,
    bool Tournament2vs2,
    bool BotTournament,
    bool League)
{
    public const int MaxSeats = 4;

    /// <summary>The seats in play, 1 to 4.</summary>
    public int Playing => Math.Clamp(PlayersCount, 1, MaxSeats);

    /// <summary>With bots on, every seat from the first bot seat is a bot; the first bot seat is not read otherwise.</summary>
    public bool IsBot(int seat) => BotsPlay && seat >= FirstBotSeat;

    /// <summary>Humans are the seats below the first bot seat (every seat in play without bots).</summary>
    public int Humans => BotsPlay ? Math.Clamp(FirstBotSeat, 0, Playing) : Playing;

    /// <summary>A two-against-two tournament game.</summary>
    public bool Is2vs2 => Tournament && Tournament2vs2;

    /// <summary>The place value a winning side's seats get in the two-side games.</summary>
    public int SidePlaceValue => Tournament && Playing > 2 && !Tournament2vs2 ? 2 : 1;

    /// <summary>Per-seat skills a benchmark set; a seat without one plays at <see cref="Skill"/>.</summary>
    public SeatSkills SeatSkills { get; init; }

    /// <summary>Picks one of three values by the bots' skill: normal, hard, or easy for anything else.</summary>
    public T Pick<T>(T easy, T normal, T hard) => MatchSession.Pick(Skill, easy, normal, hard);

    /// <summary>The skill of one seat's bot.</summary>
    public BotSkill SkillOf(int seat) => SeatSkills.Of(seat) ?? Skill;

    /// <summary>Picks one of three values by one seat's bot skill.</summary>
    public T Pick<T>(int seat, T easy, T normal, T hard) => MatchSession.Pick(SkillOf(seat), easy, normal, hard);
}

/// <summary>
/// The skills of single seats as a value; the default value sets none. Kept as skill + 1 per seat, so that a
/// setup made without them reads the common skill.
/// </summary>
public readonly record struct SeatSkills(byte Seat0, byte Seat1, byte Seat2, byte Seat3)
{
    /// <summary>From an array of stored skills, -1 (or any value outside the skills) for none.</summary>
    public static SeatSkills From(IReadOnlyList<int> skills)
    {
        byte At(int i) => i < skills.Count && skills[i] >= (int)BotSkill.Easy && skills[i] <= (int)BotSkill.Hard ? (byte)(skills[i] + 1) : (byte)0;
        return new(At(0), At(1), At(2), At(3));
    }

    public BotSkill? Of(int seat)
    {
        int v = seat switch { 0 => Seat0, 1 => Seat1, 2 => Seat2, 3 => Seat3, _ => 0 };
        return v == 0 ? null : (BotSkill)(v - 1);
    }
}

/// <summary>
/// The state of the next match and of the running tournaments, one per run. The menu and the mode screens write it
/// before a scene change, the game reads it at its start and writes its places at its end. A new run is a new
/// session; the shell's static names forward here.
/// </summary>
public sealed class MatchSession
{
    /// <summary>The session of this run.</summary>
    public static MatchSession Current { get; private set; } = new();

    /// <summary>Starts a new run with a fresh session and returns it.</summary>
    public static MatchSession Begin() => Current = new MatchSession();

    public string game_scene = "";
    public int players_count = 2;
    public bool ai_mode = true;
    public int ai_from = 1;
    public bool ai_mode_tournament;
    public bool ai_lose_life_player;
    public bool ai_lose_life_bot;
    public bool tournament_mode;
    public bool tournament_2vs2;
    public bool league_mode;
    public bool league_result_win_player;
    public BotSkill ai_skill = BotSkill.Hard;
    public int[] tournament_scores = new int[4];
    public string[] tournament_games = [];
    public int tournament_index;
    /// <summary>The places of the last match, by seat: the face the tournaments read of <see cref="LastOutcome"/>.</summary>
    public int[] tournament_results = new int[4];
    public bool tournament_endround;

    /// <summary>The last match's end as its rules decided it, for the tournaments, the league and the summary.</summary>
    public MatchOutcome? LastOutcome { get; private set; }

    /// <summary>Keeps a match's end as the last outcome; its places show in <see cref="tournament_results"/>.</summary>
    public void Record(MatchOutcome outcome)
    {
        LastOutcome = outcome;
        if (outcome.Places is not { } places) return;
        for (int i = 0; i < places.Length && i < tournament_results.Length; i++)
            if (places[i] != MatchOutcome.Unplaced) tournament_results[i] = places[i];
    }

    /// <summary>
    /// Per-seat skill overrides (-1: the common skill). Only the bot benchmarks set them, to match bots of different
    /// skills against each other.
    /// </summary>
    public readonly int[] seat_skills = [-1, -1, -1, -1];

    /// <summary>The bot tournament's lives: their caches, tunings and change event are this run's.</summary>
    public readonly BotTournamentLives lives = new();

    /// <summary>Deletes every stored setting; the profile's and the lives' cached values are dropped with them.</summary>
    public static void WipeAllSettings()
    {
        Log.Warning("Deleting every stored setting");
        Settings.DeleteAll();
        PlayerData.ForgetStoredValues();
        Current.lives.ForgetCaches();
    }

    /// <summary>The next match's setup as a value.</summary>
    public MatchSetup Setup => new(players_count, ai_mode, ai_from, ai_skill, tournament_mode, tournament_2vs2,
        ai_mode_tournament, league_mode) { SeatSkills = SeatSkills.From(seat_skills) };

    /// <summary>The skill of one seat's bot, honouring a benchmark's per-seat skill.</summary>
    public BotSkill SkillOf(int seat) => Setup.SkillOf(seat);

    public static T Pick<T>(BotSkill skill, T easy, T normal, T hard) => skill switch
    {
        BotSkill.Normal => normal,
        BotSkill.Hard => hard,
        _ => easy,
    };
}
