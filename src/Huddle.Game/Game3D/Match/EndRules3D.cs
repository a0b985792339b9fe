using Huddle.Game.Common;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The end rules of the 3D games as functions of the seats' scores (one entry per seat in play, <see cref="Absent"/>
/// for a seat without a player): the winners, the places and who keeps a life. Places go into the results array
/// given, a higher value being a better place; seats a rule does not rank keep their value.
/// </summary>
public static partial class EndRules3D
{
    /// <summary>A seat in play without a player: never best, never placed.</summary>
    public const int Absent = int.MinValue;

    /// <summary>The score a winner needs at least: scores below it show no winner.</summary>
    public const int WinnerFloor = -1;

    /// <summary>The best score among the seats, starting from floor (a score must beat it to count).</summary>
    public static int Best(IReadOnlyList<int> scores, int floor = WinnerFloor)
    {
        int best = floor;
        foreach (int s in scores)
            if (s != Absent && s > best) best = s;
        return best;
    }

    /// <summary>
    /// Places from the top score down: the seats at top get seats - 1, each lower score that someone holds one
    /// less. Scores above top are not placed.
    /// </summary>
    public static void Places(IReadOnlyList<int> scores, int top, int[] results)
    {
        for (int i = 0; i < scores.Count && i < results.Length; i++)
        {
            int s = scores[i];
            if (s == Absent || s > top) continue;
            // A seat's place is how many distinct scores someone holds above it, up to top, counted down from the top.
            int higher = 0;
            for (int j = 0; j < scores.Count; j++)
            {
                int v = scores[j];
                if (v == Absent || v <= s || v > top) continue;
                bool seen = false;
                for (int k = 0; k < j; k++) if (scores[k] == v) { seen = true; break; }
                if (!seen) higher++;
            }
            results[i] = scores.Count - 1 - higher;
        }
    }

    /// <summary>
    /// Who keeps a life against the bots: a human winner alone keeps the humans' life, a bot tied with it keeps
    /// both, a bot winner only the bots'. Without bots both keep theirs. winner is the first seat at best (-1: none).
    /// </summary>
    public static MatchOutcome Lives(IReadOnlyList<int> scores, MatchSetup setup, int best, int winner, MatchOutcome into)
    {
        bool botLoses = false, playerLoses = false;
        if (setup.BotsPlay)
        {
            botLoses = true;
            for (int i = Math.Max(0, setup.FirstBotSeat); i < scores.Count; i++)
                if (scores[i] != Absent && scores[i] == best) botLoses = false;
            playerLoses = winner >= setup.FirstBotSeat;
        }
        if (!playerLoses) into.Add(EndStep.SaveLive);
        if (playerLoses || !botLoses) into.Add(EndStep.SaveBotLive);
        return into;
    }

    /// <summary>
    /// The ranking by score of every 3D arena game: the seats at the best score (from floor) win, places run down
    /// from it, then the lives. No seat at or above floor: no winner, the lives as for a human win.
    /// </summary>
    public static MatchOutcome ByScore(IReadOnlyList<int> scores, MatchSetup setup, int[] results, int floor = WinnerFloor)
    {
        int best = Best(scores, floor), winner = -1;
        var o = new MatchOutcome();
        for (int i = 0; i < scores.Count; i++)
        {
            if (scores[i] == Absent || scores[i] != best) continue;
            if (winner < 0) winner = i;
            o.Add(EndStep.ShowWinner, i);
        }
        Places(scores, best, results);
        return Lives(scores, setup, best, winner, o);
    }
}
