/*
 * Checks the components that dress a character from stored player data: the extras that come with
 * a cloth, object groups switched by a model number, and a copy of a hat or weapon. Each test
 * takes a new host, whose creation resets the game statics, writes to PlayerData, attaches a
 * component to a scene object and reads what is shown. The extras are read only after a host step,
 * while the other two switchers must already be right when the test looks, with no step in
 * between.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Tests.Game3D;

public class WearSwitcherTests
{
    static readonly ListClothes Clothes = new()
    {
        objects =
        [
            new ClothParams { id = "default" },
            new ClothParams { id = "cape", additional_objects = new Template("Cape", () => new SceneObject("Cape")) },
            new ClothParams { id = "skirt", additional_objects = new Template("Skirt", () => new SceneObject("Skirt")) },
        ],
    };

    /// <summary>
    /// The shelf is switched off while the component goes on, so it becomes active only once the
    /// component is attached with its clothes and seat set.
    /// </summary>
    static PWearAdditionalObjects Wearer(int seat)
    {
        var shelf = new SceneObject("Model" + seat);
        shelf.SetActive(false);
        var w = shelf.Add(new PWearAdditionalObjects { clothes = Clothes, offset = seat });
        shelf.SetActive(true);
        return w;
    }

    /// <summary>
    /// Dead children are left out, so an extra that was destroyed but is still listed does not
    /// count as worn.
    /// </summary>
    static string[] Extras(PWearAdditionalObjects w) =>
        w.Object.Children.Where(o => o.IsAlive).Select(o => o.Name).ToArray();

    [Fact]
    public void ExtrasFollowTheirSeatsClothOnly()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(2).player_wear.value = "cape";
        var two = Wearer(2);
        var zero = Wearer(0);
        host.Step();
        Assert.Equal(["Cape"], Extras(two));
        Assert.Empty(Extras(zero));

        // The whole list is compared, so this also proves that the cape went away when the skirt
        // came.
        PlayerData.GetPlayerData(2).player_wear.value = "skirt";
        host.Step();
        Assert.Equal(["Skirt"], Extras(two));
        Assert.Empty(Extras(zero));

        // A cloth without extras takes the old ones off.
        PlayerData.GetPlayerData(2).player_wear.value = "default";
        host.Step();
        Assert.Empty(Extras(two));

        // A phone's explicit cloth replaces the seat's stored one.
        PlayerData.GetPlayerData(1).player_wear.value = "cape";
        // Seat 1 has a cape stored, yet the skirt must appear: the cloth passed in wins, and the
        // wearer moves from seat 2 to seat 1.
        two.SetWear("skirt", 1);
        host.Step();
        Assert.Equal(["Skirt"], Extras(two));
        Assert.Equal(1, two.offset);
    }

    [Fact]
    public void ModelSwitcherShowsItsGroupExactlyWhileSeatZeroPlaysTheModel()
    {
        using var host = GameHost.New();
        var shown = new SceneObject("Shown");
        var hidden = new SceneObject("Hidden");
        // The null entry checks that an empty slot in a group is passed over.
        new SceneObject("S").Add(new PModelObjSwitcher { target_model = 1, group_visible = [shown, null], group_hidden = [hidden] });
        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
        PlayerData.GetPlayerData(0).player_model.value = 1;
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        // Another seat's model must leave the groups as they are.
        PlayerData.GetPlayerData(1).player_model.value = 0;
        Assert.True(shown.ActiveSelf);
    }

    [Theory]
    [InlineData(PInventoryObjectsSwitcher.ObjectType.HAT, "cap", "Cap")]
    [InlineData(PInventoryObjectsSwitcher.ObjectType.HAT, "default", null)]
    [InlineData(PInventoryObjectsSwitcher.ObjectType.WEAPON, "hammer", "Hammer")]
    public void InventorySwitcherShowsACopyOfSeatZerosItem(PInventoryObjectsSwitcher.ObjectType type, string item, string? shown)
    {
        using var host = GameHost.New();
        var kit = CharacterKit.Shared;
        if (type == PInventoryObjectsSwitcher.ObjectType.HAT) PlayerData.GetPlayerData(0).player_hat.value = item;
        else PlayerData.GetPlayerData(0).player_weapon.value = item;
        var s = new SceneObject("Shelf").Add(new PInventoryObjectsSwitcher { type = type, list_hats = kit.Hats, list_weapons = kit.Weapons });
        // For "default" the expected name is null, which means that no copy was made at all.
        Assert.Equal(shown, s.cur_obj?.Name);
        if (shown != null) Assert.Same(s.Object, s.cur_obj!.Parent);
    }
}
