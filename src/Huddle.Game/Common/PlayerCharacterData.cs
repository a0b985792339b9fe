/*
 * Keeps one seat's stored look and name, each value under a key made of the seat's prefix and a
 * suffix. Most values report a change through OnDataChanged, which passes the prefix on to the
 * listeners; the two colours of cloth and skin are wired differently. To carry a look over, call
 * MakeCopy on the source and then RestoreFromCopy on the target.
 */
namespace Huddle.Game.Common;

/// <summary>The stored looks of one local seat, keys "prefix" + suffix.</summary>
public sealed class PlayerCharacterData
{
    /// <summary>
    /// The constructor replaces this initial text with its argument.
    /// </summary>
    public string prefix = "player1";
    public readonly PlayerDataValueString player_name;
    public readonly PlayerDataValueInt player_model;
    public readonly PlayerDataValueInt player_cloth_colour;
    public readonly PlayerDataValueInt player_skin_colour;
    public readonly PlayerDataValueString player_wear;
    public readonly PlayerDataValueString player_hat;
    public readonly PlayerDataValueString player_weapon;
    public readonly PlayerDataValueString player_weapon2;
    public readonly PlayerDataValueString player_hair;
    public readonly PlayerDataValueInt player_hair_colour;
    public readonly PlayerDataValueString player_dance_id;
    /// <summary>
    /// Receives the prefix, so one handler can serve several seats and tell them apart; null while
    /// nobody listens.
    /// </summary>
    public Action<string>? onDataChanged;

    public PlayerCharacterData(string prefix, int index)
    {
        this.prefix = prefix;
        player_name = new(prefix + "_name", "Player", OnDataChanged);
        player_model = new(prefix + "_model", 0, OnDataChanged);
        // The default is the seat's index, so with the default colour table indexes 0 to 3 start
        // out red, blue, green and yellow. The handler is the one in PlayerData, so listeners of
        // onDataChanged are not told by this value.
        player_cloth_colour = new(prefix + "_cloth_colour", index, PlayerData.RaiseColourChanged);
        // Created without a handler, so a new skin colour does not reach onDataChanged, while the
        // hair colour below does.
        player_skin_colour = new(prefix + "_skin_colour", 0);
        player_wear = new(prefix + "_wear", "default", OnDataChanged);
        player_hat = new(prefix + "_hat", "default", OnDataChanged);
        player_weapon = new(prefix + "_weapon", "default", OnDataChanged);
        player_weapon2 = new(prefix + "_weapon2", "default", OnDataChanged);
        player_hair = new(prefix + "_hair", "default", OnDataChanged);
        player_hair_colour = new(prefix + "_hair_colour", 0, OnDataChanged);
        player_dance_id = new(prefix + "_dance_id", "default", OnDataChanged);
    }

    /// <summary>
    /// Looks up the listeners at the moment of the call, so those added after construction are
    /// reached although the values took this method as their handler in the constructor.
    /// </summary>
    public void OnDataChanged() => onDataChanged?.Invoke(prefix);

    /// <summary>
    /// Has to run on the source before RestoreFromCopy reads from it; edits made afterwards are not
    /// in the copies until it runs again.
    /// </summary>
    public void MakeCopy()
    {
        player_name.MakeCopy();
        player_model.MakeCopy();
        player_cloth_colour.MakeCopy();
        player_skin_colour.MakeCopy();
        player_wear.MakeCopy();
        player_hat.MakeCopy();
        player_weapon.MakeCopy();
        player_weapon2.MakeCopy();
        player_hair.MakeCopy();
        player_hair_colour.MakeCopy();
        player_dance_id.MakeCopy();
    }

    public void RestoreFromCopy(PlayerCharacterData source)
    {
        // Reads the source's copies, not its live values, and leaves the prefix alone, so a look
        // taken from "player2" is kept under this seat's keys. Passing the same object brings back
        // its own last copy.
        player_name.RestoreFromCopy(source.player_name.storedCopyValue);
        player_model.RestoreFromCopy(source.player_model.storedCopyValue);
        player_cloth_colour.RestoreFromCopy(source.player_cloth_colour.storedCopyValue);
        player_skin_colour.RestoreFromCopy(source.player_skin_colour.storedCopyValue);
        player_wear.RestoreFromCopy(source.player_wear.storedCopyValue);
        player_hat.RestoreFromCopy(source.player_hat.storedCopyValue);
        player_weapon.RestoreFromCopy(source.player_weapon.storedCopyValue);
        player_weapon2.RestoreFromCopy(source.player_weapon2.storedCopyValue);
        player_hair.RestoreFromCopy(source.player_hair.storedCopyValue);
        player_hair_colour.RestoreFromCopy(source.player_hair_colour.storedCopyValue);
        player_dance_id.RestoreFromCopy(source.player_dance_id.storedCopyValue);
    }
}
