/*
 * Keeps wardrobe widgets in step with the stored data of seat 0. The colour rows and the hair list
 * subscribe to a value's on_changed while active and rebuild on activation, because changes made
 * while they are inactive go unheard. Widgets derived from Seat0ModelWidget share that cycle: its
 * Update runs on activation and on each model change, looks up the catalogue entry and its lists,
 * then fires events or toggles objects. ShowCharactersButtons listens to no value and follows only
 * its own activation.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>A row of colour swatches for one of seat 0's colours; the holder slides so the worn one is in view.</summary>
public abstract class ColoursSwitcherBase : Component
{
    public CharacterColours colours_table = CharacterColours.Default;
    public Transform? items_holder;
    public Template? item_template;
    public readonly List<SkinColoursSwitcherItem> items = [];
    /// <summary>
    /// Null until the first activation, then reused, so the handler that is removed matches the one
    /// that was added.
    /// </summary>
    Action? changed;

    /// <summary>
    /// Read again on deactivation, so it must still give the object subscribed to on activation, or
    /// the handler would stay behind on the earlier one.
    /// </summary>
    protected abstract PlayerDataValueInt Value { get; }
    protected abstract Color[] Table { get; }

    public override void OnActivated()
    {
        changed ??= OnColourChanged;
        Value.on_changed += changed;
        RefreshList();
    }

    public override void OnDeactivated()
    {
        if (changed != null) Value.on_changed -= changed;
    }

    public void RefreshList()
    {
        // Cells already destroyed elsewhere are skipped. Without a template or holder the list
        // then stays empty, and OnColourChanged has nothing to mark.
        foreach (var i in items) if (i.IsAlive) Destroy(i.Object);
        items.Clear();
        if (item_template == null || items_holder == null) return;
        var table = Table;
        int stored = Value.value;
        for (int i = 0; i < table.Length; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy each click would
            // store table.Length.
            int index = i;
            var o = SceneObject.Instantiate(item_template, items_holder.Object);
            var cell = o.GetComponent<SkinColoursSwitcherItem>()!;
            // A click only writes the value; the selected mark moves when on_changed reaches
            // OnColourChanged.
            cell.Init(table[i], stored == i, () => Value.value = index);
            o.SetActive(true);
            items.Add(cell);
        }
        var p = items_holder.LocalPosition;
        // Each step in the index moves the holder 72 to the left: index 0 gives x = 94, index 3
        // gives 94 - 216 = -122. This happens only on a rebuild, so picking a colour leaves the
        // row where it is.
        items_holder.LocalPosition = new Vector3(94f - 72f * stored, p.Y, p.Z);
    }

    public void OnColourChanged()
    {
        foreach (var i in items) i.selected_obj?.SetActive(false);
        int v = Value.value;
        // A stored value outside the row leaves no swatch marked.
        if (v >= 0 && v < items.Count) items[v].selected_obj?.SetActive(true);
    }
}

/// <summary>Seat 0's skin colour.</summary>
public sealed class SkinColoursSwitcher : ColoursSwitcherBase
{
    protected override PlayerDataValueInt Value => PlayerData.GetPlayerData(0).player_skin_colour;
    protected override Color[] Table => colours_table.skin_colours;
}

/// <summary>Seat 0's hair colour.</summary>
public sealed class HairColoursSwitcher : ColoursSwitcherBase
{
    protected override PlayerDataValueInt Value => PlayerData.GetPlayerData(0).player_hair_colour;
    protected override Color[] Table => colours_table.hair_colours;
}

/// <summary>Keeps a horizontal hair list in step with seat 0's model.</summary>
public sealed class HairModelSwitcher : Component
{
    public InventoryShopList? shop_list;
    Action? refresh;

    public override void OnActivated()
    {
        refresh ??= Refresh;
        PlayerData.GetPlayerData(0).player_model.on_changed += refresh;
        shop_list?.InitHairs();
    }

    public override void OnDeactivated()
    {
        if (refresh != null) PlayerData.GetPlayerData(0).player_model.on_changed -= refresh;
    }

    public void Refresh() => shop_list?.InitHairs();
}

/// <summary>What follows seat 0's model: each widget reacts on activation and at every model change.</summary>
public abstract class Seat0ModelWidget : Component
{
    public CharactersList? charactersList;
    Action? changed;
    /// <summary>
    /// Static, so the widgets look models up in one shared store.
    /// </summary>
    static readonly ModelInfos infos = new(null);

    public override void OnActivated()
    {
        changed ??= Update;
        PlayerData.GetPlayerData(0).player_model.on_changed += changed;
        // Catches up with a model chosen while the widget was inactive.
        Update();
    }

    public override void OnDeactivated()
    {
        if (changed != null) PlayerData.GetPlayerData(0).player_model.on_changed -= changed;
    }

    /// <summary>
    /// Also called when there is no characters list or no entry for the seat, so implementations
    /// must cope with a null Seat0Entry.
    /// </summary>
    protected abstract void Update();

    protected CharacterTemplate? Seat0Entry => charactersList?.GetCurrentPlayer(0);

    /// <summary>A model's lists, from one switched-off copy per model kept for the scene's life.</summary>
    protected static CharacterInfo? InfoOf(CharacterTemplate? entry) => infos.Of(entry);
}

public sealed class ExecuteWhenCharacterClothes : Seat0ModelWidget
{
    public EventList onModelWithClothes = new(), onModelWOClothes = new();

    protected override void Update()
    {
        // A missing entry or list counts as 0. With 0 or 1 clothes there is nothing to choose
        // between, so the "without" event fires; from 2 on the other one does.
        if ((InfoOf(Seat0Entry)?.clothes_list?.Length ?? 0) < 2) onModelWOClothes.Invoke();
        else onModelWithClothes.Invoke();
    }
}

public sealed class ExecuteWhenCharacterHair : Seat0ModelWidget
{
    public EventList onModelWithHair = new(), onModelWOHair = new();

    protected override void Update()
    {
        // Same threshold as for clothes: one hair alone counts as having none.
        if ((InfoOf(Seat0Entry)?.hairs_list?.Length ?? 0) < 2) onModelWOHair.Invoke();
        else onModelWithHair.Invoke();
    }
}

public sealed class ExecuteWhenCharacterModel : Seat0ModelWidget
{
    /// <summary>The catalogue entry this widget waits for.</summary>
    public CharacterTemplate? targetCharacter;
    public EventList onModelSelected = new(), onModelNotSelected = new();

    protected override void Update()
    {
        // The null check keeps an unset target from matching a seat that has no entry, since null
        // would equal null.
        if (targetCharacter != null && Seat0Entry == targetCharacter) onModelSelected.Invoke();
        else onModelNotSelected.Invoke();
    }
}

/// <summary>Shows its target while the clothes list of seat 0's model holds news.</summary>
public sealed class VisibleWhenNewClothesList : Seat0ModelWidget
{
    public SceneObject? target;
    /// <summary>
    /// Another name for the inherited field, so setting either one changes both.
    /// </summary>
    public CharactersList? characters { get => charactersList; set => charactersList = value; }

    protected override void Update() => Refresh();

    /// <summary>
    /// A missing entry or list hides the target.
    /// </summary>
    public void Refresh() => target?.SetActive(InfoOf(Seat0Entry)?.clothes_list?.IsNew ?? false);

    public void SetNotNew()
    {
        // Clears the mark only on the list of the model worn now; other models keep theirs. The
        // target is hidden even when there is no list.
        if (InfoOf(Seat0Entry)?.clothes_list is { } list) list.IsNew = false;
        target?.SetActive(false);
    }
}

/// <summary>Shows the buttons that belong to seat 0's model and hides the others.</summary>
public sealed class SwitchCharactersButtons : Seat0ModelWidget
{
    public sealed class ModelSwitcher
    {
        public CharacterTemplate? model;
        public SceneObject?[] buttons = [];
    }

    public ModelSwitcher[] modelSwitchers = [];

    protected override void Update()
    {
        // All groups are hidden before any is shown, so a button listed under two models stays
        // visible when either is worn. In a single pass, a later group that doesn't match would
        // hide it again.
        foreach (var m in modelSwitchers) LevelSelection.ShowGroup(m.buttons, false);
        var current = Seat0Entry;
        foreach (var m in modelSwitchers)
            if (m.model != null && m.model == current) LevelSelection.ShowGroup(m.buttons, true);
    }
}

/// <summary>Shows its tabs while active; on leaving, hides them and unselects each (an open weapon tab empties its list).</summary>
public sealed class ShowCharactersButtons : Component
{
    public InventoryShopBtnSwitcher?[]? buttons;

    public override void OnActivated() => ShowButtons(true);

    public override void OnDeactivated()
    {
        ShowButtons(false);
        // Works after hiding because UnselectButton checks the selected state's own flag, which
        // hiding the tab's object doesn't clear.
        foreach (var b in buttons ?? []) b?.UnselectButton();
    }

    public void ShowButtons(bool show)
    {
        if (buttons == null) return;
        foreach (var b in buttons) b?.Object.SetActive(show);
    }
}
