using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// The gather rules beside the match: the winner dances, and the end pays places and lives from the players' own
/// scores, which here may fall below zero.
/// </summary>
public sealed class Game3DGather : Component
{
    public Game3DCommon? game;

    Game3DCommon.WinFn? onWin;
    Game3DCommon.EndGameFn? onEnd;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
        if (game == null) return;
        onWin ??= OnWin;
        onEnd ??= OnEndGame;
        game.on_win += onWin;
        game.on_end_game += onEnd;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart() { }

    void OnWin(Player3DBase winner) => winner.DoDance();

    /// <summary>The best score among the seats in play (none below it is counted), and the first seat holding it.</summary>
    public static (int max, int winner) Best(Player3DBase?[] players, int playing)
    {
        int max = int.MinValue, winner = -1;
        for (int i = 0; i < playing && i < players.Length; i++)
            if (players[i] is { } p && p.scores > max) { max = p.scores; winner = i; }
        return (max, winner);
    }

    public void OnEndGame(Player3DBase?[] players, WinScreen? win_screen)
    {
        var setup = MatchSession.Current.Setup;
        int playing = setup.Playing;
        var (max, winner) = Best(players, playing);
        if (winner < 0) return;
        // The match shows winners only from -1 up; when every score is lower the best still wins.
        if (max < -1)
        {
            bool first = true;
            for (int i = 0; i < playing && i < players.Length; i++)
            {
                if (players[i] is not { } p || p.scores != max) continue;
                p.DoDance();
                win_screen?.ShowWinner(i, first);
                first = false;
            }
        }
        CalcTournamentScores(players, max);
        bool botWon = setup.BotsPlay && winner >= setup.FirstBotSeat;
        bool botReached = false;
        if (setup.BotsPlay)
            for (int i = setup.FirstBotSeat; i < playing && i < players.Length; i++)
                if (players[i] is { } p && p.scores == max) botReached = true;
        bool humanWon = !botWon;
        if (!botWon) win_screen?.SaveLive();
        if (!(humanWon && setup.BotsPlay && !botReached)) win_screen?.SaveBotLive();
    }

    public static void CalcTournamentScores(Player3DBase?[] players, int cur_score) => Game3DCommon.CalcTournamentScores(players, cur_score);
}
