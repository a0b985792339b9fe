using Huddle.Game.Common;

namespace Huddle.Game.Frame2D;

/// <summary>
/// The end rules of the 2D games as functions of the scores and seats. Each returns the outcome (or null
/// while play goes on) and writes places into the results array, a higher value being a better place.
/// </summary>
public static class EndRules
{
    public static void Apply(MatchOutcome outcome, IEndOfRound end) => outcome.ApplyTo(end);

    /// <summary>A goal in a two-side game: the side that reaches the limit wins, its seats get the place value.</summary>
    public static MatchOutcome? SideGoal(int scores1, int scores2, int limit, int playersCount, int placeValue, int[] results)
    {
        if (scores1 >= limit)
        {
            var o = new MatchOutcome();
            results[0] = placeValue;
            o.Add(EndStep.ShowWinner, 0);
            if (playersCount > 3)
            {
                results[3] = placeValue;
                o.Add(EndStep.ShowWinner, 3);
            }
            return o.Add(EndStep.BotLosesLive);
        }
        if (scores2 >= limit)
        {
            var o = new MatchOutcome();
            results[1] = placeValue;
            o.Add(EndStep.ShowWinner, 1);
            if (playersCount > 2)
            {
                results[2] = placeValue;
                o.Add(EndStep.ShowWinner, 2);
            }
            return o.Add(EndStep.PlayerLosesLive);
        }
        return null;
    }

    /// <summary>Time out in a timed two-side game: equal scores draw, else the leader wins as by a goal.</summary>
    public static MatchOutcome SideTimeOut(int scores1, int scores2, int playersCount, int placeValue, bool tournament, int[] results)
    {
        if (scores1 == scores2)
        {
            if (tournament) for (int i = 0; i < results.Length; i++) results[i] = 1;
            return new MatchOutcome().Add(EndStep.SaveBotLive).Add(EndStep.SaveLive).Add(EndStep.ShowDraw);
        }
        int lead = Math.Max(scores1, scores2);
        return SideGoal(scores1 == lead ? lead : 0, scores2 == lead ? lead : 0, lead, playersCount, placeValue, results)!;
    }

    /// <summary>Dense places by score: the best score gets playersCount - 1, each lower distinct score one less.</summary>
    public static void DensePlaces(IReadOnlyList<int> scores, int playersCount, int topScore, int[] results)
    {
        int place = playersCount - 1;
        int left = playersCount;
        int cur = topScore;
        // Scores below every seat's score are never reached, so the loop also ends on a stray lower top.
        int lowest = int.MaxValue;
        for (int i = 0; i < playersCount; i++) lowest = Math.Min(lowest, scores[i]);
        while (left > 0 && cur >= lowest)
        {
            bool any = false;
            for (int i = 0; i < playersCount; i++)
            {
                if (scores[i] != cur) continue;
                results[i] = place;
                left--;
                any = true;
            }
            cur--;
            if (any) place--;
        }
    }

    /// <summary>Whether a score-limit game ends on this score: a team sum or the best seat at or above the limit.</summary>
    public static bool ReachedLimit(IReadOnlyList<int> scores, int playersCount, int limit, bool twoVsTwo)
    {
        if (twoVsTwo)
        {
            var (left, right) = TeamSums(scores, playersCount);
            return left >= limit || right >= limit;
        }
        int best = 0;
        for (int i = 0; i < playersCount; i++) best = Math.Max(best, scores[i]);
        return best >= limit;
    }

    public static (int left, int right) TeamSums(IReadOnlyList<int> scores, int playersCount)
    {
        int S(int i) => i < playersCount ? scores[i] : 0;
        return (S(0) + S(3), S(1) + S(2));
    }

