using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Sits between a device and the logic frames when they do not run one for one with drawn frames. The host samples
/// the device once per drawn frame; the next logic frame sees everything held in any sample since the last logic
/// frame (a tap that began and ended in a drawn frame without logic still arrives as a press, and its release one
/// frame later; so does one the device reports as tapped between two samples), with the text and wheel gathered
/// meanwhile. Further logic frames of the same drawn frame see the latest sample again, so they find no new edges
/// and no second copy of the text.
/// </summary>
public sealed class InputLatch : IInputSource
{
    const int Keys = (int)Key.Count, Buttons = (int)GamepadButton.Count, Pads = InputState.MaxGamepads;

    readonly InputState sample = new();
    readonly bool[] keys = new bool[Keys], liveKeys = new bool[Keys];
    readonly Dictionary<int, Vector2> pointers = new(), livePointers = new();
    readonly bool[] buttons = new bool[Pads * Buttons], liveButtons = new bool[Pads * Buttons];
    readonly PadAxes[] axes = new PadAxes[Pads];
    Vector2 mouse;
    float scroll;
    string text = "";
    bool used; // a logic frame has read the latch since the last sample

    readonly record struct PadAxes(bool Connected, Vector2 Left, Vector2 Right, float LeftTrigger, float RightTrigger);

    public InputLatch(IInputSource device) => sample.Source = device;

    /// <summary>Reads the device: once per drawn frame, before its logic frames.</summary>
    public void Sample()
    {
        sample.BeginFrame();
        // After a logic frame only this sample counts; before one, whatever any sample held since stays held.
        bool fresh = used;
        used = false;
        for (int k = 1; k < Keys; k++)
        {
            bool held = sample.GetKey((Key)k);
            liveKeys[k] = held && !sample.KeyTapped((Key)k); // a tap is up again on the device
            keys[k] = held || !fresh && keys[k];
        }
        if (fresh) pointers.Clear();
        livePointers.Clear();
        var list = sample.Pointers;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.Held) continue;
            if (!sample.PointerTapped(p.Id)) livePointers[p.Id] = p.Position;
            pointers[p.Id] = p.Position;
        }
        mouse = sample.MousePosition;
        scroll += sample.ScrollDelta;
        if (sample.TextTyped.Length > 0) text += sample.TextTyped;
        for (int i = 0; i < Pads; i++)
        {
            var pad = sample.Gamepad(i);
            axes[i] = new PadAxes(pad.Connected, pad.LeftStick, pad.RightStick, pad.LeftTrigger, pad.RightTrigger);
            for (int b = 0; b < Buttons; b++)
            {
                bool held = pad.Get((GamepadButton)b);
                liveButtons[i * Buttons + b] = held;
                buttons[i * Buttons + b] = held || !fresh && buttons[i * Buttons + b];
            }
        }
    }

    /// <summary>Fills a logic frame's input and uses up what was latched for it.</summary>
    public void Poll(InputState state)
    {
        for (int k = 1; k < Keys; k++) state.SetKey((Key)k, keys[k]);
        foreach (var kv in pointers) state.SetPointer(kv.Key, kv.Value);
        state.MousePosition = mouse;
        state.ScrollDelta = scroll;
        if (text.Length > 0) state.AddText(text);
        for (int i = 0; i < Pads; i++)
        {
            var pad = state.Gamepad(i);
            var a = axes[i];
            pad.Connected = a.Connected;
            pad.LeftStick = a.Left;
            pad.RightStick = a.Right;
            pad.LeftTrigger = a.LeftTrigger;
            pad.RightTrigger = a.RightTrigger;
            for (int b = 0; b < Buttons; b++) pad.Set((GamepadButton)b, buttons[i * Buttons + b]);
        }

        Array.Copy(liveKeys, keys, Keys);
        Array.Copy(liveButtons, buttons, buttons.Length);
        pointers.Clear();
        foreach (var kv in livePointers) pointers[kv.Key] = kv.Value;
        scroll = 0;
        text = "";
        used = true;
    }
}
