/*
 * Fills a horizontal row with the cells of one item category and keeps it in step with what seat 0
 * wears. An Init method picks the items and the four seats' stored values, Build records the mode,
 * and Init replaces the cells and marks the stored one. Clicks come back to UseItem, BuyItem and
 * CancelBuyItem, which move two references: selected_item, the highlighted cell, and
 * old_weared_item, the one a cancel returns to. ShowSelected turns the selection into a scroll
 * position that Tick approaches. The wear toggle writes seat values through its cell, while the
 * popup takes payment itself and reports closing through a callback.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// The horizontal list of hats, weapons, clothes or hairs for seat 0, whose cells carry a wear toggle per seat.
/// It tries on, buys and cancels like the main list, with the same price rule.
/// </summary>
public sealed class InventoryShopList : Component
{
    public enum ShopMode { MODE_NONE = 0, MODE_NORMAL = 1, MODE_CLOTH = 2, MODE_HAIRS = 3 }

    public RectTransform items_holder = null!;
    public Template item_template = null!;
    public CharactersList? characters;
    public AudioClip? clip_buy_done;
    public EventList before_init = new(), after_change = new();
    public float offset_item_center = 260f;
    public float offset_holder_width = 492f;
    public float animation_speed = 1000f;
    public readonly List<InventoryShopListItem> items = [];
    /// <summary>
    /// The two differ only while an unbought item is tried on: selected_item moves to it at once,
    /// old_weared_item stays behind until the item is paid for.
    /// </summary>
    public InventoryShopListItem? selected_item, old_weared_item;
    public ShopMode shop_mode = ShopMode.MODE_NONE;
    /// <summary>
    /// The live stored values of seats 0 to 3, not copies of their text, so a cell that writes one
    /// changes what that seat wears.
    /// </summary>
    public PlayerDataValueString[]? param_players;
    public bool is_animated;
    public float animation_target;
    public Vector3 lpos;
    /// <summary>Where a cell's picture opens the item's popup; none: no popup.</summary>
    public InventoryShopItemInfo? item_info;

    /// <summary>
    /// Kept in a field so that the delegate added on activation is the one taken off on
    /// deactivation.
    /// </summary>
    Action? onModelChanged;
    ModelInfos? infos;

    public override void OnActivated()
    {
        onModelChanged ??= OnModelChanged;
        PlayerData.GetPlayerData(0).player_model.on_changed += onModelChanged;
    }

    public override void OnDeactivated()
    {
        if (onModelChanged != null) PlayerData.GetPlayerData(0).player_model.on_changed -= onModelChanged;
    }

    /// <summary>
    /// Clothes and hairs belong to the model, so their cells must be rebuilt for the new one. Hats
    /// and weapons are built in MODE_NORMAL and stay as they are.
    /// </summary>
    public void OnModelChanged()
    {
        if (shop_mode == ShopMode.MODE_HAIRS) InitHairs();
        else if (shop_mode == ShopMode.MODE_CLOTH) InitClothes();
    }

    /// <summary>
    /// The array index is the seat number, which GetParam in the cell relies on.
    /// </summary>
    static PlayerDataValueString[] Seats(Func<PlayerCharacterData, PlayerDataValueString> pick) =>
        [.. Enumerable.Range(0, 4).Select(s => pick(PlayerData.GetPlayerData(s)))];

    public void InitHats(ListHats hats) => Build(ShopMode.MODE_NORMAL, hats.objects, Seats(d => d.player_hat));
    public void InitWeapons(ListWeapons weapons) => Build(ShopMode.MODE_NORMAL, weapons.objects, Seats(d => d.player_weapon));
    public void InitWeapons2(ListWeapons weapons) => Build(ShopMode.MODE_NORMAL, weapons.objects, Seats(d => d.player_weapon2));
    public void InitClothes() => Build(ShopMode.MODE_CLOTH, Seat0Model?.clothes_list?.objects, Seats(d => d.player_wear));
    public void InitHairs() => Build(ShopMode.MODE_HAIRS, Seat0Model?.hairs_list?.objects, Seats(d => d.player_hair));

    /// <summary>
    /// Null when there is no current model to look up; clothes and hairs then build an empty row
    /// instead of failing.
    /// </summary>
    CharacterInfo? Seat0Model => (infos ??= new ModelInfos(Object)).Of(characters?.GetCurrentPlayer(0));

    void Build<T>(ShopMode mode, T?[]? list, PlayerDataValueString[] seats) where T : InventoryItemInfo
    {
        shop_mode = mode;
        param_players = seats;
        // Seat 0's value alone decides which cell starts selected; the other seats show only
        // through the cells' wear toggles.
        Init(list, seats[0].value, selectFirst: true);
    }

    void Init<T>(T?[]? list, string selected, bool selectFirst) where T : InventoryItemInfo
    {
        foreach (var c in items) if (c.IsAlive) Destroy(c.Object);
        items.Clear();
        selected_item = old_weared_item = null;
        // Listeners run when the old cells are out of the list and before a new one is made.
        before_init.Invoke();
        foreach (var item in list ?? [])
        {
            if (item == null) continue;
            var o = SceneObject.Instantiate(item_template, items_holder.Object);
            var cell = o.GetComponent<InventoryShopListItem>()!;
            // The seats and the item go in before the cell is activated further down, because a
            // wear toggle looks up its seat's value and compares it with the item's id in
            // OnActivated.
            if (param_players != null) cell.SetParamsPlayers(param_players);
            cell.Init(item);
            cell.on_clicked = UseItem;
            cell.on_clicked_buy = BuyItem;
            cell.on_clicked_cancel_buy = (_, _) => CancelBuyItem();
            // The popup's buy button changes the item outside this list, so the cell is redrawn
            // when the popup closes.
            if (item_info != null && o.GetComponent<InventoryItemInfoButton>() is { } info)
                info.open = () => item_info.Init(item, () => cell.RefreshState());
            bool on = item.id == selected;
            cell.SetSelected(on);
            // If two items share the stored id, the first one in list order becomes the selection.
            if (on && selected_item == null) selected_item = cell;
            o.SetActive(true);
            items.Add(cell);
        }
        // Reached when the stored id matches no item in the list. Only the highlight moves to the
        // first cell; the seat's stored value is not written.
        if (selected_item == null && selectFirst && items.Count > 0)
        {
            selected_item = items[0];
            selected_item.SetSelected(true);
        }
        old_weared_item = selected_item;
        if (old_weared_item == null) return;
        old_weared_item.SetWeared(true);
        // Jumps without animation, since a freshly built row has no earlier position worth moving
        // from.
        ShowSelectedDelayed(true);
    }

    public void UseItem(InventoryShopListItem cell, InventoryItemInfo item)
    {
        selected_item?.SetSelected(false);
        // The bought state decides whether the try-on is final: a bought item takes the worn mark
        // and raises after_change, an unbought one changes only the seat and the highlight, so a
        // cancel still knows where to go back to.
        bool bought = item.IsBuyed();
        item.WearItem(0);
        if (bought)
        {
            old_weared_item?.SetWeared(false);
            old_weared_item = cell;
            cell.SetWeared(true);
            after_change.Invoke();
        }
        selected_item = cell;
        ShowSelected(false);
        cell.SetSelected(true);
    }

    public void BuyItem(InventoryShopListItem cell, InventoryItemInfo item)
    {
        // False means too little gold, and nothing in the row changes. True also comes back for an
        // item that was already bought, without a second payment.
        if (!InventoryShopListM.Pay(item)) return;
        old_weared_item?.SetWeared(false);
        old_weared_item = cell;
        cell.SetWeared(true);
        after_change.Invoke();
        SoundsManager.manager?.PlayOnce(clip_buy_done);
    }

    public void CancelBuyItem()
    {
        // Puts the last worn item back on seat 0 and moves the highlight to its cell. The worn
        // mark has not moved during the try-on, so it needs no change.
        if (old_weared_item == null) return;
        selected_item?.SetSelected(false);
        old_weared_item.SetSelected(true);
        old_weared_item.item?.WearItem(0);
        selected_item = old_weared_item;
    }

    // Scrolling.

    float ContentWidth => items.Count == 0 ? 0f : items.Max(c => c.Object.Rect().AnchoredPosition.X + c.Object.Rect().SizeDelta.X * 0.5f);

    public void ShowSelected(bool dont_animate)
    {
        if (selected_item == null) return;
        // The holder moves left as its x falls. With content 1200 wide the range is 492 - 1200 =
        // -708 to 0: a cell at x 500 gives 260 - 500 = -240, one at 1150 gives -890, held at -708.
        // Content narrower than the holder gives Min(0, positive) = 0, which keeps the row at 0
        // and the lower bound from passing the upper one.
        float target = Math.Clamp(offset_item_center - selected_item.Object.Rect().AnchoredPosition.X, MathF.Min(0f, offset_holder_width - ContentWidth), 0f);
        if (dont_animate)
        {
            var p = items_holder.AnchoredPosition;
            items_holder.AnchoredPosition = new Vector2(target, p.Y);
            is_animated = false;
            return;
        }
        animation_target = target;
        is_animated = true;
    }

    public void ShowSelectedDelayed(bool dont_animate) => StartRoutine(Delayed(dont_animate));

    IEnumerator Delayed(bool dont_animate)
    {
        // Waits for the end of the frame so that the positions of cells made in this frame are not
        // read too early; the selection may be gone by then.
        yield return Wait.EndOfFrame;
        if (selected_item != null) ShowSelected(dont_animate);
    }

    public override void Tick()
    {
        if (!is_animated) return;
        var p = items_holder.AnchoredPosition;
        // Unscaled time keeps the scroll running at the same speed whatever the game's time scale.
        // At speed 1000 a frame of 0.016 s moves at most 16 units.
        float x = Mathx.MoveTowards(p.X, animation_target, animation_speed * Time.UnscaledDeltaTime);
        items_holder.AnchoredPosition = new Vector2(x, p.Y);
        lpos = new Vector3(x, p.Y, 0);
        // Close enough stops where it is: no snap onto the target.
        if (MathF.Abs(x - animation_target) < 10f) is_animated = false;
    }

    public override void OnRemoved() => infos?.Clear();
}

/// <summary>A toggle in a cell of the horizontal list that puts the cell's item on one seat.</summary>
public sealed class InventoryItemBtnWear : Component
{
    public InventoryShopListItem? item;
    public int playerId;
    public SceneObject? stateActive;
    public PlayerDataValueString? param;
    PlayerDataValueString.OnValueChanged? refresh;

    public override void OnActivated()
    {
        // Remembered in the field so that OnDeactivated unsubscribes from the very value
        // subscribed to here. Without a cell or a value for this seat the toggle stays
        // unsubscribed and its mark untouched.
        param = item?.GetParam(playerId);
        if (param == null) return;
        refresh ??= Refresh;
        param.on_changed += refresh;
        Refresh();
    }

    public override void OnDeactivated()
    {
        if (param != null && refresh != null) param.on_changed -= refresh;
    }

    /// <summary>
    /// The mark follows the stored value, not the click, so it also goes out when the seat gets
    /// another item elsewhere.
    /// </summary>
    public void Refresh() => stateActive?.SetActive(param != null && item?.item != null && param.value == item.item.id);

    /// <summary>The toggle's click: the seat wears the item, bought or not.</summary>
    public void SetActive()
    {
        if (item?.item == null) return;
        item.SetItemAsDefault(playerId);
    }
}

/// <summary>The cell control that opens the item popup, when the list has one.</summary>
public sealed class InventoryItemInfoButton : Component
{
    public Action? open;
    public void Open() => open?.Invoke();
}

/// <summary>A popup with one item's picture, price and stat and a buy button.</summary>
public sealed class InventoryShopItemInfo : Component
{
    public PopupWindow? window;
    public Image? icon;
    public Text? cost_text;
    public SceneObject? icon_gold, icon_crystal;
    public InventoryParamIcons? param_icons_list;
    public SceneObject? param_holder;
    public Text? param_text;
    public Image? param_icon;
    public AudioClip? clip_buy_done;
    public Action? on_closed;
    public InventoryItemInfo? item;
    /// <summary>Shown for an item already bought, in place of the buy button.</summary>
    public SceneObject? btn_buy, block_bought;

    public void Init(InventoryItemInfo item, Action? on_closed)
    {
        this.item = item;
        this.on_closed = on_closed;
        if (icon != null) icon.Sprite = item.sprite;
        // Crystals win over gold whenever they are above zero, and the icons follow the same test,
        // so just one of them is shown. Crystals 0 and gold 300 shows 300 with the gold icon.
        cost_text?.SetNumber("{0}", item.cost_crystals > 0 ? item.cost_crystals : item.cost_gold);
        icon_crystal?.SetActive(item.cost_crystals > 0);
        icon_gold?.SetActive(item.cost_crystals <= 0);
        // Zero still counts as a stat here and is shown; only a negative value hides the holder.
        if (item.param_value >= 0)
        {
            param_text?.SetNumber("{0}", item.param_value);
            if (param_icon != null) param_icon.Sprite = param_icons_list?.GetIcon(item.param_id);
            param_holder?.SetActive(true);
        }
        else param_holder?.SetActive(false);
        bool bought = item.IsBuyed();
        btn_buy?.SetActive(!bought);
        block_bought?.SetActive(bought);
        window?.Show();
    }

    public void DoBuy()
    {
        if (item == null) return;
        // Bought once is bought: a second press must not take the gold again.
        if (item.IsBuyed())
        {
            Log.Info("Item {0} already bought", item);
            window?.HideWindow();
            return;
        }
        // Gold equal to the cost is enough. With less, the gold display flashes and the popup
        // stays open.
        if (PlayerData.gold.value >= item.cost_gold)
        {
            // Taking the gold and marking the item bought belong together in one group, so keep
            // both writes inside it.
            using (PlayerData.Group())
            {
                PlayerData.gold.value -= item.cost_gold;
                item.SetBuyed(true);
            }
            SoundsManager.manager?.PlayOnce(clip_buy_done);
            window?.HideWindow();
        }
        else PlayerData.RaiseGoldDoFlash();
    }

    public void OnClosed() => on_closed?.Invoke();
}
