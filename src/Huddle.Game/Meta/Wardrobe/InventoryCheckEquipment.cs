using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// Takes back what the wardrobe let a seat try on without buying: when the menu starts, every worn look that is not
/// bought goes back to "default". Models and colours stay, since the wardrobe never stores an unbought model.
/// </summary>
public sealed class InventoryCheckEquipment : Component
{
    public PlayersCharacterPreview? playerPreviewModel;
    public CharactersList? characters;
    public ListHats? list_hats;
    public ListDances? list_dances;
    public ListWeapons? list_weapons1, list_weapons2;
    public ListModularItems? listModularBoots, listModularPants, listModularTops, listModularHairs, listModularFaces,
        listModularPHands, listModularPLegs, listModularDecor;

    ModelInfos? models;

    public override void OnBegin() => CheckEquipment();

    public void CheckEquipment()
    {
        playerPreviewModel?.RefreshIfDirty();
        for (int s = 0; s < 4; s++)
        {
            var data = PlayerData.GetPlayerData(s);
            var m = (models ??= new ModelInfos(Object)).Of(characters?.GetCurrentPlayer(s));
            Check(list_hats, data.player_hat);
            Check(list_weapons1, data.player_weapon);
            Check(list_weapons2, data.player_weapon2);
            Check(list_dances, data.player_dance_id);
            Check(m?.clothes_list, data.player_wear);
            // A model with a single hairstyle has nothing to try on.
            if (m?.hairs_list is { Length: > 1 } hairs) Check(hairs, data.player_hair);
            var mod = PlayerData.GetModularInfo(s);
            Check(listModularBoots, mod.Boots);
            Check(listModularPants, mod.Pants);
            Check(listModularTops, mod.Tops);
            Check(listModularHairs, mod.HairStyles);
            Check(listModularFaces, mod.Faces);
            Check(listModularPHands, mod.PHand);
            Check(listModularPLegs, mod.PLeg);
            Check(listModularDecor, mod.Decor);
        }
    }

    static void Check<T>(InventoryItemsList<T>? list, PlayerDataValueString value) where T : InventoryItemInfo
    {
        if (list?.GetObjectById(value.value) is not { } item || item.IsBuyed()) return;
        Log.Info("Item {0} not buyed", item);
        value.value = "default";
    }

    public override void OnRemoved() => models?.Clear();

    /// <summary>The menu's check, over the kit's lists; the menu has no seat preview of its own.</summary>
    public static void AddToMenu(MenuSlots slots)
    {
        var kit = CharacterKit.Shared;
        var modular = kit.Modular;
        new SceneObject("EquipmentCheck", slots.canvas).Add(new InventoryCheckEquipment
        {
            characters = kit.Characters, list_hats = kit.Hats, list_dances = kit.Dances, list_weapons1 = kit.Weapons, list_weapons2 = kit.Weapons2,
            listModularBoots = modular.Boots, listModularPants = modular.Pants, listModularTops = modular.Tops, listModularHairs = modular.Hairs,
            listModularFaces = modular.Faces, listModularPHands = modular.PHands, listModularPLegs = modular.PLegs, listModularDecor = modular.Decor,
        });
    }
}
