/*
 * Samples keyboard, mouse, touch and gamepads through raylib and writes what it finds into an
 * InputState. Poll drives it: it sets the held keys, adds taps from raylib's press queue, then
 * does pointers, wheel and typed text, and ends with PollPad for each gamepad slot. Static tables,
 * built once, translate raylib's key and button codes into the engine's. From one poll to the next
 * the object remembers just which pads were connected, so that PollPad can log changes.
 */
using System.Numerics;
using System.Text;
using Huddle.Engine;
using Raylib_cs;
using EButton = Huddle.Engine.GamepadButton;
using RButton = Raylib_cs.GamepadButton;

namespace Huddle.Engine.Desktop;

/// <summary>
/// Fills the input state from raylib: keys, the mouse's left button as pointer 0, touch points as pointers
/// 1 and up, typed text, the wheel, and up to four gamepads (plugged in and out at any time, with the
/// standard mapping). Positions are flipped to +Y up.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    public const int MousePointer = 0;
    const float StickDeadZone = 0.15f;

    /// <summary>
    /// Must stay above keyOfRaylib: static fields are initialised in the order they are written,
    /// and BuildReverseMap reads this table.
    /// </summary>
    static readonly (Key key, KeyboardKey rl)[] keyMap = BuildKeyMap();
    static readonly Key[] keyOfRaylib = BuildReverseMap();
    /// <summary>
    /// Raylib names buttons by place, so A is the lower face button. LeftTrigger1 and RightTrigger1
    /// are the shoulder buttons; the analog triggers are read as axes in PollPad.
    /// </summary>
    static readonly (EButton ours, RButton rl)[] buttonMap =
    [
        (EButton.A, RButton.RightFaceDown), (EButton.B, RButton.RightFaceRight), (EButton.X, RButton.RightFaceLeft), (EButton.Y, RButton.RightFaceUp),
        (EButton.LeftShoulder, RButton.LeftTrigger1), (EButton.RightShoulder, RButton.RightTrigger1),
        (EButton.Back, RButton.MiddleLeft), (EButton.Start, RButton.MiddleRight),
        (EButton.DPadUp, RButton.LeftFaceUp), (EButton.DPadDown, RButton.LeftFaceDown), (EButton.DPadLeft, RButton.LeftFaceLeft), (EButton.DPadRight, RButton.LeftFaceRight),
        (EButton.LeftStick, RButton.LeftThumb), (EButton.RightStick, RButton.RightThumb),
    ];

    readonly bool[] padWasConnected = new bool[InputState.MaxGamepads];
    readonly StringBuilder typed = new();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops step through both enums together, so each run of letters, digits, function
        // and keypad keys must have the same order in both, without gaps.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadSubtract, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    static Key[] BuildReverseMap()
    {
        // Indexed by raylib key code; a code outside 0 to 511 is left out, and a slot without a
        // mapping keeps the enum's zero value.
        var map = new Key[512];
        foreach (var (key, rl) in keyMap) if ((int)rl >= 0 && (int)rl < map.Length) map[(int)rl] = key;
        return map;
    }

    public void Poll(InputState state)
    {
        foreach (var (key, rl) in keyMap) state.SetKey(key, Raylib.IsKeyDown(rl));
        // raylib keeps only the latest state of a key per poll of the window's events, so a key pressed and released
        // inside one drawn frame (automation, a fast tap) would be lost; its queue of presses still names it.
        int pressed;
        // Each call takes one press off the queue, and 0 means it is empty. The bounds check
        // guards the table lookup.
        while ((pressed = Raylib.GetKeyPressed()) != 0)
            if (pressed > 0 && pressed < keyOfRaylib.Length && keyOfRaylib[pressed] != Key.None) state.TapKey(keyOfRaylib[pressed]);

        float h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top edge: in a window 720 high, y 100 becomes 620.
        var mouse = new Vector2(m.X, h - m.Y);
        state.MousePosition = mouse;
        int presses = MouseButtonHook.TakePresses();
        // The held state wins over counted presses, so a button still down is set as a pointer and
        // not also as a tap.
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) state.SetPointer(MousePointer, mouse);
        else if (presses > 0) state.TapPointer(MousePointer, mouse); // clicked and let go inside one poll
        int touches = Raylib.GetTouchPointCount();
        // On desktops raylib echoes the mouse as touch 0; only a real second finger makes touch points worth reporting.
        if (touches > 1)
            for (int i = 0; i < touches; i++)
            {
                var t = Raylib.GetTouchPosition(i);
                // The offset of 1 keeps finger ids clear of MousePointer: touch id 0 becomes
                // pointer 1.
                state.SetPointer(1 + Raylib.GetTouchPointId(i), new Vector2(t.X, h - t.Y));
            }
        state.ScrollDelta = Raylib.GetMouseWheelMove();

        int ch;
        // Control characters are dropped, and surrogates or values past 0x10FFFF would make
        // ConvertFromUtf32 throw. A code point above 0xFFFF adds two chars to the text.
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 0x20 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0)
        {
            state.AddText(typed.ToString());
            typed.Clear();
        }

        for (int i = 0; i < InputState.MaxGamepads; i++) PollPad(i, state.Gamepad(i));
    }

    void PollPad(int i, GamepadState pad)
    {
        bool connected = Raylib.IsGamepadAvailable(i);
        // The flags start false, so a pad already plugged in is announced at the first poll.
        if (connected != padWasConnected[i])
        {
            padWasConnected[i] = connected;
            if (connected) Log.Info("Gamepad {0} connected: {1}", i, Raylib.GetGamepadName_(i));
            else Log.Info("Gamepad {0} disconnected", i);
        }
        pad.Connected = connected;
        if (!connected)
        {
            // An unplugged pad is cleared in full, so that no button or stick keeps the value it
            // had when the pad went away.
            pad.LeftStick = pad.RightStick = Vector2.Zero;
            pad.LeftTrigger = pad.RightTrigger = 0;
            for (var b = (EButton)0; b < EButton.Count; b++) pad.Set(b, false);
            return;
        }
        // Raylib's stick y grows downward, so it is negated to make up positive.
        pad.LeftStick = Stick(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
        pad.RightStick = Stick(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY));
        // Triggers report -1 at rest and +1 fully pressed.
        pad.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        // A reading of -1 gives 0, 0 gives 0.5 and 1 gives 1.
        pad.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
        foreach (var (ours, rl) in buttonMap) pad.Set(ours, Raylib.IsGamepadButtonDown(i, rl));
    }

    /// <summary>A radial dead zone, rescaled so the stick still reaches 1.</summary>
    internal static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        // This return also keeps a length of 0 out of the division below.
        if (len < StickDeadZone) return Vector2.Zero;
        // A length of 0.575 becomes (0.575 - 0.15) / 0.85 = 0.5 in the same direction. The cap
        // holds a corner push of (1, 1), length 1.41, to length 1, about (0.71, 0.71).
        float k = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone)) / len;
        return v * k;
    }
}
