/*
 * Draws single entries of the wardrobe lists and passes their clicks on; what a click buys or
 * wears is decided by the list that set the callbacks. A plain cell gets its item through Init,
 * which hooks the buttons and redraws through RefreshState, then again whenever the item raises
 * on_state_changed. The swatch, model and numbered cells leave item null, so RefreshState does
 * nothing for them; their own Init fills the pictures and hands a click to SetClickAction.
 * Selecting or wearing a cell goes through the virtual SetNew, where each kind decides what
 * becomes of the new mark.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// One wardrobe cell: the item's picture, its stat, bought state, new mark, sale prices, price and worn mark, and
/// its three buttons (the cell, buy, cancel) turned into events that carry the cell and its item.
/// </summary>
public class InventoryShopListItem : Component
{
    public delegate void FnOnClicked(InventoryShopListItem cell, InventoryItemInfo item);

    public Button button = null!;
    public Button? btn_buy, btn_cancel_buy;
    public SceneObject? block_buyed, block_not_buyed;
    public Image icon = null!;
    public Text? indexValueText;
    public Text? cost_text;
    public Text? param_value;
    public Image? param_icon;
    public SceneObject? param_holder;
    public InventoryParamIcons? params_icons;
    public SceneObject? sale_block;
    public Text? sale_full_price, sale_half_price;
    public ShowWhenTime? sale_timer;
    public SceneObject? cost_holder, icon_gold, icon_crystal;
    public SceneObject? weared_mark;
    public SceneObject?[] selected_frames = [];
    public SceneObject? markNew;
    public FnOnClicked? on_clicked, on_clicked_buy, on_clicked_cancel_buy;
    /// <summary>
    /// Set only by lists that offer a toggle per seat; while it is null, GetParam finds no value
    /// and the seat methods do nothing.
    /// </summary>
    public PlayerDataValueString[]? param_players;
    /// <summary>The picture shown when an item has none of its own.</summary>
    public Sprite? fallback_icon;

    public InventoryItemInfo? item { get; private set; }
    /// <summary>What the cell's own button runs; kept so a disabled button can still be run from code.</summary>
    protected Action? clickAction;

    public void Init(InventoryItemInfo item)
    {
        // A cell is bound to one item for its whole life. A second pass would add the button and
        // state handlers again, and each click would then run twice.
        if (this.item != null)
        {
            Log.Error("Double initialization. Use refresh state instead");
            return;
        }
        this.item = item;
        item.on_state_changed += RefreshState;
        SetClickAction(() => on_clicked?.Invoke(this, item));
        btn_buy?.OnClick.Add(() => on_clicked_buy?.Invoke(this, item));
        btn_cancel_buy?.OnClick.Add(() => on_clicked_cancel_buy?.Invoke(this, item));
        RefreshState();
    }

    protected void SetClickAction(Action action)
    {
        clickAction = action;
        button.OnClick.Add(action);
    }

    public override void OnRemoved()
    {
        // The item can outlive its cell, since lists are destroyed and rebuilt over the same
        // items; without this it would go on calling a removed cell.
        if (item != null) item.on_state_changed -= RefreshState;
    }

    public void RefreshState()
    {
        if (item == null) return;
        // The hat list's "no hat" has no model to picture: a bare head, not the category's red hat.
        icon.Sprite = item.sprite ?? (item is HatParams { hat_template: null } ? WardrobeArt.NoHat : fallback_icon);
        // Either number is enough to show the stat: value 0 with id 2 shows a 0, value 5 with id 0
        // shows a 5, and 0 with 0 hides it.
        ShowStat(item.param_value > 0 || item.param_id >= 1, item.param_value, item.param_id);
        bool bought = item.IsBuyed();
        block_buyed?.SetActive(bought);
        block_not_buyed?.SetActive(!bought);
        markNew?.SetActive(item.IsNew);
        if (sale_block != null)
        {
            // The sale is over at the very second of its end time, as the difference must be above
            // zero.
            bool sale = item.sale_end_time - IngameTime.Now() > 0;
            if (sale)
            {
                if (sale_timer != null) sale_timer.end_time = item.sale_end_time;
                sale_full_price?.SetNumber("{0}", item.cost_gold);
                // Whole-number division drops the remainder, as PriceOf does: a cost of 75 shows
                // 37.
                sale_half_price?.SetNumber("{0}", item.cost_gold / 2);
            }
            sale_block.SetActive(sale);
        }
        ShowPrice(bought, item.cost_crystals, item.cost_gold);
    }

    /// <summary>
    /// The number and icon are left as they were when the stat is hidden, because the holder covers
    /// them.
    /// </summary>
    protected void ShowStat(bool shown, int value, int param_id)
    {
        if (shown)
        {
            param_value?.SetNumber("{0}", value);
            if (param_icon != null) param_icon.Sprite = params_icons?.GetIcon(param_id);
        }
        param_holder?.SetActive(shown);
    }

    /// <summary>
    /// Also decides whether the cell's own button takes presses: yes once bought, no before that.
    /// Crystals are preferred over gold, so 0 crystals and 250 gold shows 250 with the gold icon.
    /// With both at zero the holder, switched on just before, is hidden again.
    /// </summary>
    protected void ShowPrice(bool bought, int crystals, int gold)
    {
        if (bought)
        {
            cost_holder?.SetActive(false);
            button.Interactable = true;
            return;
        }
        button.Interactable = false;
        cost_holder?.SetActive(true);
        if (crystals > 0)
        {
            cost_text?.SetNumber("{0}", crystals);
            icon_gold?.SetActive(false);
            icon_crystal?.SetActive(true);
        }
        else if (gold > 0)
        {
            cost_text?.SetNumber("{0}", gold);
            icon_gold?.SetActive(true);
            icon_crystal?.SetActive(false);
        }
        else cost_holder?.SetActive(false);
    }

    public virtual void SetSelected(bool on)
    {
        foreach (var f in selected_frames) f?.SetActive(on);
        // Looking at an entry is what makes it no longer new; deselecting does not bring the mark
        // back.
        if (on) SetNew(false);
    }

    public virtual void SetNew(bool on)
    {
        // Written to the item too, so that a rebuilt cell for the same item reads the same state
        // in RefreshState.
        if (item != null) item.IsNew = on;
        markNew?.SetActive(on);
    }

    public void SetWeared(bool on)
    {
        if (on) SetNew(false);
        weared_mark?.SetActive(on);
    }

    /// <summary>
    /// Read from the mark itself, so a cell without a mark object reports false even after
    /// SetWeared(true).
    /// </summary>
    public bool IsWeared => weared_mark != null && weared_mark.ActiveSelf;
    /// <summary>
    /// The first frame stands for them all, since SetSelected switches them together.
    /// </summary>
    public bool IsSelected => selected_frames.Length > 0 && selected_frames[0] != null && selected_frames[0]!.ActiveSelf;

    public void SetIndex(int n) => indexValueText?.SetNumber("{0}", n);

    /// <summary>
    /// Runs the click even when ShowPrice has disabled the button, which lets code try on an
    /// unbought entry. Nothing happens before a click action is set.
    /// </summary>
    public void TryButtonClick() => clickAction?.Invoke();

    public void OnBtnSelected()
    {
        SetNew(false);
        clickAction?.Invoke();
    }

    public void SetParamsPlayers(PlayerDataValueString[] values) => param_players = values;

    /// <summary>
    /// Null for a negative seat, for a seat past the end of the array, or when no values were
    /// given; callers treat that as a seat the cell cannot change.
    /// </summary>
    public PlayerDataValueString? GetParam(int seat) =>
        seat < 0 || param_players == null || seat >= param_players.Length ? null : param_players[seat];

    public bool IsItemUsedAsDefault(int seat) => item != null && GetParam(seat)?.value == item.id;

    public void SetItemAsDefault(int seat)
    {
        var p = GetParam(seat);
        // Goes straight to the seat's stored value and leaves the cell's selected and worn marks
        // alone.
        if (p != null && item != null) p.value = item.id;
    }
}

/// <summary>A colour swatch cell; it keeps no item.</summary>
public class SkinColoursSwitcherItem : InventoryShopListItem
{
    public SceneObject? selected_obj;

    public void Init(Color colour, bool selected, Action click)
    {
        icon.Color = colour;
        selected_obj?.SetActive(selected);
        SetClickAction(click);
    }

    public override void SetSelected(bool on)
    {
        base.SetSelected(on);
        selected_obj?.SetActive(on);
    }

    /// <summary>
    /// A swatch has nothing to be new, but the base class calls this whenever a cell is selected or
    /// worn, so it must stay harmless.
    /// </summary>
    public override void SetNew(bool on) { }
}

/// <summary>A playable model's cell, with its own buy and cancel callbacks.</summary>
public sealed class ModelSwitcherItem : SkinColoursSwitcherItem
{
    public delegate void FnOnModel(ModelSwitcherItem cell, CharacterInfo model);

    public CharacterInfo? model;
    public int heightNotBuyed = 240;
    public FnOnModel? onBtnModelBuy, onBtnModelCancelBuy;

    /// <summary>
    /// The guard against a second Init does not cover this overload, as item stays null here. Call
    /// it once per cell, because each call adds another set of button handlers.
    /// </summary>
    public void Init(CharacterInfo model, Action click)
    {
        this.model = model;
        icon.Sprite = model.shopIcon ?? fallback_icon;
        icon.Color = Color.White;
        SetClickAction(() => { SetNew(false); click(); });
        btn_buy?.OnClick.Add(() => { SetNew(false); onBtnModelBuy?.Invoke(this, model); });
        btn_cancel_buy?.OnClick.Add(() => onBtnModelCancelBuy?.Invoke(this, model));
        var cloth = model.GetClothesList()?.GetDefaultObject();
        // The stat comes from the model's default clothes and, unlike an item's, needs both
        // numbers: value 3 with id 0 stays hidden. No default clothes hides it as well.
        ShowStat(cloth != null && cloth.param_value >= 1 && cloth.param_id >= 1, cloth?.param_value ?? 0, cloth?.param_id ?? 0);
        bool bought = model.IsBuyed();
        block_buyed?.SetActive(bought);
        block_not_buyed?.SetActive(!bought);
        markNew?.SetActive(model.IsNew);
        ShowPrice(bought, model.cost_crystals, model.cost_gold);
        if (!bought)
        {
            // Only the height of an unbought cell is changed, to heightNotBuyed; the width and the
            // height of bought cells stay as the template has them.
            var r = Object.Rect();
            r.SizeDelta = new System.Numerics.Vector2(r.SizeDelta.X, heightNotBuyed);
        }
    }

    public override void SetNew(bool on)
    {
        // The swatch's empty version is replaced because a model does carry a new flag, and
        // selecting its cell has to clear it there.
        if (model != null) model.IsNew = on;
        markNew?.SetActive(on);
    }
}

/// <summary>A numbered part or object cell.</summary>
public sealed class ModularObjectSwitcherItem : InventoryShopListItem
{
    public SceneObject? selected_obj;
    public Text? textItemIndex, textItemMaxIndex;
    public Image? previewIcon;

    public void Init(int index, int maxIndex, Sprite? picture, object? obj, bool selected, Action click)
    {
        textItemIndex?.SetNumber("{0}", index);
        textItemMaxIndex?.SetNumber("{0}", maxIndex);
        // Without a picture the template's own one stays.
        if (previewIcon != null && picture != null) previewIcon.Sprite = picture;
        selected_obj?.SetActive(selected);
        SetClickAction(click);
    }

    public override void SetSelected(bool on)
    {
        base.SetSelected(on);
        selected_obj?.SetActive(on);
    }

    public override void SetNew(bool on) { }
}
