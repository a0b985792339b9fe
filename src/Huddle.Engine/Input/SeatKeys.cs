namespace Huddle.Engine;

/// <summary>
/// The keys of one seat: four move keys, a main button that answers either of two keys (the gamepad's A) and a
/// second button (the gamepad's B).
/// </summary>
public readonly record struct SeatKeySet(Key Up, Key Left, Key Down, Key Right, Key Main, Key MainAlt, Key Second)
{
    /// <summary>Every key of the set: the move keys, both main keys, the second button.</summary>
    public Key[] Keys => [Up, Left, Down, Right, Main, MainAlt, Second];
}

/// <summary>
/// Which keys and gamepad play which seat. The UI seat bindings read this table; gamepad N plays seat N
/// with its left stick and A / B.
/// </summary>
public static class SeatKeys
{
    public const int SeatCount = 4;

    static readonly SeatKeySet[] table =
    [
        new(Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.Space, Key.LeftControl),
        new(Key.Up, Key.Left, Key.Down, Key.Right, Key.RightControl, Key.Enter, Key.RightShift),
        new(Key.I, Key.J, Key.K, Key.L, Key.U, Key.O, Key.P),
        new(Key.Keypad8, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad0, Key.KeypadEnter, Key.KeypadAdd),
    ];

    public static IReadOnlyList<SeatKeySet> All => table;

    /// <summary>The key set of a seat 0–3.</summary>
    public static SeatKeySet For(int seat) => table[Math.Clamp(seat, 0, SeatCount - 1)];

    /// <summary>The gamepad that plays a seat.</summary>
    public static int GamepadFor(int seat) => seat;

    public const GamepadButton PadButtonA = GamepadButton.A;
    public const GamepadButton PadButtonB = GamepadButton.B;
}
