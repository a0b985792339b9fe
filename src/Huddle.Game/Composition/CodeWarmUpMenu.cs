using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Meta.Wardrobe;

namespace Huddle.Game.Composition;

/// <summary>
/// The preloader's read-ahead for the menu: the shared character kit, then the four seats' models made once on an
/// inactive shelf and dropped (their meshes, textures and animation controllers are kept by their kits). Each step
/// is one preloader frame; the menu's switch frame spent some 40 ms making these the first time.
/// </summary>
public static class CodeWarmUpMenu
{
    public static readonly Action[] Steps =
    [
        () => _ = CharacterKit.Shared,
        () => Models(0, 1),
        () => Models(2, 3),
    ];

    static void Models(params int[] seats)
    {
        var shelf = new SceneObject("Read ahead");
        shelf.SetActive(false);
        var infos = new ModelInfos(shelf);
        foreach (int s in seats) infos.Of(CharacterKit.Shared.Characters.GetCurrentPlayer(s));
        infos.Clear();
        SceneObject.Destroy(shelf);
    }
}
