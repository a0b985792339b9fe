/*
 * Covers the item lists, the items and the seat lookups behind the 3D characters' looks. Lists are
 * searched by id or index and fall back to a default entry. Items store their bought and viewed
 * marks in the host's settings, and wearing one writes its id into a seat's player data. Tests
 * that touch stored values create a host first and read the raw settings keys back, so renaming a
 * key fails here.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class ItemsTests
{
    /// <summary>
    /// Without ids the entries are named h0, h1 and so on, and count sets the length; when ids are
    /// given, count is ignored.
    /// </summary>
    static ListHats Hats(int count, int defaultIndex, params string[] ids)
    {
        var names = ids.Length > 0 ? ids : Enumerable.Range(0, count).Select(i => "h" + i).ToArray();
        return new ListHats { default_object_index = defaultIndex, objects = names.Select(n => new HatParams { id = n }).ToArray() };
    }

    /// <summary>
    /// A negative default index switches the fallback off but also blocks a direct hit: with -1,
    /// even the existing "h1" gives null.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "nobody", "h2")]
    [InlineData(5, 2, "h4", "h4")]
    [InlineData(5, -1, "h1", null)]
    [InlineData(5, 0, "", "h0")]
    public void LookupByIdFallsBackToTheDefaultEntry(int count, int defaultIndex, string id, string? expected) =>
        Assert.Equal(expected, Hats(count, defaultIndex).GetObjectById(id)?.id);

    [Theory]
    [InlineData(10, "h2")]
    [InlineData(-1, "h2")]
    [InlineData(3, "h3")]
    public void LookupByIndexOutsideTheListGivesTheDefault(int index, string expected) =>
        Assert.Equal(expected, Hats(5, 2).GetObject(index)!.id);

    [Fact]
    public void DuplicatesFindTheFirstAndEmptyListsGiveNothing()
    {
        var dup = Hats(0, 0, "a", "x", "x");
        Assert.Same(dup.objects![1], dup.GetObjectById("x"));
        // Ids are case-sensitive: "X" matches neither "x", so the default entry at index 0 is
        // returned.
        Assert.Same(dup.objects[0], dup.GetObjectById("X"));

        foreach (var empty in new[] { new ListHats { objects = [] }, new ListHats { objects = null } })
        {
            Assert.Null(empty.GetObject(0));
            Assert.Null(empty.GetObjectById("default"));
            Assert.Null(empty.GetRandomObject());
            Assert.Equal(0, empty.Length);
        }
        // A default index past the end has no entry to fall back to.
        Assert.Null(Hats(2, 7).GetObjectById("nobody"));
    }

    /// <summary>
    /// An item with no price counts as bought whatever is stored. One with a price in either
    /// currency needs the stored value to be exactly 1, so 2 does not count.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 5, 0, false)]
    [InlineData(0, 5, 1, true)]
    [InlineData(100, 0, 1, true)]
    [InlineData(100, 0, 2, false)]
    public void BoughtNeedsTheStoredFlagOnlyWhenTheItemCosts(int gold, int crystals, int stored, bool bought)
    {
        using var host = GameHost.New();
        // Items and character models keep their marks under different prefixes, so both keys are
        // set for the one shared case.
        PlayerData.SetInt("itembuyed_cap", stored);
        PlayerData.SetInt("modelbuyed_cap", stored);
        Assert.Equal(bought, new HatParams { id = "cap", cost_gold = gold, cost_crystals = crystals }.IsBuyed());
        var model = new SceneObject("M").AddComponent<CharacterInfo>();
        model.id = "cap"; model.cost_gold = gold; model.cost_crystals = crystals;
        Assert.Equal(bought, model.IsBuyed());
    }

    [Fact]
    public void MarksAreStoredUnderTheirKeys()
    {
        using var host = GameHost.New();
        var item = new ClothParams { id = "dots", cost_gold = 5 };
        int raised = 0;
        item.on_state_changed += () => raised++;
        item.SetBuyed(true);
        Assert.Equal(1, host.Settings.GetInt("itembuyed_dots", -1));
        Assert.Equal(1, raised);

        // The stored flag is the reverse of the property: not new is saved as viewed = 1, and new
        // again as 0. The -1 passed to GetInt only shows that nothing was stored.
        item.IsNew = false;
        Assert.Equal(1, host.Settings.GetInt("viewed_dots", -1));
        Assert.False(item.IsNew);
        item.IsNew = true;
        Assert.Equal(0, host.Settings.GetInt("viewed_dots", -1));

        // With canBeNew off, the setter writes nothing and the getter stays false.
        var old = new ClothParams { id = "plain", canBeNew = false };
        old.IsNew = true;
        Assert.False(old.IsNew);
        Assert.Equal(-1, host.Settings.GetInt("viewed_plain", -1));

        // Lists use a prefix of their own, so a list and an item with the same id do not share a
        // mark.
        var list = new ListClothes { id = "clothes", canBeNew = true };
        Assert.True(list.IsNew);
        list.IsNew = false;
        Assert.Equal(1, host.Settings.GetInt("lviewed_clothes", -1));

        var model = new SceneObject("M").AddComponent<CharacterInfo>();
        // A model starts with canBeNew off, so the first write is dropped; after it is switched
        // on, the same assignment is stored.
        model.id = "chonk";
        model.IsNew = false;
        Assert.Equal(-1, host.Settings.GetInt("mviewed_chonk", -1));
        model.canBeNew = true;
        model.IsNew = false;
        Assert.Equal(1, host.Settings.GetInt("mviewed_chonk", -1));
        model.SetBuyed(true);
        Assert.Equal(1, host.Settings.GetInt("modelbuyed_chonk", -1));
    }

    /// <summary>
    /// WearItem hands back the replaced id, which lets a caller undo the change. Seat 1 is read
    /// afterwards to show that wearing on seat 2 left it alone.
    /// </summary>
    [Fact]
    public void WearingPutsTheIdOnItsSeatsValueAndReturnsThePrevious()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(2).player_hat.value = "tophat";
        Assert.Equal("tophat", new HatParams { id = "cap" }.WearItem(2));
        Assert.Equal("cap", PlayerData.GetPlayerData(2).player_hat.value);
        Assert.Equal("default", PlayerData.GetPlayerData(1).player_hat.value);

        new ModularItemParams { id = "bow", itemType = ModularItemParams.ItemType.ITEM_DECOR }.WearItem(3);
        Assert.Equal("bow", PlayerData.GetModularInfo(3).Decor.value);
        // A type outside the enum is not rejected: it lands in Tops.
        new ModularItemParams { id = "odd", itemType = (ModularItemParams.ItemType)7 }.WearItem(3);
        Assert.Equal("odd", PlayerData.GetModularInfo(3).Tops.value);

        // The weapon's type chooses the slot, so a melee and a ranged weapon can be worn together.
        new WeaponParams { id = "bat", type = 0 }.WearItem(1);
        new WeaponParams { id = "gun", type = 1 }.WearItem(1);
        Assert.Equal(("bat", "gun"), (PlayerData.GetPlayerData(1).player_weapon.value, PlayerData.GetPlayerData(1).player_weapon2.value));
        // A plain InventoryItemInfo has no slot to fill and returns an empty string.
        Assert.Equal("", new InventoryItemInfo { id = "x" }.WearItem(0));
    }

    /// <summary>
    /// Unusable choices still give something to show: the unknown dance gives animation 0, model
    /// index 9 gives the buddy, and seat 7 gets the default clothes.
    /// </summary>
    [Fact]
    public void SeatLookupsReadTheStoredChoice()
    {
        using var host = GameHost.New();
        var kit = CharacterKit.Shared;
        PlayerData.GetPlayerData(1).player_wear.value = "star";
        PlayerData.GetPlayerData(1).player_dance_id.value = "no-such-dance";
        PlayerData.GetPlayerData(1).player_model.value = 9;
        Assert.Equal("star", kit.Clothes.GetCurrentCloth(1)!.id);
        Assert.Equal(0, kit.Dances.GetCurrentDance(1)!.animationId);
        Assert.Equal(CharacterModels.BuddyId, kit.Characters.GetCurrentPlayer(1)!.id);
        Assert.Equal("default", kit.Clothes.GetCurrentCloth(7)!.id);
    }

    [Fact]
    public void StatIconsOutsideTheTableAreNone()
    {
        var s = new Sprite("s", 1, 1, _ => { });
        var icons = new InventoryParamIcons { icons = [s] };
        Assert.Same(s, icons.GetIcon(0));
        Assert.Null(icons.GetIcon(-1));
        Assert.Null(icons.GetIcon(1));
    }

    [Fact]
    public void TheCatalogueShipsEnoughLooks()
    {
        var kit = CharacterKit.Shared;
        Assert.True(kit.Hats.objects!.Count(h => h!.hat_template != null) >= 6);
        Assert.True(kit.Hairs.Length >= 6);
        Assert.True(kit.Clothes.Length >= 8);
        // Counting distinct animation ids means two dances sharing one animation cannot hide a
        // missing one.
        Assert.Equal(CharacterAnimations.DanceCount, kit.Dances.objects!.Select(d => d!.animationId).Distinct().Count());
        Assert.True(kit.Characters.Length >= 2);
        foreach (var list in new[] { kit.EmotionsHappy, kit.EmotionsAngry, kit.EmotionsIdea }) Assert.NotEmpty(list.icons);
    }
}
