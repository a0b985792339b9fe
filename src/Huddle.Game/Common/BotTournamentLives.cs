using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>
/// The stored lives of the tournament against bots, on the true UTC clock. The values live in the profile; the
/// caches, the tunings and the change event are the run's, so the session holds one.
/// </summary>
public sealed class BotTournamentLives
{
    public int lives_resurection_time = 900;
    public int max_lives = 5;
    public int island_refresh_time = 900;
    int _lives_left;
    bool _lives_inited;
    int _bot_lives_left;
    bool _bot_lives_inited;
    public event Action? on_lives_changed;

    /// <summary>The store was wiped: both sides read it again (full lives) and the panels redraw.</summary>
    public void ForgetCaches()
    {
        _lives_inited = _bot_lives_inited = false;
        on_lives_changed?.Invoke();
    }

    /// <summary>Whole UTC seconds since 1970: the lives' clock.</summary>
    public static int Now() => (int)Clock.UtcSeconds;

    public static string ParseTime(int seconds, bool simple)
    {
        int hours = seconds / 3600;
        int minutes = seconds / 60 - hours * 60;
        int rest = seconds % 60;
        if (seconds > 3600) return IngameTime.Two(hours) + "h:" + IngameTime.Two(minutes) + "m";
        if (simple) return IngameTime.Two(minutes) + ":" + IngameTime.Two(rest);
        return IngameTime.Two(minutes) + "m:" + IngameTime.Two(rest) + "s";
    }

    public static int live_lost_time
    {
        get => PlayerData.GetInt("live_lost_time", -1);
        set => PlayerData.SetInt("live_lost_time", value);
    }

    public static bool is_bot_tournament_final
    {
        get => PlayerData.GetInt("bt_finished", 0) == 1;
        set
        {
            Log.Info("Set bot tournament finished: {0}", value);
            PlayerData.SetInt("bt_finished", value ? 1 : 0);
        }
    }

    public static bool bot_tournament_inited
    {
        get => PlayerData.GetInt("bt_inited", 0) == 1;
        set => PlayerData.SetInt("bt_inited", value ? 1 : 0);
    }

    public static int scores_player
    {
        get => PlayerData.GetInt("scores_player", 0);
        set => PlayerData.SetInt("scores_player", value);
    }

    public static int scores_bot
    {
        get => PlayerData.GetInt("scores_bot", 0);
        set => PlayerData.SetInt("scores_bot", value);
    }

    public int lives_left
    {
        get => ReadLives("lives_left", ref _lives_left, ref _lives_inited);
        set => WriteLives("lives_left", value, ref _lives_left, ref _lives_inited, humansRanOut: true);
    }

    public int bot_lives_left
    {
        get => ReadLives("bot_lives_left", ref _bot_lives_left, ref _bot_lives_inited);
        set => WriteLives("bot_lives_left", value, ref _bot_lives_left, ref _bot_lives_inited, humansRanOut: false);
    }

    /// <summary>
    /// Who won a finished tournament against bots: the humans only while they still have lives. So a round in
    /// which both sides lose their last life is the bots' win; every reader of the outcome asks here.
    /// </summary>
    public bool humans_won_bot_tournament => lives_left > 0;

    int ReadLives(string key, ref int cache, ref bool inited)
    {
        if (!inited)
        {
            inited = true;
            cache = Math.Clamp(PlayerData.GetInt(key, max_lives), 0, max_lives);
        }
        return cache;
    }

    /// <summary>
    /// Stores a side's lives, kept within 0..max_lives. The side running out ends the tournament and counts one
    /// win: for the other side, or, when the other side ran out first in the same round, by the tie rule above
    /// (the humans' win counted a moment ago goes to the bots). Writing 0 again counts nothing.
    /// </summary>
    void WriteLives(string key, int value, ref int cache, ref bool inited, bool humansRanOut)
    {
        int before = ReadLives(key, ref cache, ref inited);
        value = Math.Clamp(value, 0, max_lives);
        if (value == 0 && before > 0)
        {
            live_lost_time = Now();
            is_bot_tournament_final = true;
            bool otherOut = humansRanOut ? bot_lives_left <= 0 : lives_left <= 0;
            if (humansRanOut)
            {
                if (otherOut) scores_player = Math.Max(0, scores_player - 1);
                scores_bot = scores_bot + 1;
            }
            else if (!otherOut) scores_player = scores_player + 1;
        }
        inited = true;
        cache = value;
        PlayerData.SetInt(key, value);
        on_lives_changed?.Invoke();
    }

    public int GetLivesResurectionTime()
    {
        int lost = live_lost_time;
        if (lost < 0) return -1;
        return lost + lives_resurection_time - Now();
    }

    public void CheckResurection()
    {
        int lost = live_lost_time;
        if (lost >= 0 && Now() - lost >= lives_resurection_time) RestoreLive();
    }

    public void RestoreLive()
    {
        bot_tournament_inited = false;
        live_lost_time = -1;
        _lives_inited = _bot_lives_inited = true;
        _lives_left = _bot_lives_left = max_lives;
        PlayerData.SetInt("lives_left", max_lives);
        PlayerData.SetInt("bot_lives_left", max_lives);
        on_lives_changed?.Invoke();
    }

    public static string GetBotTournamentScene(int index) => PlayerData.GetString(Log.Format("bt_game_{0}", [index]), "");
    public static void SetBotTournamentScene(int index, string scene) => PlayerData.SetString(Log.Format("bt_game_{0}", [index]), scene ?? "");
}
