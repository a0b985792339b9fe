/*
 * Turns menu input into writes to PlayerData, with small forwards to the application, the session
 * and analytics. Model, hat and skin colour go to seat 0's profile, while side and colour index
 * are set on PlayerData itself.
 */
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Flow;

/// <summary>The profile setters the menu's controls are bound to.</summary>
public sealed partial class LevelSelection
{
    public void SetRSide(bool rside) => PlayerData.rside.value = rside;

    public void SetPlayerColour(int colour_index) => PlayerData.player_colour.value = colour_index;

    public void SetPlayerModel(int model_id)
    {
        var seat = PlayerData.GetPlayerData(0);
        // Choosing the current model again assigns nothing, so the value's setter does not run.
        if (seat.player_model.value != model_id) seat.player_model.value = model_id;
    }

    public void SetPlayerHat(string hat_id) => PlayerData.GetPlayerData(0).player_hat.value = hat_id ?? "";

    public void SetSkinColour(float val)
    {
        // NaN and the infinities have no int value, so they stop here before the cast.
        if (!float.IsFinite(val))
        {
            Log.Warning("SetSkinColour({0}) is not a number; ignored", val);
            return;
        }
        // Halves go to the even neighbour: 2.5 stores 2 and 3.5 stores 4.
        PlayerData.GetPlayerData(0).player_skin_colour.value = (int)MathF.Round(val, MidpointRounding.ToEven);
    }

    public void AddGold(int amount) => PlayerData.AddGold(amount, true);

    public void ShowGoldRecieveEffect(Transform from) => PlayerData.RaiseEffectRecieve(from, true);

    public void AddQuestKey(string key) => PlayerData.SetInt(key, 1);

    /// <summary>
    /// Writes 0 and does not delete the key, so test its value, not its presence.
    /// </summary>
    public void RemoveQuestKey(string key) => PlayerData.SetInt(key, 0);

    public void SetTargetFPS(int fps) => Application.TargetFrameRate = fps;

    public void DebugWipeAllData() => WipeAllSettings();

    /// <summary>Deletes every stored setting; the profile's and the lives' cached values are dropped with them.</summary>
    internal static void WipeAllSettings() => MatchSession.WipeAllSettings();

    public void LogEvent(string event_id) => MyCustomAnalytics.LogEvent(event_id);

    public void LogScreen(string screen_id) => MyCustomAnalytics.LogScreen(screen_id);
}
