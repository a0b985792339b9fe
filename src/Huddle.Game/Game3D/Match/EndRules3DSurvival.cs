using Huddle.Game.Common;

namespace Huddle.Game.Game3D.Match;

public static partial class EndRules3D
{
    /// <summary>
    /// The end of a last-standing match: the seats alive win, in seat order. Every seat still unplaced (entry 0 or
    /// below) gets next, then every entry drops by one, so the first to fall ends at 0. Lives: no human alive keeps
    /// only the bots' life, a human alive the humans' (the bots' too when a bot lives as well); without bots both.
    /// Nobody alive, or a human and a bot alive in the tournament against bots, is a draw.
    /// </summary>
    public static MatchOutcome LastStanding(IReadOnlyList<bool> alive, MatchSetup setup, int next, int[] results)
    {
        int n = Math.Min(alive.Count, results.Length);
        for (int i = 0; i < n; i++)
            if (results[i] <= 0) results[i] = next;
        for (int i = 0; i < n; i++) results[i]--;
        bool human = false, bot = false, any = false;
        for (int i = 0; i < alive.Count; i++)
        {
            if (!alive[i]) continue;
            any = true;
            if (setup.IsBot(i)) bot = true;
            else human = true;
        }
        var o = new MatchOutcome();
        if (!setup.BotsPlay) o.Add(EndStep.SaveLive).Add(EndStep.SaveBotLive);
        else if (!human) o.Add(EndStep.SaveBotLive);
        else
        {
            o.Add(EndStep.SaveLive);
            if (bot) o.Add(EndStep.SaveBotLive);
        }
        if (!any || human && bot && setup.BotTournament) return o.Add(EndStep.ShowDraw);
        for (int i = 0; i < alive.Count; i++)
            if (alive[i]) o.Add(EndStep.ShowWinner, i);
        return o;
    }

    /// <summary>
    /// The end of a timed deathmatch: the ranking by kills (the best from 0, so a match without kills shows every
    /// seat), except a human and a bot sharing the best in the tournament against bots, which is a draw.
    /// </summary>
    public static MatchOutcome Deathmatch(IReadOnlyList<int> kills, MatchSetup setup, int[] results)
    {
        var o = ByScore(kills, setup, results);
        if (!setup.BotsPlay || !setup.BotTournament) return o;
        int best = Best(kills);
        bool human = false, bot = false;
        for (int i = 0; i < kills.Count; i++)
        {
            if (kills[i] == Absent || kills[i] != best) continue;
            if (setup.IsBot(i)) bot = true;
            else human = true;
        }
        if (!(human && bot)) return o;
        var draw = new MatchOutcome();
        foreach (var (step, seat) in o.Steps)
            if (step != EndStep.ShowWinner) draw.Add(step, seat);
        return draw.Add(EndStep.ShowDraw);
    }
}
