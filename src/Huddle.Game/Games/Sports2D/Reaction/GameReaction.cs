using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Reaction;

/// <summary>
/// The reaction game: after a random wait a coin or a bomb comes out in the middle and the first hand to grab
/// it scores +1 or -1. Exactly three points win.
/// </summary>
public sealed class GameReaction : Component
{
    public const int win_score = 3;

    public ControlPush?[] controls = new ControlPush?[4];
    public SceneObject?[] disabled_controls = new SceneObject?[4];
    public ReactionHand?[] hands = new ReactionHand?[4];
    public SceneObject? score_delay;
    public SceneObject? obj_coin;
    public SceneObject? obj_bomb;
    public WinScreen? win_screen;
    public float time_min = 5f;
    public float time_max = 15f;
    public float time_idle_min = 2f;
    public float time_idle_max = 2f;
    public float bomb_prob = 0.4f;
    public bool coin_spawned;
    public bool mode_bomb = true;
    public float time = -1f;
    public SceneObjectsGroup?[] hidden_when_players_count = [];
    public Vector3 coin_offset;
    public AudioClip? sound_score;
    public AudioClip? sound_lose;
    public AudioClip? sound_spawn;
    public SceneObject? counter_object;

    readonly int[] scores = new int[4];

    public override void OnBegin()
    {
        int count = Seats.Playing;
        if (count < hidden_when_players_count.Length) LevelSelection.ShowGroup(hidden_when_players_count[count]?.objects, false);
        if (LevelSelection.ai_mode)
        {
            for (int seat = LevelSelection.ai_from; seat < count; seat++)
            {
                if (controls[seat] != null) controls[seat]!.Enabled = false;
                disabled_controls[seat]?.SetActive(true);
            }
        }
        Resume();
        Restart();
    }

    public void Restart()
    {
        MyCustomBanner.PreLoadBanner(false);
        int count = Seats.Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var hand = hands[seat];
            if (hand == null) continue;
            hand.SetPlayerId(seat);
            hand.Restart();
            hand.on_move_coin = MoveCoin;
        }
        for (int seat = count; seat < 4; seat++) hands[seat]?.Hide();
        Resume();
        StartRound();
    }

    public void Pause() => Time.TimeScale = 0f;

    /// <summary>Play on: a new wait, or the winner when a hand holds exactly three points.</summary>
    public void Resume()
    {
        Time.TimeScale = 1f;
        ResetState();
        int count = Seats.Playing;
        for (int seat = 0; seat < count; seat++)
        {
            var hand = hands[seat];
            if (hand == null) continue;
            if (hand.scores == win_score) PlayerWin(seat);
            else hand.HideHand();
        }
    }

    public void StartRound()
    {
        ResetState();
        Time.TimeScale = 0f;
        if (counter_object == null) return;
        var countdown = counter_object.GetComponent<Countdown>();
        if (countdown != null) countdown.Show();
        else counter_object.SetActive(true);
    }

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
        int count = Seats.Playing;
        for (int seat = 0; seat < count; seat++) hands[seat]?.StartRound();
    }

    public void SpawnCoin()
    {
        coin_spawned = true;
        mode_bomb = Rand.Value < bomb_prob;
        if (obj_coin != null)
        {
            obj_coin.Transform.LocalPosition = Vector3.Zero;
            obj_coin.SetActive(!mode_bomb);
        }
        obj_bomb?.SetActive(mode_bomb);
        time = Rand.Float(time_idle_min, time_idle_max);
        SoundsManager.manager?.PlayOnce(sound_spawn);
    }

    public override void Tick()
    {
        if (Time.IsPaused) return;
        int count = Seats.Playing;
        bool scored = false;
        for (int id = 0; id < count; id++)
        {
            var control = controls[id];
            int handId = control?.player_id ?? id;
            var hand = handId >= 0 && handId < hands.Length ? hands[handId] : null;
            if (hand == null) continue;
            bool pressed = !scored && (control?.pressed ?? false);
            if (!Seats.IsBot(id)) hand.SetInput(pressed, !coin_spawned);
            else if (!scored) hand.SetAIInput(!coin_spawned, mode_bomb);
            if (hand.is_hand_released && coin_spawned && !scored)
            {
                ScorePlayer(id);
                scored = true;
            }
        }
        for (int seat = 0; seat < count; seat++)
            if (hands[seat] != null && hands[seat]!.is_hand_released) return;
        if (time >= 0f) time -= Time.DeltaTime;
        if (time < 0f)
        {
            if (coin_spawned) ResetState();
            else SpawnCoin();
        }
    }

    public void ScorePlayer(int id)
    {
        Time.TimeScale = 0f;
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
        if (obj_coin != null) coin_offset = obj_coin.Transform.Position - hand.GetHandPos();
        score_delay?.SetActive(true);
    }

    public void MoveCoin(Vector3 point)
    {
        if (mode_bomb || obj_coin == null) return;
        obj_coin.Transform.Position = point + coin_offset;
    }

    void PlayerWin(int id)
    {
        Time.TimeScale = 0f;
        CalcTournamentScores();
        win_screen?.ShowWinner(id);
    }

    /// <summary>Dense places from three points down: ties share a place and no place is skipped.</summary>
    void CalcTournamentScores()
    {
        int count = Seats.Playing;
        for (int seat = 0; seat < 4; seat++) scores[seat] = hands[seat]?.scores ?? 0;
        EndRules.DensePlaces(scores, count, win_score, LevelSelection.tournament_results);
    }
}
