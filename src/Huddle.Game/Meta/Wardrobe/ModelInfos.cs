using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// A model's wardrobe data (id, prices, clothes and hair lists), read from one copy per model kept switched off
/// under its owner; the copies go with the owner.
/// </summary>
public sealed class ModelInfos(SceneObject? owner)
{
    readonly Dictionary<CharacterTemplate, CharacterInfo?> infos = [];
    SceneObject? shelf;

    public CharacterInfo? Of(CharacterTemplate? entry)
    {
        if (entry == null) return null;
        if (shelf == null || !shelf.IsAlive)
        {
            infos.Clear();
            shelf = new SceneObject("ModelInfos", owner);
            shelf.SetActive(false);
        }
        if (infos.TryGetValue(entry, out var known)) return known;
        return infos[entry] = entry.Instantiate(shelf).GetComponent<CharacterInfo>();
    }

    public void Clear()
    {
        if (shelf != null && shelf.IsAlive) SceneObject.Destroy(shelf);
        shelf = null;
        infos.Clear();
    }
}
