using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// The wardrobe: the chosen seat's character on the left, the seat tabs above it, and on the right the category
/// tabs over the list of looks. Reached from the main menu's wardrobe button; back returns to the menu.
/// </summary>
public static class WardrobeScene
{
    public const string Name = "wardrobe";
    static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>How far in front of the camera the character stands.</summary>
    const float StandDepth = 7.4f;

    /// <summary>The categories in tab order: text key and what the tab builds. The weapon lists' tabs follow them.</summary>
    public static readonly (string key, Action<InventoryShopListM> open)[] Categories =
    [
        ("Wardrobe.Hats", l => l.InitHats(CharacterKit.Shared.Hats)),
        ("Wardrobe.Hairs", l => l.InitHairs()),
        ("Wardrobe.Clothes", l => l.InitClothes()),
        ("Wardrobe.Models", l => l.InitModels()),
        ("Wardrobe.ClothColours", l => l.InitClothColours()),
        ("Wardrobe.SkinColours", l => l.InitSkinColours()),
        ("Wardrobe.HairColours", l => l.InitHairColours()),
        ("Wardrobe.Dances", l => l.InitDancesList()),
    ];

    /// <summary>The part lists of the body dressed part by part, in tab order.</summary>
    public static readonly (string key, Action<InventoryShopListM> open)[] ModularCategories =
    [
        ("Wardrobe.Tops", l => l.InitModularTops()),
        ("Wardrobe.Pants", l => l.InitModularPants()),
        ("Wardrobe.Boots", l => l.InitModularBoots()),
        ("Wardrobe.Faces", l => l.InitModularFaces()),
        ("Wardrobe.Hairs", l => l.InitModularHairs()),
        ("Wardrobe.Decor", l => l.InitModularDecor()),
        ("Wardrobe.Hands", l => l.InitModularPHands()),
        ("Wardrobe.Legs", l => l.InitModularPLegs()),
    ];

    const float TabWidth = 88f;

    /// <summary>The wardrobe button, with the seats it dresses (in the row of feature buttons when there is no setup panel).</summary>
    public static void AddMenuButton(MenuSlots slots)
    {
        var (parent, anchor, offset) = slots.setup != null
            ? (slots.setup, new Vector2(0.5f, 1f), new Vector2(-88.5f, -338))
            : (slots.row, Center, Vector2.Zero);
        // Half the setup panel's row: the island levels' button shares it.
        var b = ShellUi.Button(parent, "WardrobeButton", "Wardrobe.Button", anchor, new Vector2(slots.setup != null ? 165 : 220, 52), offset,
            ShellUi.Accent, () => LevelSelection.GLoadScene(Name, 0), 20, ShellUi.Ink);
        ShellUi.Fill(ShellUi.Anchored("Icon", b.Object, new Vector2(0f, 0.5f), new Vector2(26, 26), new Vector2(18, 0)), Color.White, WardrobeArt.Cloth);
        // The label keeps clear of the picture.
        if (b.Object.FindChild("Label") is { } label) label.Rect().AnchoredPosition = new Vector2(12, 0);
    }

    public static void Build()
    {
        MainMenuScene.AddSceneServices("wardrobe", music: true);
        var kit = CharacterKit.Shared;
        var root = new SceneObject("Wardrobe");
        var (stand, preview) = CharacterStand(root, kit);
        var canvas = ShellUi.Canvas("WardrobeCanvas", 10, root);
        StandAnchor(canvas, stand, preview);
        Header(canvas);
        var (panel, view, list) = ShopList(root, canvas, kit, preview);
        var (tabsRow, tabs, modelTabs) = CategoryTabs(root, panel, view, list);
        WeaponTabs(root, tabsRow, kit, list);
        SeatTabs(canvas, preview, list, modelTabs);
        root.Add(new WardrobeStart { open = () => { tabs[0].button!.OnClick.Invoke(); InventoryShopBtnSwitcher.SetSelected(tabs[0]); } });
    }

