/*
 * Feeds an InputState from values that a script sets through method calls, in place of a real
 * device. The setters only change fields here; nothing reaches the state until its BeginFrame
 * calls Poll. Held keys, pointers, sticks, triggers and pad connections are kept and written again
 * on each poll. Taps, pad button changes, wheel movement and text are queued, delivered by one
 * poll and then emptied.
 */
using System.Numerics;

namespace Huddle.Engine;

/// <summary>Input driven by a test script: what is set stays held until it is released.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> held = new();
    readonly Dictionary<int, Vector2> pointers = new();
    /// <summary>
    /// Holds changes, not the buttons held now, because GamepadState keeps its buttons between
    /// frames. Poll applies them in order, so the last change to a button before a poll wins.
    /// </summary>
    readonly List<(int pad, GamepadButton button, bool held)> padButtons = new();
    readonly Vector2[] sticks = new Vector2[InputState.MaxGamepads];
    readonly Vector2[] rightSticks = new Vector2[InputState.MaxGamepads];
    /// <summary>
    /// X is the left trigger and Y the right one.
    /// </summary>
    readonly Vector2[] triggers = new Vector2[InputState.MaxGamepads];
    float pendingScroll;
    readonly bool[] padsConnected = new bool[InputState.MaxGamepads];
    string pendingText = "";

    public Vector2 MousePosition { get; set; }

    readonly List<Key> tappedKeys = new();
    readonly List<(int id, Vector2 at)> tappedPointers = new();

    public void Press(Key key) => held.Add(key);
    /// <summary>Down and up again before the next poll, as a fast tap reaches a device.</summary>
    public void Tap(Key key) => tappedKeys.Add(key);
    public void TapPointer(int id, Vector2 position) => tappedPointers.Add((id, position));
    public void Release(Key key) => held.Remove(key);
    public void ReleaseAll()
    {
        held.Clear();
        pointers.Clear();
        Array.Clear(sticks);
        Array.Clear(rightSticks);
        Array.Clear(triggers);
    }

    /// <summary>Puts a pointer down (or moves it) at a screen position, pixels with +Y up.</summary>
    public void PointerDown(int id, Vector2 position) => pointers[id] = position;
    /// <summary>
    /// A move for an id that is not down is ignored, since storing it would press the pointer.
    /// </summary>
    public void PointerMove(int id, Vector2 position) { if (pointers.ContainsKey(id)) pointers[id] = position; }
    public void PointerUp(int id) => pointers.Remove(id);

    public void Type(string text) => pendingText += text;

    public void SetStick(int pad, Vector2 value)
    {
        // The index goes straight into the array, so a pad outside 0 to MaxGamepads - 1 throws
        // here.
        sticks[pad] = value;
        padsConnected[pad] = true;
    }

    public void SetRightStick(int pad, Vector2 value)
    {
        rightSticks[pad] = value;
        padsConnected[pad] = true;
    }

    /// <summary>Left and right trigger, each 0..1.</summary>
    public void SetTriggers(int pad, float left, float right)
    {
        triggers[pad] = new Vector2(left, right);
        padsConnected[pad] = true;
    }

    /// <summary>Plugs a pad in or pulls it out; pulling it out releases its sticks, triggers and buttons.</summary>
    public void SetPadConnected(int pad, bool connected)
    {
        padsConnected[pad] = connected;
        if (connected) return;
        sticks[pad] = rightSticks[pad] = triggers[pad] = Vector2.Zero;
        // The release must be queued for each button, as the state would otherwise keep the last
        // held value.
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) padButtons.Add((pad, b, false));
    }

    /// <summary>Mouse wheel movement delivered on the next frame.</summary>
    public void Scroll(float delta) => pendingScroll += delta;

    public void SetPadButton(int pad, GamepadButton button, bool isHeld)
    {
        padButtons.Add((pad, button, isHeld));
        padsConnected[pad] = true;
    }

    public void Poll(InputState state)
    {
        foreach (var k in held) state.SetKey(k, true);
        // InputState carries keys over from the last frame, so a key that is not held must be
        // written as up. This also ends a tap: BeginFrame turns it into a held key, and the next
        // poll clears it, which gives the release edge.
        for (var k = Key.None + 1; k < Key.Count; k++) if (!held.Contains(k)) state.SetKey(k, false);
        foreach (var kv in pointers) state.SetPointer(kv.Key, kv.Value);
        foreach (var k in tappedKeys) state.TapKey(k);
        foreach (var (id, at) in tappedPointers) state.TapPointer(id, at);
        tappedKeys.Clear();
        tappedPointers.Clear();
        // While a scripted pointer is down, the mouse follows it instead of the MousePosition
        // property.
        state.MousePosition = pointers.Count > 0 ? pointers.First().Value : MousePosition;
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = state.Gamepad(i);
            pad.Connected = padsConnected[i];
            pad.LeftStick = sticks[i];
            pad.RightStick = rightSticks[i];
            pad.LeftTrigger = triggers[i].X;
            pad.RightTrigger = triggers[i].Y;
        }
        foreach (var (pad, button, isHeld) in padButtons) state.Gamepad(pad).Set(button, isHeld);
        padButtons.Clear();
        state.ScrollDelta = pendingScroll;
        pendingScroll = 0;
        if (pendingText.Length > 0)
        {
            state.AddText(pendingText);
            pendingText = "";
        }
    }
}
