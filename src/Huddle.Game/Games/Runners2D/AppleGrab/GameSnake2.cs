/*
 * Runs the rounds of apple grab on top of Match2D. OnRestart resets boats, apple and clock; Tick
 * then feeds each playing boat from its stick or, for a bot, from the apple's position, and
 * LateTick counts the time down. A touched apple raises the boat's score and calls back into
 * UpdateScores. Both the score limit and the clock end in CalcScores, where the ended flag lets
 * only the first of them finish the round.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.AppleGrab;

/// <summary>
/// Apple grab: boats steered by sticks chase one apple; each touch is a point. The first to score_limit wins (in
/// two against two, the first team by its sum), or the best score when the timer runs out.
/// </summary>
public sealed class GameSnake2 : Match2D
{
    public delegate void RestartHandler();

    /// <summary>Raised on every restart.</summary>
    public static event RestartHandler? on_restart;

    /// <summary>
    /// The event is static and outlives a scene, so its subscribers have to be dropped explicitly.
    /// </summary>
    public static void ResetStatics() => on_restart = null;

    public ControlStick?[] controls = new ControlStick?[4];
    public Snake2?[] players = new Snake2?[4];
    public SnakeApple2? apple;
    public int score_limit = 5;
    public int total_time;
    public float time_left;
    public int seconds_left = -1;
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public SceneObject?[] visible_when_2vs2 = [];
    public SceneObject?[] hidden_when_2vs2 = [];
    public Text? scores_2vs2_left;
    public Text? scores_2vs2_right;

    readonly int[] scores = new int[4];
    bool ended;

    protected override void OnMatchBegin()
    {
        ForSeats(seat => players[seat]?.HideEmotions(), seat => controls[seat]?.Object.SetActive(false));
        if (!Is2vs2) return;
        ShowGroup(visible_when_2vs2, true);
        ShowGroup(hidden_when_2vs2, false);
        for (int i = 0; i < Playing; i++) if (players[i] != null) players[i]!.overlay_mode = true;
    }

    protected override void OnRestart()
    {
        int n = Playing;
        ended = false;
        for (int id = 0; id < n; id++)
        {
            var s = players[id];
            if (s == null) continue;
            s.SetPlayerId(id);
            // Assigned, not added, so repeated restarts never stack up callbacks.
            s.on_scored = UpdateScores;
            s.Restart();
        }
        for (int id = n; id < 4; id++) players[id]?.Hide();
        if (apple != null)
        {
            apple.Spawn();
            // Comes after Spawn to override the spot it chose: a round opens with the apple in the
            // middle, and only later spawns keep their free spot.
            apple.Transform.LocalPosition = Vector3.Zero;
        }
        time_left = total_time;
        seconds_left = -1;
        ShowTime((int)time_left);
        on_restart?.Invoke();
        // Must follow the boats' Restart, which zeroes their scores, and the clearing of ended,
        // without which it would return at once.
        UpdateScores();
    }

    public override void Tick()
    {
        int n = Playing;
        var target = apple != null ? apple.Transform.Position : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var c = controls[i];
            // The stick names the boat it steers; without a stick, seat i steers boat i. An id
            // outside the array is skipped.
            int id = c != null ? c.player_id : i;
            var s = id >= 0 && id < players.Length ? players[id] : null;
            if (s == null) continue;
            if (IsBot(i)) s.SetAIInput(target);
            else if (c != null) s.SetInput(c.is_controlled, c.angle);
        }
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        // Tested before the countdown, so the round ends one LateTick after the time reaches zero.
        // Later frames come here again and stop at the ended flag.
        if (time_left <= 0f)
        {
            CalcScores();
            return;
        }
        time_left -= Time.DeltaTime;
        int s = (int)time_left;
        if (s != seconds_left) ShowTime(s);
    }

    void ShowTime(int s)
    {
        seconds_left = s;
        // Clamped because the last step can overshoot below zero. 90 shows as 01 and 30.
        int shown = Math.Max(0, s);
        foreach (var t in timer_minutes) t?.SetNumber("{0,2:D2}", shown / 60);
        foreach (var t in timer_seconds) t?.SetNumber("{0,2:D2}", shown % 60);
    }

    /// <summary>The score check: on every point and at restart.</summary>
    public void UpdateScores()
    {
        if (ended) return;
        int n = Playing;
        // Seats that are not playing count as 0, so a hidden boat cannot affect the result.
        for (int i = 0; i < 4; i++) scores[i] = i < n && players[i] != null ? players[i]!.scores : 0;
        if (Is2vs2)
        {
            var (left, right) = EndRules.TeamSums(scores, n);
            scores_2vs2_left?.SetNumber("{0}", left);
            scores_2vs2_right?.SetNumber("{0}", right);
        }
        if (ReachedLimit(scores, score_limit)) CalcScores();
    }

    /// <summary>Ends the match by the scores.</summary>
    public void CalcScores()
    {
        if (ended) return;
        ended = true;
        int n = Playing;
        for (int i = 0; i < 4; i++) scores[i] = i < n && players[i] != null ? players[i]!.scores : 0;
        End(ScoreLimit(scores));
    }
}
