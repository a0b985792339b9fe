/*
 * Builds a dressed character model under its own scene object and plays animations on it. Refresh
 * is the centre: it drops the old model, instantiates the chosen template, dresses and paints it
 * through RefreshParams, applies the hide and layer options, then tells the listeners. The
 * remaining methods act on whatever model the last Refresh left and do nothing without one, apart
 * from the turning methods, which rotate the preview's own transform. A delayed trigger is held in
 * two properties that Tick counts down, and both activation and Refresh cancel it.
 */
using System.Collections;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// A dressed character model with no seat behind it: model, weapons, hat, hair, cloth and colours come from its
/// own settings, so the profile never repaints it. It builds its model when it begins and again at the end of
/// every frame in which it is activated, and animates on real time by default, so it moves while a game stands.
/// </summary>
public sealed class CustomCharacterPreview : Component
{
    /// <summary>
    /// Refresh reads these settings, so a change shows only after the next Refresh; cloth and the
    /// three colours can also be re-applied alone through the Reset methods.
    /// </summary>
    public CharacterTemplate? character;
    public WeaponParams? weapon_melee;
    public WeaponParams? weapons_rifle;
    public HatParams? hat;
    public HairParams? hair;
    public ClothParams? cloth;
    public int player_index;
    public Color color_hair = Color.FromHex("#4A3426");
    public Color color_body = Color.FromHex("#F2C6A0");
    public Color color_cloth = Color.White;
    public bool hide_body;
    public bool hideAdditionalObjects;
    public bool resetLayerWeights;
    public AnimatorUpdateMode update_mode = AnimatorUpdateMode.UnscaledTime;
    public float delayTriggerMin = 0.1f;
    public float delayTriggerMax = 1f;
    public Action? onRefreshed;
    public EventList onRefreshedEvent = new();
    public CharacterInfo? model { get; private set; }
    public WeaponInfo? wpn2_object { get; private set; }
    /// <summary>
    /// Negative means no trigger is pending; zero or more is the real time left in seconds.
    /// </summary>
    public float delayTriggerTimeout { get; private set; } = -1f;
    public string delayTriggerName { get; private set; } = "";

    /// <summary>
    /// The pending trigger is cancelled here already, since Tick could otherwise fire it on the old
    /// model before the end of the frame. Animator values set between activation and that rebuild
    /// are lost with the old model, so set them from onRefreshed.
    /// </summary>
    public override void OnActivated()
    {
        delayTriggerTimeout = -1f;
        StartRoutine(RefreshAtEndOfFrame());
    }

    public override void OnBegin() => Refresh();

