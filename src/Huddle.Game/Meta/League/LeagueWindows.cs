/*
 * Runs the three result windows of the league: a won stage, a lost stage and the end of a period.
 * The reward window only displays a count and remembers whether it was doubled; the league
 * controller reads is_doubled and does the paying. The lose window takes gold itself and reports
 * the outcome through its event lists. The end-of-period window pays as soon as Init is called,
 * then shows what was paid.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.League;

/// <summary>The reward window of a won stage, with its double-up count.</summary>
public sealed class LeagueRewardWindow : Component
{
    public Image? reward_icon;
    public Text? reward_count;
    public PopupWindow? window;
    public SceneObject? btn_double;
    public SceneObject? btn_continue;
    public int count;
    public int target_count;
    public float time;
    public float speed = 1f;
    public float default_speed = 30f;
    public AudioClip[]? clip_increment = [Synth.Click];
    public bool is_doubled { get; private set; }

    public void Init(GameButton button, RewardsList rewards_list)
    {
        if (reward_icon != null) reward_icon.Sprite = rewards_list.GetIcon(button.reward);
        count = target_count = button.count;
        ShowCount();
        (window != null ? window.Object : Object).SetActive(true);
        window?.Show();
    }

    public override void OnActivated()
    {
        btn_double?.SetActive(true);
        btn_continue?.SetActive(false);
        is_doubled = false;
    }

    /// <summary>
    /// Doubles once per activation: OnActivated clears is_doubled, Init does not. Tick then counts
    /// the display up to the new target.
    /// </summary>
    public void DoDoubleReward()
    {
        if (is_doubled) return;
        btn_double?.SetActive(false);
        btn_continue?.SetActive(true);
        target_count = 2 * count;
        // Large counts scale their speed so the count-up lasts about two seconds: 100 runs at 50
        // per second, while 60 or less runs at 30.
        speed = count / default_speed > 2f ? count * 0.5f : default_speed;
        is_doubled = true;
    }

    public override void Tick()
    {
        if (count >= target_count) return;
        time += Time.UnscaledDeltaTime * speed;
        if (time <= 1f) return;
        int n = (int)time;
        // The fraction carries over to the next frame, so the pace holds at any frame rate: 2.5
        // adds 2 and keeps 0.5.
        time -= n;
        count = Math.Min(count + n, target_count);
        ShowCount();
        SoundsManager.manager?.PlayOnce(clip_increment);
    }

    void ShowCount()
    {
        if (reward_count != null) reward_count.Value = Log.Format("x{0}", [count]);
    }
}

/// <summary>The lose window: pay to keep the reached stage, or start over.</summary>
public sealed class LeagueLoseWindow : Component
{
    public const int ContinuePrice = 1000;

    public readonly EventList on_paid = new();
    public readonly EventList on_not_enought = new();
    public readonly EventList on_restart = new();
    bool paid;

    public override void OnActivated() => paid = false;

    public void DoCountinue()
    {
        if (paid) return;
        // Exactly the price is enough. A refusal leaves paid false, so the player can get gold and
        // press again.
        if (PlayerData.gold.value < ContinuePrice)
        {
            on_not_enought.Invoke();
            return;
        }
        // Set before the charge, so another press takes nothing until the window is next
        // activated.
        paid = true;
        // The price and the stage it keeps (the listeners put the stage back) in one write.
        using (PlayerData.Group())
        {
            PlayerData.gold.value = PlayerData.gold.value - ContinuePrice;
            on_paid.Invoke();
        }
    }

    public void RestartLeague() => on_restart.Invoke();
}

/// <summary>The end-of-period window: promotion, stay or relegation, and the rewards, paid at once.</summary>
public sealed class LeagueEndTournamentReward : Component
{
    public SceneObject? rank_win;
    public SceneObject? rank_stay;
    public SceneObject? rank_lose;
    public LeagueRewardsList? rewards_info;
    public PopupWindow? window;

    /// <summary>
    /// Each call pays, so the caller must first check that the period is unpaid. UpdateLeagueInfo
    /// does so, and holds a PlayerData.Group around the call.
    /// </summary>
    public void Init(int league_offset, RewardInfo[] rewards, RewardsList rewards_list)
    {
        PlayerData.league_scores.value = 0;
        rank_lose?.SetActive(league_offset < 0);
        rank_stay?.SetActive(league_offset == 0);
        rank_win?.SetActive(league_offset > 0);
        PlayerData.league_pos.value = 0;
        // Paid as one sum per kind: one stored write each, whatever the list's length.
        foreach (var (name, count) in Totals(rewards)) rewards_list.RecieveReward(name, count);
        (window != null ? window.Object : Object).SetActive(true);
        window?.Show();
        rewards_info?.Init(rewards, rewards_list);
    }

    /// <summary>
    /// Sums per kind, leaving out other kinds and zero sums: gold 50, hp 1, gold 70 gives gold 120
    /// and hp 1. The sums are long so that adding int counts does not wrap.
    /// </summary>
    static IEnumerable<(string name, int count)> Totals(RewardInfo[] rewards)
    {
        long gold = 0, crystals = 0, hp = 0;
        foreach (var r in rewards)
        {
            switch (RewardsList.GetRewardType(r.reward))
            {
                case RewardsList.RewardType.GOLD: gold += r.count; break;
                case RewardsList.RewardType.CRYSTAL: crystals += r.count; break;
                case RewardsList.RewardType.HP: hp += r.count; break;
            }
        }
        if (gold > 0) yield return ("gold", Saturated(gold));
        if (crystals > 0) yield return ("crystal", Saturated(crystals));
        if (hp > 0) yield return ("hp", Saturated(hp));
    }

    /// <summary>
    /// Caps before the cast, which could otherwise turn a sum above int.MaxValue negative.
    /// </summary>
    static int Saturated(long v) => (int)Math.Min(v, int.MaxValue);
}
