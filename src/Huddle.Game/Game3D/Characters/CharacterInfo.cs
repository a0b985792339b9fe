using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The root of every playable 3D model: its wardrobe identity, the holders where hats, hair and weapons hang,
/// the emotion icon and HP bar over its head, and calls that reach every animator inside it at once.
/// </summary>
public sealed class CharacterInfo : Component
{
    public const string BoughtPrefix = "modelbuyed_";
    public const string ViewedPrefix = "mviewed_";

    public string id = "";
    public bool canBeNew;
    public int cost_gold;
    public int cost_crystals;
    public Animator? animator;
    public SceneObject? animation_object;
    public AnimatorController? controller_island;
    /// <summary>The model's animation-event relay; set and read by the controller and some games.</summary>
    public Component? animation_events;
    public ListHairs? hairs_list;
    public ListClothes? clothes_list;
    public ListModularItems? listModularBoots, listModularPants, listModularTops, listModularHairs, listModularFaces,
        listModularDecor, listModularPHands, listModularPLegs;
    public Sprite? shopIcon;
    public bool placeObjectsInWeaponHolder;
    public bool isMultiplayerCharacter;
    public WeaponInfo? weapon_obj { get; private set; }
    public Transform? weapon_holder;
    public SceneObject? hat_obj;
    public Transform? hat_holder;
    public SceneObject? hair_obj;
    public HairParams? current_hair;
    public Transform? hair_holder;
    public CharacterEmotion? emotion;
    public CharacterHPBar? hp_bar;
    public Vector3 offset_top = Vector3.One;
    public ParticleSystem? effect_step_L, effect_step_R;
    public Transform? wpn2_holder1, wpn2_holder2;
    public CharacterLevelBonusesList? level_bonuses;
    public readonly List<Animator> animators = new();
    /// <summary>Where hats, hair and weapons taken off wait and are taken from; without one they are built and destroyed.</summary>
    public PiecePool? piece_pool;

    // Looks.

    /// <summary>Replaces the hat; without a template the old hat goes and nothing is put on.</summary>
    public SceneObject? SetHat(Template? template, int color_index)
    {
        if (hat_obj != null)
        {
            TakeOff(hat_obj);
            hat_obj = null;
        }
        if (template == null || hat_holder == null) return null;
        var hat = PutOn(template, hat_holder.Object);
        hat_obj = hat;
        if (current_hair != null)
        {
            hat.Transform.LocalPosition += current_hair.hat_offset;
            hat.Transform.LocalScale *= current_hair.custom_hat_scale;
        }
        SetMaterial(hat, color_index);
        return hat;
    }

    public SceneObject? SetHair(HairParams? hair, int color_index, bool use_alternative)
    {
        current_hair = hair;
        if (hair?.hair_template == null || hair_holder == null) return hair_obj;
        if (hair_obj != null) TakeOff(hair_obj);
        var template = use_alternative && hair.alternative_hair_template != null ? hair.alternative_hair_template : hair.hair_template;
        hair_obj = PutOn(template, hair_holder.Object);
        SetMaterial(hair_obj, color_index);
        return hair_obj;
    }

    public SceneObject? SetHair(string hair_id, int color_index, bool use_alternative) =>
        hairs_list == null ? null : SetHair(hairs_list.GetObjectById(hair_id), color_index, use_alternative);

    public WeaponInfo? SetWeapon(Template? template)
    {
        if (weapon_obj != null) TakeOff(weapon_obj.Object);
        weapon_obj = null;
        if (template == null || weapon_holder == null) return null;
        var o = PutOn(template, weapon_holder.Object);
        weapon_obj = o.GetComponent<WeaponInfo>() ?? o.AddComponent<WeaponInfo>();
        return weapon_obj;
    }

    SceneObject PutOn(Template template, SceneObject holder) =>
        piece_pool?.Take(template, holder) ?? SceneObject.Instantiate(template, holder);