    /// <summary>The stage: a soft backdrop, a round floor and the seat's character left of the list.</summary>
    static (SceneObject stand, PlayersCharacterPreview preview) CharacterStand(SceneObject root, CharacterKit kit)
    {
        Stage(root, 2.2f, 8f, Color.FromHex("#8FCBF2"));
        var stand = new SceneObject("Stand", root);
        stand.Transform.LocalPosition = new Vector3(-2.35f, 0f, 0f);
        var floor = new SceneObject("Floor", stand);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(2.6f, 0.1f, 2.6f);
        floor.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("WardrobeFloor") { Color = Color.FromHex("#F5F1E6") }));
        var look = new SceneObject("Character", stand);
        look.Transform.EulerAngles = new Vector3(0, 160f, 0);
        var preview = look.Add(new PlayersCharacterPreview
        {
            characters = kit.Characters, all_weapons_melee = kit.Weapons, all_weapons_rifles = kit.Weapons2, all_hats = kit.Hats,
        });
        return (stand, preview);
    }

    /// <summary>The stand keeps to its anchor under the seat tabs, whatever the screen's shape; its depth is the anchor's z.</summary>
    static void StandAnchor(SceneObject canvas, SceneObject stand, PlayersCharacterPreview preview)
    {
        var anchor = ShellUi.Anchored("CharacterAnchor", canvas, new Vector2(0f, 0.5f), new Vector2(10, 10), new Vector2(330, -170));
        anchor.Transform.LocalPosition = anchor.Transform.LocalPosition with { Z = StandDepth };
        anchor.Add(new AnimatedCharacterRotation { angle_y = 0f });
        stand.Add(new AnimatedCharacterMenu
        {
            default_target = anchor.Rect(), default_target_angle = 0f, canvas = canvas.GetComponent<Canvas>(), preview_model = preview,
        });
    }

    /// <summary>The title, the back button and key, the seats' screen button and the gold.</summary>
    static void Header(SceneObject canvas)
    {
        ShellUi.Label(canvas, "Title", "Wardrobe.Title", new Vector2(0.5f, 1f), new Vector2(600, 64), new Vector2(0, -44), 40, ShellUi.Ink);
        var back = ShellUi.Button(canvas, "Back", "Wardrobe.Back", new Vector2(0f, 1f), new Vector2(160, 60), new Vector2(100, -44), ShellUi.PanelDark, BackToMenu, 26, ShellUi.Light);
        var backKey = canvas.Add(new BackButtonProcessor { priority = 1 });
        backKey.on_back.Add(BackToMenu);
        _ = back;
        WardrobeSeatsScene.AddButton(canvas);

        GoldChip(canvas);
    }

    /// <summary>The list on the right: a panel with a masked, scrolling column of cells, and the list that fills it.</summary>
    static (SceneObject panel, SceneObject view, InventoryShopListM list) ShopList(SceneObject root, SceneObject canvas, CharacterKit kit,
        PlayersCharacterPreview preview)
    {
        var panel = ShellUi.Panel("Shop", canvas, new Vector2(1f, 0.5f), new Vector2(600, 600), new Vector2(-320, -36), ShellUi.PanelColor);
        var view = ShellUi.Anchored("List", panel, new Vector2(0.5f, 0f), new Vector2(570, 470), new Vector2(0, 249));
        ShellUi.Fill(view, new Color(0, 0, 0, 0.06f), UISprites.RoundedPanel, raycast: true);
        view.Add(new Mask());
        var content = UI.Create("Content", view);
        content.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 470));
        content.Add(new VerticalLayoutGroup { Spacing = 10, FitHeight = true, ChildAlignment = TextAlign.UpperCenter, Padding = new Padding(8, 8, 8, 8) });
        var scroll = view.Add(new ScrollRect { Content = content.Rect(), Viewport = view.Rect(), Horizontal = false, Vertical = true });
        _ = scroll;

        var list = root.Add(new InventoryShopListM
        {
            playerPreviewModel = preview, listDances = kit.Dances, characters = kit.Characters, colours = kit.Colours,
            items_holder = content.Rect(), offset_holder_height = 470f, offset_item_center = 0f,
            item_template = WardrobeCells.Item("ItemCell", WardrobeArt.Hat),
            colourItemTemplate = WardrobeCells.Swatch, modelItemTemplate = WardrobeCells.Model(WardrobeArt.Model),
            clip_buy_done = Synth.Chime,
        });
        return (panel, view, list);
    }

    /// <summary>
    /// The category tabs over the list, and the part tabs of the body dressed part by part, which stand in for the
    /// hair and clothes tabs while the seat wears it.
    /// </summary>
    static (SceneObject row, InventoryShopBtnSwitcher[] tabs, WardrobeModelTabs modelTabs) CategoryTabs(SceneObject root, SceneObject panel,
        SceneObject view, InventoryShopListM list)
    {
        var fallbacks = new[] { WardrobeArt.Hat, WardrobeArt.Hair, WardrobeArt.Cloth };
        var templates = fallbacks.Select((s, i) => WardrobeCells.Item("ItemCell" + i, s)).ToArray();
        var danceCell = WardrobeCells.Item("DanceCell", WardrobeArt.Dance);
        list.danceItemTemplate = danceCell;

        var tabsRow = ShellUi.Anchored("Tabs", panel, new Vector2(0.5f, 1f), new Vector2(570, 100), new Vector2(0, -62));
        tabsRow.Rect().Pivot = new Vector2(0.5f, 1f);
        tabsRow.Rect().AnchoredPosition = new Vector2(0, -12);
        tabsRow.Add(new GridLayoutGroup { CellSize = new Vector2(TabWidth, 44), Spacing = new Vector2(8, 10), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 6 });
        var tabs = new InventoryShopBtnSwitcher[Categories.Length];
        for (int i = 0; i < Categories.Length; i++)
        {
            int index = i;
            var b = Tab(tabsRow, "Tab" + i, Categories[i].key, null);
            b.btnMain!.OnClick.Add(() =>
            {
                if (index < templates.Length) list.item_template = templates[index];
                Categories[index].open(list);
            });
            tabs[i] = b.btnSwitcher!;
        }
        var parts = new InventoryShopBtnSwitcher[ModularCategories.Length];
        for (int i = 0; i < ModularCategories.Length; i++)
        {
            int index = i;
            var b = Tab(tabsRow, "Part" + i, ModularCategories[i].key, null);
            b.btnMain!.OnClick.Add(() => { list.modularItemTemplate = templates[2]; ModularCategories[index].open(list); });
            parts[i] = b.btnSwitcher!;
            b.Object.SetActive(false);
        }
        var modelTabs = root.Add(new WardrobeModelTabs
        {
            list = list, view = view.Rect(), general = [tabs[1], tabs[2]], parts = parts, first = tabs[0],
        });
        return (tabsRow, tabs, modelTabs);
    }

    /// <summary>One tab per weapon list, after the others, each with its list's picture.</summary>
    static void WeaponTabs(SceneObject root, SceneObject tabsRow, CharacterKit kit, InventoryShopListM list)
    {
        kit.Weapons.iconNormal ??= WardrobeArt.Weapon;
        kit.Weapons.iconSelected ??= WardrobeArt.Weapon;
        kit.Weapons2.iconNormal ??= WardrobeArt.Gadget;
        kit.Weapons2.iconSelected ??= WardrobeArt.Gadget;
        list.weaponItemTemplate = WardrobeCells.Item("WeaponCell", WardrobeArt.Weapon);
        list.weapon2ItemTemplate = WardrobeCells.Item("Weapon2Cell", WardrobeArt.Gadget);
        var weaponTab = new Template("WeaponTab", () => Tab(null, "WeaponTab", "", WardrobeArt.Weapon).Object);
        var builder = tabsRow.Add(new InventoryShopBtnWpnBuilder { btnTemplate = weaponTab, shopList = list, weaponsList = [kit.Weapons, kit.Weapons2] });
        root.Add(new WardrobeWeaponTabs { builder = builder, labels = ["Wardrobe.Weapons", "Wardrobe.Weapons2"] });
    }

    /// <summary>Seat tabs over the character, each in its seat's colour.</summary>
    static void SeatTabs(SceneObject canvas, PlayersCharacterPreview preview, InventoryShopListM list, WardrobeModelTabs modelTabs)
    {
        var seats = ShellUi.Anchored("Seats", canvas, new Vector2(0f, 1f), new Vector2(300, 56), new Vector2(330, -120));
        seats.Add(new HorizontalLayoutGroup { Spacing = 12, ChildAlignment = TextAlign.MiddleCenter });
        var seatTabs = new Button[4];
        for (int s = 0; s < 4; s++)
        {
            int seat = s;
            seatTabs[s] = ShellUi.Button(seats, "Seat" + s, "", Center, new Vector2(62, 52), Vector2.Zero, ShellUi.Chip, () =>
            {
                preview.SetPlayerIndex(seat);
                list.SetSelectedPlayerId(seat);
                MarkSeat(seatTabs, seat);
                modelTabs.Refresh();
            });
            var dot = ShellUi.Fill(ShellUi.Anchored("Colour", seatTabs[s].Object, Center, new Vector2(40, 40), Vector2.Zero), Color.White, UISprites.Circle);
            dot.Color = CharacterColours.Default.GetClothColor(seat);
            ShellUi.Plain(seatTabs[s].Object, "Num", (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(40, 40), Vector2.Zero, 24, ShellUi.Light);
        }
        MarkSeat(seatTabs, 0);
    }

    /// <summary>The wardrobe screens' light and camera, looking a little down on the characters.</summary>
    internal static void Stage(SceneObject root, float cameraHeight, float pitch, Color background)
    {
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        sun.Add(new Light { Intensity = 0.95f });
        RenderSettings.AmbientColor = new Color(0.55f, 0.58f, 0.68f);
        var camObj = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vector3(0f, cameraHeight, -7.2f);
        camObj.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        camObj.Add(new Camera { FieldOfView = 40f, BackgroundColor = background });
    }

    /// <summary>The profile's gold in the top right corner, counting up and flashing when a purchase falls short.</summary>
    internal static void GoldChip(SceneObject canvas)
    {
        var goldChip = ShellUi.Panel("Gold", canvas, new Vector2(1f, 1f), new Vector2(200, 56), new Vector2(-120, -44), ShellUi.PanelDark);
        ShellUi.Fill(ShellUi.Anchored("Coin", goldChip, new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(32, 0)), Color.White, MainMenuScene.Coin);
        var goldText = ShellUi.Plain(goldChip, "Amount", "0", new Vector2(0f, 0.5f), new Vector2(130, 48), new Vector2(120, 0), 28, ShellUi.Light);
        goldChip.Add(new GoldCounter { amount = goldText, background = goldChip.GetComponent<Image>() });
    }

    /// <summary>A category tab: an accent face while selected, its label (or its picture) over it.</summary>
    static InventoryShopBtnWpn Tab(SceneObject? parent, string name, string key, Sprite? icon)
    {
        var o = parent != null ? ShellUi.Anchored(name, parent, Center, new Vector2(TabWidth, 44), Vector2.Zero) : UI.Create(name, null);
        o.Rect().SizeDelta = new Vector2(TabWidth, 44);
        var img = ShellUi.Fill(o, ShellUi.Chip, UISprites.RoundedPanel, raycast: true);
        var b = o.Add(new Button { TargetGraphic = img });
        o.Add(new ButtonClickSound());
        var mark = ShellUi.Stretched("Selected", o);
        ShellUi.Fill(mark, ShellUi.Accent, UISprites.RoundedPanel);
        mark.SetActive(false);
        var tab = o.Add(new InventoryShopBtnWpn { btnMain = b });
        tab.btnSwitcher = o.Add(new InventoryShopBtnSwitcher { button = b, stateSelected = mark });
        if (key.Length > 0) ShellUi.Label(o, "Label", key, Center, new Vector2(TabWidth - 6, 40), Vector2.Zero, 16, ShellUi.Ink);
        if (icon != null)
        {
            tab.iconNormal = ShellUi.Fill(ShellUi.Anchored("Icon", o, new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(16, 0)), ShellUi.Ink, icon);
            tab.iconSelected = ShellUi.Fill(ShellUi.Anchored("IconSelected", mark, new Vector2(0f, 0.5f), new Vector2(24, 24), new Vector2(16, 0)), ShellUi.Ink, icon);
        }
        return tab;
    }

    static void MarkSeat(Button[] seatTabs, int seat)
    {
        for (int k = 0; k < seatTabs.Length; k++)
            if (seatTabs[k].TargetGraphic is Image img) img.Color = k == seat ? ShellUi.Accent : ShellUi.Chip;
    }

    static void BackToMenu() => LevelSelection.GMainMenu(0);
}

