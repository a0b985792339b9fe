using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Meta.Daily;

/// <summary>
/// The daily reward window's bookkeeping: every activation is a claim. A claim after the first local noon that
/// followed the last one, and no more than a day after that noon, continues the series; any other starts it over.
/// </summary>
public sealed class DailyReward : Component
{
    public const int DefaultReward = 25;

    public GoldRecievedPopup? current_reward;
    public string timer_begin_visible = "timer_dailyrwd";
    public string timer_fail_sequence = "timer_dailyrwd_fail";

    public override void OnActivated() => Refresh();

    public void Refresh()
    {
        int start = PlayerData.GetInt(timer_begin_visible, 0);
        int end = PlayerData.GetInt(timer_fail_sequence, 0);
        int now = IngameTime.Now();
        int day = start <= now && now <= end ? PlayerData.player_dailyreward_day.value + 1 : 0;
        var cells = ActiveCells();
        // The day and the next claim's window in one write: a crash between them would let the claim come twice.
        using (PlayerData.Group())
        {
            PlayerData.player_dailyreward_day.value = day;
            int noon = IngameTime.GetNearest12AM();
            PlayerData.SetInt(timer_begin_visible, noon);
            PlayerData.SetInt(timer_fail_sequence, noon + 86400);
            if (day >= cells.Count)
            {
                day = 0;
                PlayerData.player_dailyreward_day.value = 0;
            }
        }
        int reward = DefaultReward;
        foreach (var cell in cells)
            if (cell.Init(day)) reward = cell.reward_value;
        if (current_reward != null)
        {
            int amount = reward;
            current_reward.Init(amount, () => PlayerData.AddGold(amount, false));
        }
    }

    /// <summary>
    /// The cells switched on under the window. This runs while the window wakes, before its children count as
    /// active, so their own switches are read instead of the hierarchy's state.
    /// </summary>
    List<DailyRewardListItem> ActiveCells()
    {
        var cells = Object.GetComponentsInChildren<DailyRewardListItem>(includeInactive: true);
        cells.RemoveAll(c => !c.Enabled || !SwitchedOnBelow(c.Object));
        return cells;
    }

    bool SwitchedOnBelow(SceneObject o)
    {
        for (; o != Object && o != null; o = o.Parent!)
            if (!o.ActiveSelf) return false;
        return true;
    }

    /// <summary>Whether a claim is due: the stored window start has come, or none was ever written.</summary>
    public static bool IsDue(string key = "timer_dailyrwd") => IngameTime.Now() >= PlayerData.GetInt(key, 0);
}

/// <summary>One day of the series.</summary>
public sealed class DailyRewardListItem : Component
{
    public SceneObject? obj_selected;
    public SceneObject? obj_recieved;
    public Text? value;
    public int index;
    public int reward = DailyReward.DefaultReward;

    public int reward_value => reward;

    public bool Init(int cur_day)
    {
        if (value != null) value.Value = Log.Format("{0}", [reward]);
        obj_selected?.SetActive(cur_day == index);
        obj_recieved?.SetActive(cur_day >= index);
        return cur_day == index;
    }
}
