/*
 * Builds the four-seat wardrobe screen in code, and adds a small component that keeps its list as
 * wide as the view. Build makes the services, stage and canvas first, then the carousel, the
 * colour panel and the tabbed shop list, since the later parts hang on the carousel's change
 * event. A turn raises that event, and its listeners recolour the seat tags, the band and the
 * toggles on the list's tiles. The list stays unfilled until WardrobeStart presses the first tab
 * when the scene begins. CharacterKit.Shared supplies the characters, colours, hats and weapons to
 * all these parts, so they work on the same tables.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// Everyone's looks at once: the four seat characters on a carousel (drag, or the arrow buttons, to bring one to
/// the front: it becomes seat 1 with all its looks), seat 1's skin and hair colour rows, and below a horizontal
/// list of hats, clothes, hairs and weapons whose tiles dress any seat by its coloured toggle. Reached from the
/// wardrobe; back returns there.
/// </summary>
public static class WardrobeSeatsScene
{
    public const string Name = "wardrobe_seats";
    static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// The local z given to each carousel holder, which a character's AnimatedCharacterMenu takes
    /// as its target. It is larger than the 7.4 of the wardrobe's single stand, as four characters
    /// share this stage.
    /// </summary>
    const float Depth = 9f;
    // A colour row shows four whole swatches (60 wide, 12 apart) with a margin of 6 on both sides.
    const float ViewWidth = 6 + 4 * 60 + 3 * 12 + 6;
    /// <summary>
    /// 288 for the view plus 24 gives a panel 312 wide. The rows are ViewWidth + 10 = 298, so 7
    /// stay free on each side of them.
    /// </summary>
    const float ColoursWidth = ViewWidth + 24;

    /// <summary>
    /// Order matters here: the canvas must exist before the parts built on it, and the slider
    /// before anything subscribes to its event.
    /// </summary>
    public static void Build()
    {
        MainMenuScene.AddSceneServices("wardrobe_seats", music: true);
        var kit = CharacterKit.Shared;
        var root = new SceneObject("WardrobeSeats");
        // The same light and camera helper as the wardrobe's, with the camera slightly higher (2.4
        // against 2.2) and tilted further down (10 degrees against 8).
        WardrobeScene.Stage(root, 2.4f, 10f, Color.FromHex("#A7D8F5"));

        var canvas = ShellUi.Canvas("SeatsCanvas", 10, root);
        ShellUi.Label(canvas, "Title", "Wardrobe.Everyone", new Vector2(0.5f, 1f), new Vector2(600, 60), new Vector2(0, -40), 36, ShellUi.Ink);
        ShellUi.Button(canvas, "Back", "Wardrobe.Back", new Vector2(0f, 1f), new Vector2(160, 60), new Vector2(100, -44), ShellUi.PanelDark, Back, 26, ShellUi.Light);
        canvas.Add(new BackButtonProcessor { priority = 1 }).on_back.Add(Back);
        WardrobeScene.GoldChip(canvas);

        var slider = BuildCarousel(root, canvas, kit);
        var band = BuildColours(canvas, kit);
        // The front character is seat 1, index 0, so the band reads index 0 again after a turn
        // instead of using the event's argument.
        slider.onCharacterChanged.Add(_ => band.Color = SeatLayout.ColourOf(0));
        var list = BuildList(root, canvas, kit);
        // Recolours the toggles of the tiles already in the holder, so a turn needs no refill of
        // the list and leaves the open tab as it is.
        slider.onCharacterChanged.Add(_ => WardrobeCells.RecolourSeatToggles(list.items_holder.Object));
        _ = slider;
        _ = list;
    }

    /// <summary>
    /// Shared by the button and the back key. It loads the wardrobe, one step back, whereas the
    /// wardrobe's own back goes to the main menu.
    /// </summary>
    static void Back() => LevelSelection.GLoadScene(WardrobeScene.Name, 0);

    /// <summary>
    /// Fills three arrays with one shared index: holder, model and tag number s belong to seat s.
    /// The slider receives all three, so their order and length must stay in step.
    /// </summary>
    static InventoryCharacterSlider BuildCarousel(SceneObject root, SceneObject canvas, CharacterKit kit)
    {
        // The stage: the ellipse's centre a little left of the middle, the colour rows to its right.
        // Low enough that the back characters' tags stay under the Back button at every window size.
        var stage = ShellUi.Anchored("Stage", canvas, new Vector2(0.5f, 1f), new Vector2(760, 300), new Vector2(-150, -320));
        // Covers the whole stage and carries the slider. It is made before the holders and the
        // arrows, so those are later siblings and lie over it.
        var drag = ShellUi.Stretched("DragArea", stage);
        // Alpha 0 keeps the fill invisible, while raycast: true still lets it take the pointer.
        // Without a graphic here a drag on the empty stage would have nothing to hit.
        ShellUi.Fill(drag, new Color(1, 1, 1, 0), null, raycast: true);
        var holders = new Transform[4];
        var models = new AnimatedCharacterMenu?[4];
        var titles = new Graphic?[4];
        for (int s = 0; s < 4; s++)
        {
            var holder = ShellUi.Anchored("Holder" + s, stage, Center, new Vector2(10, 10), Vector2.Zero);
            // Only z is replaced; x and y stay as the anchoring set them.
            holder.Transform.LocalPosition = holder.Transform.LocalPosition with { Z = Depth };
            holders[s] = holder.Transform;
            // A child of the holder, so the tag travels with it. Its starting height of 150 equals
            // the slider's titlesPosMin.
            var chip = ShellUi.Anchored("Title", holder, Center, new Vector2(54, 36), new Vector2(0, 150));
            var chipImg = ShellUi.Fill(chip, SeatLayout.ColourOf(s), UISprites.RoundedPanel);
            ShellUi.Plain(chip, "Num", "P" + (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(50, 32), Vector2.Zero, 22, ShellUi.Light);
            titles[s] = chipImg;

            // The 3D character hangs under the scene root, not the canvas. It is tied to its place
            // on the screen through default_target below, which is this seat's holder.
            var look = new SceneObject("Character" + s, root);
            look.Transform.EulerAngles = new Vector3(0, 180f, 0);
            // Each preview is bound to one seat by player_index, unlike the wardrobe, where a
            // single preview is switched between the seats.
            var preview = look.Add(new PlayersCharacterPreview
            {
                player_index = s, characters = kit.Characters, all_weapons_melee = kit.Weapons, all_weapons_rifles = kit.Weapons2, all_hats = kit.Hats,
            });
            models[s] = look.Add(new AnimatedCharacterMenu
            {
                default_target = holder.Rect(), default_target_angle = 180f, canvas = canvas.GetComponent<Canvas>(), preview_model = preview,
            });
        }
        var slider = drag.Add(new InventoryCharacterSlider
        {
            charactersHolders = holders, charactersModels = models, charactersTitles = titles,
            // Wide and only a little turned, so the one in front stands clear of its neighbours on either side.
            sensetivity = 1f / 260f, radiusX = 330f, radiusY = 36f, angleOffset = -15f, scaleMax = 0.72f, scaleMin = 0.48f,
            titlesPosMax = 250f, titlesPosMin = 150f, alphaMin = 0.45f, smoothSpeed = 360f,
        });
        // A turn hands the seats new colours: every tag takes its seat's.
        void Recolour()
        {
            // Only the hue changes: the tag's present alpha is put back, so a tag faded to 0.45
            // stays at 0.45 instead of jumping to full strength on a turn.
            for (int s = 0; s < titles.Length; s++)
                if (titles[s] is { } t) t.Color = SeatLayout.ColourOf(s).WithAlpha(t.Color.A);
        }
        // Subscribed before the slider is returned, so the tags' listener is added ahead of those
        // Build adds for the band and the toggles.
        slider.onCharacterChanged.Add(_ => Recolour());
        // The arrows turn it one character by mouse, keys or pad.
        var left = ShellUi.Button(stage, "Left", "", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(40, -40), ShellUi.PanelDark, () => slider.Step(-1));
        ShellUi.Plain(left.Object, "Arrow", "<", Center, new Vector2(60, 60), Vector2.Zero, 34, ShellUi.Light);
        var right = ShellUi.Button(stage, "Right", "", new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-40, -40), ShellUi.PanelDark, () => slider.Step(1));
        right.FocusStart = 1; // the carousel is the screen's main choice
        ShellUi.Plain(right.Object, "Arrow", ">", Center, new Vector2(60, 60), Vector2.Zero, 34, ShellUi.Light);
        return slider;
    }

    /// <summary>Seat 1's skin and hair colour rows; returns the band in its colour.</summary>
    static Image BuildColours(SceneObject canvas, CharacterKit kit)
    {
        // Hung from the top right corner by its centre: 170 in from the right less half of 312
        // leaves a margin of 14.
        var panel = ShellUi.Panel("Colours", canvas, new Vector2(1f, 1f), new Vector2(ColoursWidth, 250), new Vector2(-170, -240), ShellUi.PanelColor);
        // A band in the front seat's colour, which a turn changes.
        var band = ShellUi.Anchored("SeatBand", panel, new Vector2(0.5f, 1f), new Vector2(ColoursWidth - 40, 6), new Vector2(0, -6));
        var bandImg = ShellUi.Fill(band, SeatLayout.ColourOf(0), UISprites.RoundedPanel);
        ShellUi.Label(panel, "For", "Wardrobe.FrontSeat", new Vector2(0.5f, 1f), new Vector2(ColoursWidth - 20, 30), new Vector2(0, -24), 18, ShellUi.Muted);
        Row<SkinColoursSwitcher>(panel, "Skin", "Wardrobe.SkinColours", -60, kit);
        // The hair row is kept because it is switched on and off below; the skin row stays, so its
        // result is dropped.
        var hairRow = Row<HairColoursSwitcher>(panel, "Hair", "Wardrobe.HairColours", -160, kit);
        // A model without hair to choose hides its hair colours.
        var hair = panel.Add(new ExecuteWhenCharacterHair { charactersList = kit.Characters });
        // The watcher sits on the panel and not on the row it hides, so hiding the row does not
        // switch off the component that has to bring it back.
        hair.onModelWithHair.Add(() => hairRow.SetActive(true));
        hair.onModelWOHair.Add(() => hairRow.SetActive(false));
        return bandImg;
    }

    /// <summary>
    /// Both rows share this layout and differ only in T, the switcher that fills and handles the
    /// swatches. The new() constraint allows T to be created here, and ColoursSwitcherBase provides
    /// the three fields set on it.
    /// </summary>
    static SceneObject Row<T>(SceneObject panel, string name, string key, float y, CharacterKit kit) where T : ColoursSwitcherBase, new()
    {
        // The offset is to the row's centre. Skin, with y = -60, lies at -90 and covers -42 to
        // -138 below the panel's top; hair, with y = -160, covers -142 to -238. That leaves 4
        // between them and fits the panel's 250.
        var row = ShellUi.Anchored(name, panel, new Vector2(0.5f, 1f), new Vector2(ViewWidth + 10, 96), new Vector2(0, y - 30));
        ShellUi.Label(row, "Label", key, new Vector2(0.5f, 1f), new Vector2(ViewWidth - 10, 26), new Vector2(0, -12), 18, ShellUi.Ink);
        // Centred 34 above the row's bottom, the view reaches from 2 to 66, and the label above it
        // ends at 71, so the two do not touch.
        var view = ShellUi.Anchored("View", row, new Vector2(0.5f, 0f), new Vector2(ViewWidth, 64), new Vector2(0, 34));
        // Cuts off the swatches beyond the fourth, which would otherwise run out over the panel.
        view.Add(new Mask());
        ShellUi.Fill(view, new Color(0, 0, 0, 0.05f), UISprites.RoundedPanel, raycast: true);
        // The track's origin sits so that the row's own offsets (the worn swatch first) start at the view's left edge.
        var track = ShellUi.Anchored("Track", view, Center, new Vector2(10, 64), new Vector2(-ViewWidth / 2f - 94 + 6, 0));
        // With ViewWidth 288 the track lies at -144 - 94 + 6 = -232 from the view's centre. A row
        // offset of 94 then lands at -138, which is 6 inside the left edge at -144.
        var holder = UI.Create("Swatches", track);
        // The pivot is on the left edge because FitWidth sets the width from the swatches: the row
        // grows to the right and its first swatch stays put. A centred pivot would shift it with
        // every added colour.
        holder.Rect().Set(Center, Center, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 64));
        holder.Add(new HorizontalLayoutGroup { Spacing = 12, FitWidth = true, ChildAlignment = TextAlign.MiddleLeft });
        row.Add(new T { colours_table = kit.Colours, items_holder = holder.Transform, item_template = WardrobeCells.Dot });
        return row;
    }

    /// <summary>
    /// Builds the shop panel, its list and tabs, and the watchers that follow seat 1's model. It
    /// returns the list so that Build can reach its tiles after a turn.
    /// </summary>
    static InventoryShopList BuildList(SceneObject root, SceneObject canvas, CharacterKit kit)
    {
        var panel = ShellUi.Panel("Shop", canvas, new Vector2(0.5f, 0f), new Vector2(1180, 300), new Vector2(0, 160), ShellUi.PanelColor);
        // Both stretch with the screen's width; the list's visible width follows the view.
        panel.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), Center, new Vector2(0, 160), new Vector2(-100, 300));
        var (scroll, content) = MetaUi.Scroll(panel, "List", new Vector2(0.5f, 0f), new Vector2(1150, 226), new Vector2(0, 123), horizontal: true, spacing: 10);
        // Stretched anchors make the size relative to the parent: the panel is the canvas less
        // 100, and this view the panel less 30. On a canvas 1280 wide that gives 1150, the width
        // the list starts with.
        scroll.Object.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), Center, new Vector2(0, 123), new Vector2(-30, 226));
        // Made before the list, which takes it as item_info.
        var info = BuildInfoWindow(canvas);
        // The centre of 575 and the width of 1150 are only starting values; ListWidthFromView
        // replaces them once the view has a width. The template is likewise replaced when a tab is
        // pressed.
        var list = root.Add(new InventoryShopList
        {
            items_holder = content.Rect(), item_template = WardrobeCells.Tile("Tile", WardrobeArt.Hat), characters = kit.Characters,
            clip_buy_done = Synth.Chime, offset_item_center = 575f, offset_holder_width = 1150f, item_info = info,
        });

        root.Add(new ListWidthFromView { list = list, view = scroll.Object.Rect() });

        // Five tabs of 140 with four gaps of 10 take 740 of the 760.
        var tabsRow = ShellUi.Anchored("Tabs", panel, new Vector2(0f, 1f), new Vector2(760, 48), new Vector2(390, -30));
        tabsRow.Add(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAlign.MiddleLeft });
        // The order carries meaning: the code below finds hats at 0, clothes at 1 and hairs at 2
        // by index. Moving an entry means changing those indexes too.
        var tabs = new (string key, Sprite fallback, Action open)[]
        {
            ("Wardrobe.Hats", WardrobeArt.Hat, () => list.InitHats(kit.Hats)),
            ("Wardrobe.Clothes", WardrobeArt.Cloth, list.InitClothes),
            ("Wardrobe.Hairs", WardrobeArt.Hair, list.InitHairs),
            ("Wardrobe.Weapons", WardrobeArt.Weapon, () => list.InitWeapons(kit.Weapons)),
            ("Wardrobe.Weapons2", WardrobeArt.Gadget, () => list.InitWeapons2(kit.Weapons2)),
        };
        var switchers = new InventoryShopBtnSwitcher[tabs.Length];
        // One tile template per tab, made once, so that a tile falls back to a picture fitting its
        // own category.
        var templates = tabs.Select((t, i) => WardrobeCells.Tile("Tile" + i, t.fallback)).ToArray();
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by the closures and
            // stands at 5 after the loop, past the end of both arrays.
            int index = i;
            var b = ShellUi.Button(tabsRow, "Tab" + i, tabs[i].key, Center, new Vector2(140, 44), Vector2.Zero, ShellUi.Chip, () =>
            {
                // Set before open(), so the list is filled with this tab's template and not with
                // that of the tab shown before.
                list.item_template = templates[index];
                tabs[index].open();
            }, 18);
            // The selected face lies under the label.
            var mark = ShellUi.Stretched("Selected", b.Object);
            ShellUi.Fill(mark, ShellUi.Accent, UISprites.RoundedPanel);
            mark.Transform.SetSiblingIndex(0);
            // Starts hidden; the switcher holds it as stateSelected, to show while this tab is the
            // chosen one.
            mark.SetActive(false);
            switchers[i] = b.Object.Add(new InventoryShopBtnSwitcher { button = b, stateSelected = mark });
        }
        tabsRow.Add(new ShowCharactersButtons { buttons = switchers });

        // The clothes tab follows seat 1's model: hidden without clothes to choose, a dot while its list holds news.
        var clothesTab = switchers[1].Object;
        // Kept on the tab row, which stays active, because the tab itself is what gets hidden.
        var clothes = tabsRow.Add(new ExecuteWhenCharacterClothes { charactersList = kit.Characters });
        clothes.onModelWithClothes.Add(() => clothesTab.SetActive(true));
        clothes.onModelWOClothes.Add(() => clothesTab.SetActive(false));
        // A child of the tab, so the dot disappears along with it when the model has no clothes to
        // choose.
        var news = ShellUi.Anchored("News", clothesTab, new Vector2(1f, 1f), new Vector2(16, 16), new Vector2(-8, -8));
        ShellUi.Fill(news, ShellUi.Bad, UISprites.Circle);
        var newsMark = clothesTab.Add(new VisibleWhenNewClothesList { target = news, characters = kit.Characters });
        // A second listener on the same button, after the one that opens the list: pressing the
        // tab also clears the news.
        switchers[1].button!.OnClick.Add(newsMark.SetNotNew);
        // While the hair tab is open its list follows seat 1's model.
        switchers[2].stateSelected!.Add(new HairModelSwitcher { shop_list = list });
        var hairTab = switchers[2].Object;
        var hair = tabsRow.Add(new ExecuteWhenCharacterHair { charactersList = kit.Characters });
        hair.onModelWithHair.Add(() => hairTab.SetActive(true));
        hair.onModelWOHair.Add(() => hairTab.SetActive(false));

        // Each body's name beside the tabs.
        var names = new List<SwitchCharactersButtons.ModelSwitcher>();
        // The labels all lie at the same place, so they would overlap if shown together. Each is
        // paired with its model, and SwitchCharactersButtons gets the pairs to choose by the
        // current one. The text key ends in the entry's id, or in nothing if the entry is null.
        for (int m = 0; m < kit.Characters.Length; m++)
        {
            var entry = kit.Characters.GetObject(m);
            var label = ShellUi.Label(panel, "Model" + m, "Wardrobe.Model." + entry?.id, new Vector2(1f, 1f), new Vector2(300, 40), new Vector2(-170, -30), 20, ShellUi.Muted, TextAlign.MiddleRight);
            names.Add(new SwitchCharactersButtons.ModelSwitcher { model = entry, buttons = [label.Object] });
        }
        panel.Add(new SwitchCharactersButtons { charactersList = kit.Characters, modelSwitchers = [.. names] });
        // Two steps: the invoked click sets the template and fills the hats list, and SetSelected
        // marks the tab. WardrobeStart holds them back until OnBegin, when the whole screen has
        // been built.
        root.Add(new WardrobeStart { open = () => { switchers[0].button!.OnClick.Invoke(); InventoryShopBtnSwitcher.SetSelected(switchers[0]); } });
        return list;
    }

    /// <summary>
    /// The window and the info component refer to each other, so the component is made first and
    /// its buy button and bought label are filled in afterwards.
    /// </summary>
    static InventoryShopItemInfo BuildInfoWindow(SceneObject canvas)
    {
        var (winRoot, panel, window) = MetaUi.Window(canvas, "ItemInfo", "Wardrobe.ItemTitle", new Vector2(460, 420));
        var box = ShellUi.Anchored("Picture", panel, Center, new Vector2(150, 150), new Vector2(0, 50));
        ShellUi.Fill(box, ShellUi.Chip, UISprites.RoundedPanel);
        var icon = ShellUi.Fill(ShellUi.Anchored("Icon", box, Center, new Vector2(130, 130), Vector2.Zero), Color.White);
        var stat = ShellUi.Anchored("Stat", panel, Center, new Vector2(140, 36), new Vector2(-90, -60));
        ShellUi.Fill(ShellUi.Anchored("StatIcon", stat, new Vector2(0f, 0.5f), new Vector2(28, 28), new Vector2(16, 0)), ShellUi.Bad, UISprites.Circle);
        var statText = ShellUi.Plain(stat, "Value", "", new Vector2(0f, 0.5f), new Vector2(90, 32), new Vector2(80, 0), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        var cost = ShellUi.Anchored("Cost", panel, Center, new Vector2(140, 36), new Vector2(90, -60));
        // Gold and crystal share one spot beside the cost. Both are handed to the info component,
        // which needs them apart to show the item's currency.
        var gold = ShellUi.Anchored("Gold", cost, new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(16, 0));
        ShellUi.Fill(gold, Color.White, MainMenuScene.Coin);
        var crystal = ShellUi.Anchored("Crystal", cost, new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(16, 0));
        ShellUi.Fill(crystal, Color.White, MetaArt.Crystal);
        var costText = ShellUi.Plain(cost, "Value", "", new Vector2(0f, 0.5f), new Vector2(90, 32), new Vector2(80, 0), 24, ShellUi.Ink, TextAlign.MiddleLeft);
        var info = winRoot.Add(new InventoryShopItemInfo
        {
            window = window, icon = icon, cost_text = costText, icon_gold = gold, icon_crystal = crystal,
            param_holder = stat, param_text = statText, clip_buy_done = Synth.Chime,
        });
        // Must come after info, whose DoBuy it calls. The bought label below sits at the same
        // offset, so it takes the button's place rather than standing next to it.
        var buy = ShellUi.Button(panel, "Buy", "Wardrobe.Buy", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(0, 60), ShellUi.Good, info.DoBuy, 26, ShellUi.Light);
        info.btn_buy = buy.Object;
        info.block_bought = ShellUi.Label(panel, "Bought", "Wardrobe.Bought", new Vector2(0.5f, 0f), new Vector2(300, 50), new Vector2(0, 60), 24, ShellUi.Good).Object;
        // Tied to the window being hidden and not to a particular button, so OnClosed follows
        // however the window was closed.
        window.on_hidden.Add(info.OnClosed);
        return info;
    }

    /// <summary>The wardrobe's button into this screen.</summary>
    public static void AddButton(SceneObject canvas) =>
        ShellUi.Button(canvas, "EveryoneButton", "Wardrobe.Everyone", new Vector2(0f, 0f), new Vector2(240, 56), new Vector2(150, 50),
            ShellUi.Accent, () => LevelSelection.GLoadScene(Name, 0), 22, ShellUi.Ink);
}

/// <summary>Keeps the horizontal list's visible width and centre at its view's, whatever the screen's width.</summary>
public sealed class ListWidthFromView : Component
{
    public InventoryShopList? list;
    public RectTransform? view;

    /// <summary>
    /// Runs each frame, so a resized window is followed without an event. Any other value written
    /// to the list's two offsets is overwritten here.
    /// </summary>
    public override void LateTick()
    {
        if (list == null || view == null) return;
        // The measured width is needed: the view is stretched, so its SizeDelta.X is -30, the
        // difference from its parent, and not a width.
        float w = view.Rect.Size.X;
        // Until the layout has given the view a width, the list keeps its starting values instead
        // of a zero width and centre.
        if (w <= 0f) return;
        list.offset_holder_width = w;
        // Half the width, in step with the line above: 1470 gives a centre of 735.
        list.offset_item_center = w * 0.5f;
    }
}
