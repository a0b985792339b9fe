using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// A seat of a 3D match: the seat's model, the round score with its event, the input contract through which the
/// match feeds a stick or lets a bot steer, restart, hiding and the winner's dance.
/// </summary>
public class Player3DBase : CharacterController, ICharacterScores
{
    public delegate void CallBackFn();

    public bool is_main_player;
    public CharactersList? bt_characters_list;
    public CallBackFn? on_scored;
    public Action? on_dance;
    public Game3DCommon? game;
    int _scores;

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            on_scored?.Invoke();
        }
    }

    /// <summary>The setup of this seat's match; before it is seated (while its model is made), the session's.</summary>
    public MatchSetup Setup => game != null ? game.Setup : MatchSession.Current.Setup;

    public bool IsBot => Setup.IsBot(player_id);

    /// <summary>This seat's bot tuning by its skill.</summary>
    public T SkillFor<T>(T easy, T normal, T hard) => Setup.Pick(player_id, easy, normal, hard);

    public bool IsBTPlayer => !is_main_player && Setup.BotTournament && bt_characters_list != null;

    public override void OnCreate() => InitPlayerCharacter();

    public void InitPlayerCharacter() => InitCharacter(SeatModel());

    /// <summary>The seat's own model: the first seat's stored one for the main player, a bot tournament's default, else the seat's stored one.</summary>
    CharacterTemplate? SeatModel() =>
        is_main_player ? characters_list?.GetObject(PlayerData.GetPlayerData(0).player_model.value)
        : IsBTPlayer ? bt_characters_list?.GetDefaultObject()
        : characters_list?.GetObject(PlayerData.GetPlayerData(player_id).player_model.value);

    public void InitBotTournamentCharacter() => InitCharacter(bt_characters_list?.GetDefaultObject());

    public void ReInitPlayerCharacter()
    {
        InitPlayerCharacter();
        MultiplayerCharacterInit(player_id);
    }

    /// <summary>The model <see cref="ReInitPlayerCharacter"/> ends up wearing: a phone seat's, else the seat's own.</summary>
    public CharacterTemplate? PlayerCharacterTemplate() => PhoneSeatModel(player_id) ?? SeatModel();

    // Input.

    /// <summary>The bot's own step; every game's player overrides it.</summary>
    public virtual void SetAIInput() { }

    /// <summary>Steers toward a world point, as a bot's step does.</summary>
    public virtual void SetAIInput(Vector3? target, bool setMoving)
    {
        if (target == null) return;
        var d = target.Value - position;
        float angle = MathF.Atan2(d.Z, d.X) * 57.29578f - 90f;
        SetInput(setMoving, angle, 1f, true);
    }

    /// <summary>One frame of input: held, degrees (0 up or +z, counter-clockwise), deflection 0..1, from a bot.</summary>
    public virtual void SetInput(bool input, float input_angle, float input_distance, bool ai_controlled) { }

    /// <summary>One frame of the stick the match made for this seat; a player that runs on the stick value overrides it.</summary>
    public virtual void SetInput(in Stick3D stick) => SetInput(stick.Held, stick.Angle, stick.Distance, stick.Bot);

    // Seat.

    public virtual void SetPlayerId(int id, Game3DCommon game)
    {
        player_id = id;
        this.game = game;
        if (is_main_player || IsBTPlayer || isMultiplayerCharacter) return;
        var entry = characters_list?.GetObject(PlayerData.GetPlayerData(id).player_model.value);
        // The same model stays: re-creating it would only throw away its dressing.
        if (entry != null && (character == null || character.id != entry.id)) InitCharacter(entry);
    }

    public virtual void Restart()
    {
        StopDance();
        scores = 0;
        if (!isMultiplayerCharacter) character?.SetColor(player_id);
    }

    public void ResetScores()
    {
        scores = 0;
        StopDance();
    }

    void StopDance()
    {
        if (animator == null || !animator.GetBool("dancing")) return;
        character?.AnimatorSetUpdateMode(AnimatorUpdateMode.Normal);
        character?.AnimatorSetBool("dancing", false);
    }

    public void Hide() => Object.SetActive(false);

    public virtual void DoDance()
    {
        if (character != null)
        {
            character.StopForEndPose();
            character.AnimatorSetBool("dancing", true);
        }
        on_dance?.Invoke();
    }

    void ICharacterScores.AddScores(int amount, Vector3? from) => AddScores(amount);

    public void AddScores(int amount)
    {
        Log.Info("Player {0} add scores {1}", player_id, amount);
        if (amount >= 1) character?.SetEmotionHappy();
        else character?.SetEmotionAngry();
        scores = _scores + amount;
    }

    // Looks and sound.

    public void WearModelClothes(ListHats all_hats)
    {
        if (IsBTPlayer || character == null) return;
        character.SetHair(PlayerData.GetPlayerData(player_id).player_hair.value, player_id, false);
        character.SetHat(all_hats.GetCurrentHat(player_id)?.hat_template, player_id);
        if (!isMultiplayerCharacter) return;
        ClothParams? cloth = null;
        HatParams? hat = null;
        MultiplayerCharacterReset(player_id, all_hats, ref cloth, ref hat);
        StartRoutine(ResetAtEndOfFrame(all_hats));
    }

    IEnumerator ResetAtEndOfFrame(ListHats all_hats)
    {
        yield return Wait.EndOfFrame;
        ClothParams? cloth = null;
        HatParams? hat = null;
        MultiplayerCharacterReset(player_id, all_hats, ref cloth, ref hat);
    }

    public void PlayOnce(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
}
