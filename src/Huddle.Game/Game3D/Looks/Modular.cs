using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;

namespace Huddle.Game.Game3D.Looks;

/// <summary>A part bound to another model's skeleton: rebinds the part's own skinned mesh to the model's bones.</summary>
public sealed class AdditionalObject : Component
{
    public SkinnedMesh? smr;

    /// <summary>Binds by bone name (the last source bone of a name wins) or by the path below the root bone.</summary>
    public void ChangeRootBone(SkinnedMesh source, bool use_bones_transforms)
    {
        smr ??= GetComponent<SkinnedMesh>();
        if (smr == null || source == null) return;
        if (use_bones_transforms) smr.RebindByName(source);
        else smr.RebindByPath(source, BoneNames.Root, (name, path) => Log.Warning("bone {0} not found: {1}", name, path));
    }

    internal static void BindAll(SceneObject part, SkinnedMesh? baseRenderer, bool byName)
    {
        if (baseRenderer == null) return;
        foreach (var a in part.GetComponentsInChildren<AdditionalObject>()) a.ChangeRootBone(baseRenderer, byName);
    }
}

/// <summary>On a model whose hierarchy already holds extra skinned parts: binds them to the body when it wakes.</summary>
public sealed class ChangeSkinnedMeshBones : Component
{
    public SkinnedMesh? skinned_mesh_renderer;
    public bool use_bones_transforms = true;

    public override void OnActivated()
    {
        // Children wake after their parent, so the extras are gathered whether they are awake yet or not.
        var found = Object.GetComponentsInChildren<AdditionalObject>(includeInactive: true);
        if (found.Count > 0 && skinned_mesh_renderer != null)
        {
            Log.Info("{0} additionals found", found.Count);
            foreach (var a in found) a.ChangeRootBone(skinned_mesh_renderer, use_bones_transforms);
        }
        else Log.Info("No additionals found: {0}", found.Count);
    }
}

public sealed record CharacterModuleInfo(Sprite? editorIcon);

public interface ICharacterModules
{
    IEnumerable<CharacterModuleInfo> GetModules();
}

/// <summary>Shared spawning of modular parts: one instance per list entry, remembered so the next spawn clears it.</summary>
public abstract class ModularBuilderBase : Component, INetworkCharacterIndexing
{
    public Transform? holder;
    public SkinnedMesh? baseRenderer;
    public CharacterInfo? characterInfo;
    public int offset;
    public readonly List<SceneObject> objects = new();
    public bool destroyed;
    int subscribed = -1;

    public override void OnCreate() => characterInfo ??= GetComponent<CharacterInfo>();

    public override void OnActivated()
    {
        subscribed = offset;
        Subscribe(subscribed, true);
    }

    public override void OnDeactivated()
    {
        if (subscribed >= 0) Subscribe(subscribed, false);
        subscribed = -1;
    }

    public override void OnBegin() => Spawn();

    public override void OnRemoved() => destroyed = true;

    public abstract void SetColorOffset(int new_offset);

    protected abstract void Subscribe(int seat, bool on);

    protected abstract void Spawn();

    protected void OnChanged()
    {
        if (destroyed) return;
        Spawn();
    }

    // One handler for the builder's life: a crowd's kept models join and leave the seat's lists at every use.
    PlayerDataValueString.OnValueChanged? onChanged;
    protected PlayerDataValueString.OnValueChanged ChangedHandler => onChanged ??= OnChanged;

    protected void Clear()
    {
        foreach (var o in objects)
        {
            if (!o.IsAlive) continue;
            o.GetComponent<ModularWornPart>()?.TakeOff();
            Destroy(o);
        }
        objects.Clear();
    }

    /// <summary>Instantiates the list's entry of this id (its default when none has it) under parent; null when the list has none.</summary>
    protected SceneObject? Instantiate(ListModularItems? list, string id, Transform? parent) => Instantiate(list?.GetObjectById(id), parent);

    protected SceneObject? Instantiate(ModularItemParams? entry, Transform? parent)
    {
        if (entry?.itemObject == null || parent == null) return null;
        var part = WearOnBody(entry, parent) ?? SceneObject.Instantiate(entry.itemObject, parent.Object);
        objects.Add(part);
        return part;
    }

    /// <summary>A part whose pieces hang straight on the body's bones: an empty holder of its name keeps them; null when it cannot.</summary>
    SceneObject? WearOnBody(ModularItemParams entry, Transform parent)
    {
        if (entry.wearOnBody == null || baseRenderer == null) return null;
        var pieces = new List<SceneObject>(4);
        if (!entry.wearOnBody(baseRenderer, pieces)) return null;
        var part = new SceneObject(entry.itemObject!.Name, parent.Object);
        part.Add(new ModularWornPart { pieces = pieces });
        return part;
    }
}

/// <summary>The holder of a part worn straight on the body's bones: its pieces go when it goes.</summary>
public sealed class ModularWornPart : Component
{
    public List<SceneObject> pieces = new();

    public void TakeOff()
    {
        foreach (var p in pieces)
            if (p.IsAlive) Destroy(p);
        pieces.Clear();
    }

    public override void OnRemoved() => TakeOff();
}

/// <summary>
/// Spawns a modular model's body parts (boots, pants, top, hair style, face) from its seat's stored ids, binds them
/// to the body's bones by name and paints them for the seat. Every write of a listened value rebuilds them all.
/// </summary>
public sealed class ModularCharacterBuilder : ModularBuilderBase
{
    public CharacterColours? colours;
    public Material? modularMaterial;

