using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>
/// The snow run's rules beside the 3D match: a strong gravity while the scene runs, points for coins, slow zones,
/// and the finish: each runner is counted once, and 3 s of real time after the last one the game ends; places by
/// points, the best scorers dance.
/// </summary>
public sealed class Game3DSnowRun : Component
{
    public Vector3 customGravityVector = new(0, -100, 0);
    public float slowDownAspect = 0.5f;
    public EventList onFinished = new(), onPreEndGame = new(), onEndGame = new();
    public float endGameTimeout = 3f;
    public Game3DCommon? game;
    public float time = -1f;
    Vector3 prevGravity;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        game ??= GetComponent<Game3DCommon>();
        prevGravity = Physics3D.Gravity;
        Physics3D.Gravity = customGravityVector;
        if (game != null) game.on_end_game += OnEndGame;
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        time = -1f;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
        Physics3D.Gravity = prevGravity;
    }

    public void Restart() => time = -1f;

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        if (time > 0f) return;
        time = -1f;
        EndGame();
    }

    public void OnPlayerScored(SnowRunPlayer runner) => runner.AddScores(1);

    public void SlowDownPlayer(SnowRunPlayer runner) => runner.DoSlowDown(slowDownAspect);

    public void OnPlayerFinished(SnowRunPlayer runner)
    {
        if (!runner.Enabled || game == null) return;
        runner.DoJump();
        runner.StopMoving();
        int left = 0;
        foreach (var p in game.AllPlayers()) if (p != null && p.Enabled) left++;
        onFinished.Invoke();
        if (left == 0) EndGameDelayed();
    }

    public void EndGameDelayed()
    {
        time = endGameTimeout;
        if (game != null)
        {
            int best = game.BestScore();
            foreach (var p in game.AllPlayers()) if (p is SnowRunPlayer r && r.scores == best) r.DoDance();
        }
        onPreEndGame.Invoke();
    }

    public void EndGame()
    {
        if (game == null) return;
        // Those still on the slope get nothing, but their faces and scores show it.
        foreach (var p in game.AllPlayers()) if (p != null && p.Enabled) p.AddScores(0);
        game.EndGame();
    }

    public void OnEndGame(Player3DBase?[] players, WinScreen? win_screen)
    {
        if (game == null) return;
        int n = game.Playing, best = -1, winner = 0;
        for (int i = 0; i < n; i++)
            if (players[i] != null && players[i]!.scores > best) { best = players[i]!.scores; winner = i; }
        for (int i = 0; i < n; i++) if (players[i] is SnowRunPlayer r && r.scores == best) r.DoDance();
        Log.Info("MaxScores:{0}, winner:{1}", best, winner);
        bool botsLose = false, humansLose = false;
        var s = game.Setup;
        if (s.BotsPlay)
        {
            botsLose = true;
            for (int i = s.FirstBotSeat; i < n; i++) if (players[i] != null && players[i]!.scores == best) botsLose = false;
            humansLose = winner >= s.FirstBotSeat;
        }
        Log.Info("BotLoseLive:{0}, loselive:{1}", botsLose, humansLose);
        CalcTournamentScores(players, best);
        if (win_screen != null)
        {
            if (!humansLose) win_screen.SaveLive();
            if (humansLose || !botsLose) win_screen.SaveBotLive();
        }
        onEndGame.Invoke();
    }

    /// <summary>The best score takes place players_count − 1, each lower distinct score one less.</summary>
    public void CalcTournamentScores(Player3DBase?[] players, int cur_score)
    {
        if (game == null) return;
        int n = game.Playing, place = n - 1, left = n;
        var results = Game3DCommon.Results;
        int guard = 0;
        while (left > 0 && guard++ < 100000)
        {
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                int sc = players[i]?.scores ?? int.MinValue;
                if (sc != cur_score) continue;
                if (i < results.Length) results[i] = place;
                left--;
                any = true;
            }
            cur_score--;
            if (any) place--;
            // A seat without a player never matches: it takes no place.
            if (cur_score < -1000) break;
        }
    }
}
