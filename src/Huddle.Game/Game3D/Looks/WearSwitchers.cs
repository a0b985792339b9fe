using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// Puts on a classic model the extra objects of the seat's worn cloth (what its textures cannot show), bound to
/// the model's bones by name and painted for the seat; every write of the seat's cloth re-dresses.
/// </summary>
public sealed class PWearAdditionalObjects : Component, ICharacterIndexShader
{
    public CharacterInfo? character;
    public SkinnedMesh? skinned_mesh_renderer;
    public int offset;
    public ListClothes? clothes;
    public SceneObject? objs;
    int subscribed = -1;

    void Follow(int seat)
    {
        if (subscribed >= 0) PlayerData.GetPlayerData(subscribed).player_wear.on_changed -= DressCurrent;
        subscribed = seat;
        if (seat >= 0) PlayerData.GetPlayerData(seat).player_wear.on_changed += DressCurrent;
    }

    void DressCurrent()
    {
        if (!IsAlive) return;
        SetWear(clothes?.GetCurrentCloth(offset));
    }

    public override void OnActivated()
    {
        Follow(offset);
        DressCurrent();
    }

    public override void OnDeactivated() => Follow(-1);

    public override void OnRemoved() => Follow(-1);

    public void SetColorOffset(int new_offset)
    {
        offset = new_offset;
        Follow(new_offset);
        DressCurrent();
    }

    public void SetWear(ClothParams? cloth)
    {
        if (cloth == null) return;
        if (objs != null)
        {
            if (objs.IsAlive) Destroy(objs);
            objs = null;
        }
        if (cloth.additional_objects != null)
        {
            objs = SceneObject.Instantiate(cloth.additional_objects, Object);
            AdditionalObject.BindAll(objs, skinned_mesh_renderer, true);
            character?.InitChildObjects(objs);
        }
        ColourPass();
    }

    /// <summary>Dresses explicit values (a phone's seat): the seat's own cloth first, then the given one.</summary>
    public void SetWear(string wear_id, int player_id)
    {
        SetColorOffset(player_id);
        SetWear(clothes?.GetObjectById(wear_id));
        ColourPass();
    }

    void ColourPass()
    {
        if (objs == null) return;
        foreach (var c in objs.GetComponentsInChildren<ICharacterIndexShader>()) c.SetColorOffset(offset);
    }
}

/// <summary>Shows a copy of seat 0's current hat or weapon (menu and wardrobe decorations).</summary>
public sealed class PInventoryObjectsSwitcher : Component
{
    public enum ObjectType { HAT = 0, WEAPON = 1 }

    public ObjectType type;
    public ListHats? list_hats;
    public ListWeapons? list_weapons;
    public SceneObject? cur_obj;

    public override void OnActivated()
    {
        if (cur_obj != null && cur_obj.IsAlive) Destroy(cur_obj);
        cur_obj = null;
        var template = type switch
        {
            ObjectType.WEAPON => list_weapons?.GetCurrentWeapon(0)?.weapon_template,
            ObjectType.HAT => list_hats?.GetCurrentHat(0)?.hat_template,
            _ => null,
        };
        if (template == null) return;
        cur_obj = SceneObject.Instantiate(template, Object);
        cur_obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }
}

/// <summary>Shows one group and hides another while seat 0 plays a given model.</summary>
public sealed class PModelObjSwitcher : Component
{
    public int target_model;
    public SceneObject?[] group_visible = [];
    public SceneObject?[] group_hidden = [];

    public override void OnActivated()
    {
        PlayerData.GetPlayerData(0).player_model.on_changed += OnModelChanged;
        OnModelChanged();
    }

    public override void OnDeactivated() => PlayerData.GetPlayerData(0).player_model.on_changed -= OnModelChanged;

    public void OnModelChanged()
    {
        bool playing = PlayerData.GetPlayerData(0).player_model.value == target_model;
        foreach (var o in group_visible) if (o != null && o.IsAlive) o.SetActive(playing);
        foreach (var o in group_hidden) if (o != null && o.IsAlive) o.SetActive(!playing);
    }
}
