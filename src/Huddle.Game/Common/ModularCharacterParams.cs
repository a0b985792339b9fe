/*
 * Keeps one seat's modular look as separately stored values, each under its own key built from the
 * seat's prefix. A look moves between instances in two steps: MakeCopy on the source, then
 * RestoreFromCopy on the target, which reads the source's copies and not its live values. A part
 * added here therefore needs a line in the constructor, in MakeCopy and in RestoreFromCopy, or it
 * is left behind when a look is carried over.
 */
namespace Huddle.Game.Common;

/// <summary>The stored modular look of one seat, keys "modularN" + suffix.</summary>
public sealed class ModularCharacterParams
{
    public const string hairWhenHatEnabled = "P_HairStyle_01";
    /// <summary>
    /// The same text that PlayerCharacterData gives player_hat as its default.
    /// </summary>
    public const string emptyHat = "default";

    public readonly string prefix;
    public readonly PlayerDataValueString Boots;
    public readonly PlayerDataValueString HairStyles;
    public readonly PlayerDataValueString Faces;
    public readonly PlayerDataValueString Pants;
    public readonly PlayerDataValueString Tops;
    public readonly PlayerDataValueInt clrLegs;
    public readonly PlayerDataValueInt clrBoots;
    public readonly PlayerDataValueString Decor;
    public readonly PlayerDataValueString PHand;
    public readonly PlayerDataValueString PLeg;
    public readonly PlayerDataValueInt clrPLegs;
    public readonly PlayerDataValueInt clrPHands;

    /// <summary>
    /// The suffixes are part of the stored keys, "modular1" giving "modular1_boot"; renaming one
    /// would leave looks already saved under the old key unread.
    /// </summary>
    public ModularCharacterParams(string prefix, int index)
    {
        this.prefix = prefix;
        // A handler that does nothing fills the place where PlayerCharacterData passes its change
        // handlers, so edits to these values notify nobody through it.
        static void Nothing() { }
        Boots = new(prefix + "_boot", "default", Nothing);
        HairStyles = new(prefix + "_hair", "default", Nothing);
        Pants = new(prefix + "_pant", "default", Nothing);
        Faces = new(prefix + "_face", "default", Nothing);
        Tops = new(prefix + "_top", "default", Nothing);
        // Default 0 is the first cloth colour when CharacterColours looks it up for the legs;
        // clrBoots works the same way.
        clrLegs = new(prefix + "_clrLegs", 0, Nothing);
        clrBoots = new(prefix + "_clrBoots", 0, Nothing);
        Decor = new(prefix + "_decor", "default", Nothing);
        PHand = new(prefix + "_phand", "default", Nothing);
        PLeg = new(prefix + "_pleg", "default", Nothing);
        clrPLegs = new(prefix + "_pclrLegs", 0, Nothing);
        clrPHands = new(prefix + "_pclrHands", 0, Nothing);
    }

    public void MakeCopy()
    {
        Boots.MakeCopy(); HairStyles.MakeCopy(); Pants.MakeCopy(); Faces.MakeCopy(); Tops.MakeCopy();
        clrLegs.MakeCopy(); clrBoots.MakeCopy(); Decor.MakeCopy(); PHand.MakeCopy(); PLeg.MakeCopy();
        clrPLegs.MakeCopy(); clrPHands.MakeCopy();
    }

    public void RestoreFromCopy(ModularCharacterParams data)
    {
        // Only the copies held by the argument are read, so its MakeCopy must have run first. The
        // prefix stays as it is, and the look lands under this instance's own keys.
        Boots.RestoreFromCopy(data.Boots.storedCopyValue);
        HairStyles.RestoreFromCopy(data.HairStyles.storedCopyValue);
        Pants.RestoreFromCopy(data.Pants.storedCopyValue);
        Faces.RestoreFromCopy(data.Faces.storedCopyValue);
        Tops.RestoreFromCopy(data.Tops.storedCopyValue);
        clrLegs.RestoreFromCopy(data.clrLegs.storedCopyValue);
        clrBoots.RestoreFromCopy(data.clrBoots.storedCopyValue);
        Decor.RestoreFromCopy(data.Decor.storedCopyValue);
        PHand.RestoreFromCopy(data.PHand.storedCopyValue);
        PLeg.RestoreFromCopy(data.PLeg.storedCopyValue);
        clrPLegs.RestoreFromCopy(data.clrPLegs.storedCopyValue);
        clrPHands.RestoreFromCopy(data.clrPHands.storedCopyValue);
    }
}
