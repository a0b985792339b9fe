using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The timed deathmatch: a kill is a point for the killing seat; the match ends when the time is up or a seat
/// reaches the score limit, and the seats are placed by their kills. It keeps its own kill table.
/// </summary>
public sealed class Game3DTimer : Game3DRules
{
    public int total_time = 45;
    public int scores_limit = -1;
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public Text?[] text_scores = [];
    public EventList on_restart = new();
    public EventList on_end = new();

    public float time_left;
    public int seconds_left;
    public readonly int[] scores = new int[4];
    public int max_scores;

    CharacterController.OnCharacterKilled? killed;
    Game3DScene.RestartFn? restart;
    bool ended;

    int Playing => Setup.Playing;

    public override void OnBegin()
    {
        if (game == null) return;
        killed ??= OnPlayerKilled;
        for (int i = 0; i < Playing; i++) game.players[i]?.AddOnKilled(killed);
    }

    public override void OnActivated()
    {
        restart ??= OnRestart;
        Game3DScene.on_restart += restart;
    }

    public override void OnDeactivated()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void OnRestart()
    {
        time_left = total_time;
        seconds_left = total_time;
        Array.Clear(scores);
        max_scores = 0;
        ended = false;
        RefreshTimer(true);
        RefreshScores();
        on_restart.Invoke();
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f || time_left < 0f || ended) return;
        time_left -= Time.DeltaTime;
        RefreshTimer(false);
        if (time_left <= 0f || scores_limit > 0 && max_scores >= scores_limit) End();
    }

    void End()
    {
        ended = true;
        on_end.Invoke();
        EndRoundCalcScores();
    }

    void RefreshTimer(bool force)
    {
        // Seconds begun, not seconds full: the clock reads the whole length at Go and 00:00 only at the end.
        int whole = (int)MathF.Ceiling(time_left);
        if (whole == seconds_left && !force) return;
        seconds_left = Math.Max(0, whole);
        foreach (var t in timer_minutes) t?.SetNumber("{0,2:D2}", seconds_left / 60);
        foreach (var t in timer_seconds) t?.SetNumber("{0,2:D2}", seconds_left % 60);
    }

    void RefreshScores()
    {
        for (int i = 0; i < Playing && i < text_scores.Length; i++) text_scores[i]?.SetNumber("{0}", scores[i]);
    }

    public void OnPlayerKilled(IDamageReciever victim, int killer_id)
    {
        if (killer_id < 0 || killer_id >= scores.Length) return;
        scores[killer_id]++;
        if (scores[killer_id] > max_scores) max_scores = scores[killer_id];
        RefreshScores();
    }

    /// <summary>The end of the match: the game stops, the best living fighters dance, then the result.</summary>
    public void EndRoundCalcScores() => game?.EndGame();

    public override MatchOutcome DecideEnd(IReadOnlyList<int> seatScores, int[] places)
    {
        var kills = new int[Playing];
        for (int i = 0; i < kills.Length; i++) kills[i] = i < seatScores.Count && seatScores[i] == EndRules3D.Absent ? EndRules3D.Absent : scores[i];
        return EndRules3D.Deathmatch(kills, Setup, places);
    }

    new Game3DShooter? game => base.game as Game3DShooter;
}