    protected override void Subscribe(int seat, bool on)
    {
        var m = PlayerData.GetModularInfo(seat);
        var d = PlayerData.GetPlayerData(seat);
        var h = ChangedHandler;
        if (on)
        {
            m.Tops.on_changed += h; m.Boots.on_changed += h; m.Pants.on_changed += h;
            m.Faces.on_changed += h; m.HairStyles.on_changed += h; d.player_hat.on_changed += h;
        }
        else
        {
            m.Tops.on_changed -= h; m.Boots.on_changed -= h; m.Pants.on_changed -= h;
            m.Faces.on_changed -= h; m.HairStyles.on_changed -= h; d.player_hat.on_changed -= h;
        }
    }

    protected override void Spawn()
    {
        Clear();
        var info = characterInfo;
        var record = info?.GetNetworkClientInfo(offset);
        var m = PlayerData.GetModularInfo(offset);
        string hair = record?.modularHairs ?? m.HairStyles.value;
        // The hat is always the local profile's, also for a phone's character.
        if (PlayerData.GetPlayerData(offset).player_hat.value != ModularCharacterParams.emptyHat) hair = ModularCharacterParams.hairWhenHatEnabled;
        Add(info?.listModularBoots, record?.modularBoots ?? m.Boots.value);
        Add(info?.listModularPants, record?.modularPants ?? m.Pants.value);
        Add(info?.listModularTops, record?.modularTops ?? m.Tops.value);
        Add(info?.listModularHairs, hair);
        Add(info?.listModularFaces, record?.modularFaces ?? m.Faces.value);
        ColourPass();
    }

    void Add(ListModularItems? list, string id)
    {
        var part = Instantiate(list, id, holder);
        if (part == null) return;
        if (part.GetComponent<ModularWornPart>() is { } worn)
        {
            foreach (var p in worn.pieces)
                foreach (var r in p.GetComponentsInChildren<MeshRenderer>()) Paint(r);
            return;
        }
        foreach (var smr in part.GetComponentsInChildren<SkinnedMesh>())
        {
            if (smr.GetComponent<AdditionalObject>() != null) continue;
            smr.Object.Add(new AdditionalObject());
            foreach (var r in smr.Object.GetComponentsInChildren<MeshRenderer>()) Paint(r);
        }
        AdditionalObject.BindAll(part, baseRenderer, true);
    }

    /// <summary>A part's piece keeps its region (which colour it shows) and takes the builder's material look.</summary>
    void Paint(MeshRenderer r)
    {
        if (modularMaterial != null)
            for (int i = 0; i < r.Materials.Length; i++)
                r.Materials[i] = new Material(modularMaterial) { ColorProperty = r.Materials[i].ColorProperty };
        if (r.Object.GetComponent<PColourShaderModular>() == null)
            r.Object.Add(new PColourShaderModular()).Init(offset, colours ?? CharacterColours.Default);
    }

    readonly List<PColourShaderModular> paintersScratch = new();

    void ColourPass()
    {
        Object.GetComponentsInChildren(paintersScratch);
        foreach (var c in paintersScratch) c.SetColorOffset(offset);
        paintersScratch.Clear();
    }

    public override void SetColorOffset(int new_offset)
    {
        if (destroyed) return;
        offset = new_offset;
        ColourPass();
    }
}

/// <summary>Spawns a modular model's hands and legs and the decoration on its head, bound to its bones by path.</summary>
public sealed class ModularPCharacterBuilder : ModularBuilderBase
{
    protected override void Subscribe(int seat, bool on)
    {
        var m = PlayerData.GetModularInfo(seat);
        var h = changed ??= Changed;
        if (on) { m.PHand.on_changed += h; m.PLeg.on_changed += h; m.Decor.on_changed += h; }
        else { m.PHand.on_changed -= h; m.PLeg.on_changed -= h; m.Decor.on_changed -= h; }
    }

    PlayerDataValueString.OnValueChanged? changed;

    void Changed()
    {
        if (destroyed) return;
        Log.Info("On model changed {0}", offset);
        OnChanged();
    }

    protected override void Spawn()
    {
        Clear();
        var info = characterInfo;
        var record = info?.GetNetworkClientInfo(offset);
        var m = PlayerData.GetModularInfo(offset);
        Add(info?.listModularPHands, record?.modularPHand ?? m.PHand.value, holder);
        Add(info?.listModularPLegs, record?.modularPLeg ?? m.PLeg.value, holder);
        Add(info?.listModularDecor, record?.modularPDecor ?? m.Decor.value, info?.GetHatHolder());
        foreach (var c in Object.GetComponentsInChildren<ICharacterIndexShader>()) c.SetColorOffset(offset);
    }

    void Add(ListModularItems? list, string id, Transform? parent) => Bind(Instantiate(list?.GetObjectById(id), parent ?? holder));

    void Bind(SceneObject? part)
    {
        if (part == null || part.GetComponent<ModularWornPart>() != null) return;
        foreach (var smr in part.GetComponentsInChildren<SkinnedMesh>())
            if (smr.GetComponent<AdditionalObject>() == null) smr.Object.Add(new AdditionalObject());
        AdditionalObject.BindAll(part, baseRenderer, false);
    }

    /// <summary>The default hands and legs, no decoration and no colour pass (crowd characters, with the builder off).</summary>
    public void WearDefault()
    {
        Clear();
        var info = characterInfo ?? GetComponent<CharacterInfo>();
        Bind(Instantiate(info?.listModularPHands?.GetDefaultObject(), holder));
        Bind(Instantiate(info?.listModularPLegs?.GetDefaultObject(), holder));
    }

    public override void SetColorOffset(int new_offset)
    {
        if (destroyed) return;
        offset = new_offset;
    }
}
