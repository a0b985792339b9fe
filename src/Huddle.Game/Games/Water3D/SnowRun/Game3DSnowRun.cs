using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.Water3D.SnowRun;

/// <summary>
/// The snow run's rules on the 3D match: a strong gravity while the scene runs, points for coins, slow zones, and
/// the finish: each runner is counted once, and 3 s of real time after the last one the game ends; places by
/// points, the best scorers dance again as the win screen comes.
/// </summary>
public sealed class Game3DSnowRun : Game3DRules
{
    public Vector3 customGravityVector = new(0, -100, 0);
    public float slowDownAspect = 0.5f;
    public EventList onFinished = new(), onPreEndGame = new(), onEndGame = new();
    public float endGameTimeout = 3f;
    public float time = -1f;
    Vector3 prevGravity;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        Join(game ?? GetComponent<Game3DCommon>());
        prevGravity = Physics3D.Gravity;
        Physics3D.Gravity = customGravityVector;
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

    /// <summary>The dense ranking by points, the best scorers' side keeping its life; logged with the two lines.</summary>
    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places) => RunRanking.Decide(scores, Setup, places);

    /// <summary>The best scorers dance once more as the win screen shows them.</summary>
    public override void OnMatchEnded(MatchOutcome outcome)
    {
        if (game == null) return;
        int best = game.BestScore();
        foreach (var p in game.AllPlayers()) if (p is SnowRunPlayer r && r.scores == best) r.DoDance();
        onEndGame.Invoke();
    }
}
