using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// The item picture tool's scene: one catalogue item on a model before a key-coloured backdrop, framed for its
/// kind. The item is named by the environment variable HUDDLE_ITEM ("hat:cap"); without one (or with an unknown
/// one) the scene logs every item it can draw. tools/item-pictures.sh runs it once per item with a screenshot.
/// </summary>
public static class ItemPictureScene
{
    public const string Name = "item_picture";
    public const string ItemVariable = "HUDDLE_ITEM";

    public static IEnumerable<(string kind, Game3D.Looks.InventoryItemInfo item)> Items()
    {
        var k = CharacterKit.Shared;
        foreach (var i in k.Hats.objects!) if (i?.hat_template != null) yield return ("hat", i);
        foreach (var i in k.Hairs.objects!) if (i != null) yield return ("hair", i);
        foreach (var i in k.Clothes.objects!) if (i != null) yield return ("cloth", i);
        foreach (var i in k.Weapons.objects!) if (i?.weapon_template != null) yield return ("weapon", i);
        foreach (var i in k.Weapons2.objects!) if (i?.weapon_template != null) yield return ("weapon2", i);
    }

    public static void Build()
    {
        string wanted = Environment.GetEnvironmentVariable(ItemVariable) ?? "";
        var found = Items().FirstOrDefault(e => e.kind + ":" + e.item.id == wanted);
        if (found.item == null)
        {
            foreach (var (kind, item) in Items()) Log.Info("item_picture {0}:{1}", kind, item.id);
            return;
        }
        var root = new SceneObject("ItemPicture");
        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(35, -25, 0);
        sun.Add(new Light { Intensity = 1f });
        RenderSettings.AmbientColor = new Color(0.6f, 0.62f, 0.7f);
        var kit = CharacterKit.Shared;
        var model = new SceneObject("Model", root);
        model.Transform.EulerAngles = new Vector3(0, found.kind.StartsWith("weapon", StringComparison.Ordinal) ? 120f : 165f, 0);
        var preview = new ZItemsScreenshotPreview { character = kit.Characters.GetDefaultObject(), hide_body = found.kind is "weapon" or "weapon2" };
        switch (found.item)
        {
            case HatParams h: preview.hat = h; break;
            case HairParams h: preview.hair = h; break;
            case ClothParams c: preview.cloth = c; break;
            case WeaponParams w when found.kind == "weapon": preview.weapon_melee = w; break;
            case WeaponParams w: preview.weapons_rifle = w; break;
        }
        model.Add(preview);
        // Framing per kind: the head for hats and hairs, the whole figure for clothes, the weapon itself for weapons.
        var (at, distance) = found.kind switch
        {
            "hat" => (new Vector3(0, 2.25f, 0), 2.7f),
            "hair" => (new Vector3(0, 2.0f, 0), 2.8f),
            "cloth" => (new Vector3(0, 1.05f, 0), 2.6f),
            _ => (new Vector3(0, 1.1f, 0), 1.3f),
        };
        var cam = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = at + new Vector3(0, 0.25f, -distance);
        cam.Transform.EulerAngles = new Vector3(6f, 0, 0);
        cam.Add(new Camera { FieldOfView = 40f, BackgroundColor = ItemPictures.Key });
        if (found.kind.StartsWith("weapon", StringComparison.Ordinal))
            cam.Add(new FrameWeapon { preview = preview, distance = distance });
    }
}

/// <summary>Keeps the camera on the shown weapon, wherever its holder puts it.</summary>
public sealed class FrameWeapon : Component
{
    public ZItemsScreenshotPreview? preview;
    public float distance = 1.7f;

    public override void LateTick()
    {
        var w = preview?.wpn2_object?.Transform ?? preview?.model?.weapon_obj?.Transform;
        if (w == null) return;
        var b = w.Object.GetComponentsInChildren<MeshRenderer>().Select(r => r.WorldBounds.Center).ToArray();
        var centre = b.Length == 0 ? w.Position : b.Aggregate(Vector3.Zero, (x, y) => x + y) / b.Length;
        // From a little above, so the feet below stay out of the frame.
        Transform.Position = centre + new Vector3(0, distance * 0.3f, -distance);
        Transform.EulerAngles = new Vector3(17f, 0, 0);
    }
}