    void TakeOff(SceneObject piece)
    {
        if (piece_pool?.Give(piece) != true) Destroy(piece);
    }

    public void SetColor(int color_index) => SetMaterial(Object, color_index);

    // Dressing runs on the game's thread; the warm-up's threads build models but do not dress them.
    [ThreadStatic] static List<ICharacterIndexShader>? shaderScratch;
    [ThreadStatic] static List<PColourShaderCharacter>? characterScratch;
    [ThreadStatic] static List<PWearAdditionalObjects>? wearScratch;
    [ThreadStatic] static List<PColourShaderHair>? hairScratch;

    static void SetMaterial(SceneObject? obj, int color_index)
    {
        if (obj == null) return;
        var list = shaderScratch ??= new List<ICharacterIndexShader>(16);
        obj.GetComponentsInChildren(list);
        foreach (var s in list) s.SetColorOffset(color_index);
        list.Clear();
    }

    /// <summary>Paints with explicit values instead of the seat's stored ones; locked appliers stop following the profile.</summary>
    public void SetSkinHairColours(string wear_id, int skin_id, int hair_id, int player_id, bool lockChanges)
    {
        var characters = characterScratch ??= new List<PColourShaderCharacter>(4);
        Object.GetComponentsInChildren(characters);
        foreach (var c in characters)
        {
            c.SetWearId(wear_id);
            c.SetSkinColour(skin_id);
            c.SetColorOffset(player_id);
            if (lockChanges) c.Enabled = false;
        }
        characters.Clear();
        // The cloth's extras too: a locked model must not keep following the seat's stored cloth.
        var wears = wearScratch ??= new List<PWearAdditionalObjects>(4);
        Object.GetComponentsInChildren(wears);
        foreach (var w in wears)
        {
            w.SetWear(wear_id, player_id);
            if (lockChanges) w.Enabled = false;
        }
        wears.Clear();
        var hairs = hairScratch ??= new List<PColourShaderHair>(4);
        Object.GetComponentsInChildren(hairs);
        foreach (var h in hairs)
        {
            h.SetHairColour(hair_id);
            if (lockChanges) h.Enabled = false;
        }
        hairs.Clear();
    }

    public void InitChildObjects(SceneObject? obj)
    {
        if (obj == null || animator == null) return;
        foreach (var a in obj.GetComponentsInChildren<Animator>()) a.UpdateMode = animator.UpdateMode;
    }

    public void ShowWpnHolder(bool show) => weapon_holder?.Object.SetActive(show);

    /// <summary>
    /// Dresses the model from a seat's profile: hair, then the seat's hat over it (so the hair's hat offset
    /// applies from the first dressing), colours, no emotion, full health with the bar hidden.
    /// </summary>
    public void DressFromProfile(int seat, ListHats? hats, bool flatHairUnderHat = true)
    {
        var hat = hats?.GetCurrentHat(seat);
        bool flat = flatHairUnderHat && hat?.hat_template != null && hat.flat_hair_style;
        SetHair(PlayerData.GetPlayerData(seat).player_hair.value, seat, flat);
        SetHat(hat?.hat_template, seat);
        SetColor(seat);
        SetEmotionEmpty();
        SetHP(1f, false);
    }

    // Attachment queries.

    public Transform? GetWeaponHolder() => weapon_holder;
    public Transform? GetHatHolder() => hat_holder;
    public Transform? GetHandHolder() => placeObjectsInWeaponHolder ? weapon_holder : weapon_holder?.Parent;
    public Vector3 handR_pos => weapon_holder?.Position ?? Transform.Position;
    public Transform? GetFootPos(bool is_left) => (is_left ? effect_step_L : effect_step_R)?.Transform.Parent;
    public void PlayStepEffect(bool is_left) => (is_left ? effect_step_L : effect_step_R)?.Emit(3);

    // Lists and bonuses.

