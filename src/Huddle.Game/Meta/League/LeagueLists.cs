/*
 * Fills the lists of the league window from a TournamentLeagueController. The stage row and the
 * ranking are rebuilt from league_info whenever they are handed a controller, destroying their
 * earlier cells first. PlayerData.league_pos decides which stages are ticked, which one is
 * scrolled into view and which one bounces. A click on a ranking row's chest goes through
 * TournamentPlayersList to LeagueChestInfo, which places its window at the chest and fills a
 * LeagueRewardsList. LeagueText shortens player names to the width of their box.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.League;

/// <summary>The row of stages, scrolled so that the stage to play is in view.</summary>
public sealed class LeagueGamesList : Component
{
    public Template? button_template;
    public readonly List<LeagueGameButton> btns_list = new();
    public ScrollRect? scrollRect;
    /// <summary>
    /// Parent of the cells and the thing SnapTo moves. Without it the cells go under this object
    /// and no scrolling takes place.
    /// </summary>
    public RectTransform? contentPanel;

    public void InitButtons(TournamentLeagueController league)
    {
        // A cell may already have been destroyed together with its parent, so only live objects
        // are destroyed here.
        foreach (var b in btns_list) if (b.Object.IsAlive) SceneObject.Destroy(b.Object);
        btns_list.Clear();
        var games = league.league_info?.games;
        // Checked after the clearing, so a league without games leaves an empty row, not the old
        // one.
        if (games == null || button_template == null) return;
        var parent = contentPanel != null ? contentPanel.Object : Object;
        for (int i = 0; i < games.Length; i++)
        {
            var cell = SceneObject.Instantiate(button_template, parent).GetComponent<LeagueGameButton>();
            // A template lacking the component would fail for every stage, so the first failure
            // ends the build and the scroll below isn't started.
            if (cell == null) { Log.Error("{0} has no LeagueGameButton", button_template.Name); return; }
            cell.Init(i, games[i], league);
            btns_list.Add(cell);
        }
        StartRoutine(ShowCurrentStage());
    }

    System.Collections.IEnumerator ShowCurrentStage()
    {
        // The cells were instantiated in this frame; waiting for its end lets them be laid out
        // before their positions are read. The position is read after the wait, so a change within
        // the frame counts.
        yield return Wait.EndOfFrame;
        int pos = PlayerData.league_pos.value;
        // Once every stage is won the position equals the count and points past the last cell; the
        // row then stays where it is.
        if (pos >= 0 && pos < btns_list.Count)
        {
            SnapTo(btns_list[pos].Object.Rect());
            Log.Info("Show current Stage {0}", pos + 1);
        }
    }

    public void SnapTo(RectTransform target)
    {
        if (scrollRect == null || contentPanel == null) return;
        // Positions are read right below, so pending layout has to be applied first or the
        // distance would come from stale places.
        Canvas.ForceUpdateCanvases();
        var view = scrollRect.Object.Rect();
        float w = view.Rect.Width;
        var d = view.InverseTransformPoint(contentPanel.Position) - view.InverseTransformPoint(target.Position);
        // Moves the content by its distance from the target plus half the view, limited to between
        // -w/2 and 0. With w = 1060, a d.X of -400 gives 130 and is held at 0, -700 gives -170,
        // and -1200 gives -670 and is held at -530.
        contentPanel.AnchoredPosition = new Vector2(MathF.Max(-w * 0.5f, MathF.Min(w * 0.5f + d.X, 0f)), d.Y);
    }

    public void DoBounce()
    {
        // The stage before the current one is the last one won. At position 0 this is -1, and
        // nothing bounces.
        int i = PlayerData.league_pos.value - 1;
        if (i >= 0 && i < btns_list.Count) btns_list[i].DoBounce();
    }
}

/// <summary>One stage cell: its reward, its number, a mark once won. It takes no clicks.</summary>
public sealed class LeagueGameButton : Component
{
    public Image? icon;
    public Text? text_count;
    public Button? btn;
    public SceneObject? obj_done;
    /// <summary>
    /// Kept switched off until DoBounce; enabling it is what starts the movement.
    /// </summary>
    public Component? bounce_animator;
    public Text? text_num;
    public Color clr_done = ShellUi.Good;
    public Color clr_active = Color.White;
    public Color clr_inactive = new(1, 1, 1, 0.5f);

    /// <summary>
    /// Meant for a fresh cell and called once, since it adds a click handler without removing an
    /// earlier one.
    /// </summary>
    public void Init(int index, GameButton button_info, TournamentLeagueController league)
    {
        if (icon != null) icon.Sprite = league.rewards_list.GetIcon(button_info.reward);
        if (text_count != null) text_count.Value = Log.Format("x{0}", [button_info.count]);
        int pos = PlayerData.league_pos.value;
        // With position 3, stages 0 to 2 carry the mark and stage 3 is the one to play.
        obj_done?.SetActive(index < pos);
        if (btn != null)
        {
            // Only this switch keeps the cell from being clicked. Turning it on would let every
            // stage up to and including the current one start its game through the handler below.
            btn.Enabled = false;
            btn.Interactable = pos >= index;
            btn.OnClick.Add(() => league.StartLeagueGame(button_info));
        }
        if (text_num != null) text_num.Value = Log.Format("{0}", [index + 1]);
    }

    public void DoBounce()
    {
        if (bounce_animator != null) bounce_animator.Enabled = true;
        Log.Info("DoBounce");
    }
}

/// <summary>The ranking, best first; each row's chest opens the rewards of its rank.</summary>
public sealed class TournamentPlayersList : Component
{
    public Template? item_template;
    public readonly List<TournamentPlayersListItem> items_list = new();
    /// <summary>
    /// The row of the player on this device, or null if the ranking has none; DoBounceScores
    /// depends on it.
    /// </summary>
    public TournamentPlayersListItem? players_item;
    public LeagueChestInfo? chest_info;
    /// <summary>
    /// Kept for the chest clicks, which come long after UpdateList has returned.
    /// </summary>
    public TournamentLeagueController? stored_league_info;

    public void UpdateList(TournamentLeagueController league)
    {
        Clear();
        stored_league_info = league;
        var info = league.league_info;
        if (info?.players == null) return;
        // Counts only the entries that exist, so a null among the players leaves no hole in the
        // ranks.
        int num = 0;
        foreach (var p in info.players)
        {
            if (p == null) continue;
            // The first info.win ranks are winners, and losers begin at max_players - lose. With
            // 30 places and 5 of each, indices 0 to 4 win and 25 to 29 lose. The lower border
            // follows max_players, not the number of rows.
            var item = AddListItem(num, p.name ?? "", p.icon ?? "", p.scores, num < info.win, num >= info.max_players - info.lose);
            if (item != null && p.self == 1) players_item = item;
            num++;
        }
    }

    TournamentPlayersListItem? AddListItem(int num, string name, string icon, int scores, bool is_winner, bool is_loser)
    {
        if (item_template == null) return null;
        var item = SceneObject.Instantiate(item_template, Object).GetComponent<TournamentPlayersListItem>();
        if (item == null) { Log.Error("{0} has no TournamentPlayersListItem", item_template.Name); return null; }
        // The chest's transform is looked up at the click, with the row itself as a fallback. Rank
        // and zone are captured, so they stay those of the moment the row was built.
        item.Init(num, name, icon, scores, is_winner, is_loser,
            () => OnChestClick(item.btn_chest != null ? item.btn_chest.Transform : item.Transform, num, is_winner, is_loser));
        item.Object.SetActive(true);
        items_list.Add(item);
        return item;
    }

    void Clear()
    {
        foreach (var i in items_list) if (i.Object.IsAlive) SceneObject.Destroy(i.Object);
        items_list.Clear();
        // Forgotten along with the rows, so a later bounce can't reach a destroyed one.
        players_item = null;
    }

    public override void OnRemoved() => Clear();

    public void OnChestClick(Transform item, int num, bool is_winner, bool is_loser)
    {
        var league = stored_league_info;
        // Tested again at the click, because the league's info may have gone since the rows were
        // made.
        if (league?.league_info == null || chest_info == null) return;
        chest_info.Init(item, league.GetWinRewardInfo(num, is_winner, is_loser), league.rewards_list);
    }

    public void DoBounceScores()
    {
        Log.Info("Do bounce scores. Players item: {0}=>not null: {1}", players_item?.Name ?? "", players_item != null);
        players_item?.DoBounce();
    }
}

/// <summary>One ranking row.</summary>
public sealed class TournamentPlayersListItem : Component
{
    public Text? field_name;
    public Text? field_scores;
    public Image? field_icon;
    public Image? bg;
    public Color bg_odd = new(1, 1, 1, 0.9f);
    public Color bg_normal = new(0.93f, 0.9f, 0.84f, 0.9f);
    /// <summary>
    /// Badges by rank, best first. Winners beyond the end of the array share its last entry.
    /// </summary>
    public Sprite?[] pos_img_win = [];
    public Sprite? pos_img_stay;
    public Sprite? pos_img_lose;
    public Sprite?[] chest_img_win = [];
    public Sprite? chest_img_stay;
    public Sprite? chest_img_lose;
    public Image? pos_image;
    public Image? chest_image;
    public Text? pos_number;
    public Button? btn_chest;
    public BounceSize? bounce_obj;

    public void Init(int index, string name, string icon, int scores, bool is_winner, bool is_loser, Action? on_click)
    {
        // The index counts from zero, so bg_odd goes to indices 0, 2 and 4, which are shown as
        // ranks 1, 3 and 5.
        if (bg != null) bg.Color = index % 2 == 1 ? bg_normal : bg_odd;
        Sprite? pos, chest;
        if (is_winner)
        {
            // Three badges give index 4 the third one. An empty array gives no picture, and the
            // winner's case comes first should a row be in both zones.
            pos = pos_img_win.Length > 0 ? pos_img_win[Math.Min(index, pos_img_win.Length - 1)] : null;
            chest = chest_img_win.Length > 0 ? chest_img_win[Math.Min(index, chest_img_win.Length - 1)] : null;
        }
        else if (is_loser) { pos = pos_img_lose; chest = chest_img_lose; }
        else { pos = pos_img_stay; chest = chest_img_stay; }
        if (pos_image != null) pos_image.Sprite = pos;
        if (chest_image != null) chest_image.Sprite = chest;
        if (on_click != null) btn_chest?.OnClick.Add(on_click);
        if (pos_number != null) pos_number.Value = Log.Format("{0}", [index + 1]);
        if (field_name != null) field_name.Value = LeagueText.Fit(field_name, name);
        if (field_scores != null) field_scores.Value = Log.Format("{0}", [scores]);
        if (field_icon != null) field_icon.Sprite = ListIcons.FindIcon(icon);
    }

    public void DoBounce()
    {
        if (bounce_obj != null) bounce_obj.Enabled = true;
    }
}

/// <summary>The small window beside a chest that lists the rewards of that rank.</summary>
public sealed class LeagueChestInfo : Component
{
    public LeagueRewardsList? rewards_info;
    public PopupWindow? window;

    /// <summary>
    /// Moves this component's object to the chest before the window is shown, so that it appears in
    /// place. The rewards are filled in last, as LeagueRewardsList empties itself when deactivated.
    /// </summary>
    public void Init(Transform target, RewardInfo[] rewards, RewardsList rewards_list)
    {
        Transform.Position = target.Position;
        Object.SetActive(true);
        window?.Show();
        rewards_info?.Init(rewards, rewards_list);
    }
}

/// <summary>A row of rewards, rebuilt on every Init.</summary>
public sealed class LeagueRewardsList : Component
{
    public Template? item_template;
    public readonly List<LeagueRewardsListItem> items = new();

    public void Init(RewardInfo[]? rewards, RewardsList rewards_list)
    {
        Clear();
        if (rewards == null || item_template == null) return;
        foreach (var r in rewards)
        {
            var cell = SceneObject.Instantiate(item_template, Object).GetComponent<LeagueRewardsListItem>();
            if (cell == null) { Log.Error("{0} has no LeagueRewardsListItem", item_template.Name); return; }
            cell.Init(r, rewards_list);
            items.Add(cell);
        }
    }

    void Clear()
    {
        foreach (var i in items) if (i.Object.IsAlive) SceneObject.Destroy(i.Object);
        items.Clear();
    }

    /// <summary>
    /// Closing drops the cells, so each opening has to call Init again.
    /// </summary>
    public override void OnDeactivated() => Clear();
}

/// <summary>
/// One reward of the row: its picture and, from two upwards, its number.
/// </summary>
public sealed class LeagueRewardsListItem : Component
{
    public Image? icon;
    public Text? count;

    public void Init(RewardInfo reward, RewardsList rewards_list)
    {
        if (icon != null) icon.Sprite = rewards_list.GetIcon(reward.reward);
        // A single reward needs no number: a count of 1 stays blank, 5 reads "x5".
        if (count != null) count.Value = reward.count < 2 ? "" : Log.Format("x{0}", [reward.count]);
    }
}

/// <summary>Server texts on screen: cut with an ellipsis to the width of their text box.</summary>
public static class LeagueText
{
    public static string Fit(Text box, string value)
    {
        float width = box.Object.Rect().Rect.Width;
        // A box without width, as before layout, can't be measured against, so the text is
        // returned whole; so are empty texts and those that fit.
        if (width <= 0f || value.Length == 0 || TextMetrics.Measure(value, box.FontSize).X <= width) return value;
        // Characters are dropped from the end until the rest fits together with the ellipsis, but
        // at least one is kept at this stage.
        int n = value.Length;
        while (n > 1 && TextMetrics.Measure(string.Concat(value.AsSpan(0, n), "…"), box.FontSize).X > width) n--;
        // Don't cut a surrogate pair in half. If an emoji takes chars 4 and 5 and the cut falls at
        // n = 5, the lone first half is dropped and n becomes 4.
        if (n > 0 && char.IsHighSurrogate(value[n - 1])) n--;
        return string.Concat(value.AsSpan(0, n), "…");
    }
}
