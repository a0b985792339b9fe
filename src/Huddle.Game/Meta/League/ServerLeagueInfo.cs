using System.Text.Json;
using Huddle.Engine;
using Huddle.Game.Shell.Widgets;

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
/// A reply is untrusted: counts, lists and texts are bounded here, before anything shows, stores or pays them.
/// </summary>
public sealed class ServerLeagueInfo
{
    /// <summary>Counts and points from a reply are kept within 0 and this before they reach the profile.</summary>
    public const int MaxRewardCount = 100_000;
    /// <summary>What one end-of-period list pays in all, per currency (gold, crystals, HP).</summary>
    public const int MaxReplyPay = 100_000;
    /// <summary>Ranking rows and stages kept: more than a league holds, few enough to build in one frame.</summary>
    public const int MaxRows = 100;
    /// <summary>Entries kept of each reward list (a chest's, the end of a period's).</summary>
    public const int MaxRewards = 20;
    /// <summary>Texts (league, player, icon and reward names) are cut to this many characters.</summary>
    public const int MaxTextLength = 32;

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
        name = Cut(name);
        icon = Cut(icon);
        players = Present(players, MaxRows);
        foreach (var p in players)
        {
            p.name = Cut(p.name);
            p.icon = Cut(p.icon);
        }
        games = Present(games, MaxRows);
        foreach (var g in games)
        {
            g.reward = Cut(g.reward);
            g.count = Clamp(g.count);
            g.scores = Clamp(g.scores);
        }
        reward_win = Present(reward_win, MaxRewards);
        foreach (var w in reward_win) w.list = Rewards(w.list);
        reward_stay = Rewards(reward_stay);
        reward_lose = Rewards(reward_lose);
        if (reward != null) reward = Payable(Rewards(reward));
    }

    static T[] Present<T>(T?[]? items, int max) where T : class
    {
        if (items == null) return [];
        var kept = new List<T>(Math.Min(items.Length, max));
        foreach (var i in items)
        {
            if (kept.Count == max) break;
            if (i != null) kept.Add(i);
        }
        return kept.ToArray();
    }

    static RewardInfo[] Rewards(RewardInfo?[]? items)
    {
        var kept = Present(items, MaxRewards);
        foreach (var r in kept)
        {
            r.reward = Cut(r.reward);
            r.count = Clamp(r.count);
        }
        return kept;
    }

    /// <summary>The list with each currency's sum cut to <see cref="MaxReplyPay"/>; entries the cut empties are dropped.</summary>
    static RewardInfo[] Payable(RewardInfo[] list)
    {
        long gold = 0, crystals = 0, hp = 0;
        var kept = new List<RewardInfo>(list.Length);
        foreach (var r in list)
        {
            ref long sum = ref hp;
            switch (RewardsList.GetRewardType(r.reward))
            {
                case RewardsList.RewardType.GOLD: sum = ref gold; break;
                case RewardsList.RewardType.CRYSTAL: sum = ref crystals; break;
                case RewardsList.RewardType.FREEPLAY: kept.Add(r); continue;
            }
            int room = (int)Math.Max(0, MaxReplyPay - sum);
            if (r.count > room)
            {
                if (room == 0) continue;
                r.count = room;
            }
            sum += r.count;
            kept.Add(r);
        }
        return kept.ToArray();
    }

    static int Clamp(int v) => Math.Clamp(v, 0, MaxRewardCount);

    /// <summary>A server text cut to <see cref="MaxTextLength"/> characters, never inside a surrogate pair.</summary>
    public static string? Cut(string? text)
    {
        if (text == null || text.Length <= MaxTextLength) return text;
        int n = MaxTextLength;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>Play is allowed on a valid running period that has stages.</summary>
    public bool IsPlayable => status == 0 && games is { Length: > 0 };
}