    IEnumerator RefreshAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Refresh();
    }

    /// <summary>
    /// Firing leaves the timeout negative, which also disarms it. With a delay of 0.1 and frames of
    /// 0.04 s it goes 0.06, 0.02, -0.02 and fires on the third tick.
    /// </summary>
    public override void Tick()
    {
        if (delayTriggerTimeout < 0f) return;
        delayTriggerTimeout -= Time.UnscaledDeltaTime;
        if (delayTriggerTimeout < 0f) SetTrigger(delayTriggerName);
    }

    public void Refresh()
    {
        delayTriggerTimeout = -1f;
        if (model != null) Destroy(model.Object);
        model = null;
        // Only the reference is cleared: the weapon hangs on a holder of the model that was just
        // destroyed.
        wpn2_object = null;
        if (character != null)
        {
            model = character.Instantiate(Object).GetComponent<CharacterInfo>();
            if (model == null) Log.Warning("{0}: preview model {1} has no character", Name, character.id);
        }
        if (model != null)
        {
            model.HideEmotions();
            model.HideHPBar();
            model.AnimatorSetUpdateMode(update_mode);
            RefreshParams();
            // Hiding has to follow RefreshParams, because Bodies returns only active parts and
            // hidden ones would stay unpainted. For the same reason later colour calls pass a
            // hidden body by.
            if (hide_body)
                foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>()) s.Object.SetActive(false);
            if (hideAdditionalObjects)
                foreach (var w in model.Object.GetComponentsInChildren<PWearAdditionalObjects>()) w.Object.SetActive(false);
            if (resetLayerWeights)
            {
                model.AnimatorSetLayerWeight(0, 1f);
                model.AnimatorSetLayerWeight(1, 0f);
            }
        }
        // Both notifications also run when no model could be built, so a listener must check model
        // for null.
        onRefreshed?.Invoke();
        onRefreshedEvent.Invoke();
    }

    void RefreshParams()
    {
        if (model == null) return;
        if (weapon_melee != null) model.SetWeapon(weapon_melee.weapon_template);
        // A hat entry without a template puts nothing on the head, so it must not flatten the
        // hair, although flat_hair_style is true by default.
        bool flat = hat?.hat_template != null && hat.flat_hair_style;
        if (hat != null) model.SetHat(hat.hat_template, player_index);
        if (hair != null) model.SetHair(hair, player_index, flat);
        wpn2_object = PlaceSecondWeapon(model, wpn2_object, weapons_rifle);
        // The preview's own colours stand: the seat appliers would repaint it from a profile.
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderCharacter>()) s.Enabled = false;
        foreach (var s in model.Object.GetComponentsInChildren<PColourShaderHair>()) s.Enabled = false;
        ResetBodyCloth();
        ResetBodyColor();
        ResetHairColor();
        ResetClothColor();
    }

    /// <summary>Replaces a model's second weapon: type 1 hangs on the first back holder, any other on the second.</summary>
    internal static WeaponInfo? PlaceSecondWeapon(CharacterInfo model, WeaponInfo? old, WeaponParams? weapon)
    {
        // The old weapon goes first, so a null weapon, or a model lacking the needed holder,
        // leaves the hand-over empty and returns null.
        if (old != null) Destroy(old.Object);
        if (weapon?.weapon_template == null) return null;
        var holder = weapon.type == 1 ? model.wpn2_holder1 : model.wpn2_holder2;
        if (holder == null) return null;
        var o = SceneObject.Instantiate(weapon.weapon_template, holder.Object);
        return o.GetComponent<WeaponInfo>() ?? o.AddComponent<WeaponInfo>();
    }

    IEnumerable<PColourShaderCharacter> Bodies() =>
        model == null ? [] : model.Object.GetComponentsInChildren<PColourShaderCharacter>(true).Where(s => s.Object.ActiveInHierarchy);

    IEnumerable<PColourShaderHair> Hairs() =>
        model == null ? [] : model.Object.GetComponentsInChildren<PColourShaderHair>(true).Where(s => s.Object.ActiveInHierarchy);

    /// <summary>
    /// These four push the stored settings onto the current model without rebuilding it;
    /// ResetClothColor also undoes a temporary SetClothColor.
    /// </summary>
    public void ResetBodyCloth() { foreach (var s in Bodies()) s.SetClothMaterial(cloth); }
    public void ResetBodyColor() { foreach (var s in Bodies()) s.SetSkinColour(color_body); }
    public void ResetClothColor() { foreach (var s in Bodies()) s.SetClothColour(color_cloth); }
    public void ResetHairColor() { foreach (var s in Hairs()) s.SetHairColour(color_hair); }

    /// <summary>A cloth colour for the current model, alpha included, without keeping it.</summary>
    public void SetClothColor(Color colour) { foreach (var s in Bodies()) s.SetClothColour(colour); }

    public void SetTrigger(string trigger) => model?.AnimatorSetTrigger(trigger);

    /// <summary>
    /// While a delayed trigger is pending this one is dropped, not queued.
    /// </summary>
    public void SetTriggerIfNotDelayed(string trigger)
    {
        if (delayTriggerTimeout < 0f) SetTrigger(trigger);
    }

    /// <summary>
    /// The first request wins: further ones are ignored until it has fired or been cancelled, so
    /// repeated calls cannot push it back.
    /// </summary>
    public void SetTriggerDelayed(string trigger)
    {
        if (model == null || delayTriggerTimeout >= 0f) return;
        delayTriggerTimeout = Rand.Float(delayTriggerMin, delayTriggerMax);
        delayTriggerName = trigger;
    }

    public void SetBool(string name) => model?.AnimatorSetBool(name, true);
    public void ResetBool(string name) => model?.AnimatorSetBool(name, false);
    public void SetDanceIndex(int index) => model?.AnimatorSetInteger("win_dance_id", index);
    public void SetDanceRandomIndex() => SetDanceIndex(Rand.Int(0, 5));

    public void AnimatorPlay(string state)
    {
        Log.Info("Animator::Play " + state);
        model?.AnimatorPlay(state, 0, 0f);
    }

    /// <summary>
    /// Velocity is 1 in both modes; only the weight of layer 1 tells running from standing.
    /// </summary>
    public void SetModeRun(bool running)
    {
        if (model == null) return;
        model.AnimatorSetLayerWeight(1, running ? 1f : 0f);
        model.AnimatorSetFloat("velocity", 1f);
    }

    /// <summary>
    /// The item is not recorded, so Refresh does not put it back on the new model.
    /// </summary>
    public void AddItemToHand(Template item)
    {
        var holder = model?.GetHandHolder();
        if (holder != null) SceneObject.Instantiate(item, holder.Object);
    }

    public void AddWeaponToHand(Template weapon)
    {
        var holder = model?.weapon_holder;
        if (holder != null) SceneObject.Instantiate(weapon, holder.Object);
    }

    public void SetYRotation(float y)
    {
        var e = Rotation.ToEuler(Transform.LocalRotation);
        Transform.LocalRotation = Rotation.Euler(e.X, y, e.Z);
    }

    public void SetYRotationSmoothed(float y) => StartRoutine(TurnTo(y));

    IEnumerator TurnTo(float target)
    {
        // The angles are read once and y is then tracked locally, so pitch and roll hold their
        // starting values throughout. At 200 degrees per second a quarter turn takes 0.45 s.
        var e = Rotation.ToEuler(Transform.LocalRotation);
        float y = e.Y;
        while (MathF.Abs(Mathx.DeltaAngle(y, target)) > float.Epsilon)
        {
            y = Mathx.MoveTowardsAngle(y, target, 200f * Time.UnscaledDeltaTime);
            Transform.LocalRotation = Rotation.Euler(e.X, y, e.Z);
            yield return null;
        }
    }
}
