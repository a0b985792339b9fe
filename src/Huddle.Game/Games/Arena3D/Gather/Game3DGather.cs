using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// The gather rules beside the match: the winner dances, and the end ranks the players by their own scores, which
/// here may fall below zero (the best wins however low it is).
/// </summary>
public sealed class Game3DGather : Game3DRules
{
    Game3DCommon.WinFn? onWin;

    public override void OnBegin()
    {
        if (game == null) return;
        onWin ??= OnWin;
        game.on_win += onWin;
    }

    void OnWin(Player3DBase winner) => winner.DoDance();

    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) =>
        EndRules3D.ByScore(scores, Setup, places, floor: int.MinValue);
}
