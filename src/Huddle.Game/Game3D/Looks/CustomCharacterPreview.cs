using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// A dressed character model with no seat behind it: model, hat, hair and colours come from its own settings, so
/// the profile never repaints it. It builds its model when it is activated (so a scene's previews are made while
/// the scene loads, not in its first frame) and animates on real time by default, so it moves while a game stands.
/// </summary>
public sealed class CustomCharacterPreview : Component
{
    public CharacterTemplate? character;
    public HatParams? hat;
    public HairParams? hair;
    public int player_index;
    public Color color_hair = Color.FromHex("#4A3426");
    public Color color_body = Color.FromHex("#F2C6A0");
    public Color color_cloth = Color.White;
    public AnimatorUpdateMode update_mode = AnimatorUpdateMode.UnscaledTime;
    public Action? onRefreshed;
    public CharacterInfo? model { get; private set; }

    public override void OnActivated() => Refresh();

    public void Refresh()
    {
        if (model != null) Destroy(model.Object);
        model = null;
        if (character == null) return;
        model = character.Instantiate(Object).GetComponent<CharacterInfo>();
        if (model == null) { Log.Warning("{0}: preview model {1} has no character", Name, character.id); return; }
        model.HideEmotions();
        model.HideHPBar();
        model.AnimatorSetUpdateMode(update_mode);
        bool flat = hat?.hat_template != null && hat.flat_hair_style;
        if (hat != null) model.SetHat(hat.hat_template, player_index);
        if (hair != null) model.SetHair(hair, player_index, flat);
        // The preview's own colours stand: the seat appliers would repaint it from a profile.
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>())
        {
            s.Enabled = false;
            s.SetSkinColour(color_body);
            s.SetClothColour(color_cloth);
        }
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderHair>())
        {
            s.Enabled = false;
            s.SetHairColour(color_hair);
        }
        onRefreshed?.Invoke();
    }

    /// <summary>A cloth colour for the current model, alpha included, without keeping it.</summary>
    public void SetClothColor(Color colour)
    {
        if (model == null) return;
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>(true)) s.SetClothColour(colour);
    }

    public void AnimatorPlay(string state)
    {
        Log.Info("Animator::Play " + state);
        model?.AnimatorPlay(state, 0, 0f);
    }

    public void SetBool(string name) => model?.AnimatorSetBool(name, true);
    public void ResetBool(string name) => model?.AnimatorSetBool(name, false);

    public void SetYRotation(float y)
    {
        var e = Rotation.ToEuler(Transform.LocalRotation);
        Transform.LocalRotation = Rotation.Euler(e.X, y, e.Z);
    }
}
