/*
 * Turns stored colour numbers into colours for a character's cloth, skin, hair, legs and boots. A
 * lookup by seat reads that seat's number from PlayerData and hands it to the matching lookup by
 * index, which goes through one of two private helpers. The helpers differ only in how they treat
 * a number outside the table, and both answer white for an empty table. Legs and boots have no
 * table of their own and share the cloth colours.
 */
using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>The colour tables of cloth, skin and hair, looked up by table index or by seat.</summary>
public sealed class CharacterColours
{
    public Color[] cloth_colours = [];
    public Color[] skin_colours = [];
    public Color[] hair_colours = [];

    /// <summary>
    /// Hands out the array itself, not a copy, so writing to an element changes the colours for
    /// every reader of this instance.
    /// </summary>
    public Color[] cloth_colours_table => cloth_colours;
    public Color[] skin_colours_table => skin_colours;
    public Color[] hair_colours_table => hair_colours;

    /// <summary>The game's shipped tables: seat colours first (red, blue, green, yellow), then more to dress in.</summary>
    public static CharacterColours Default { get; } = new()
    {
        cloth_colours =
        [
            Color.FromHex("#E8413C"), Color.FromHex("#2F7DE1"), Color.FromHex("#3DBE55"), Color.FromHex("#F4C430"),
            Color.FromHex("#9B59D0"), Color.FromHex("#F28C28"), Color.FromHex("#1ABC9C"), Color.FromHex("#EC6FAE"),
            Color.FromHex("#34495E"), Color.FromHex("#ECF0F1"), Color.FromHex("#8E5B3A"), Color.FromHex("#7F8C8D"),
        ],
        skin_colours =
        [
            Color.FromHex("#F6D2B5"), Color.FromHex("#EAB98F"), Color.FromHex("#D49A6A"), Color.FromHex("#B07548"),
            Color.FromHex("#8A5532"), Color.FromHex("#5E3A22"), Color.FromHex("#9ED46B"), Color.FromHex("#8FB7E8"),
        ],
        hair_colours =
        [
            Color.FromHex("#2B1B12"), Color.FromHex("#5A3820"), Color.FromHex("#A0662E"), Color.FromHex("#E2C16B"),
            Color.FromHex("#C2442B"), Color.FromHex("#D9D9D9"), Color.FromHex("#1F1F1F"), Color.FromHex("#3E7BD6"),
            Color.FromHex("#D65BB0"), Color.FromHex("#52B35A"),
        ],
    };

    /// <summary>
    /// A number outside the table falls back to the first entry: with the 12 default cloth colours,
    /// both 12 and -1 give entry 0.
    /// </summary>
    static Color AtOrFirst(Color[] table, int index) =>
        table.Length == 0 ? Color.White : index >= 0 && index < table.Length ? table[index] : table[0];

    /// <summary>
    /// A number outside the table goes to the nearest end: with 12 entries, 12 gives entry 11 and
    /// -1 gives entry 0. The length test has to come first, because Math.Clamp throws when its
    /// upper bound, here -1, is below its lower one.
    /// </summary>
    static Color Clamped(Color[] table, int index) =>
        table.Length == 0 ? Color.White : table[Math.Clamp(index, 0, table.Length - 1)];

    public Color GetClothColorAtIndex(int index) => AtOrFirst(cloth_colours, index);
    public Color GetSkinColorByIndex(int index) => AtOrFirst(skin_colours, index);
    public Color GetHairColorByIndex(int index) => AtOrFirst(hair_colours, index);
    /// <summary>
    /// Same table as cloth but clamped, so a number past the end shows the last colour here and the
    /// first one on cloth.
    /// </summary>
    public Color GetLegsColorByIndex(int index) => Clamped(cloth_colours, index);
    public Color GetBootsColorByIndex(int index) => Clamped(cloth_colours, index);

    public Color GetClothColor(int offset) => GetClothColorAtIndex(PlayerData.GetPlayerData(offset).player_cloth_colour.value);
    public Color GetSkinColor(int offset) => GetSkinColorByIndex(PlayerData.GetPlayerData(offset).player_skin_colour.value);
    public Color GetHairColor(int offset) => GetHairColorByIndex(PlayerData.GetPlayerData(offset).player_hair_colour.value);
    /// <summary>
    /// Legs and boots numbers come from the seat's modular look, the three lookups above from its
    /// PlayerCharacterData.
    /// </summary>
    public Color GetLegsColor(int offset) => GetLegsColorByIndex(PlayerData.GetModularInfo(offset).clrLegs.value);
    public Color GetBootsColor(int offset) => GetBootsColorByIndex(PlayerData.GetModularInfo(offset).clrBoots.value);
}
