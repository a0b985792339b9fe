/*
 * Exercises the wardrobe's widgets on a headless host, mostly by building one component on bare
 * scene objects, driving it through its own methods and reading the result back from PlayerData,
 * the seats' shared profile store. Each test creates its host first, then writes the profile
 * values the widget will read, and only then activates or initialises the widget. Work that runs
 * over time, such as turning and scrolling, needs host steps before it can be checked, while
 * releases, purchases and activation are checked at once. The tests of weapon tabs and body part
 * tabs load the whole wardrobe scene instead, because they depend on tabs and list being wired
 * together.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.Wardrobe;

namespace Huddle.Game.Tests.Meta.Wardrobe;

/// <summary>The carousel, the horizontal list with its seat toggles, the item window, the tabs and the colour rows.</summary>
public class WardrobeSeatsTests
{
    /// <summary>
    /// Builds a carousel with four empty holders, one per seat and in seat order, so index 0 is the
    /// character at the front when at rest.
    /// </summary>
    static InventoryCharacterSlider Carousel()
    {
        var o = new SceneObject("Carousel");
        var holders = Enumerable.Range(0, 4).Select(k => new SceneObject("H" + k, o).Transform).ToArray();
        return o.Add(new InventoryCharacterSlider { charactersHolders = holders });
    }

    /// <summary>
    /// Names serve as markers for whole profiles: once the seats carry a to d, reading Names in
    /// seat order shows which profile landed where.
    /// </summary>
    static void Name(int seat, string v) => PlayerData.GetPlayerData(seat).player_name.value = v;
    static string[] Names => [.. Enumerable.Range(0, 4).Select(s => PlayerData.GetPlayerData(s).player_name.value)];

    /// <summary>
    /// The drag is rounded to a whole step c and wrapped into 0 to 3, and each seat s then takes
    /// the old profile of seat (s + o) % 4 with o = (4 - c) % 4. For 1.4, c is 1 and o is 3, so
    /// seat 0 gets d from seat 3 and seat 1 gets a from seat 0. The expected colour equals o.
    /// </summary>
    [Theory]
    [InlineData(1.4f, new[] { "d", "a", "b", "c" }, 3)]   // c = 1, o = 3: seat 0 takes seat 3's looks
    [InlineData(-1f, new[] { "b", "c", "d", "a" }, 1)]    // -1 wraps to 3, o = 1
    [InlineData(0.3f, new[] { "a", "b", "c", "d" }, 0)]   // nothing turns, yet every value is written back
    [InlineData(2.5f, new[] { "c", "d", "a", "b" }, 2)]   // a half goes to the even neighbour
    [InlineData(3.5f, new[] { "a", "b", "c", "d" }, 0)]   // 4 wraps to 0
    public void AReleaseMovesTheFrontCharactersWholeProfileIntoSeatOneAndTurnsTheColours(float dx, string[] after, int colour)
    {
        using var host = GameHost.New();
        for (int s = 0; s < 4; s++) Name(s, ((char)('a' + s)).ToString());
        PlayerData.GetPlayerData(3).player_hat.value = "crown";
        var slider = Carousel();
        // Starts at -1, a value no seat has, so the later check for 0 also proves that the
        // callback ran.
        int changed = -1;
        slider.onCharacterChanged.Add(v => changed = v);
        slider.dx = dx;
        slider.Release();
        Assert.Equal(after, Names);
        Assert.Equal(colour, PlayerData.player_colour.value);
        Assert.Equal(0, changed);
        // The crown was put on d's seat before the release, so it must sit wherever d ended up.
        // Single also fails if the hat was copied to a second seat rather than moved.
        Assert.Equal(Array.IndexOf(after, "d"), Enumerable.Range(0, 4).Single(s => PlayerData.GetPlayerData(s).player_hat.value == "crown"));
        Assert.Equal((0, 0f), (slider.curCharacter, slider.dx));
    }

    /// <summary>
    /// The profiles move by whole steps only, so the remainder of the drag has to stay visible as
    /// an angle or the characters would jump. A step is 90 degrees here: 1.4 leaves 0.4, which is
    /// 36 degrees, and the range leaves room for the first frame of smoothing.
    /// </summary>
    [Fact]
    public void AfterAReleaseTheCarouselShowsTheLeftoverFractionAndSettlesBackToRest()
    {
        using var host = GameHost.New();
        var slider = Carousel();
        slider.smoothSpeed = 90f;
        slider.dx = 1.4f;
        slider.Release();
        Assert.InRange(slider.currentPos, 34f, 36.01f);   // 0.4 of a step, one smoothed frame taken off
        Assert.True(host.RunUntil(() => MathF.Abs(slider.currentPos) < 0.01f, 60 * 2), "never settled");
        // At rest the first holder stands at the front, lowest on the ellipse.
        var ys = slider.charactersHolders.Select(h => h.LocalPosition.Y).ToArray();
        Assert.Equal(ys.Min(), ys[0]);
    }

    /// <summary>
    /// A step by key is spread over frames and ends in the same release as a drag, so -1 gives the
    /// same order as a drag of -1: b, c, d, a.
    /// </summary>
    [Fact]
    public void AKeyStepTurnsTheCarouselAWholeCharacterThenReleases()
    {
        using var host = GameHost.New();
        for (int s = 0; s < 4; s++) Name(s, ((char)('a' + s)).ToString());
        var slider = Carousel();
        slider.smoothSpeed = 360f;
        host.Step(1);   // the carousel has begun, at rest
        slider.Step(-1);
        host.Step(1);
        // Profiles must not move before the turn is finished, otherwise the characters would
        // change places in mid-turn.
        Assert.Equal(["a", "b", "c", "d"], Names);   // still turning
        Assert.True(host.RunUntil(() => Names[0] == "b", 60), "the step never released");
        Assert.Equal(["b", "c", "d", "a"], Names);
    }

    /// <summary>
    /// Returns the list without any items; a test that needs hat cells calls InitHats itself, while
    /// the scroll test moves only the empty holder.
    /// </summary>
    static InventoryShopList HatList()
    {
        var holder = UI.Create("Holder", null);
        return new SceneObject("List").Add(new InventoryShopList
        {
            items_holder = holder.Rect(), item_template = WardrobeCells.Tile("Tile", WardrobeArt.Hat), characters = CharacterKit.Shared.Characters,
        });
    }

    [Fact]
    public void ASeatsToggleShowsWhatThatSeatWearsAndDressesItBoughtOrNot()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(2).player_hat.value = "viking";
        var list = HatList();
        list.InitHats(CharacterKit.Shared.Hats);
        host.Step(1);
        // Looks the toggle up afresh on each call, so the checks hold whether a change of hat
        // updates the cells or rebuilds them. Single demands exactly one toggle per seat in the
        // item's cell.
        InventoryItemBtnWear Toggle(string id, int seat) =>
            list.items.Single(c => c.item!.id == id).Object.GetComponentsInChildren<InventoryItemBtnWear>().Single(w => w.playerId == seat);
        Assert.True(Toggle("viking", 2).stateActive!.ActiveSelf);
        Assert.False(Toggle("viking", 1).stateActive!.ActiveSelf);
        Toggle("crown", 2).SetActive();
        Assert.Equal("crown", PlayerData.GetPlayerData(2).player_hat.value);
        // Wearing and owning are separate: the crown is on seat 2 although it has not been bought.
        Assert.False(CharacterKit.Shared.Hats.GetObjectById("crown")!.IsBuyed());
        Assert.True(Toggle("crown", 2).stateActive!.ActiveSelf);
        Assert.False(Toggle("viking", 2).stateActive!.ActiveSelf);
        Assert.Equal("default", PlayerData.GetPlayerData(0).player_hat.value);   // the list's own seat is untouched
    }

    /// <summary>
    /// At 8 units a frame, frame 11 leaves 12 units to go and the scroll continues; frame 12 leaves
    /// 4, which is under 10, so it ends. The position stays at 96 and is not snapped to the target
    /// of 100.
    /// </summary>
    [Fact]
    public void AScrollThatEndsWithinTenUnitsOfItsTargetStopsWhereItIs()
    {
        using var host = GameHost.New();
        var list = HatList();
        list.animation_speed = 60f * 8f;   // 8 units a frame
        list.animation_target = 100f;
        list.is_animated = true;
        host.Step(11);   // 88 after 11 frames, 96 after 12: within 10 there
        host.Step(1);
        Assert.False(list.is_animated);
        Assert.Equal(96f, list.items_holder.AnchoredPosition.X, 3);
    }

    static InventoryShopItemInfo Popup() => new SceneObject("Info").Add(new InventoryShopItemInfo
    {
        cost_text = UI.Create("Cost", null).Add(new Text()),
        icon_gold = new SceneObject("Gold"), icon_crystal = new SceneObject("Crystal"),
    });

    [Fact]
    public void TheItemWindowShowsCrystalsWhenPricedInThemSellsForGoldIgnoringSalesAndNeverTwice()
    {
        using var host = GameHost.New();
        PlayerData.gold.value = 250;
        // Priced in both currencies and with a sale end still ahead, so one item covers both the
        // choice of displayed price and the amount actually charged.
        var gem = new HatParams { id = "gem_test", cost_gold = 100, cost_crystals = 5, sale_end_time = IngameTime.Now() + 3600 };
        var info = Popup();
        info.Init(gem, null);
        Assert.Equal("5", info.cost_text!.Value);
        Assert.Equal((true, false), (info.icon_crystal!.ActiveSelf, info.icon_gold!.ActiveSelf));
        // The window displays 5 crystals, yet the purchase takes the gold price: 250 - 100 leaves
        // 150.
        info.DoBuy();
        Assert.Equal(150, PlayerData.gold.value);   // the full price, the sale not read
        Assert.True(gem.IsBuyed());
        info.DoBuy();
        Assert.Equal(150, PlayerData.gold.value);
        int flashes = 0;
        // Subscribed only after the first item's purchases, so the count covers just the refused
        // one: 400 gold against a balance of 150 raises one flash and changes neither balance nor
        // ownership.
        PlayerData.gold_do_flash += () => flashes++;
        var dear = new HatParams { id = "dear_test", cost_gold = 400 };
        info.Init(dear, null);
        info.DoBuy();
        Assert.Equal((150, 1, false), (PlayerData.gold.value, flashes, dear.IsBuyed()));
    }

    [Fact]
    public void AWeaponTabWithoutTheWornWeaponTriesItsFirstOneOnAndAManualUnselectEmptiesTheList()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Settings.SetInt("player_inited", 1);
        Assert.True(host.LoadScene(WardrobeScene.Name));
        host.Step(10);
        var builder = SceneObject.FindFirst<InventoryShopBtnWpnBuilder>()!;
        var list = SceneObject.FindFirst<InventoryShopListM>()!;
        Assert.Equal(2, builder.buttonsList.Count);
        Assert.True(builder.buttonsList.All(b => b.ActiveSelf));
        // An id that no weapon in the list has, which forces the tab to fall back on its first
        // entry when it opens.
        PlayerData.GetPlayerData(0).player_weapon2.value = "no_such_gun";
        builder.buttonsList[1].GetComponent<Button>()!.OnClick.Invoke();
        host.Step(1);
        Assert.Equal("default", PlayerData.GetPlayerData(0).player_weapon2.value);
        Assert.Equal(CombatKit.Ranged.Length, list.items.Count);
        var tab = builder.buttonsList[1].GetComponent<InventoryShopBtnSwitcher>()!;
        Assert.True(tab.IsSelected);
        tab.UnselectButton();
        Assert.Empty(list.items);
        list.RefreshList();
        Assert.Empty(list.items);   // inert until another category opens
    }

    [Fact]
    public void AColourRowMarksTheWornColourSlidesToItOnceAndFollowsAClick()
    {
        using var host = GameHost.New();
        var colours = new CharacterColours { skin_colours = [.. Enumerable.Range(0, 6).Select(i => new Color(i / 6f, 0.5f, 0.5f))] };
        PlayerData.GetPlayerData(0).player_skin_colour.value = 2;
        var holder = new SceneObject("Swatches");
        var row = new SceneObject("Row");
        // Kept inactive until the component is in place, so activation is what starts the row. No
        // frame is stepped afterwards: the swatches and their marks must be there as soon as
        // SetActive returns.
        row.SetActive(false);
        var sw = row.Add(new SkinColoursSwitcher { colours_table = colours, items_holder = holder.Transform, item_template = WardrobeCells.Dot });
        row.SetActive(true);
        Assert.Equal(6, sw.items.Count);
        Assert.Equal([false, false, true, false, false, false], sw.items.Select(i => i.selected_obj!.ActiveSelf));
        Assert.Equal(-50f, holder.Transform.LocalPosition.X, 3);
        sw.items[4].TryButtonClick();
        Assert.Equal(4, PlayerData.GetPlayerData(0).player_skin_colour.value);
        Assert.Equal([false, false, false, false, true, false], sw.items.Select(i => i.selected_obj!.ActiveSelf));
        // Still the offset that colour 2 produced on opening: choosing colour 4 moves the mark but
        // does not slide the row again.
        Assert.Equal(-50f, holder.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ModelWidgetsFollowSeatOnesModel()
    {
        using var host = GameHost.New();
        var kit = CharacterKit.Shared;
        var o = new SceneObject("Widgets");
        // The widgets report the current model on activation, so the object stays inactive until
        // the listeners are attached; otherwise the first pair of events would be missed.
        o.SetActive(false);
        var seen = new List<string>();
        var clothes = o.Add(new ExecuteWhenCharacterClothes { charactersList = kit.Characters });
        clothes.onModelWithClothes.Add(() => seen.Add("clothes"));
        clothes.onModelWOClothes.Add(() => seen.Add("no clothes"));
        var model = o.Add(new ExecuteWhenCharacterModel { charactersList = kit.Characters, targetCharacter = kit.Characters.GetObject(1) });
        model.onModelSelected.Add(() => seen.Add("chonk"));
        model.onModelNotSelected.Add(() => seen.Add("not chonk"));
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        o.Add(new SwitchCharactersButtons
        {
            charactersList = kit.Characters,
            modelSwitchers =
            [
                new() { model = kit.Characters.GetObject(1), buttons = [a] },
                new() { model = kit.Characters.GetObject(1), buttons = [b] },
                new() { model = kit.Characters.GetObject(0), buttons = [c] },
            ],
        });
        o.SetActive(true);
        Assert.Equal(["clothes", "not chonk"], seen);
        Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        PlayerData.GetPlayerData(0).player_model.value = 1;
        // The change of model notifies the widgets without a frame step. "clothes" comes again
        // because model 1 has clothes too, and it precedes "chonk" as on activation.
        Assert.Equal(["clothes", "not chonk", "clothes", "chonk"], seen);
        Assert.Equal((true, true, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
    }

    [Fact]
    public void TheClothesNewsMarkStaysHiddenOnceSeen()
    {
        using var host = GameHost.New();
        var kit = CharacterKit.Shared;
        var target = new SceneObject("News");
        var o = new SceneObject("W");
        o.SetActive(false);
        var news = o.Add(new VisibleWhenNewClothesList { target = target, characters = kit.Characters });
        o.SetActive(true);
        Assert.True(target.ActiveSelf);
        news.SetNotNew();
        // Switching off and on again makes the mark decide anew, this time from the stored viewed
        // flag, which is kept under the clothes list's id.
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(target.ActiveSelf);
        Assert.Equal(1, PlayerData.GetInt("lviewed_" + kit.Clothes.id, 0));
    }
}

/// <summary>
/// Checks that the set of tabs depends on the body of the selected seat, and that a part chosen
/// there is written to that seat's own modular record.
/// </summary>
public class WardrobePartTabsTests
{
    [Fact]
    public void TheBodyDressedPartByPartBringsItsPartTabsForTheSeatThatWearsIt()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        host.Settings.SetInt("player_inited", 1);
        // A seat stores its model as an index into the character list, so the modular body's id
        // has to be turned into its position first.
        int modular = Array.FindIndex(CharacterKit.Shared.Characters.objects!, c => c?.id == ModularKit.ModelId);
        PlayerData.SetInt(InventoryItemInfo.BoughtPrefix + ModularKit.ModelId, 1);
        // Only seat 1 gets the modular body, and before the scene loads. The scene opens on seat 0
        // in the plain body, so the general tabs show first and the switch to Seat1 is a real
        // change.
        PlayerData.GetPlayerData(1).player_model.value = modular;
        Assert.True(host.LoadScene(WardrobeScene.Name));
        host.Step(10);
        var tabs = SceneObject.FindFirst<WardrobeModelTabs>()!;
        var list = SceneObject.FindFirst<InventoryShopListM>()!;
        Assert.True(tabs.general.All(t => t.Object.ActiveSelf) && tabs.parts.All(t => !t.Object.ActiveSelf));
        SceneObject.FindAll<Button>().Single(b => b.Object.Name == "Seat1").OnClick.Invoke();
        host.Step(1);
        Assert.True(tabs.general.All(t => !t.Object.ActiveSelf) && tabs.parts.All(t => t.Object.ActiveSelf));
        tabs.parts[0].button!.OnClick.Invoke();
        host.Step(1);
        Assert.Equal(CharacterKit.Shared.Modular.Tops.Length, list.items.Count);
        list.items.Single(c => c.item!.id == "top_vest").TryButtonClick();
        Assert.Equal("top_vest", PlayerData.GetModularInfo(1).Tops.value);
        // Back to a seat in the plain body: the hair and clothes tabs return and the hats open.
        SceneObject.FindAll<Button>().Single(b => b.Object.Name == "Seat0").OnClick.Invoke();
        host.Step(1);
        Assert.True(tabs.general.All(t => t.Object.ActiveSelf) && tabs.parts.All(t => !t.Object.ActiveSelf));
        Assert.Equal(CharacterKit.Shared.Hats.Length, list.items.Count);
    }
}
