using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Frame2D;

/// <summary>Paints a picture in a seat's cloth colour, and again whenever the profile colours change.</summary>
public sealed class SeatColourTint : Component
{
    public Graphic? image;
    public int colour_offset;
    public CharacterColours? characterColours;
    /// <summary>How much of the seat colour is mixed over white (1: the colour itself).</summary>
    public float strength = 1f;

    public override void OnActivated()
    {
        PlayerData.on_colour_changed += OnColourChanged;
        OnColourChanged();
    }

    public override void OnDeactivated() => PlayerData.on_colour_changed -= OnColourChanged;

    public void OnColourChanged()
    {
        if (image == null) return;
        var c = (characterColours ?? CharacterColours.Default).GetClothColor(colour_offset);
        image.Color = Color.Lerp(Color.White, c, strength);
    }
}
