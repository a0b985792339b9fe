/*
 * Checks InventoryCheckEquipment, which goes through what the seats wear and sets looks that need
 * buying, and were not bought, back to "default". Most cases store an id in PlayerData, sometimes
 * with its bought flag, and call CheckEquipment directly. The last test loads the main menu
 * instead and expects the same result without a call of its own.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Composition;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Meta.Wardrobe;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Tests.Meta.Wardrobe;

public class EquipmentCheckTests
{
    /// <summary>
    /// Fills the component with the shared kit's lists. Null means the kit's hats, so a test that
    /// wants no hat list has to clear the field afterwards.
    /// </summary>
    static InventoryCheckEquipment Check(ListHats? hats = null)
    {
        var kit = CharacterKit.Shared;
        return new SceneObject("Check").Add(new InventoryCheckEquipment
        {
            characters = kit.Characters, list_hats = hats ?? kit.Hats, list_weapons1 = kit.Weapons, list_weapons2 = kit.Weapons2,
            list_dances = kit.Dances, listModularTops = kit.Modular.Tops,
        });
    }

    public enum Kind { Hat, Weapon, Weapon2, Dance, Cloth, ModularTop }

    /// <summary>
    /// Maps a kind to the seat's stored value. The fallback arm serves ModularTop, whose value
    /// lives in the separate modular info and not in the seat's data.
    /// </summary>
    static PlayerDataValueString Value(int seat, Kind kind)
    {
        var d = PlayerData.GetPlayerData(seat);
        return kind switch
        {
            Kind.Hat => d.player_hat, Kind.Weapon => d.player_weapon, Kind.Weapon2 => d.player_weapon2,
            Kind.Dance => d.player_dance_id, Kind.Cloth => d.player_wear, _ => PlayerData.GetModularInfo(seat).Tops,
        };
    }

    [Theory]
    [InlineData(Kind.Hat, "crown", false, "default")]          // tried on and left: taken back
    [InlineData(Kind.Hat, "crown", true, "crown")]             // bought: kept
    [InlineData(Kind.Hat, "no_such_hat", false, "no_such_hat")] // unknown: it reads as the free default, nothing to take back
    [InlineData(Kind.Weapon, "katana", false, "default")]
    [InlineData(Kind.Weapon2, "laser", true, "laser")]
    [InlineData(Kind.Dance, "floss", false, "default")]
    [InlineData(Kind.Cloth, "zigzag", false, "default")]
    [InlineData(Kind.ModularTop, "top_hoodie", false, "top_hoodie")]   // the modular parts here are free
    public void AnUnboughtLookGoesBackToDefaultAndTheRestStays(Kind kind, string id, bool bought, string after)
    {
        using var host = GameHost.New();
        Value(1, kind).value = id;
        // A purchase is one flag per item id, not per seat.
        if (bought) PlayerData.SetInt(InventoryItemInfo.BoughtPrefix + id, 1);
        Value(2, Kind.Hat).value = "cap";   // another seat's try-on goes too
        Check().CheckEquipment();
        Assert.Equal(after, Value(1, kind).value);
        Assert.Equal("default", Value(2, Kind.Hat).value);
        // The wording must match the log message as it is written. The next line expects it only
        // where the id was replaced, so a look that stays is not reported.
        bool logged = host.LogCapture.Messages(LogLevel.Info).Any(m => m.StartsWith("Item ", StringComparison.Ordinal) && m.EndsWith(" " + id + " not buyed", StringComparison.Ordinal));
        Assert.Equal(after != id, logged);
    }

    [Fact]
    public void WithoutAListThatLookIsLeftAlone()
    {
        using var host = GameHost.New();
        PlayerData.GetPlayerData(0).player_hat.value = "crown";
        var check = Check();
        check.list_hats = null;
        check.CheckEquipment();
        Assert.Equal("crown", PlayerData.GetPlayerData(0).player_hat.value);
    }

    [Fact]
    public void ReturningToTheMenuTakesBackWhatTheWardrobeOnlyLetTheSeatTryOn()
    {
        using var host = GameHost.New();
        GameScenes.RegisterAll(host.Runtime.Scenes);
        PlayerData.GetPlayerData(0).player_hat.value = "viking";
        PlayerData.GetPlayerData(3).player_weapon.value = "mace";
        // Nothing here calls the check. Loading the menu has to run it, and seats 0 and 3 show
        // that it reaches the first and the last seat.
        Assert.True(host.LoadScene(MainMenuScene.Name));
        host.Step(2);
        Assert.Equal(("default", "default"), (PlayerData.GetPlayerData(0).player_hat.value, PlayerData.GetPlayerData(3).player_weapon.value));
    }
}