    public ListClothes? GetClothesList() => clothes_list;
    public ListHairs? GetHairsListContainer() => hairs_list;
    public HairParams?[]? GetHairsList() => hairs_list?.objects;
    public CharacterLevelBonuses? GetLevelBonuses(int level) => level_bonuses?.GetBonus(level);

    // Emotions and HP.

    public void SetEmotionHappy() => emotion?.SetIconHappy();
    public void SetEmotionAngry() => emotion?.SetIconAngry();
    public void SetEmotionIdea() => emotion?.SetIconIdea();
    public void SetEmotionEmpty() => emotion?.SetIcon(null);
    public void HideEmotions() => emotion?.Object.SetActive(false);
    public void SetHP(float hp, bool show_bar) => hp_bar?.SetHP(hp, show_bar);
    public void HideHPBar() => hp_bar?.Object.SetActive(false);

    public void ShowHPMod(int val)
    {
        if (val < 0) ShowPopupText(Text.Format("{0}", val), new Color(1, 0, 0, 1), 1f, false);
        else if (val > 0) ShowPopupText(Text.Format("+{0}", val), new Color(0, 1, 0, 1), 1f, false);
    }

    public void ShowPopupText(string text, Color colour, float height_offset, bool is3DText) =>
        Game3DScene.ShowPopup(Transform.Position + offset_top * height_offset, text, colour, is3DText);

    // Animator fan-out.

    public void InitAnimators()
    {
        Object.GetComponentsInChildren(animators);
    }

    public void AnimatorSetTrigger(string trigger) { InitAnimators(); foreach (var a in animators) a.SetTrigger(trigger); }
    public void AnimatorSetBool(string param, bool val) { InitAnimators(); foreach (var a in animators) a.SetBool(param, val); }
    public void AnimatorSetInteger(string param, int val) { InitAnimators(); foreach (var a in animators) a.SetInteger(param, val); }
    public void AnimatorSetFloat(string param, float val) { InitAnimators(); foreach (var a in animators) a.SetFloat(param, val); }
    public void AnimatorSetLayerWeight(int layer, float weight) { InitAnimators(); foreach (var a in animators) a.SetLayerWeight(layer, weight); }
    public void AnimatorPlay(string param, int layer, float time) { InitAnimators(); foreach (var a in animators) a.Play(param, layer, time); }
    public void AnimatorSetUpdateMode(AnimatorUpdateMode mode) { InitAnimators(); foreach (var a in animators) a.UpdateMode = mode; }

    /// <summary>Where every end pose (dance, jump) starts: no upper-body layer, real time, no attack pending, not running.</summary>
    public void StopForEndPose()
    {
        AnimatorSetLayerWeight(1, 0f);
        AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        InitAnimators();
        foreach (var a in animators) a.ResetTrigger("attack");
        AnimatorSetBool("running", false);
    }

    public void AddAnimator(Animator anim) { InitAnimators(); animators.Add(anim); }
    public void RemoveAnimator(Animator anim) { InitAnimators(); animators.Remove(anim); }

    public void SetAlternativeController()
    {
        if (animator != null && controller_island != null) animator.Controller = controller_island;
    }

    // Wardrobe state.

    public bool IsBuyed() => cost_gold <= 0 && cost_crystals <= 0 || PlayerData.GetInt(BoughtPrefix + id, 0) == 1;
    public void SetBuyed(bool is_buyed) => PlayerData.SetInt(BoughtPrefix + id, is_buyed ? 1 : 0);

    public bool IsNew
    {
        get => canBeNew && PlayerData.GetInt(ViewedPrefix + id, 0) != 1;
        set { if (canBeNew) PlayerData.SetInt(ViewedPrefix + id, value ? 0 : 1); }
    }

    // Network.

    public RemoteCharacterLooks? GetNetworkClientInfo(int playerId) => isMultiplayerCharacter ? RemoteLooks.Of(playerId) : null;
}
