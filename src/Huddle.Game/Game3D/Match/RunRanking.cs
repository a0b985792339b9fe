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
    /// The end of a run game: the winners the match shows (the seats at the best score from floor, as every 3D
    /// game), the dense places, and the lives by the true best added to the match's own, so a side keeps its life
    /// when either rule keeps it (they differ only when every score is below the floor). Logs the ranking.
    /// </summary>
    public static MatchOutcome Decide(IReadOnlyList<int> scores, MatchSetup setup, int[] results, int floor = EndRules3D.WinnerFloor)
    {
        var o = EndRules3D.ByScore(scores, setup, results, floor);
        var ranked = Rank(scores, setup, results, out int best, out int winner, out bool botLoses, out bool playerLoses);
        Log.Info("MaxScores:{0}, winner:{1}", best, winner);
        Log.Info("BotLoseLive:{0}, loselive:{1}", botLoses, playerLoses);
        foreach (var step in ranked.Steps)
            if (!o.Steps.Contains(step)) o.Add(step.step, step.seat);
        return o;
    }
}

/// <summary>
/// The rules of the run games on their match (the race, the non-stop run, memory tiles, the path games): the end
/// is the run games' ranking, and the winner dances once more when the match raises its win.
/// </summary>
public abstract class Game3DRunRules : Game3DRules
{
    Game3DCommon.WinFn? dance;

    /// <summary>Becomes the rules of the match and joins its win event with the extra dance.</summary>
    protected void JoinRun(Game3DCommon? match)
    {
        Join(match);
        if (match == null) return;
        dance ??= winner => winner.DoDance();
        match.on_win -= dance;
        match.on_win += dance;
    }

    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) => RunRanking.Decide(scores, Setup, places);
}