    /// <summary>
    /// The end of a score-limit game by the scores. In two against two the higher team sum wins (its two seats
    /// get 1); equal sums draw with every seat at 1. Otherwise the lowest seat with the best score wins alone,
    /// or a tie draws (fails when the first top seat is a bot).
    /// </summary>
    public static MatchOutcome ScoreLimit(IReadOnlyList<int> scores, int playersCount, bool twoVsTwo, int[] results) =>
        ScoreLimit(scores, MatchSession.Current.Setup with { PlayersCount = playersCount }, twoVsTwo, results);

    /// <summary>The end of a score-limit game for the seats of one setup (see the overload above).</summary>
    public static MatchOutcome ScoreLimit(IReadOnlyList<int> scores, MatchSetup setup, bool twoVsTwo, int[] results)
    {
        int playersCount = setup.Playing;
        var o = new MatchOutcome();
        if (twoVsTwo)
        {
            var (left, right) = TeamSums(scores, playersCount);
            if (left != right)
            {
                var (a, b) = right > left ? (1, 2) : (0, 3);
                results[a] = 1;
                results[b] = 1;
                return o.Add(EndStep.ShowWinner, a).Add(EndStep.ShowWinner, b);
            }
            for (int i = 0; i < playersCount; i++) results[i] = 1;
            return o.Add(EndStep.SaveLive).Add(EndStep.SaveBotLive).Add(EndStep.ShowDraw);
        }
        int best = -1, top = 0;
        bool tie = false;
        for (int i = 0; i < playersCount; i++)
        {
            if (scores[i] > best) { best = scores[i]; top = i; tie = false; }
            else if (scores[i] == best) tie = true;
        }
        bool botHasTop = false;
        bool topIsBot = false;
        if (setup.BotsPlay)
        {
            for (int i = 0; i < playersCount; i++) if (scores[i] == best && setup.IsBot(i)) botHasTop = true;
            topIsBot = setup.IsBot(top);
        }
        DensePlaces(scores, playersCount, best, results);
        if (!tie) return o.Add(EndStep.ShowWinner, top);
        if (topIsBot) return o.Add(EndStep.SaveBotLive).Add(EndStep.ShowFail);
        o.Add(EndStep.SaveLive);
        if (!(setup.BotsPlay && !botHasTop)) o.Add(EndStep.SaveBotLive);
        return o.Add(EndStep.ShowDraw);
    }

    /// <summary>
    /// The last-standing check of one frame (runners, snakes, tanks, sumo). A seat that is out gets the next
    /// place in a tournament as it goes; the last one in play wins; none left draws; only bots left fails.
    /// </summary>
    public static MatchOutcome? LastStanding(IReadOnlyList<bool> alive, int playersCount, bool tournament, ref int curTournamentScore, int[] results) =>
        LastStanding(alive, MatchSession.Current.Setup with { PlayersCount = playersCount, Tournament = tournament }, ref curTournamentScore, results);

    /// <summary>The last-standing check for the seats of one setup (see the overload above).</summary>
    public static MatchOutcome? LastStanding(IReadOnlyList<bool> alive, MatchSetup setup, ref int curTournamentScore, int[] results)
    {
        int playersCount = setup.Playing;
        bool tournament = setup.Tournament;
        int living = 0, last = -1;
        bool botsOnly = true;
        for (int i = 0; i < playersCount; i++)
        {
            if (alive[i])
            {
                living++;
                last = i;
                if (!setup.IsBot(i)) botsOnly = false;
            }
            else if (tournament && results[i] <= 0)
            {
                results[i] = curTournamentScore;
                curTournamentScore++;
            }
        }
        if (living == 1)
        {
            results[last] = curTournamentScore;
            for (int i = 0; i < playersCount; i++) results[i]--;
            return new MatchOutcome().Add(EndStep.ShowWinner, last);
        }
        if (living == 0)
        {
            for (int i = 0; i < playersCount; i++) results[i]--;
            return new MatchOutcome().Add(EndStep.SaveBotLive).Add(EndStep.SaveLive).Add(EndStep.ShowDraw);
        }
        if (botsOnly) return new MatchOutcome().Add(EndStep.SaveBotLive).Add(EndStep.ShowFail);
        return null;
    }
}
