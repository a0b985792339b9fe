/*
 * Checks the wardrobe's shop list, its cells and the seat preview beside it. Hats and List build a
 * small catalogue and a list without a scene; a test then picks a category with one of the Init
 * methods, which fills the items. Three things are kept apart throughout: the value stored for the
 * seat, the list's selectedItem and its wearedItem. Trying on, cancelling and buying move them
 * differently. The preview only marks itself dirty when a value changes and rebuilds in the next
 * frame, so its tests step the host before they look.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.Wardrobe;

namespace Huddle.Game.Tests.Meta.Wardrobe;

public class WardrobeListTests
{
    /// <summary>
    /// Only "cap" and "odd" carry the sale end, so the other hats keep their price in every case.
    /// The default of 0 lies in the past and means no sale.
    /// </summary>
    static ListHats Hats(int saleEnd = 0) => new()
    {
        objects =
        [
            new HatParams { id = "default", canBeNew = false },
            new HatParams { id = "cap", cost_gold = 120, sale_end_time = saleEnd },
            new HatParams { id = "odd", cost_gold = 75, sale_end_time = saleEnd },
            new HatParams { id = "gem", cost_gold = 100, cost_crystals = 5 },
            new HatParams { id = "crystal_only", cost_crystals = 5 },
        ],
    };

    static InventoryShopListM List(PlayersCharacterPreview? preview = null)
    {
        var holder = UI.Create("Holder", null);
        return new SceneObject("Shop").Add(new InventoryShopListM
        {
            items_holder = holder.Rect(), item_template = WardrobeCells.Item("Cell", WardrobeArt.Hat),
            colourItemTemplate = WardrobeCells.Swatch, modelItemTemplate = WardrobeCells.Model(WardrobeArt.Model),
            characters = CharacterKit.Shared.Characters, listDances = CharacterKit.Shared.Dances, playerPreviewModel = preview,
        });
    }

    /// <summary>
    /// Searches the current items on each call, so it also gives the right cell after the list was
    /// rebuilt. A cell kept from before a rebuild would be an old one.
    /// </summary>
    static InventoryShopListItem Cell(InventoryShopListM l, string id) => l.items.Single(c => c.item!.id == id);

    [Fact]
    public void TryingOnStoresTheLookAndCancelPutsTheWornOneBack()
    {
        using var host = GameHost.New();
        var l = List();
        l.InitHats(Hats());
        var hat = PlayerData.GetPlayerData(0).player_hat;
        Assert.Same(l.wearedItem, Cell(l, "default"));

        Cell(l, "cap").TryButtonClick();
        // Trying on stores the hat at once and moves the selection, while the worn item stays on
        // "default". That is what the cancel button goes back to.
        Assert.Equal("cap", hat.value);
        Assert.Same(Cell(l, "cap"), l.selectedItem);
        Assert.Same(Cell(l, "default"), l.wearedItem);
        Assert.True(Cell(l, "default").IsWeared);

        Cell(l, "cap").btn_cancel_buy!.OnClick.Invoke();
        Assert.Equal("default", hat.value);
        Assert.Same(Cell(l, "default"), l.selectedItem);

        // A rebuild follows the stored value, bought or not.
        hat.value = "odd";
        l.RefreshList();
        Assert.Same(Cell(l, "odd"), l.selectedItem);
        Assert.Same(Cell(l, "odd"), l.wearedItem);
    }

    /// <summary>
    /// Columns: hat, gold owned, sale running, bought, gold left. A sale halves the price and
    /// rounds down: "cap" falls from 120 to 60, and "odd" from 75 to 37. Having exactly the price
    /// is enough, one less is refused and flashes. "gem" costs its 100 gold.
    /// </summary>
    [Theory]
    [InlineData("cap", 200, false, true, 80)]
    [InlineData("cap", 119, false, false, 119)]
    [InlineData("cap", 60, true, true, 0)]
    [InlineData("cap", 59, true, false, 59)]
    [InlineData("odd", 37, true, true, 0)]
    [InlineData("gem", 100, false, true, 0)]
    [InlineData("gem", 99, false, false, 99)]
    public void BuyingPaysGoldAtTheSalePriceOrFlashes(string id, int gold, bool onSale, bool bought, int goldLeft)
    {
        using var host = GameHost.New();
        int flashes = 0;
        PlayerData.gold_do_flash += () => flashes++;
        PlayerData.gold.value = gold;
        var l = List();
        // The sale either ends in an hour or ended a second ago, so the second case also shows
        // that a past sale leaves the full price.
        l.InitHats(Hats(onSale ? IngameTime.Now() + 3600 : IngameTime.Now() - 1));
        var cell = Cell(l, id);
        cell.btn_buy!.OnClick.Invoke();
        Assert.Equal(bought, cell.item!.IsBuyed());
        Assert.Equal(goldLeft, PlayerData.gold.value);
        Assert.Equal(bought ? 0 : 1, flashes);
        // The list counts the bought cell as worn straight away, although the seat's stored hat is
        // still "default".
        Assert.Equal(bought, l.wearedItem == cell);
        // Buying does not put it on; a click does.
        Assert.Equal("default", PlayerData.GetPlayerData(0).player_hat.value);
    }

    [Fact]
    public void CellsShowTheirPriceSaleAndNewMark()
    {
        using var host = GameHost.New();
        var l = List();
        l.InitHats(Hats(IngameTime.Now() + 60));
        var gem = Cell(l, "gem");
        // With both prices set, the cell shows the 5 crystals and their icon, not the 100 gold.
        Assert.Equal("5", gem.cost_text!.Value);
        Assert.True(gem.icon_crystal!.ActiveSelf);
        Assert.False(gem.icon_gold!.ActiveSelf);
        // The cell's main button works only for an item the player owns. The free default hat
        // below counts as owned.
        Assert.False(gem.button.Interactable);
        var odd = Cell(l, "odd");
        Assert.True(odd.sale_block!.ActiveSelf);
        Assert.Equal(("75", "37"), (odd.sale_full_price!.Value, odd.sale_half_price!.Value));
        Assert.False(Cell(l, "default").cost_holder!.ActiveSelf);
        Assert.True(Cell(l, "default").button.Interactable);
        // A crystal price with no gold price is bought for nothing.
        Cell(l, "crystal_only").btn_buy!.OnClick.Invoke();
        Assert.True(Cell(l, "crystal_only").item!.IsBuyed());

        // An unseen item carries the new mark, and trying it on is enough to clear it, on the cell
        // as well as on the item.
        Assert.True(odd.markNew!.ActiveSelf);
        odd.TryButtonClick();
        Assert.False(odd.markNew.ActiveSelf);
        Assert.False(odd.item!.IsNew);
    }

    /// <summary>
    /// Putting on a real hat sets the modular hairstyle to "P_HairStyle_01". The "default" hat
    /// leaves the hair alone, and choosing a hairstyle takes the hat off.
    /// </summary>
    [Theory]
    [InlineData("hat", "cap", "P_HairStyle_03", "cap", "P_HairStyle_01")]
    [InlineData("hat", "default", "P_HairStyle_03", "default", "P_HairStyle_03")]
    [InlineData("hair", "P_HairStyle_04", null, "default", "P_HairStyle_04")]
    public void HatsAndModularHairstylesExcludeEachOther(string category, string choice, string? hairBefore, string hatAfter, string hairAfter)
    {
        using var host = GameHost.New();
        var modular = PlayerData.GetModularInfo(0);
        if (hairBefore != null) modular.HairStyles.value = hairBefore;
        var l = List();
        if (category == "hat")
        {
            l.InitHats(Hats());
            Cell(l, choice).TryButtonClick();
        }
        else
        {
            PlayerData.GetPlayerData(0).player_hat.value = "cap";
            var hairs = new ListModularItems { objects = [new ModularItemParams { id = choice, itemType = ModularItemParams.ItemType.ITEM_HAIR }] };
            // The rule is the change action of the modular hairstyle list; a model with that list is the modular kit's.
            PlayerData.GetPlayerData(0).player_model.value = 0;
            // A list with a single model that carries the hairstyles. The seat's model was set to
            // 0 so that InitModularHairs finds this one.
            l.characters = new CharactersList { objects = [new CharacterTemplate("m", new Template("M", () =>
            {
                var o = new SceneObject("M");
                o.Add(new CharacterInfo { listModularHairs = hairs });
                return o;
            }))] };
            l.InitModularHairs();
            Assert.Equal("1", l.items[0].indexValueText!.Value);
            l.items[0].TryButtonClick();
        }
        Assert.Equal(hatAfter, PlayerData.GetPlayerData(0).player_hat.value);
        Assert.Equal(hairAfter, modular.HairStyles.value);
    }

    [Fact]
    public void ClothColoursOfferOnlyWhatNoOtherSeatWears()
    {
        using var host = GameHost.New();
        // Seat s wears colour s, so colours 1, 2 and 3 are taken for seat 0. Of four colours only
        // 0 remains; of six, 0, 4 and 5 remain, and the last cell is colour 5.
        for (int s = 0; s < 4; s++) PlayerData.GetPlayerData(s).player_cloth_colour.value = s;
        var l = List();
        l.colours = new CharacterColours { cloth_colours = [Color.White, Color.Black, Color.White, Color.Black] };
        l.InitClothColours();
        Assert.Single(l.items);
        l.colours = new CharacterColours { cloth_colours = new Color[6] };
        l.InitClothColours();
        Assert.Equal(3, l.items.Count);
        l.items[^1].TryButtonClick();
        Assert.Equal(5, PlayerData.GetPlayerData(0).player_cloth_colour.value);
        Assert.Same(l.items[0], l.wearedItem);
    }

    [Fact]
    public void ASeatChangeRebuildsTheCategoryForThatSeat()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(2).player_hat.value = "odd";
        var l = List();
        l.InitHats(Hats());
        // InitHats is not called again: the list remembers its category and fills it for the new
        // seat by itself.
        l.SetSelectedPlayerId(2);
        Assert.Same(Cell(l, "odd"), l.selectedItem);
        Cell(l, "cap").TryButtonClick();
        Assert.Equal("cap", PlayerData.GetPlayerData(2).player_hat.value);
        Assert.Equal("default", PlayerData.GetPlayerData(0).player_hat.value);
        host.Step();
        Assert.All(l.items, c => Assert.True(c.IsAlive));
        // The holder must be left with just the five hats once a frame has passed. Cells remaining
        // from seat 0 would raise the count.
        Assert.Equal(5, l.items_holder.Object.Children.Count(c => c.IsAlive));
    }

    [Fact]
    public void ABoughtModelIsStoredAndAnUnboughtOneOnlyShownOnThePreview()
    {
        using var host = GameHost.New();
        var preview = new SceneObject("Preview").Add(new PlayersCharacterPreview { characters = CharacterKit.Shared.Characters });
        var l = List(preview);
        host.Step();
        l.InitModels();
        var models = l.items.Cast<ModelSwitcherItem>().ToArray();
        int unbought = Array.FindIndex(models, m => !m.model!.IsBuyed());
        // Above 0 rules out two cases at once: -1, when no model is for sale, and 0, when the
        // first model is not owned.
        Assert.True(unbought > 0);

        models[unbought].OnBtnSelected();
        Assert.Equal(0, PlayerData.GetPlayerData(0).player_model.value);
        // The stored model is still 0, but the preview has been told to show the other one and
        // waits for the next frame to build it.
        Assert.True(preview.IsDirtyModel);

        PlayerData.gold.value = models[unbought].model!.cost_gold;
        models[unbought].btn_buy!.OnClick.Invoke();
        Assert.Equal(0, PlayerData.gold.value);
        // Unlike a hat, a bought model is stored for the seat at once.
        Assert.Equal(unbought, PlayerData.GetPlayerData(0).player_model.value);
        // The stored change rebuilt the list, with the model selected and worn.
        Assert.Same(l.items[unbought], l.wearedItem);
        Assert.Same(l.items[unbought], l.selectedItem);
        host.Step();
        Assert.False(preview.IsDirtyModel);
    }

    [Fact]
    public void TheSeatPreviewRebuildsOnceAFrameHoweverManyValuesChange()
    {
        using var host = GameHost.New();
        var preview = new SceneObject("Preview").Add(new PlayersCharacterPreview
        {
            characters = CharacterKit.Shared.Characters, all_hats = CharacterKit.Shared.Hats, all_weapons_melee = CharacterKit.Shared.Weapons,
        });
        host.Step();
        Assert.Equal(1, preview.builds);
        var seat = PlayerData.GetPlayerData(0);
        for (int i = 0; i < 5; i++)
        {
            seat.player_model.value = i % 2;
            seat.player_hat.value = i % 2 == 0 ? "cap" : "crown";
        }
        // The loop ends at i = 4, with model 0 and "cap", so this write repeats the value already
        // there. All the changes together still cost one build, which takes the count from 1 to 2.
        seat.player_hat.value = "cap";
        host.Step();
        Assert.Equal(2, preview.builds);
        Assert.Equal("Cap", preview.model!.hat_obj!.Name);

        // An item change redresses the same model.
        var model = preview.model;
        seat.player_hat.value = "crown";
        seat.player_weapon.value = "hammer";
        host.Step();
        // The same object and an unchanged build count show that hat and weapon were swapped on
        // the existing model.
        Assert.Same(model, preview.model);
        Assert.Equal(2, preview.builds);
        Assert.Equal("Crown", preview.model.hat_obj!.Name);
        Assert.NotNull(preview.model.weapon_obj);
    }
}
