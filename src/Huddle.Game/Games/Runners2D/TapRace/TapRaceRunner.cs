/*
 * Moves one runner along local X: SetInput or SetAIInput turns presses into cur_speed, and Tick
 * adds that speed to the position until it passes win_x. One of the two input methods has to run
 * each frame, because the speed decays and the bot's wait counts down only inside them. Restart
 * puts the runner back at its start and enables it again after a finish.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.TapRace;

/// <summary>One seat's runner: each new press sets its speed, which dies away; past win_x it has finished.</summary>
public sealed class TapRaceRunner : Component
{
    public int player_id;
    /// <summary>The match this piece plays in (set by the builder).</summary>
    public Match2D? match;
    public float speed = 5f;
    public float damping_speed = 500f;
    public float cur_speed;
    public float win_x = 300f;
    public Vector3 start_pos;
    public Action? on_win;
    public UiParticles? ps;
    public bool old_input;
    public float min_ai_time = 0.1f;
    public float max_ai_time = 0.3f;
    public float ai_multiplier = 1f;
    public float ai_time;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_angry;
    public Sprite[]? emotion_happy;

    bool startTaken;

    /// <summary>
    /// Taken once, on first use, so Restart returns to the built position even if it runs before
    /// OnCreate.
    /// </summary>
    Vector3 StartPos
    {
        get
        {
            if (!startTaken)
            {
                startTaken = true;
                start_pos = Transform.LocalPosition;
            }
            return start_pos;
        }
    }

    public override void OnCreate() => _ = StartPos;

    public void Restart()
    {
        Transform.LocalPosition = StartPos;
        Enabled = true;
        // Scales the bot's wait between presses, so larger is slower: 1.8 turns 0.1 to 0.3 s into
        // 0.18 to 0.54 s.
        ai_multiplier = Match2D.SetupOf(match).Pick(player_id, Rand.Float(1.3f, 1.8f), Rand.Float(1f, 1.3f), Rand.Float(0.7f, 1f));
        emotion_icon?.SetIcon(null);
        cur_speed = 0f;
        ps?.Stop();
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetInput(bool pressed)
    {
        // Only the change from up to down counts; while the button is held the speed dies away,
        // from 300 at damping 2400 in 0.125 s.
        if (pressed && !old_input)
        {
            cur_speed = speed;
            if (ps != null && !ps.isPlaying) ps.Play();
        }
        else
        {
            cur_speed = Mathx.MoveTowards(cur_speed, 0f, damping_speed * Time.DeltaTime);
            if (cur_speed < 0.1f && ps != null && ps.isPlaying) ps.Stop();
        }
        old_input = pressed;
    }

    public void SetAIInput()
    {
        ai_time -= Time.DeltaTime;
        // A press ends at the next call that finds time left; without that release the following
        // press would not count as new.
        if (ai_time < 0f)
        {
            ai_time = Rand.Float(min_ai_time, max_ai_time) * ai_multiplier;
            SetInput(true);
        }
        else SetInput(false);
    }

    public void SetEmotionHappy() => SetEmotion(emotion_happy);
    public void SetEmotionAngry() => SetEmotion(emotion_angry);

    void SetEmotion(Sprite[]? set)
    {
        if (emotion_icon == null) return;
        emotion_icon.SetIcon(set == null || set.Length == 0 ? null : set[Rand.Index(set.Length)]);
    }

    public override void Tick()
    {
        if (Time.IsPaused) return;
        var p = Transform.LocalPosition;
        p.X += cur_speed * Time.DeltaTime;
        Transform.LocalPosition = p;
        if (p.X > win_x)
        {
            // Disabled before on_win runs, so a handler that calls Restart leaves the runner
            // enabled.
            Enabled = false;
            ps?.Stop();
            SetEmotionHappy();
            on_win?.Invoke();
        }
    }
}
