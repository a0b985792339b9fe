/*
 * Scores a cooperative wave fight, times its end and decides the places. OnBegin hooks the
 * fighters and the scene's static events, then calls OnRestart, which resets the state of the
 * match. Kills and gold add points, while WavesEnded or a permanent fall starts the timer_recalc
 * countdown that Tick runs down to End. End stops the game through EndGame, and DecideEnd places
 * the seats by score or by survival, depending on death_mode. The static subscriptions must be
 * released in OnDeactivated and OnRemoved, or the scene would go on calling a removed rule.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The seats fight waves of enemies side by side. Kills and "gold" events are points on the fighters' own scores.
/// The spawners end the match (<see cref="WavesEnded"/>, <see cref="DoEndGame"/>); with PERMANENT deaths the
/// fallen stay down and the living win, with RESURRECT the scene brings fighters back and the best scores win.
/// </summary>
public sealed class Game3DCoop : Game3DRules
{
    public enum DeathMode { PERMANENT = 0, RESURRECT = 1 }

    public float end_game_timeout = 2f;
    public int scores_per_kill_bot = 5;
    public int scores_per_kill_player = 15;
    /// <summary>
    /// Zero or less means no clock: with -1, time_left is -1 too, so Tick returns before counting
    /// and RefreshTimer draws nothing.
    /// </summary>
    public int total_time = -1;
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public EventList on_time_end = new();
    public Text?[] counters = [];
    public DeathMode death_mode = DeathMode.PERMANENT;
    public EventList onGameEnded = new();
    public EventList onAllDead = new();
    /// <summary>
    /// The next place for a fallen seat in a tournament: Recount gives 1 to the first to fall, 2 to
    /// the second, and advances it.
    /// </summary>
    public int cur_tournament_score = 1;
    /// <summary>
    /// Seconds until End; below zero no countdown is running.
    /// </summary>
    public float timer_recalc = -1f;
    public int players_alive, alive_count;
    public float time_left = -1f;
    public int seconds_left = -1;
    public int max_scores;

    CharacterController.OnCharacterKilled? killed;
    Game3DScene.RestartFn? restart;
    Game3DScene.KilledFn? killEvent;
    Game3DScene.EventFn? sceneEvent;
    /// <summary>
    /// Set by End and cleared by OnRestart; while it holds, Tick and WavesEnded do nothing and End
    /// cannot run twice.
    /// </summary>
    bool ended;

    int Playing => Setup.Playing;
    Game3DShooter? Shooter => game as Game3DShooter;

    public override void OnBegin()
    {
        if (Shooter is not { } g) return;
        killed ??= OnPlayerKilled;
        for (int i = 0; i < Playing; i++)
            if (g.Fighter(i) is { } f)
            {
                f.AddOnKilled(killed);
                f.onScored += (_, _) => DisplayScores();
            }
        players_alive = alive_count = max_scores = 0;
        timer_recalc = -1f;
        time_left = total_time;
        killEvent ??= OnKillEvent;
        sceneEvent ??= OnSceneEvent;
        Game3DScene.on_kill_event += killEvent;
        Game3DScene.on_event += sceneEvent;
        OnRestart();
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

    public override void OnRemoved()
    {
        if (killEvent != null) Game3DScene.on_kill_event -= killEvent;
        if (sceneEvent != null) Game3DScene.on_event -= sceneEvent;
    }

    public void OnRestart()
    {
        players_alive = alive_count = 0;
        timer_recalc = -1f;
        time_left = total_time;
        // No real reading is negative, so -1 makes RefreshTimer redraw even when the new match
        // shows the same seconds.
        seconds_left = -1;
        max_scores = 0;
        ended = false;
        cur_tournament_score = 1;
        RefreshTimer();
        // The fighters reset their scores later in the same restart.
        StartRoutine(DisplayAtEndOfFrame());
    }

    System.Collections.IEnumerator DisplayAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        DisplayScores();
    }

    /// <summary>
    /// Stands still while time is all but stopped. A running end countdown returns early, so the
    /// match clock freezes during it. The clock reaching zero only raises on_time_end, once,
    /// because the next Tick leaves at the time_left check; it does not call End itself.
    /// </summary>
    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || ended) return;
        if (timer_recalc >= 0f)
        {
            timer_recalc -= Time.DeltaTime;
            if (timer_recalc <= 0f) End();
            return;
        }
        if (time_left <= 0f) return;
        time_left -= Time.DeltaTime;
        RefreshTimer();
        if (time_left <= 0f) on_time_end.Invoke();
    }

    void RefreshTimer()
    {
        if (total_time <= 0) return;
        // Cuts to full seconds: 89.9 left reads 01:29, and 00:00 already shows during the last
        // second.
        int secs = Math.Max(0, (int)time_left);
        if (secs == seconds_left) return;
        seconds_left = secs;
        foreach (var t in timer_minutes) t?.SetNumber("{0,2:D2}", secs / 60);
        foreach (var t in timer_seconds) t?.SetNumber("{0,2:D2}", secs % 60);
    }

    /// <summary>The last wave is gone: the end countdown starts.</summary>
    public void WavesEnded()
    {
        // A countdown under way is not restarted, so repeated calls cannot push the end back.
        if (timer_recalc < 0f && !ended) timer_recalc = end_game_timeout;
    }

    public void DoEndGame(bool instant_end)
    {
        if (instant_end) End();
        else WavesEnded();
    }

    public void DisplayScores()
    {
        if (Shooter is not { } g) return;
        for (int i = 0; i < Playing && i < counters.Length; i++)
            if (g.Fighter(i) is { } f) counters[i]?.SetNumber("{0}", f.scores);
    }

    public void OnKillEvent(int victim_id, int killer_id, Vector3 position)
    {
        if (killer_id < 0 || Shooter?.Fighter(killer_id) is not { } f) return;
        // A negative victim id is an enemy without a seat, worth 5 by default; a seated victim is
        // worth 15.
        f.AddScore(victim_id < 0 ? scores_per_kill_bot : scores_per_kill_player);
        if (f.scores > max_scores) max_scores = f.scores;
        DisplayScores();
    }

    public void OnSceneEvent(int player_id, string event_id, int param)
    {
        if (event_id != "gold" || player_id < 0 || Shooter?.Fighter(player_id) is not { } f) return;
        f.AddScore(param);
        DisplayScores();
    }

    bool Alive(int seat) => Shooter?.Fighter(seat) is { } p && p.Enabled && p.Object.ActiveInHierarchy;

    public void OnPlayerKilled(IDamageReciever victim, int killer_id)
    {
        if (death_mode == DeathMode.RESURRECT) return;
        Game3DLastStanding.Recount(Setup, Alive, ref alive_count, ref players_alive, ref cur_tournament_score);
        // One fighter left is enough: in a match of two seats the first fall brings alive_count to
        // 1 and starts the countdown. Later falls leave a running countdown alone but raise
        // onAllDead again.
        if (alive_count <= 1 || players_alive <= 0)
        {
            if (timer_recalc < 0f) timer_recalc = end_game_timeout;
            onAllDead.Invoke();
        }
    }

    void End()
    {
        if (ended) return;
        // Set before the listeners run, so one that calls DoEndGame(true) returns at once instead
        // of ending the match again.
        ended = true;
        timer_recalc = -1f;
        onGameEnded.Invoke();
        // Counted afresh from the fighters, since gold points do not raise max_scores when they
        // arrive.
        max_scores = 0;
        if (Shooter is { } g)
            for (int i = 0; i < Playing; i++)
                if (g.Fighter(i) is { } f && f.scores > max_scores) max_scores = f.scores;
        DisplayScores();
        game?.EndGame();
    }

    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places)
    {
        if (death_mode == DeathMode.RESURRECT) return EndRules3D.Deathmatch(scores, Setup, places);
        var alive = new bool[Playing];
        for (int i = 0; i < alive.Length; i++) alive[i] = Alive(i);
        // Counted at deaths only: a match without a fall ends as a draw, both lives kept.
        if (alive_count <= 0)
        {
            // The returned outcome is dropped; the call matters for what it does with places, and
            // the draw below is the result.
            EndRules3D.LastStanding(alive, Setup, cur_tournament_score, places);
            return new MatchOutcome().Add(EndStep.SaveLive).Add(EndStep.SaveBotLive).Add(EndStep.ShowDraw);
        }
        return EndRules3D.LastStanding(alive, Setup, cur_tournament_score, places);
    }
}
