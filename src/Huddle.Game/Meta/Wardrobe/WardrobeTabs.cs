/*
 * Runs the wardrobe's category tabs and builds the ones for weapons. InventoryShopBtnWpnBuilder
 * makes a hidden tab per weapon list at start, and ShowButtons reveals them. A click on a tab's
 * main button goes to OnListClicked, which fills the shop list for the selected player.
 * InventoryShopBtnSwitcher keeps the selected mark exclusive through the static allButtons, which
 * tabs join on activation and leave on deactivation.
 */
using Huddle.Engine;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>A category tab: of all active tabs only the last clicked one shows its selected state.</summary>
public sealed class InventoryShopBtnSwitcher : Component
{
    public Button? button;
    public SceneObject? stateSelected;
    public EventList onManualUnsel = new();

    /// <summary>The active tabs of the whole program.</summary>
    public static readonly List<InventoryShopBtnSwitcher> allButtons = [];

    public override void OnBegin() => button?.OnClick.Add(() => SetSelected(this));
    public override void OnActivated() { if (!allButtons.Contains(this)) allButtons.Add(this); }
    public override void OnDeactivated() => allButtons.Remove(this);

    public bool IsSelected => stateSelected != null && stateSelected.ActiveSelf;

    public static void SetSelected(InventoryShopBtnSwitcher tab)
    {
        // Walks a copy, because switching objects can activate or deactivate tabs and so change
        // allButtons during the loop. Tabs that lose their mark here don't fire onManualUnsel;
        // only UnselectButton does that.
        foreach (var b in allButtons.ToArray()) b.stateSelected?.SetActive(b == tab);
    }

    public void UnselectButton()
    {
        // Fires only for a selected tab, so a repeated call does nothing more, and before the mark
        // goes, so handlers still see IsSelected as true.
        if (stateSelected != null && stateSelected.ActiveSelf) onManualUnsel.Invoke();
        stateSelected?.SetActive(false);
    }

    public static void ResetStatics() => allButtons.Clear();
}

/// <summary>A weapon list's tab: its two pictures, the click and what a manual unselect does.</summary>
public sealed class InventoryShopBtnWpn : Component
{
    public Image? iconNormal, iconSelected;
    public Button? btnMain;
    public InventoryShopBtnSwitcher? btnSwitcher;

    /// <summary>
    /// Adds handlers without removing earlier ones, so call it once per tab; a second call would
    /// make one click run both actions.
    /// </summary>
    public void Init(Sprite? normal, Sprite? selected, Action onClick, Action onUnselect)
    {
        if (iconNormal != null) iconNormal.Sprite = normal;
        if (iconSelected != null) iconSelected.Sprite = selected;
        btnMain?.OnClick.Add(onClick);
        btnSwitcher?.onManualUnsel.Add(onUnselect);
    }
}

/// <summary>One tab per weapon list, built inactive at start; each opens its list in the main wardrobe list.</summary>
public sealed class InventoryShopBtnWpnBuilder : Component
{
    public Template? btnTemplate;
    public InventoryShopListM? shopList;
    public ListWeapons?[] weaponsList = [];
    public readonly List<SceneObject> buttonsList = [];
    /// <summary>Where the tabs go (the builder's own object when unset).</summary>
    public SceneObject? holder;

    public override void OnBegin()
    {
        foreach (var list in weaponsList)
        {
            // Skipped lists get no tab, so places in buttonsList can differ from those in
            // weaponsList.
            if (list == null || btnTemplate == null) continue;
            var o = SceneObject.Instantiate(btnTemplate, holder ?? Object);
            var tab = o.GetComponent<InventoryShopBtnWpn>();
            var l = list;
            // The lambdas read shopList when they run, so it may be set after the tabs are built.
            tab?.Init(list.iconNormal, list.iconSelected, () => OnListClicked(l), () => shopList?.ClearShopList());
            o.SetActive(false);
            buttonsList.Add(o);
        }
    }

    public void ShowButtons() => LevelSelection.ShowGroup(buttonsList, true);
    public void HideButtons() => LevelSelection.ShowGroup(buttonsList, false);

    public void TryClickFirstButton()
    {
        if (buttonsList.Count == 0) return;
        var sound = buttonsList[0].GetComponent<ButtonClickSound>();
        // Tabs start inactive, so this does nothing until ShowButtons has run and the holder is
        // active too.
        if (sound != null && sound.Enabled && sound.Object.ActiveInHierarchy) sound.TryButtonClick();
    }

    public void OnListClicked(ListWeapons list)
    {
        if (shopList == null) return;
        var data = Common.PlayerData.GetPlayerData(shopList.selectedPlayerId);
        string worn = list.isPrimaryWeapon ? data.player_weapon.value : data.player_weapon2.value;
        // A list without objects counts as not holding the worn weapon.
        bool inList = list.objects?.Any(w => w?.id == worn) ?? false;
        if (list.isPrimaryWeapon) shopList.InitWeapons(list);
        else shopList.InitWeapons2(list);
        // If the player wears "b" and the list holds "a" and "b", the first-element pick is
        // skipped; if it holds only "a" and "c", "a" is selected.
        if (!inList) shopList.SelectFirstElement();
    }
}
