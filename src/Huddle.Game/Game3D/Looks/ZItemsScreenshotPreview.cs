/*
 * Builds the dressed character once at begin and again on each Refresh call, which destroys the
 * old model first. Edits to the item fields therefore show only after another Refresh, though a
 * changed cloth needs just ResetCloth. Refresh never applies the two fixed colours, so a caller
 * runs the hair and body resets after it, and again after each rebuild.
 */
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// The picture tool's model: one character dressed with the items of its settings. Its colour appliers stay on, so
/// the model also follows its colour slot until a reset paints the fixed colours over it.
/// </summary>
public sealed class ZItemsScreenshotPreview : Component
{
    public CharacterTemplate? character;
    public WeaponParams? weapon_melee;
    public WeaponParams? weapons_rifle;
    public HatParams? hat;
    public HairParams? hair;
    public ClothParams? cloth;
    public int player_index;
    public Color color_hair = Color.FromHex("#5A3820");
    public Color color_body = Color.FromHex("#F6D2B5");
    public bool hide_body;
    public AnimatorUpdateMode update_mode = AnimatorUpdateMode.Normal;
    public CharacterInfo? model { get; private set; }
    public WeaponInfo? wpn2_object { get; private set; }

    public override void OnBegin() => Refresh();

    public void Refresh()
    {
        if (model != null) Destroy(model.Object);
        // With no character set this yields null, so the old model is gone and the preview stays
        // empty.
        model = character?.Instantiate(Object).GetComponent<CharacterInfo>();
        // Cleared so that PlaceSecondWeapon below is handed null, not the weapon placed for the
        // previous model.
        wpn2_object = null;
        if (model == null) return;
        var root = model.Object.GetComponent<Animator>();
        if (root != null) root.UpdateMode = update_mode;
        if (weapon_melee != null) model.SetWeapon(weapon_melee.weapon_template);
        if (hat != null) model.SetHat(hat.hat_template, player_index);
        // Flat hair needs both a hat template and the hat's flag: a hat entry whose template is
        // null passes false.
        if (hair != null) model.SetHair(hair, player_index, hat?.hat_template != null && hat.flat_hair_style);
        wpn2_object = CustomCharacterPreview.PlaceSecondWeapon(model, wpn2_object, weapons_rifle);
        ResetCloth();
        // Clearing hide_body brings the parts back only through a Refresh, which makes a new
        // model.
        if (hide_body)
            foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>()) s.Object.SetActive(false);
    }

    public void ResetCloth()
    {
        if (cloth == null || model == null) return;
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>()) s.SetClothMaterial(cloth);
    }

    public void ResetHairColor()
    {
        if (model == null) return;
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderHair>()) s.SetHairColour(color_hair);
    }

    public void ResetBodyColor()
    {
        // Stays -1 in the log when there is no model; 0 means a model without such shaders.
        int count = -1;
        if (model != null)
        {
            var all = model.Object.GetComponentsInChildren<PColourShaderCharacter>(true);
            foreach (var s in all) s.SetSkinColour(color_body);
            count = all.Count();
        }
        Log.Info("{0} shaders changed. model: {1}", count, model == null);
    }
}
