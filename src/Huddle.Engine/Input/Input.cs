using System.Numerics;

namespace Huddle.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum GamepadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
    Count,
}

/// <summary>One pointer (mouse button or touch) as a frame sees it. Positions are screen pixels, origin bottom-left, +Y up.</summary>
public readonly record struct PointerInfo(int Id, Vector2 Position, Vector2 Delta, bool Held, bool Pressed, bool Released);

/// <summary>One gamepad: left and right sticks in -1..1 (+Y up), triggers in 0..1, buttons.</summary>
public sealed class GamepadState
{
    internal readonly bool[] buttons = new bool[(int)GamepadButton.Count];
    internal readonly bool[] prevButtons = new bool[(int)GamepadButton.Count];
    public bool Connected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public bool Get(GamepadButton b) => buttons[(int)b];
    public bool GetDown(GamepadButton b) => buttons[(int)b] && !prevButtons[(int)b];
    public bool GetUp(GamepadButton b) => !buttons[(int)b] && prevButtons[(int)b];
    public void Set(GamepadButton b, bool held) => buttons[(int)b] = held;

    internal void Roll() => Array.Copy(buttons, prevButtons, buttons.Length);
}

/// <summary>A device or script that fills the input state at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Writes keys, pointers, pads and typed text of this frame. Pointers are reported with SetPointer each frame they are held.</summary>
    void Poll(InputState state);
}

/// <summary>The input of the current frame with edges against the previous one.</summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;

    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] prevKeys = new bool[(int)Key.Count];
    readonly bool[] tappedKeys = new bool[(int)Key.Count];
    readonly Dictionary<int, Vector2> tappedPointers = new();
    readonly Dictionary<int, Vector2> heldNow = new();
    readonly Dictionary<int, Vector2> heldBefore = new();
    readonly List<PointerInfo> pointers = new();
    readonly GamepadState[] pads = [new(), new(), new(), new()];

    public IInputSource? Source { get; set; }
    public string TextTyped { get; private set; } = "";
    /// <summary>The mouse position even without a button held (screen pixels, +Y up).</summary>
    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>
    /// The back key from a pad this frame: its Back button anywhere, or its B on a screen that is not a game's field
    /// (set by the UI's focus navigation).
    /// </summary>
    public bool PadBack { get; internal set; }
    /// <summary>A pad's Start went down this frame: the pause key.</summary>
    public bool PadStart { get; private set; }

    public IReadOnlyList<PointerInfo> Pointers => pointers;

    internal void BeginFrame()
    {
        Array.Copy(keys, prevKeys, keys.Length);
        heldBefore.Clear();
        foreach (var kv in heldNow) heldBefore[kv.Key] = kv.Value;
        heldNow.Clear();
        foreach (var p in pads) p.Roll();
        TextTyped = "";
        ScrollDelta = 0f;
        PadBack = PadStart = false;
        Array.Clear(tappedKeys);
        tappedPointers.Clear();
        Source?.Poll(this);
        // A tap reads as held for this frame, so it is one press now and one release the next. One that is held
        // again by now is simply held.
        for (int i = 1; i < keys.Length; i++)
        {
            if (!tappedKeys[i]) continue;
            if (keys[i]) tappedKeys[i] = false;
            else keys[i] = true;
        }
        foreach (var p in pads)
        {
            if (!p.Connected) continue;
            PadBack |= p.GetDown(GamepadButton.Back);
            PadStart |= p.GetDown(GamepadButton.Start);
        }
        foreach (var kv in tappedPointers) // removing the current entry while enumerating is allowed
            if (!heldNow.TryAdd(kv.Key, kv.Value)) tappedPointers.Remove(kv.Key);
        BuildPointers();
    }

    void BuildPointers()
    {
        pointers.Clear();
        foreach (var kv in heldNow)
        {
            bool was = heldBefore.TryGetValue(kv.Key, out var before);
            pointers.Add(new PointerInfo(kv.Key, kv.Value, was ? kv.Value - before : Vector2.Zero, true, !was, false));
        }
        foreach (var kv in heldBefore)
            if (!heldNow.ContainsKey(kv.Key))
                pointers.Add(new PointerInfo(kv.Key, kv.Value, Vector2.Zero, false, false, true));
        pointers.Sort(static (a, b) => a.Id.CompareTo(b.Id));
    }

    // Writers for input sources.
    public void SetKey(Key key, bool held) { if (key > Key.None && key < Key.Count) keys[(int)key] = held; }
    public void SetPointer(int id, Vector2 screenPosition) => heldNow[id] = screenPosition;

    /// <summary>The key went down and up again since the last poll (a device that reports only what is held now would lose it).</summary>
    public void TapKey(Key key) { if (key > Key.None && key < Key.Count) tappedKeys[(int)key] = true; }

    /// <summary>The pointer went down and up again since the last poll, at this position.</summary>
    public void TapPointer(int id, Vector2 screenPosition) => tappedPointers[id] = screenPosition;

    /// <summary>Held this frame only because of a tap: already up on the device.</summary>
    public bool KeyTapped(Key key) => key > Key.None && key < Key.Count && tappedKeys[(int)key];
    public bool PointerTapped(int id) => tappedPointers.ContainsKey(id);
    public void AddText(string text) => TextTyped += text;
    public GamepadState Gamepad(int index) => pads[Math.Clamp(index, 0, MaxGamepads - 1)];

    // Readers.
    public bool GetKey(Key key) => key > Key.None && key < Key.Count && keys[(int)key];
    public bool GetKeyDown(Key key) => GetKey(key) && !prevKeys[(int)key];
    public bool GetKeyUp(Key key) => key > Key.None && key < Key.Count && !keys[(int)key] && prevKeys[(int)key];
    public bool AnyKeyDown()
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return true;
        return false;
    }

    public bool TryGetPointer(int id, out PointerInfo info)
    {
        foreach (var p in pointers) if (p.Id == id) { info = p; return true; }
        info = default;
        return false;
    }
}

/// <summary>
/// The static face of the current frame's input. Escape is the back key, and so are a pad's Back button and its B
/// outside a game's field; a pad's Start is the pause key.
/// </summary>
public static class Input
{
    static InputState State => Runtime.CurrentOrThrow.Input;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool BackPressed => State.GetKeyDown(Key.Escape) || State.PadBack;
    public static bool PausePressed => State.PadStart;
    public static IReadOnlyList<PointerInfo> Pointers => State.Pointers;
    public static Vector2 MousePosition => State.MousePosition;
    public static string TextTyped => State.TextTyped;
    public static GamepadState Gamepad(int index) => State.Gamepad(index);
}

/// <summary>One runtime's screen: the window's size in pixels and its density, set by the host.</summary>
public sealed class ScreenState
{
    public int Width = 1280;
    public int Height = 720;
    public float Dpi = 96f;
}

/// <summary>The current runtime's screen.</summary>
public static class Screen
{
    static readonly ScreenState detached = new();
    static ScreenState S => Runtime.Current?.Screen ?? detached;

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }
    public static Vector2 Size { get { var s = S; return new(s.Width, s.Height); } }
}
