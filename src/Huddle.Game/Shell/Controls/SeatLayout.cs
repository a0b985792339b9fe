using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Controls;

/// <summary>
/// Where each seat's controls, score and texts sit on the shared screen: the left side (seats 0 and 3) on the
/// left, the right side (seats 1 and 2) on the right, one seat of each side at the bottom and one at the top.
/// Everyone faces the one monitor, so texts stay upright.
/// </summary>
public static class SeatLayout
{
    public readonly record struct Place(Vector2 Anchor, Vector2 Inward, float TextRotation);

    static readonly Place[] places =
    [
        new(new Vector2(0f, 0f), new Vector2(1f, 1f), 0f),    // seat 0: bottom left
        new(new Vector2(1f, 1f), new Vector2(-1f, -1f), 0f),  // seat 1: top right
        new(new Vector2(1f, 0f), new Vector2(-1f, 1f), 0f),   // seat 2: bottom right
        new(new Vector2(0f, 1f), new Vector2(1f, -1f), 0f),   // seat 3: top left
    ];

    public static Place Of(int seat) => places[Math.Clamp(seat, 0, 3)];

    /// <summary>The seat's colour: its cloth colour in the profile.</summary>
    public static Color ColourOf(int seat) => CharacterColours.Default.GetClothColor(seat);

    /// <summary>
    /// The keys that drive the seat's control, as a short hint for it: a stick's move keys, or a button's keys
    /// (the main button answers both of its keys). A bot's seat shows none; a seat played from another device shows
    /// that device's name, since no key here drives it.
    /// </summary>
    public static string KeyHint(int seat, bool stick, int buttonSlot = 0) =>
        MatchSession.Current.Setup.IsBot(seat) ? ""
        : RemoteSeats.IsRemote(seat) ? RemoteSeats.TitleOf(seat) ?? ""
        : KeysOf(seat, stick, buttonSlot);

    /// <summary>The seat's keys for a stick or a button, whoever plays it.</summary>
    public static string KeysOf(int seat, bool stick, int buttonSlot = 0)
    {
        var b = SeatBinding.Defaults[Math.Clamp(seat, 0, 3)];
        if (stick) return seat switch { 0 => "W A S D", 1 => "← ↑ → ↓", 2 => "I J K L", _ => "Num 8 4 5 6" };
        return buttonSlot == 0 ? KeyName(b.Main) + " / " + KeyName(b.MainAlt) : KeyName(b.Second);
    }

    static string KeyName(Key key) => key switch
    {
        Key.LeftShift => "Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.Keypad0 => "Num 0",
        Key.KeypadEnter => "Num Enter",
        Key.KeypadAdd => "Num +",
        _ => key.ToString(),
    };

    /// <summary>An object at the seat's corner, offset inward.</summary>
    public static SceneObject Anchored(string name, SceneObject parent, int seat, Vector2 size, Vector2 inwardOffset)
    {
        var p = Of(seat);
        var o = UI.Create(name, parent);
        o.Rect().Set(p.Anchor, p.Anchor, new Vector2(0.5f, 0.5f), p.Inward * inwardOffset, size);
        o.Rect().RotationZ = p.TextRotation;
        return o;
    }
}