/// <summary>Opens the first category once the scene has begun.</summary>
public sealed class WardrobeStart : Component
{
    public Action? open;
    public override void OnBegin() => open?.Invoke();
}

/// <summary>Labels the weapon lists' tabs once the builder has made them, and shows them.</summary>
public sealed class WardrobeWeaponTabs : Component
{
    public InventoryShopBtnWpnBuilder? builder;
    public string[] labels = [];
    bool shown;

    public override void Tick()
    {
        if (shown || builder == null || builder.buttonsList.Count == 0) return;
        shown = true;
        for (int i = 0; i < builder.buttonsList.Count && i < labels.Length; i++)
            ShellUi.Label(builder.buttonsList[i], "Label", labels[i], new Vector2(0.5f, 0.5f), new Vector2(60, 40), new Vector2(12, 0), 15, ShellUi.Ink);
        builder.ShowButtons();
    }
}

/// <summary>
/// Shows the tabs the edited seat's body has: the part tabs for the body dressed part by part, the hair and clothes
/// tabs otherwise; the list gives up the room a third row of tabs takes.
/// </summary>
public sealed class WardrobeModelTabs : Component
{
    public InventoryShopListM? list;
    public RectTransform? view;
    public InventoryShopBtnSwitcher[] general = [], parts = [];
    public InventoryShopBtnSwitcher? first;
    public float top_two_rows = 470f, top_three_rows = 416f, bottom = 14f;
    Action? changed;
    bool? modular;

