using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>
/// The gold popup of the daily reward and the free-play win: shows an amount and pays it only through the caller's
/// action. The take button (and the back key, through it) pays once per Init; the double button pays once more, so
/// the total is twice the amount however often either fires.
/// </summary>
public sealed class GoldRecievedPopup : Component
{
    public int reward_amount = 10;
    public readonly EventList on_recieve_gold = new();
    public PopupWindow? window;
    public Text? text_value;
    /// <summary>Editor data that nothing reads.</summary>
    public object? bonuses_list;
    public Action? action_recieve_gold;
    int payments;

    public void Init(int amount, Action? action)
    {
        reward_amount = amount;
        action_recieve_gold = action;
        payments = 0;
        ShowAmount(amount);
        (window != null ? window.Object : Object).SetActive(true);
        window?.Show();
    }

    public override void OnBegin() => ShowAmount(reward_amount);

    /// <summary>The take button: the editor event, then the caller's payment; a second press pays nothing.</summary>
    public void DoRecieveGold()
    {
        if (payments > 0) return;
        Pay();
        Close();
    }

    /// <summary>The double button: pays up to twice the amount in all and shows the doubled amount.</summary>
    public void DoDouble()
    {
        if (payments >= 2) return;
        // Both payments in one durable write: an advert watched is never half paid.
        using (PlayerData.Group())
            while (payments < 2) Pay();
        ShowAmount(reward_amount * 2);
        Close();
    }

    void Pay()
    {
        payments++;
        on_recieve_gold.Invoke();
        action_recieve_gold?.Invoke();
    }

    void ShowAmount(int amount)
    {
        if (text_value != null) text_value.Value = Log.Format("x{0}", [amount]);
    }

    void Close()
    {
        if (window != null) window.HideWindow();
        else Object.SetActive(false);
    }
}

/// <summary>
/// One flying coin: it starts where Init puts it and always ends at <see cref="offset"/> in its parent's space
/// (the caller makes it under the object where the coins arrive), moving at a steady speed on real time.
/// </summary>
public sealed class EffectCoins : Component
{
    public float speed = 10f;
    public AudioClip? clip_start = Synth.Pop;
    public AudioClip? clip_end = Synth.Chime;
    public Vector3 offset;

    public void Init(Vector3 from, Vector3 to, bool local_position)
    {
        if (local_position) Transform.LocalPosition = from;
        else Transform.Position = from;
        if (clip_start != null) SoundsManager.manager?.PlayOnce(clip_start);
    }

    public override void Tick()
    {
        var p = Transform.LocalPosition;
        var to = offset - p;
        float step = speed * Time.UnscaledDeltaTime, left = to.Length();
        Transform.LocalPosition = left <= step || left == 0f ? offset : p + to / left * step;
        if (Vector3.DistanceSquared(Transform.LocalPosition, offset) < 0.1f)
        {
            Enabled = false;
            if (clip_end != null) SoundsManager.manager?.PlayOnce(clip_end);
            SceneObject.Destroy(Object);
        }
    }
}

/// <summary>The end banner of the tournament against bots: the win counts, the winner's count pulsing for a while.</summary>
public sealed class BotsTournamentWinner : Component
{
    public Text? scores_player;
    public Text? scores_bot;
    public Color clr_normal = Color.White;
    public Color clr_highlighted = Color.FromHex("#FFB627");
    public float flash_period = 1f;
    public float flash_time = 5f;
    public float time = -1f;
    public bool winner_player;
    public AudioClip? clip_win = Synth.Fanfare;
    public AudioClip? clip_lose = Synth.Hit;
    public SceneObject? obj_win;
    public SceneObject? obj_lose;

    public void ShowWinner()
    {
        if (scores_player != null) scores_player.Value = Log.Format("{0}", [LevelSelection.scores_player]);
        if (scores_bot != null) scores_bot.Value = Log.Format("{0}", [LevelSelection.scores_bot]);
        winner_player = LevelSelection.humans_won_bot_tournament;
        time = flash_time;
        SoundsManager.manager?.PlayOnce(winner_player ? clip_win : clip_lose);
        obj_win?.SetActive(winner_player);
        obj_lose?.SetActive(!winner_player);
        Object.SetActive(true);
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        var tally = winner_player ? scores_player : scores_bot;
        if (tally != null)
            tally.Color = Color.Lerp(clr_normal, clr_highlighted, MathF.Sin(time * flash_period * MathF.PI) * 0.5f + 0.5f);
        if (time < 0f)
        {
            if (scores_player != null) scores_player.Color = clr_normal;
            if (scores_bot != null) scores_bot.Color = clr_normal;
        }
    }
}
