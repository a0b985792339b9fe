using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Looks;

/// <summary>One wardrobe item: id, prices, icon and its stored bought and seen marks.</summary>
public class InventoryItemInfo
{
    public delegate void FnCallBack();

    public string id = "";
    public bool canBeNew = true;
    public int sale_end_time;
    public int cost_gold;
    public int cost_crystals;
    public Sprite? sprite;
    public int param_id;
    public int param_value;
    public FnCallBack? on_state_changed;

    public const string BoughtPrefix = "itembuyed_";
    public const string ViewedPrefix = "viewed_";

    public bool IsBuyed() => cost_gold <= 0 && cost_crystals <= 0 || PlayerData.GetInt(BoughtPrefix + id, 0) == 1;

    public void SetBuyed(bool is_buyed)
    {
        PlayerData.SetInt(BoughtPrefix + id, is_buyed ? 1 : 0);
        on_state_changed?.Invoke();
    }

    public bool IsOnSale() => sale_end_time - IngameTime.Now() > 0;

    public bool IsNew
    {
        get => canBeNew && PlayerData.GetInt(ViewedPrefix + id, 0) != 1;
        set { if (canBeNew) PlayerData.SetInt(ViewedPrefix + id, value ? 0 : 1); }
    }

    public virtual void UseItem() { }

    public virtual string WearItem(int playerId) => WearItem(playerId, id);

    /// <summary>Puts item_id on the seat's value of this kind and returns what it held before.</summary>
    public virtual string WearItem(int playerId, string item_id) => "";

    protected static string Swap(PlayerDataValueString stored, string item_id)
    {
        string before = stored.value;
        stored.value = item_id;
        return before;
    }

    public override string ToString() => GetType().Name + " " + id;
}

public sealed class ClothParams : InventoryItemInfo
{
    public Texture? tex_body;
    public Texture? tex_cloth;
    public Texture? tex_skin;
    public Template? additional_objects;

    public override string WearItem(int playerId, string item_id) => Swap(PlayerData.GetPlayerData(playerId).player_wear, item_id);
}

public sealed class HatParams : InventoryItemInfo
{
    public Template? hat_template;
    public bool flat_hair_style = true;

    public override string WearItem(int playerId, string item_id) => Swap(PlayerData.GetPlayerData(playerId).player_hat, item_id);
}

public sealed class HairParams : InventoryItemInfo
{
    public Template? hair_template;
    public Template? alternative_hair_template;
    public Vector3 hat_offset = Vector3.Zero;
    public Vector3 custom_hat_scale = Vector3.One;

    public override string WearItem(int playerId, string item_id) => Swap(PlayerData.GetPlayerData(playerId).player_hair, item_id);
}

public sealed class DanceParams : InventoryItemInfo
{
    public int animationId;

    public override string WearItem(int playerId, string item_id) => Swap(PlayerData.GetPlayerData(playerId).player_dance_id, item_id);
}

public sealed class ModularItemParams : InventoryItemInfo
{
    public enum ItemType
    {
        ITEM_TOP = 0,
        ITEM_PANTS = 1,
        ITEM_BOOTS = 2,
        ITEM_HAIR = 3,
        ITEM_FACE = 4,
        ITEM_DECOR = 14,
        ITEM_PHAND = 15,
        ITEM_PLEG = 16,
    }

    public Template? itemObject;
    public ItemType itemType;
    /// <summary>
    /// Hangs the part's pieces straight on a body's bones, adding each piece it makes to the list (no skeleton of its
    /// own to bind); false when the body lacks a bone it needs. Null for parts that only come as <see cref="itemObject"/>.
    /// </summary>
    public Func<SkinnedMesh, List<SceneObject>, bool>? wearOnBody;

    public override string WearItem(int playerId, string item_id)
    {
        var m = PlayerData.GetModularInfo(playerId);
        var stored = itemType switch
        {
            ItemType.ITEM_PANTS => m.Pants,
            ItemType.ITEM_BOOTS => m.Boots,
            ItemType.ITEM_HAIR => m.HairStyles,
            ItemType.ITEM_FACE => m.Faces,
            ItemType.ITEM_DECOR => m.Decor,
            ItemType.ITEM_PHAND => m.PHand,
            ItemType.ITEM_PLEG => m.PLeg,
            _ => m.Tops,
        };
        return Swap(stored, item_id);
    }
}

/// <summary>A weapon item: how the character attacks with it and the model it holds.</summary>
public sealed class WeaponParams : InventoryItemInfo
{
    public int type;
    public int attackType;
    public float angle = 45f;
    public float distance = 10f;
    public float attackSpeed = 1f;
    public int hitSkip;
    public float extendsMeleeBox = 1f;
    /// <summary>Builds the model put into the hand; its root carries a <see cref="WeaponInfo"/>.</summary>
    public Template? weapon_template;
    /// <summary>A special attack in place of the normal one; none for a normal weapon.</summary>
    public WeaponCustomFireBase? custom_fire;

    public float damage => param_value;