    public override void OnActivated()
    {
        changed ??= Refresh;
        for (int s = 0; s < 4; s++) Common.PlayerData.GetPlayerData(s).player_model.on_changed += changed;
        Refresh();
    }

    public override void OnDeactivated()
    {
        if (changed == null) return;
        for (int s = 0; s < 4; s++) Common.PlayerData.GetPlayerData(s).player_model.on_changed -= changed;
    }

    public void Refresh()
    {
        if (list == null) return;
        bool now = list.characters?.GetCurrentPlayer(list.selectedPlayerId)?.id == Game3D.Kit.ModularKit.ModelId;
        if (modular == now) return;
        bool hadOpen = general.Concat(parts).Any(t => t.IsSelected);
        modular = now;
        foreach (var t in general) t.Object.SetActive(!now);
        foreach (var t in parts) t.Object.SetActive(now);
        if (view != null)
        {
            float h = now ? top_three_rows : top_two_rows;
            view.SizeDelta = new Vector2(view.SizeDelta.X, h);
            view.AnchoredPosition = new Vector2(view.AnchoredPosition.X, bottom + h / 2f);
            list.offset_holder_height = h;
        }
        // A tab that went away leaves the hats open.
        if (hadOpen && first?.button != null)
        {
            first.button.OnClick.Invoke();
            InventoryShopBtnSwitcher.SetSelected(first);
        }
    }
}
