using System.Text.Json;
using Huddle.Engine;

namespace Huddle.Game.Meta.League;

/// <summary>One row of the league's ranking.</summary>
public sealed class PlayerInfo
{
    public string? name;
    public string? icon;
    public int scores;
    public int self;
}

/// <summary>One stage of the league: its reward and the points a win adds.</summary>
public sealed class GameButton
{
    public string? reward;
    public int count;
    public int difficulty;
    public int scores;
}

public sealed class RewardInfo
{
    public string? reward;
    public int count;
}

public sealed class RewardInfoWin
{
    public RewardInfo[]? list;
}

/// <summary>
/// The league server's reply, read by member name. After <see cref="Parse"/> every list is present (empty when
/// the reply had none) except <see cref="reward"/>, whose absence is what tells a running period from its end.
/// </summary>
public sealed class ServerLeagueInfo
{
    /// <summary>Counts and points from a reply are kept within 0 and this before they reach the profile.</summary>
    public const int MaxRewardCount = 100_000;

    public int id;
    public int status;
    public string? name;
    public string? icon;
    public int win;
    public int max_players;
    public int lose;
    public int time_left;
    public PlayerInfo[]? players;
    public GameButton[]? games;
    public RewardInfoWin[]? reward_win;
    public RewardInfo[]? reward_stay;
    public RewardInfo[]? reward_lose;
    public RewardInfo[]? reward;
    public int reward_league_offset;

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record in a body, or null (with the reason) when the body is not a usable league record.</summary>
    public static ServerLeagueInfo? Parse(string? body, out string error)
    {
        error = "";
        ServerLeagueInfo? info;
        try
        {
            info = JsonSerializer.Deserialize<ServerLeagueInfo>(body ?? "", Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
        if (info == null) { error = "no record"; return null; }
        info.Normalise();
        return info;
    }

    void Normalise()
    {
        players = Present(players);
        games = Present(games);
        foreach (var g in games)
        {
            g.count = Clamp(g.count);
            g.scores = Clamp(g.scores);
        }
        reward_win = Present(reward_win);
        foreach (var w in reward_win) w.list = Rewards(w.list);
        reward_stay = Rewards(reward_stay);
        reward_lose = Rewards(reward_lose);
        if (reward != null) reward = Rewards(reward);
    }

    static T[] Present<T>(T?[]? items) where T : class
    {
        if (items == null) return [];
        var kept = new List<T>(items.Length);
        foreach (var i in items) if (i != null) kept.Add(i);
        return kept.ToArray();
    }

    static RewardInfo[] Rewards(RewardInfo?[]? items)
    {
        var kept = Present(items);
        foreach (var r in kept) r.count = Clamp(r.count);
        return kept;
    }

    static int Clamp(int v) => Math.Clamp(v, 0, MaxRewardCount);

    /// <summary>Play is allowed on a valid running period that has stages.</summary>
    public bool IsPlayable => status == 0 && games is { Length: > 0 };
}
