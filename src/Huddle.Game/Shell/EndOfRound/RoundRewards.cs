using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>The gold-received window: shows an amount and grants it only through the caller's action.</summary>
public sealed class GoldRecievedPopup : Component
{
    public int reward_amount;
    public Text? text;
    public PopupWindow? window;
    public readonly EventList on_recieve_gold = new();
    Action? action_recieve_gold;
    bool taken;

    public void Init(int amount, Action? action)
    {
        reward_amount = amount;
        action_recieve_gold = action;
        taken = false;
        if (text != null) text.Value = Log.Format("x{0}", [amount]);
        Object.SetActive(true);
        window?.Show();
    }

    /// <summary>The receive button: the editor event, then the caller's action that adds the gold.</summary>
    public void Recieve()
    {
        if (taken) return;
        taken = true;
        on_recieve_gold.Invoke();
        action_recieve_gold?.Invoke();
        Close();
    }

    /// <summary>The double button: the same, then the amount shown twice over.</summary>
    public void RecieveDouble()
    {
        if (taken) return;
        taken = true;
        on_recieve_gold.Invoke();
        action_recieve_gold?.Invoke();
        if (text != null) text.Value = Log.Format("x{0}", [reward_amount * 2]);
        Close();
    }

    void Close()
    {
        if (window != null) window.HideWindow();
        else Object.SetActive(false);
    }
}

/// <summary>A coin that flies on real time to its holder's origin, with a sound at each end.</summary>
public sealed class EffectCoins : Component
{
    public float speed = 10f;
    public Vector3 offset;
    public AudioClip? start_clip = Synth.Pop;
    public AudioClip? end_clip = Synth.Chime;

    public void Init(Vector3 from, Vector3 to, bool local_position)
    {
        if (local_position) Transform.LocalPosition = from;
        else Transform.Position = from;
        SoundsManager.manager?.PlayOnce(start_clip);
    }

    public override void Tick()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = Vector3.Lerp(p, offset, Math.Clamp(Time.UnscaledDeltaTime * speed, 0f, 1f));
        if (Vector3.DistanceSquared(Transform.LocalPosition, offset) < 0.1f)
        {
            SoundsManager.manager?.PlayOnce(end_clip);
            SceneObject.Destroy(Object);
            Enabled = false;
        }
    }
}

/// <summary>The end banner of the tournament against bots: the win counts, the winner's count pulsing for five seconds.</summary>
public sealed class BotsTournamentWinner : Component
{
    public Text? text_player;
    public Text? text_bot;
    public SceneObject? win_object;
    public SceneObject? lose_object;
    public AudioClip? win_clip = Synth.Fanfare;
    public AudioClip? lose_clip = Synth.Hit;
    public Color normal = Color.White;
    public Color highlighted = Color.FromHex("#FFB627");
    float pulse = -1f;
    Text? pulsing;

    public void ShowWinner()
    {
        if (text_player != null) text_player.Value = Log.Format("{0}", [LevelSelection.scores_player]);
        if (text_bot != null) text_bot.Value = Log.Format("{0}", [LevelSelection.scores_bot]);
        bool humanWon = LevelSelection.humans_won_bot_tournament;
        SoundsManager.manager?.PlayOnce(humanWon ? win_clip : lose_clip);
        win_object?.SetActive(humanWon);
        lose_object?.SetActive(!humanWon);
        pulsing = humanWon ? text_player : text_bot;
        pulse = 5f;
        Object.SetActive(true);
    }

    public override void Tick()
    {
        if (pulse < 0f) return;
        pulse -= Time.UnscaledDeltaTime;
        if (pulsing != null)
        {
            // One full cycle every two seconds.
            float f = MathF.Sin(pulse * MathF.PI) * 0.5f + 0.5f;
            pulsing.Color = pulse < 0f ? normal : Color.Lerp(normal, highlighted, f);
        }
        if (pulse < 0f)
        {
            if (text_player != null) text_player.Color = normal;
            if (text_bot != null) text_bot.Color = normal;
        }
    }
}
