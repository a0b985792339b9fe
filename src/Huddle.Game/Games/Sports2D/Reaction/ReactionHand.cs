/*
 * Keeps one seat's score and turns its button, or a bot's timing, into a hand that is out or in.
 * GameReaction calls SetInput or SetAIInput while the match runs and reads is_hand_released to
 * find a grab. After a grab it calls SlowlyHide, and this component's own Tick then slides the
 * picture back and reports each position through on_move_coin. StartRound clears the hand for a
 * new wait but keeps the score and the misses, while Restart clears those too.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Reaction;

/// <summary>
/// The hand of one seat: out while its button is held, sliding back along its local y after a grab, blocked
/// for a while after three misses. A bot presses once after its reaction time.
/// </summary>
public sealed class ReactionHand : Component
{
    public SceneObject? hand;
    public Text? text_scores;
    public Color clr_negative = ShellUi.Bad;
    public Color clr_positive = ShellUi.Light;
    public int scores;
    public int player_id;
    /// <summary>The match this piece plays in (set by the builder).</summary>
    public Match2D? match;
    public bool is_hand_released;
    public bool old_input;
    /// <summary>
    /// Early presses add up across rounds; neither StartRound nor a successful grab clears them,
    /// only Restart or the end of a block.
    /// </summary>
    public int miss_count;
    public readonly int miss_max = 3;
    public readonly float miss_timeout = 2f;
    public SceneObject? miss_object;
    public Transform? miss_arrow;
    /// <summary>
    /// Seconds left of the block; it has meaning only while miss_count equals miss_max.
    /// </summary>
    public float time;
    public Action<Vector3>? on_move_coin;
    public AudioClip? sound_relaxing;
    public bool ai_grab_any;
    public readonly float min_ai_time = 0.4f;
    public readonly float max_ai_time = 0.9f;
    public float ai_time;
    public readonly float max_hand_hide = 300f;
    /// <summary>
    /// Offset of the sliding picture: 0 at full reach, falling to -300. The value -1000 lies past
    /// that end and so means no slide is running.
    /// </summary>
    public float hide_pos = -1000f;

    public void Hide() => Object.SetActive(false);

    public void SetPlayerId(int id) => player_id = id;

    public void Restart()
    {
        scores = 0;
        hide_pos = -1000f;
        miss_count = 0;
        UpdateScores();
        HideHand();
        Object.SetActive(true);
        SetupAI();
    }

    public void StartRound()
    {
        // Forgetting the last input makes a button still held at the start of a wait count as a
        // new press, so the hand comes out again.
        old_input = false;
        HideHand();
        SetupAI();
    }

    public void HideHand()
    {
        hand?.SetActive(false);
        is_hand_released = false;
        hide_pos = -1000f;
    }

    public void UpdateScores()
    {
        if (text_scores == null) return;
        text_scores.SetNumber("{0}", scores);
        // Zero takes the positive colour.
        text_scores.Color = scores < 0 ? clr_negative : clr_positive;
    }

    public void AddScore(int amount)
    {
        scores += amount;
        UpdateScores();
    }

    void SetupAI()
    {
        bool hard = Match2D.SetupOf(match).Pick(player_id, false, false, true);
        // Outside the hard level, one draw in five on average makes a bot that also grabs bombs,
        // and it reacts in half the time.
        ai_grab_any = Rand.Value < 0.2f && !hard;
        ai_time = Rand.Float(min_ai_time, max_ai_time);
        if (ai_grab_any) ai_time *= 0.5f;
        // The base of 0.4 to 0.9 s becomes 0.6 to 1.35 s with the factor 1.5, and 0.18 to 0.405 s
        // on the hard level.
        ai_time *= Match2D.SetupOf(match).Pick(player_id, 1.5f, 1f, 0.45f);
    }

    public void SetInput(bool input, bool calc_as_miss)
    {
        if (input)
        {
            // Only a fresh press puts the hand out. A player who holds the button through a block
            // must let go and press again when it ends.
            if (!old_input && miss_count < miss_max) is_hand_released = true;
        }
        else
        {
            // A miss is counted on release, not on press, and only if no prize is out at that
            // moment.
            if (old_input && calc_as_miss && miss_count < miss_max)
            {
                miss_count++;
                if (miss_count == miss_max)
                {
                    time = miss_timeout;
                    SoundsManager.manager?.PlayOnce(sound_relaxing);
                }
            }
            is_hand_released = false;
        }

        if (miss_count < miss_max) miss_object?.SetActive(false);
        else
        {
            miss_object?.SetActive(true);
            // Counts in game time and only when this method is called, so a block does not run
            // down while the match is frozen.
            time -= Time.DeltaTime;
            if (time <= 0f)
            {
                miss_count = 0;
                miss_object?.SetActive(false);
            }
            // The arrow turns once per block: 2 s left gives 360 degrees, 1 s gives 180 and 0.5 s
            // gives 90.
            if (miss_arrow != null) miss_arrow.LocalEulerAngles = new Vector3(0f, 0f, time * 360f / miss_timeout);
        }

        if (hand != null)
        {
            hand.Transform.LocalPosition = Vector3.Zero;
            if (hand.ActiveSelf != is_hand_released) hand.SetActive(is_hand_released);
        }
        old_input = input;
    }

    /// <summary>A bot never holds: once something it wants is out, it presses when its reaction time runs out.</summary>
    public void SetAIInput(bool calc_as_miss, bool mode_bomb)
    {
        // calc_as_miss is true while the table is empty, so the reaction time starts to run only
        // once a prize is out.
        if (!calc_as_miss && (!mode_bomb || ai_grab_any))
        {
            ai_time -= Time.DeltaTime;
            if (ai_time < 0f)
            {
                // The last input was false since the round began, so this counts as a fresh press
                // and the match sees the hand out in the same frame.
                SetInput(true, false);
                SetupAI();
            }
            return;
        }
        SetInput(false, calc_as_miss);
    }

    public void SlowlyHide()
    {
        // Zero is above the end of the slide, which is what makes Tick start moving the picture.
        hide_pos = 0f;
        if (hand != null) hand.Transform.LocalPosition = Vector3.Zero;
    }

    public Vector3 GetHandPos() => hand?.Transform.Position ?? Transform.Position;

    // The slide back runs on real time, so it plays while the game stands still after the grab.
    public override void Tick()
    {
        if (hide_pos <= -max_hand_hide || hand == null) return;
        // Moves 150 units per real second, so the full 300 units take about 2 s.
        hide_pos -= max_hand_hide * 0.5f * Time.UnscaledDeltaTime;
        hand.Transform.LocalPosition = new Vector3(0f, hide_pos, 0f);
        on_move_coin?.Invoke(hand.Transform.Position);
        if (hide_pos < -max_hand_hide)
        {
            // Reset after the last on_move_coin call, so the coin does not jump back with the
            // hand.
            hand.Transform.LocalPosition = Vector3.Zero;
            hand.SetActive(false);
        }
    }
}