    public override string WearItem(int playerId, string item_id)
    {
        var data = PlayerData.GetPlayerData(playerId);
        return Swap(type <= 0 ? data.player_weapon : data.player_weapon2, item_id);
    }
}

/// <summary>The model of a weapon held in a character's hand.</summary>
public sealed class WeaponInfo : Component
{
    public ParticleSystem? effect_fire;
    public AudioClip? clip_fire;
    public Template? hit_template;

    public void DoEffectFire()
    {
        SoundsManager.manager?.PlayOnce(clip_fire);
        effect_fire?.Play();
    }

    public Vector3? GetFireEffectPos() => effect_fire?.Transform.Position;
}

/// <summary>A list of items of one kind with a default entry that every failed lookup falls back to.</summary>
public class InventoryItemsList<T> where T : class
{
    public string id = "l";
    public bool canBeNew;
    public int default_object_index;
    public T?[]? objects;

    public const string ViewedPrefix = "lviewed_";

    public int Length => objects?.Length ?? 0;

    /// <summary>Entry index; an index outside the list gives the default entry, a list without entries gives none.</summary>
    public T? GetObject(int index)
    {
        var o = objects;
        if (o == null || o.Length == 0) return null;
        if (index >= 0 && index < o.Length) return o[index];
        int d = default_object_index;
        return d >= 0 && d < o.Length ? o[d] : null;
    }

    public T? GetObjectById(string? id)
    {
        var o = objects;
        if (o == null || default_object_index < 0) return null;
        foreach (var e in o)
            if (e != null && string.Equals(IdOf(e), id, StringComparison.Ordinal)) return e;
        return GetObject(default_object_index);
    }

    public T? GetRandomObject()
    {
        var o = objects;
        return o == null || o.Length == 0 ? null : o[Rand.Int(0, o.Length - 1)];
    }

    public T? GetDefaultObject() => GetObject(default_object_index);

    public bool IsNew
    {
        get => canBeNew && PlayerData.GetInt(ViewedPrefix + id, 0) != 1;
        set { if (canBeNew) PlayerData.SetInt(ViewedPrefix + id, value ? 0 : 1); }
    }

    protected virtual string? IdOf(T entry) => entry switch
    {
        InventoryItemInfo item => item.id,
        CharacterInfo model => model.id,
        SceneObject obj => obj.Name,
        Template t => t.Name,
        _ => entry.ToString(),
    };
}

public sealed class ListClothes : InventoryItemsList<ClothParams>
{
    public ClothParams? GetCurrentCloth(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_wear.value);
}

public sealed class ListHats : InventoryItemsList<HatParams>
{
    public HatParams? GetCurrentHat(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_hat.value);
}

public sealed class ListHairs : InventoryItemsList<HairParams>
{
    public HairParams? GetCurrentHair(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_hair.value);
}

public sealed class ListDances : InventoryItemsList<DanceParams>
{
    public DanceParams? GetCurrentDance(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_dance_id.value);
}

public sealed class ListWeapons : InventoryItemsList<WeaponParams>
{
    public bool isPrimaryWeapon = true;
    public Sprite? iconNormal;
    public Sprite? iconSelected;

    public WeaponParams? GetCurrentWeapon(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_weapon.value);
    public WeaponParams? GetCurrentWeapon2(int seat) => GetObjectById(PlayerData.GetPlayerData(seat).player_weapon2.value);
}

public sealed class ListModularItems : InventoryItemsList<ModularItemParams> { }

/// <summary>Plain objects (templates) found by name, with the icon the wardrobe shows for entries without one.</summary>
public sealed class ListObjects : InventoryItemsList<Template>
{
    public Sprite? defaultIcon;
}

/// <summary>The catalogue of playable models: templates whose root carries a <see cref="CharacterInfo"/>.</summary>
public sealed class CharactersList : InventoryItemsList<CharacterTemplate>
{
    public CharacterTemplate? GetCurrentPlayer(int seat) => GetObject(PlayerData.GetPlayerData(seat).player_model.value);

    /// <summary>How many entries from the first a random body is drawn from (all when 0 or below): bodies sold for the seats only stay out.</summary>
    public int random_count;

    public int RandomIndex() => Rand.Int(0, (random_count > 0 ? Math.Min(random_count, Length) : Length) - 1);

    protected override string? IdOf(CharacterTemplate entry) => entry.id;
}

/// <summary>One entry of the model catalogue: its wardrobe id and the template that builds it.</summary>
public sealed class CharacterTemplate(string id, Template template)
{
    public readonly string id = id;
    public readonly Template template = template;

    public SceneObject Instantiate(SceneObject? parent = null) => SceneObject.Instantiate(template, parent);
}

/// <summary>The stat icons the shop shows beside items, by <see cref="InventoryItemInfo.param_id"/>.</summary>
public sealed class InventoryParamIcons
{
    public Sprite?[] icons = [];

    public Sprite? GetIcon(int param_index) => param_index >= 0 && param_index < icons.Length ? icons[param_index] : null;
}
