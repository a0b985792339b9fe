using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The end of the 3D run games as a function of the seats' scores: the best score and its first seat, the lives
/// each side keeps, and dense places into the results array (the best gets players - 1, each lower score that a
/// seat holds one less). The best is the true best, negative scores too; the match's own win screen still shows
/// no winner when every score is below -1.
/// </summary>
public static class RunRanking
{
    /// <summary>The highest score among the seats in play and the lowest seat holding it (-1 with no seats).</summary>
    public static (int best, int winner) Best(IReadOnlyList<int> scores, int playing)
    {
        int best = int.MinValue, winner = -1;
        for (int i = 0; i < playing && i < scores.Count; i++)
            if (scores[i] > best) { best = scores[i]; winner = i; }
        return (best, winner);
    }

    /// <summary>
    /// The lives of the match: the humans keep theirs when a human seat holds the best score, the bots when a bot
    /// seat does (both on a tie between them; both outside the bots mode). Places go into results.
    /// </summary>
    public static MatchOutcome Rank(IReadOnlyList<int> scores, MatchSetup setup, int[] results) =>
        Rank(scores, setup, results, out _, out _, out _, out _);

    /// <summary>The arenas' rules with the true best (from the lowest integer, not from -1) over the seats in play.</summary>
    public static MatchOutcome Rank(IReadOnlyList<int> scores, MatchSetup setup, int[] results,
        out int best, out int winner, out bool botLoses, out bool playerLoses)
    {
        int playing = Math.Min(setup.Playing, scores.Count);
        var inPlay = new int[playing];
        for (int i = 0; i < playing; i++) inPlay[i] = scores[i];
        (best, winner) = Best(inPlay, playing);
        EndRules3D.Places(inPlay, best, results);
        var o = EndRules3D.Lives(inPlay, setup, best, winner, new MatchOutcome());
        playerLoses = !o.Steps.Any(s => s.step == EndStep.SaveLive);
        botLoses = !o.Steps.Any(s => s.step == EndStep.SaveBotLive);
        return o;
    }

    /// <summary>
    /// The end block of a run game on the match: ranks the players' scores, logs the result and carries the lives
    /// out on the win screen. Returns the outcome it applied.
    /// </summary>
    public static MatchOutcome Apply(Player3DBase?[] players, MatchSetup setup, IEndOfRound? end, int[] results)
    {
        var scores = new int[Math.Min(setup.Playing, players.Length)];
        for (int i = 0; i < scores.Length; i++) scores[i] = players[i]?.scores ?? int.MinValue;
        var o = Rank(scores, setup, results, out int best, out int winner, out bool botLoses, out bool playerLoses);
        Log.Info("MaxScores:{0}, winner:{1}", best, winner);
        Log.Info("BotLoseLive:{0}, loselive:{1}", botLoses, playerLoses);
        if (end != null) o.ApplyTo(end);
        return o;
    }
}
