namespace Huddle.Engine;

/// <summary>The keys of one seat: four move keys and two buttons (the gamepad's A and B).</summary>
public readonly record struct SeatKeySet(Key Up, Key Left, Key Down, Key Right, Key ButtonA, Key ButtonB);

/// <summary>
/// Which keys and gamepad play which seat. The UI seat bindings read this table; gamepad N plays seat N
/// with its left stick and A / B.
/// </summary>
public static class SeatKeys
{
    public const int SeatCount = 4;

    static readonly SeatKeySet[] table =
    [
        new(Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.Space),
        new(Key.Up, Key.Left, Key.Down, Key.Right, Key.RightControl, Key.Enter),
        new(Key.I, Key.J, Key.K, Key.L, Key.U, Key.O),
        new(Key.Keypad8, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad0, Key.KeypadEnter),
    ];

    public static IReadOnlyList<SeatKeySet> All => table;

    /// <summary>The key set of a seat 0–3.</summary>
    public static SeatKeySet For(int seat) => table[Math.Clamp(seat, 0, SeatCount - 1)];

    /// <summary>The gamepad that plays a seat.</summary>
    public static int GamepadFor(int seat) => seat;

    public const GamepadButton PadButtonA = GamepadButton.A;
    public const GamepadButton PadButtonB = GamepadButton.B;
}
