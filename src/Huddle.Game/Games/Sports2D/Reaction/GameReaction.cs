/*
 * Runs a contest of reflexes in which Tick alternates between a random wait with an empty table
 * and a short spell with a coin or a bomb out. The one timer, time, serves both phases, and
 * coin_spawned tells them apart. In each running frame, buttons and bots drive the ReactionHand of
 * their seat, and the first hand out while a prize shows goes to ScorePlayer. That freezes the
 * match, changes the score and switches on score_delay, whose end calls Resume for a new wait or a
 * win.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Reaction;

/// <summary>
/// The reaction game: after a random wait a coin or a bomb comes out in the middle and the first hand to grab
/// it scores +1 or -1. Exactly three points win.
/// </summary>
public sealed class GameReaction : Match2D
{
    /// <summary>
    /// Scores start at zero and move by one point per grab, with Resume checking after the delay,
    /// so the equality test there cannot be jumped over.
    /// </summary>
    public const int win_score = 3;

    public ControlPush?[] controls = new ControlPush?[4];
    public SceneObject?[] disabled_controls = new SceneObject?[4];
    public ReactionHand?[] hands = new ReactionHand?[4];
    public SceneObject? score_delay;
    public SceneObject? obj_coin;
    public SceneObject? obj_bomb;
    public float time_min = 5f;
    public float time_max = 15f;
    /// <summary>
    /// Seconds a prize stays out if nobody takes it. Equal bounds make it a fixed 2 s, longer than
    /// the slowest bot reaction time of 0.9 * 1.5 = 1.35 s.
    /// </summary>
    public float time_idle_min = 2f;
    public float time_idle_max = 2f;
    public float bomb_prob = 0.4f;
    public bool coin_spawned;
    public bool mode_bomb = true;
    public float time = -1f;
    /// <summary>
    /// World-space gap between coin and hand at the moment of the grab, added back in MoveCoin so
    /// the coin keeps its place in the hand as it slides.
    /// </summary>
    public Vector3 coin_offset;
    public AudioClip? sound_score;
    public AudioClip? sound_lose;
    public AudioClip? sound_spawn;

    /// <summary>The countdown of each restart (the match base's countdown).</summary>
    public SceneObject? counter_object
    {
        get => countdown;
        set => countdown = value;
    }

    readonly int[] scores = new int[4];

    protected override void OnMatchBegin()
    {
        // The button is switched off and its cover, which the scene labels Reaction.Bot, is
        // switched on together, so a seat never shows a live button under the cover.
        ForSeats(null, seat =>
        {
            if (controls[seat] != null) controls[seat]!.Enabled = false;
            disabled_controls[seat]?.SetActive(true);
        });
        Resume();
    }

    protected override void OnRestart()
    {
        int count = Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var hand = hands[seat];
            if (hand == null) continue;
            hand.SetPlayerId(seat);
            hand.Restart();
            // Plain assignment rather than adding a handler, so repeated restarts still move the
            // coin once per frame.
            hand.on_move_coin = MoveCoin;
        }
        // Hide switches off the whole holder; Restart switches it on again if a later match has
        // more players.
        for (int seat = count; seat < 4; seat++) hands[seat]?.Hide();
        // The hands must be zeroed before this call, because Resume declares a winner for a
        // playing hand that still holds three points.
        Resume();
        ResetState();
        Freeze();
    }

    /// <summary>Play on: a new wait, or the winner when a hand holds exactly three points.</summary>
    public override void Resume()
    {
        base.Resume();
        ResetState();
        int count = Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var hand = hands[seat];
            if (hand == null) continue;
            if (hand.scores == win_score) PlayerWin(seat);
            else hand.HideHand();
        }
    }

    /// <summary>A fresh wait held by the countdown.</summary>
    public void StartRound()
    {
        ResetState();
        Freeze();
        ShowCountdown();
    }

    /// <summary>
    /// Starts an empty-table wait. The coin returns to the middle because the last grab may have
    /// dragged it away, and StartRound on each hand also stops a slide still in progress and draws
    /// a new bot reaction time.
    /// </summary>
    void ResetState()
    {
        time = Rand.Float(time_min, time_max);
        coin_spawned = false;
        if (obj_coin != null)
        {
            obj_coin.Transform.LocalPosition = Vector3.Zero;
            obj_coin.SetActive(false);
        }
        obj_bomb?.SetActive(false);
        int count = Playing;
        for (int seat = 0; seat < count; seat++) hands[seat]?.StartRound();
    }

    public void SpawnCoin()
    {
        coin_spawned = true;
        // With the default 0.4, a draw of 0.25 brings out a bomb and a draw of 0.7 a coin.
        mode_bomb = Rand.Value < bomb_prob;
        if (obj_coin != null)
        {
            obj_coin.Transform.LocalPosition = Vector3.Zero;
            obj_coin.SetActive(!mode_bomb);
        }
        obj_bomb?.SetActive(mode_bomb);
        // From here the timer no longer measures the wait but how long the prize stays out.
        time = Rand.Float(time_idle_min, time_idle_max);
        SoundsManager.manager?.PlayOnce(sound_spawn);
    }

    public override void Tick()
    {
        if (!Running) return;
        int count = Playing;
        bool scored = false;
        for (int id = 0; id < count; id++)
        {
            var control = controls[id];
            // The button names the hand it drives, and a seat without a button falls back to its
            // own index. ScorePlayer is given the seat index, so player_id has to match the seat,
            // as the scene sets it.
            int handId = control?.player_id ?? id;
            var hand = handId >= 0 && handId < hands.Length ? hands[handId] : null;
            if (hand == null) continue;
            // Seats are visited from 0 upwards, so if two press in the same frame the lower seat
            // scores and later ones are read as not pressed.
            bool pressed = !scored && (control?.pressed ?? false);
            if (!IsBot(id)) hand.SetInput(pressed, !coin_spawned);
            else if (!scored) hand.SetAIInput(!coin_spawned, mode_bomb);
            if (hand.is_hand_released && coin_spawned && !scored)
            {
                ScorePlayer(id);
                scored = true;
            }
        }
        // A hand that is out stops the clock, so holding the button only delays the prize. It also
        // means no hand is already out when the prize appears, and a grab needs a press made after
        // that.
        for (int seat = 0; seat < count; seat++)
            if (hands[seat] != null && hands[seat]!.is_hand_released) return;
        if (time >= 0f) time -= Time.DeltaTime;
        if (time < 0f)
        {
            // Nobody took the prize in time: it is withdrawn without any change of score, and a
            // new wait is drawn.
            if (coin_spawned) ResetState();
            else SpawnCoin();
        }
    }

    public void ScorePlayer(int id)
    {
        Freeze();
        var hand = hands[id];
        if (hand == null) return;
        if (mode_bomb)
        {
            hand.AddScore(-1);
            SoundsManager.manager?.PlayOnce(sound_lose);
        }
        else
        {
            hand.AddScore(1);
            SoundsManager.manager?.PlayOnce(sound_score);
        }
        hand.SlowlyHide();
        // Measured after SlowlyHide has put the hand back at its full reach, so the gap matches
        // the point where the slide begins.
        if (obj_coin != null) coin_offset = obj_coin.Transform.Position - hand.GetHandPos();
        score_delay?.SetActive(true);
    }

    /// <summary>
    /// Called by the sliding hand on each step. A bomb stays on the table, so only a coin follows.
    /// </summary>
    public void MoveCoin(Vector3 point)
    {
        if (mode_bomb || obj_coin == null) return;
        obj_coin.Transform.Position = point + coin_offset;
    }

    void PlayerWin(int id)
    {
        CalcTournamentScores();
        EndWithWinner(id);
    }

    /// <summary>Dense places from three points down: ties share a place and no place is skipped.</summary>
    void CalcTournamentScores()
    {
        // A seat without a hand counts as zero points.
        for (int seat = 0; seat < 4; seat++) scores[seat] = hands[seat]?.scores ?? 0;
        WriteDensePlaces(scores, win_score);
    }
}
