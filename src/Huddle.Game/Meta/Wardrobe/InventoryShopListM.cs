/*
 * Shows one wardrobe category at a time as a vertical list for the seat in selectedPlayerId. Each
 * category method stores itself in fnRefresh and then builds cells through InitItemsList,
 * InitColoursList or BuildModels, so a change of seat or model can rebuild the same category by
 * calling fnRefresh. FinishPlainList settles the first selection and worn mark and asks for a
 * scroll. Cell callbacks then move selectedItem and wearedItem: a try-on moves only the first,
 * while wearing or buying an item moves the second. ShowSelected computes the scroll target and
 * Tick moves the holder towards it.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// The scrolling wardrobe list: one category of looks at a time for one local seat. A click tries the look on at
/// once (the seat's stored value is written, so every preview of the seat redraws); bought looks also get the worn
/// mark; buy pays gold; cancel puts the last worn look back.
/// </summary>
public sealed class InventoryShopListM : Component
{
    public PlayersCharacterPreview? playerPreviewModel;
    public ListDances? listDances;
    public RectTransform items_holder = null!;
    public Template item_template = null!;
    public Template? modularItemTemplate, danceItemTemplate;
    /// <summary>The cells of the two weapon slots (the plain item cell when unset).</summary>
    public Template? weaponItemTemplate, weapon2ItemTemplate;
    public Template colourItemTemplate = null!;
    public Template modelItemTemplate = null!;
    public Template? objectItemTemplate;
    public CharactersList? characters;
    public AudioClip? clip_buy_done;
    public EventList onInit = new();
    public EventList onChanged = new();
    public EventList onShowClothes = new();
    public CharacterColours colours = CharacterColours.Default;
    public float offset_item_center = 100f;
    public float offset_holder_height = 500f;
    public float animation_speed = 1000f;
    public readonly List<InventoryShopListItem> items = new();
    public InventoryShopListItem? selectedItem;
    /// <summary>
    /// What a cancel goes back to. It trails behind selectedItem while an unbought look is tried
    /// on.
    /// </summary>
    public InventoryShopListItem? wearedItem;
    /// <summary>
    /// Used as the index into the player data. Change it through SetSelectedPlayerId, or the cells
    /// go on showing the previous seat's choice.
    /// </summary>
    public int selectedPlayerId;
    /// <summary>
    /// Rebuilds the category now on screen; null until a category that records itself is first
    /// shown.
    /// </summary>
    public Action? fnRefresh;
    public bool is_animated;
    public float animation_target;
    /// <summary>
    /// The running scroll position: ShowSelected sets it to the holder's place when an animation
    /// begins, and Tick advances it and copies it back to the holder.
    /// </summary>
    public Vector3 lpos;

    Action? onModelChanged;
    ModelInfos? infos;

    CharacterInfo? InfoOf(CharacterTemplate? entry) => (infos ??= new ModelInfos(Object)).Of(entry);

    PlayerCharacterData Seat => PlayerData.GetPlayerData(selectedPlayerId);
    CharacterInfo? CurrentModel => InfoOf(characters?.GetCurrentPlayer(selectedPlayerId));

    public override void OnActivated()
    {
        onModelChanged ??= OnModelChanged;
        // Seat 0 is the one watched because SelectModel and BuyModel write the chosen model there,
        // whichever seat is being edited.
        PlayerData.GetPlayerData(0).player_model.on_changed += onModelChanged;
    }

    public override void OnDeactivated()
    {
        if (onModelChanged != null) PlayerData.GetPlayerData(0).player_model.on_changed -= onModelChanged;
    }

    // Categories.

    public void InitHats(ListHats hats)
    {
        // The closure keeps the list that was passed in, so a refresh needs no argument and reads
        // the seat's value afresh.
        fnRefresh = () => InitHats(hats);
        InitItemsList(hats.objects, Seat.player_hat.value, HatRule, null);
    }

    public void InitWeapons(ListWeapons weapons)
    {
        fnRefresh = () => InitWeapons(weapons);
        InitItemsList(weapons.objects, Seat.player_weapon.value, null, weaponItemTemplate);
    }

    public void InitWeapons2(ListWeapons weapons)
    {
        fnRefresh = () => InitWeapons2(weapons);
        InitItemsList(weapons.objects, Seat.player_weapon2.value, null, weapon2ItemTemplate);
    }

    public void InitClothes()
    {
        fnRefresh = InitClothes;
        InitItemsList(CurrentModel?.GetClothesList()?.objects, Seat.player_wear.value, null, null);
        // Raised after the cells exist, and also when the model has no clothes and the list is
        // empty.
        onShowClothes.Invoke();
    }

    public void InitHairs()
    {
        fnRefresh = InitHairs;
        InitItemsList(CurrentModel?.GetHairsList(), Seat.player_hair.value, null, null);
        foreach (var cell in items)
            foreach (var img in cell.Object.GetComponentsInChildren<PColourHairImage>(true))
            {
                img.Enabled = true;
                img.SetColorOffset(selectedPlayerId);
            }
    }

    public void InitClothColours()
    {
        fnRefresh = InitClothColours;
        // Cloth colours are the one colour table with a filter: those taken by the other seats get
        // no cell.
        InitColoursList(colours.cloth_colours, Seat.player_cloth_colour, ClothColourCondition);
    }

    public void InitSkinColours()
    {
        fnRefresh = InitSkinColours;
        InitColoursList(colours.skin_colours, Seat.player_skin_colour, null);
    }

    public void InitHairColours()
    {
        fnRefresh = InitHairColours;
        InitColoursList(colours.hair_colours, Seat.player_hair_colour, null);
    }

    public void InitModels()
    {
        fnRefresh = InitModels;
        BuildModels();
    }

    ModularCharacterParams Modular => PlayerData.GetModularInfo(selectedPlayerId);

    public void InitModularTops() => InitModular(InitModularTops, m => m.listModularTops, Modular.Tops, null, false);
    public void InitModularBoots() => InitModular(InitModularBoots, m => m.listModularBoots, Modular.Boots, null, false);
    public void InitModularPants() => InitModular(InitModularPants, m => m.listModularPants, Modular.Pants, null, false);
    public void InitModularFaces() => InitModular(InitModularFaces, m => m.listModularFaces, Modular.Faces, null, false);
    public void InitModularHairs() => InitModular(InitModularHairs, m => m.listModularHairs, Modular.HairStyles, HairstyleRule, false);
    public void InitModularDecor() => InitModular(InitModularDecor, m => m.listModularDecor, Modular.Decor, null, true);
    public void InitModularPLegs() => InitModular(InitModularPLegs, m => m.listModularPLegs, Modular.PLeg, null, true);
    public void InitModularPHands() => InitModular(InitModularPHands, m => m.listModularPHands, Modular.PHand, null, true);

    /// <summary>
    /// The caller passes itself as self so that a refresh comes back through the same path and
    /// looks the list up again on the model current by then.
    /// </summary>
    void InitModular(Action self, Func<CharacterInfo, ListModularItems?> list, PlayerDataValueString value, Action<string>? change, bool optional)
    {
        var model = CurrentModel;
        var l = model == null ? null : list(model);
        // For an optional category the model may lack the part altogether. The list on screen and
        // its refresh then stay as they were; a category that is not optional becomes empty
        // instead.
        if (optional && l == null) return;
        fnRefresh = self;
        InitItemsList(l?.objects, value.value, change, modularItemTemplate);
        // Shown numbers start at 1, so the third cell reads 3.
        for (int k = 0; k < items.Count; k++) items[k].SetIndex(k + 1);
    }

    /// <summary>
    /// These four share the cloth colour table but use no filter, so seats may pick the same colour
    /// here.
    /// </summary>
    public void InitModularLegsColours() { fnRefresh = InitModularLegsColours; InitColoursList(colours.cloth_colours, Modular.clrLegs, null); }
    public void InitModularBootsColours() { fnRefresh = InitModularBootsColours; InitColoursList(colours.cloth_colours, Modular.clrBoots, null); }
    public void InitModularPLegsColours() { fnRefresh = InitModularPLegsColours; InitColoursList(colours.cloth_colours, Modular.clrPLegs, null); }
    public void InitModularPHandsColours() { fnRefresh = InitModularPHandsColours; InitColoursList(colours.cloth_colours, Modular.clrPHands, null); }

    public void InitDancesList()
    {
        // The preview has to be dancing with its hands free before a dance can be judged, so this
        // is done ahead of the list.
        playerPreviewModel?.model?.AnimatorSetBool("dancing", true);
        playerPreviewModel?.HideWeapon();
        fnRefresh = InitDancesList;
        // The chosen id is ignored by the callback, as UseItem has already stored it; only the
        // animation must start over.
        InitItemsList(listDances?.objects, Seat.player_dance_id.value, _ => ResetDanceFlag(), danceItemTemplate);
        for (int k = 0; k < items.Count; k++) items[k].SetIndex(k + 1);
    }

    public void InitObjectsList(ListObjects list, PlayerDataValueString value, Action<string>? onChanged)
    {
        Clear();
        onInit.Invoke();
        int n = list.Length;
        for (int k = 1; k <= n; k++)
        {
            var obj = list.objects![k - 1];
            string name = obj?.Name ?? "";
            var cell = Make<ModularObjectSwitcherItem>(objectItemTemplate ?? item_template);
            cell.Init(k, n + 1, list.defaultIcon, obj, false, () =>
            {
                selectedItem?.SetSelected(false);
                selectedItem = cell;
                // Stored before onChanged runs, so a callback that reads the value sees the new
                // name.
                value.value = name;
                cell.SetSelected(true);
                ShowSelected(false);
                onChanged?.Invoke(name);
            });
            bool on = name == value.value;
            cell.SetSelected(on);
            if (on) selectedItem = cell;
            Append(cell);
        }
        FinishPlainList();
    }

    // Building.

    void Clear()
    {
        // A cell may already have gone with its scene object, so it is destroyed only while alive.
        // The selection is dropped too, since it would point at a removed cell.
        foreach (var c in items) if (c.IsAlive) Destroy(c.Object);
        items.Clear();
        selectedItem = null;
    }

    T Make<T>(Template template) where T : InventoryShopListItem
    {
        var o = SceneObject.Instantiate(template, items_holder.Object);
        // A template without the expected cell type is a setup mistake and stops the build with
        // the template's name instead of failing later on a null.
        return o.GetComponent<T>() ?? throw new InvalidOperationException(template.Name + " is not a " + typeof(T).Name);
    }

    void Append(InventoryShopListItem cell)
    {
        // Done last, when the cell has its content and callbacks.
        cell.Object.SetActive(true);
        items.Add(cell);
    }

    void InitItemsList<T>(T?[]? list, string stored, Action<string>? change, Template? template) where T : InventoryItemInfo
    {
        Clear();
        onInit.Invoke();
        foreach (var item in list ?? [])
        {
            if (item == null) continue;
            var cell = Make<InventoryShopListItem>(template ?? item_template);
            cell.Init(item);
            // The change rule runs after UseItem, so it finds the new look already stored when it
            // adjusts another value, such as the hairstyle under a hat.
            cell.on_clicked = (c, i) => { UseItem(c, i); change?.Invoke(i.id); };
            cell.on_clicked_buy = BuyItem;
            cell.on_clicked_cancel_buy = (c, i) => { CancelBuyItem(c, i); change?.Invoke(i.id); };
            bool on = item.id == stored;
            cell.SetSelected(on);
            // The first match wins if an id occurs twice in the list.
            if (on && selectedItem == null) selectedItem = cell;
            Append(cell);
        }
        FinishPlainList();
    }

    void InitColoursList(Color[] table, PlayerDataValueInt value, Func<int, bool>? filter)
    {
        Clear();
        onInit.Invoke();
        for (int i = 0; i < table.Length; i++)
        {
            if (filter != null && !filter(i)) continue;
            var cell = Make<SkinColoursSwitcherItem>(colourItemTemplate);
            // The loop variable is shared by all the closures, so each cell needs its own copy. It
            // is the index in the table, not the cell's place: if colour 1 is filtered out, the
            // second cell stores 2.
            int index = i;
            cell.Init(table[i], false, () =>
            {
                selectedItem?.SetSelected(false);
                selectedItem = cell;
                cell.SetSelected(true);
                value.value = index;
                ShowSelected(false);
            });
            bool on = i == value.value;
            cell.SetSelected(on);
            if (on) selectedItem = cell;
            Append(cell);
        }
        FinishPlainList();
    }

    /// <summary>No cell selected: the first; the selection gets the worn mark and is scrolled into view.</summary>
    void FinishPlainList()
    {
        // Happens when the stored value is not in the list, for example after a model change. Only
        // the marks are set; the stored value is not touched.
        if (selectedItem == null && items.Count > 0)
        {
            selectedItem = items[0];
            selectedItem.SetSelected(true);
        }
        // An empty list clears the worn cell here as well, which Clear leaves alone.
        wearedItem = selectedItem;
        if (wearedItem == null) return;
        wearedItem.SetWeared(true);
        ShowSelectedDelayed(true);
    }

    void BuildModels()
    {
        Clear();
        onInit.Invoke();
        wearedItem = null;
        // Two indices are followed: seat 0's model gets the worn mark, the edited seat's model
        // gets the highlight.
        int wornIndex = PlayerData.GetPlayerData(0).player_model.value;
        int stored = Seat.player_model.value;
        for (int i = 0; i < (characters?.Length ?? 0); i++)
        {
            var model = InfoOf(characters!.GetObject(i));
            if (model == null) continue;
            var cell = Make<ModelSwitcherItem>(modelItemTemplate);
            if (i == wornIndex) wearedItem = cell;
            int index = i;
            cell.Init(model, () => SelectModel(cell, index));
            cell.onBtnModelBuy = (c, m) => BuyModel(c, m, index);
            cell.onBtnModelCancelBuy = CancelBuyModel;
            bool on = i == stored;
            cell.SetSelected(on);
            if (on) selectedItem = cell;
            Append(cell);
        }
        // Saved because FinishPlainList overwrites wearedItem with the selection.
        var worn = wearedItem;
        FinishPlainList();
        // The worn model is seat 0's, whichever seat is edited.
        if (worn == null || worn == wearedItem) return;
        // With seat 2 on model 3 and seat 0 on model 1, the mark moves from cell 3 to cell 1 while
        // the highlight stays on 3. The old worn cell cannot be null here: a worn cell exists, so
        // the list was not empty and something was selected.
        wearedItem!.SetWeared(false);
        wearedItem = worn;
        worn.SetWeared(true);
    }

    // Other operations.

    public void SetSelectedPlayerId(int id)
    {
        selectedPlayerId = id;
        fnRefresh?.Invoke();
    }

    public void RefreshList() => fnRefresh?.Invoke();
    public void OnModelChanged() => fnRefresh?.Invoke();

    public void ClearShopList()
    {
        Clear();
        // An empty action instead of the last category, so that a later change of seat or model
        // does not fill the list again.
        fnRefresh = () => { };
    }

    public void SelectFirstElement()
    {
        // Goes through the stored click action, so it works even if the first entry is unbought
        // and its button disabled.
        if (items.Count > 0) items[0].TryButtonClick();
    }

    /// <summary>
    /// Moves only the highlight back to the worn cell; the overload used by the cancel buttons also
    /// puts the worn item back on the seat.
    /// </summary>
    public void CancelBuyItem()
    {
        if (selectedItem == null || wearedItem == null) return;
        selectedItem.SetSelected(false);
        selectedItem = wearedItem;
        wearedItem.SetSelected(true);
    }

    public void ResetDanceFlag() => StartRoutine(RestartDance());

    IEnumerator RestartDance()
    {
        // The flag stays down across two frame ends, so there is a whole frame in which the
        // animator can see it off. Dropping and raising it in one go could pass unnoticed, and the
        // new dance would not start from the beginning.
        playerPreviewModel?.model?.AnimatorSetBool("dancing", false);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        playerPreviewModel?.model?.AnimatorSetBool("dancing", true);
    }

    // Cell callbacks.

    public void UseItem(InventoryShopListItem cell, InventoryItemInfo item)
    {
        selectedItem?.SetSelected(false);
        // An unbought item is put on the seat all the same, but the worn mark stays where it is,
        // and that is what makes a cancel possible.
        bool bought = item.IsBuyed();
        item.WearItem(selectedPlayerId);
        if (bought) WearItem(cell);
        selectedItem = cell;
        ShowSelected(false);
        cell.SetSelected(true);
    }

    /// <summary>The gold an item costs now: half, rounded toward zero, while its sale runs.</summary>
    public static int PriceOf(InventoryItemInfo item) => item.IsOnSale() ? item.cost_gold / 2 : item.cost_gold;

    public void BuyItem(InventoryShopListItem cell, InventoryItemInfo item)
    {
        // On too little gold the worn mark stays and no sound plays; the try-on itself is not
        // undone.
        if (!Pay(item)) return;
        WearItem(cell);
        SoundsManager.manager?.PlayOnce(clip_buy_done);
    }

    /// <summary>The lists' purchase: the price now in gold, or the gold's flash when there is too little.</summary>
    public static bool Pay(InventoryItemInfo item)
    {
        // A repeated click on an item just bought takes no more gold.
        if (item.IsBuyed()) return true;
        // Read once, so the check and the payment use the same amount even if the sale ends in
        // between. An item of 75 on sale costs 37: with 37 gold it is bought, with 36 the gold
        // flashes.
        int price = PriceOf(item);
        if (PlayerData.gold.value < price)
        {
            PlayerData.RaiseGoldDoFlash();
            return false;
        }
        using (PlayerData.Group())
        {
            PlayerData.gold.value -= price;
            item.SetBuyed(true);
        }
        // Reached only after a real payment; the gold logged is what is left after it.
        MyCustomAnalytics.LogEvent("buy_item", "item", item.id, "gold", PlayerData.gold.value);
        return true;
    }

    /// <summary>
    /// The cell and item that raised the cancel are not used, because what comes back is whatever
    /// wearedItem holds. If nothing is worn, the selection ends up empty.
    /// </summary>
    public void CancelBuyItem(InventoryShopListItem cell, InventoryItemInfo item)
    {
        selectedItem?.SetSelected(false);
        if (wearedItem?.item != null) wearedItem.item.WearItem(selectedPlayerId);
        selectedItem = wearedItem;
        wearedItem?.SetSelected(true);
    }

    /// <summary>
    /// Moves the mark and tells onChanged; the seat's stored value is written elsewhere, by the
    /// item's own WearItem.
    /// </summary>
    public void WearItem(InventoryShopListItem cell)
    {
        wearedItem?.SetWeared(false);
        wearedItem = cell;
        cell.SetWeared(true);
        onChanged.Invoke();
    }

    public void SelectModel(InventoryShopListItem cell, int modelIndex)
    {
        selectedItem?.SetSelected(false);
        selectedItem = cell;
        var entry = characters?.GetObject(modelIndex);
        var model = InfoOf(entry);
        // A model not yet bought is shown in the preview only and never stored by this method, so
        // leaving the wardrobe needs nothing to be taken back.
        if (model != null && model.IsBuyed()) PlayerData.GetPlayerData(0).player_model.value = modelIndex;
        else playerPreviewModel?.SetModel(entry);
        // Goes by selectedItem rather than the cell passed in: storing the model can run
        // OnModelChanged, which rebuilds the list and replaces its cells.
        selectedItem?.SetSelected(true);
    }

    public void BuyModel(InventoryShopListItem cell, CharacterInfo model, int modelIndex)
    {
        // An owned model is simply chosen again, without payment, sound or log entry.
        if (model.IsBuyed())
        {
            PlayerData.GetPlayerData(0).player_model.value = modelIndex;
            return;
        }
        if (PlayerData.gold.value < model.cost_gold)
        {
            PlayerData.RaiseGoldDoFlash();
            return;
        }
        // The model is marked bought before it is stored as seat 0's choice; keep that order,
        // since the model change can rebuild the cells and they read the bought state.
        using (PlayerData.Group())
        {
            PlayerData.gold.value -= model.cost_gold;
            model.SetBuyed(true);
            PlayerData.GetPlayerData(0).player_model.value = modelIndex;
        }
        MyCustomAnalytics.LogEvent("buy_model", "model", model.id, "gold", PlayerData.gold.value);
        SoundsManager.manager?.PlayOnce(clip_buy_done);
    }

    public void CancelBuyModel(InventoryShopListItem cell, CharacterInfo model)
    {
        Log.Info("OnCancelBuyModel {0}", model);
        selectedItem?.SetSelected(false);
        var worn = PlayerData.GetPlayerData(0).player_model;
        // The number stays the same, so the line matters only for what the setter does for
        // listeners of the value. The cells are looked up after it, in case a rebuild has replaced
        // them.
        worn.value = worn.value;
        int i = worn.value;
        // An index outside the list leaves no cell highlighted by this method.
        if (i >= 0 && i < items.Count)
        {
            selectedItem = items[i];
            selectedItem.SetSelected(true);
        }
    }

    // Rules.

    public bool ClothColourCondition(int index)
    {
        // A colour is refused only if one of the other three seats wears it; the edited seat's own
        // colour is skipped in the check, so its cell stays in the list.
        for (int k = 0; k < 4; k++)
            if (k != selectedPlayerId && PlayerData.GetPlayerData(k).player_cloth_colour.value == index) return false;
        return true;
    }

    static void HatRule(string hat)
    {
        var hair = PlayerData.GetModularInfo(0).HairStyles;
        Log.Info("Inventory shop new hat: " + hat + ", modular hairstyles: " + hair.value);
        // Any real hat forces the one hairstyle meant for wearing under hats, while taking the hat
        // off leaves the hair alone. The value is written only if it differs.
        if (hat != ModularCharacterParams.emptyHat && hair.value != ModularCharacterParams.hairWhenHatEnabled)
            hair.value = ModularCharacterParams.hairWhenHatEnabled;
    }

    /// <summary>
    /// The counterpart of HatRule: picking a hairstyle takes the hat off. Each rule writes the
    /// other's stored value directly rather than through a cell click, so neither sets the other
    /// going.
    /// </summary>
    static void HairstyleRule(string _)
    {
        var hat = PlayerData.GetPlayerData(0).player_hat;
        if (hat.value != ModularCharacterParams.emptyHat) hat.value = ModularCharacterParams.emptyHat;
    }

    // Scrolling the selection into view.

    public void ShowSelectedDelayed(bool dont_animate) => StartRoutine(ShowLater(dont_animate));

    IEnumerator ShowLater(bool dont_animate)
    {
        yield return Wait.EndOfFrame;
        // A frame end has passed, and in the meantime the list may have been cleared or the cell
        // destroyed.
        if (selectedItem != null && selectedItem.IsAlive) ShowSelected(dont_animate);
    }

    public void ShowSelected(bool dont_animate)
    {
        if (selectedItem == null || !selectedItem.IsAlive) return;
        // Holder units grow downward from its top: a cell's depth below the top is minus its local y.
        float y = selectedItem.Object.Rect().AnchoredPosition.Y;
        float h = ContentHeight();
        float room = h - offset_holder_height;
        // The holder moves up as its y grows. With 1500 units of content and 500 visible, room is
        // 1000: a cell at y -900 gives 100 + 900 - 250 = 750, one at -100 gives -50 and is held at
        // 0, one at -1400 gives 1250 and is held at 1000. Content that fits stays at 0, which also
        // keeps Clamp from getting an upper bound below its lower one.
        float target = room <= 0f ? 0f : Math.Clamp(offset_item_center - y - offset_holder_height / 2f, 0f, room);
        animation_target = target;
        var p = items_holder.AnchoredPosition;
        if (dont_animate)
        {
            items_holder.AnchoredPosition = new Vector2(p.X, target);
            is_animated = false;
        }
        else
        {
            is_animated = true;
            // Starts from where the holder is now, so a new click in mid-scroll turns towards the
            // new target without a jump.
            lpos = new Vector3(p.X, p.Y, 0f);
        }
    }

    float ContentHeight()
    {
        float h = 0f;
        foreach (var c in items)
        {
            var r = c.Object.Rect();
            // The bottom edge of the lowest cell, with y taken as the cell's middle: y -900 and
            // height 200 reach down to 1000. An empty list gives 0.
            h = MathF.Max(h, -r.AnchoredPosition.Y + r.SizeDelta.Y / 2f);
        }
        return h;
    }

    public override void Tick()
    {
        if (!is_animated) return;
        float step = animation_speed * Time.UnscaledDeltaTime;
        float d = animation_target - lpos.Y;
        // A step that would reach or pass the target lands exactly on it, so the list cannot swing
        // around it. With steps of 16, a distance of 40 goes to 24, then 8, then 0.
        if (MathF.Abs(d) < 1f || MathF.Abs(d) <= step)
        {
            lpos.Y = animation_target;
            is_animated = false;
        }
        else lpos.Y += MathF.Sign(d) * step;
        // Runs on the last frame too, after is_animated was switched off, so that the final
        // position reaches the holder.
        items_holder.AnchoredPosition = new Vector2(lpos.X, lpos.Y);
    }
}
