using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;

namespace Huddle.Game.Game3D.Looks;

/// <summary>
/// One local seat's character in the menu, as the profile describes it. Stored changes are gathered and applied
/// once after the frame's updates, so a seat change or a carousel release that rewrites many values rebuilds the
/// model at most once a frame; a try-on model (<see cref="SetModel"/>) stays until the next refresh.
/// </summary>
public sealed class PlayersCharacterPreview : Component
{
    public CharactersList? characters;
    public ListWeapons? all_weapons_melee;
    public ListWeapons? all_weapons_rifles;
    public ListHats? all_hats;
    public int player_index;
    public Component? animation_events;

    public CharacterInfo? model { get; private set; }
    public WeaponInfo? wpn2_object { get; private set; }
    public bool IsDirtyModel { get; private set; }
    /// <summary>Raised after each new model, so whoever animates it can set its state again.</summary>
    public Action? onRebuilt;
    /// <summary>Models built so far (the bench and the tests read it).</summary>
    public int builds { get; private set; }

    bool pendingModel, pendingParams;
    PlayerCharacterData? data;
    Action? onModel;
    PlayerDataValueString.OnValueChanged? onParams;

    public override void OnBegin()
    {
        data = PlayerData.GetPlayerData(player_index);
        onModel = () => pendingModel = true;
        onParams = () => pendingParams = true;
        data.player_model.on_changed += onModel;
        data.player_weapon.on_changed += onParams;
        data.player_weapon2.on_changed += onParams;
        data.player_hat.on_changed += onParams;
        data.player_hair.on_changed += onParams;
        Refresh();
    }

    public override void OnRemoved()
    {
        if (data == null) return;
        data.player_model.on_changed -= onModel;
        data.player_weapon.on_changed -= onParams;
        data.player_weapon2.on_changed -= onParams;
        data.player_hat.on_changed -= onParams;
        data.player_hair.on_changed -= onParams;
    }

    public override void LateTick()
    {
        if (pendingModel) Refresh();
        else if (pendingParams) RefreshParams();
    }

    /// <summary>Another seat value for this preview; its stored looks are followed from then on.</summary>
    public void SetPlayerIndex(int seat)
    {
        if (seat == player_index && data != null) return;
        OnRemoved();
        player_index = seat;
        if (data == null) return;
        OnBegin();
    }

    public void Refresh()
    {
        IsDirtyModel = false;
        var template = characters?.GetCurrentPlayer(player_index) ?? characters?.GetDefaultObject();
        RefreshModel(template);
        model?.AnimatorSetLayerWeight(1, 0f);
    }

    public void SetModel(CharacterTemplate? template)
    {
        RefreshModel(template);
        IsDirtyModel = true;
    }

    public void RefreshIfDirty()
    {
        if (IsDirtyModel) Refresh();
    }

    void RefreshModel(CharacterTemplate? template)
    {
        pendingModel = false;
        if (model != null) Destroy(model.Object);
        model = null;
        wpn2_object = null;
        if (template == null) return;
        model = template.Instantiate(Object).GetComponent<CharacterInfo>();
        if (model == null) return;
        builds++;
        if (animation_events != null) model.animation_events = animation_events;
        model.HideEmotions();
        model.HideHPBar();
        model.AnimatorSetUpdateMode(AnimatorUpdateMode.UnscaledTime);
        RefreshParams();
        onRebuilt?.Invoke();
    }

    public void RefreshParams()
    {
        pendingParams = false;
        if (model == null) return;
        int seat = player_index;
        model.SetWeapon(all_weapons_melee?.GetCurrentWeapon(seat)?.weapon_template);
        var hat = all_hats?.GetCurrentHat(seat);
        model.SetHair(PlayerData.GetPlayerData(seat).player_hair.value, seat, hat?.hat_template != null && hat.flat_hair_style);
        model.SetHat(hat?.hat_template, seat);
        model.SetColor(seat);
        wpn2_object = CustomCharacterPreview.PlaceSecondWeapon(model, wpn2_object, all_weapons_rifles?.GetCurrentWeapon2(seat));
    }

    public void HideWeapon() => model?.weapon_obj?.Object.SetActive(false);
    public void ShowWeapon() => model?.weapon_obj?.Object.SetActive(true);
}
