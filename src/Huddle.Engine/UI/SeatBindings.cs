using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The keys of one seat, plus the gamepad that also plays it: four move keys, the main button (either of two
/// keys, or the pad's A) and the second button (one key, or the pad's B).
/// </summary>
public sealed record SeatBinding(int Seat, Key Up, Key Left, Key Down, Key Right, Key Main, Key MainAlt, Key Second, int Gamepad)
{
    /// <summary>The seat table (<see cref="SeatKeys"/>): seat 0 W A S D, seat 1 arrows, seat 2 I J K L, seat 3 the numpad; gamepad N plays seat N.</summary>
    public static readonly IReadOnlyList<SeatBinding> Defaults = [.. Enumerable.Range(0, SeatKeys.SeatCount).Select(From)];

    public static SeatBinding From(int seat)
    {
        var k = SeatKeys.For(seat);
        return new(seat, k.Up, k.Left, k.Down, k.Right, k.Main, k.MainAlt, k.Second, SeatKeys.GamepadFor(seat));
    }
}

public enum SeatControlKind
{
    /// <summary>Pushed from its centre by direction × radius × deflection while the seat's stick or move keys are used.</summary>
    Stick,
    /// <summary>Pressed at its centre while the seat's button (slot 0: either main key or pad A, slot 1: the second key or pad B) is held.</summary>
    HoldButton,
}

/// <summary>
/// An on-screen control that a seat's keys or gamepad can drive. The binding finds it by SeatIndex and sends a
/// virtual pointer to its object, so the control's own pointer handlers run exactly as under a finger.
/// </summary>
public interface ISeatControl
{
    int SeatIndex { get; }
    SeatControlKind ControlKind { get; }
    /// <summary>Which button of the seat presses a hold button (0 or 1).</summary>
    int ButtonSlot => 0;
    /// <summary>Centre of the control in screen pixels.</summary>
    Vector2 ScreenCenter { get; }
    /// <summary>Radius of the control's travel in screen pixels (a stick's full deflection).</summary>
    float ScreenRadius { get; }
}

public static class SeatControl
{
    /// <summary>Screen centre of a rectangle's pivot and a local radius measured along its x axis in pixels.</summary>
    public static (Vector2 center, float radius) OnScreen(RectTransform rt, float localRadius)
    {
        var c = rt.LocalToScreen(Vector2.Zero);
        var e = rt.LocalToScreen(new Vector2(localRadius, 0f));
        return (c, Vector2.Distance(c, e));
    }
}

public sealed partial class UISystem
{
    const int VirtualPointerBase = 1000;
    const int SlotsPerSeat = 3; // stick, button 0, button 1
    const float StickDeadZone = 0.2f;

    readonly SeatBinding?[] seatBindings = [.. SeatBinding.Defaults];
    readonly VirtualPointer[] virtualPointers = new VirtualPointer[InputState.MaxGamepads * SlotsPerSeat];
    readonly List<ISeatControl> controlScratch = new();

    struct VirtualPointer
    {
        public bool held;
        public Vector2 position;
        public SceneObject? target;
    }

    /// <summary>When false, keys and gamepads drive no on-screen control.</summary>
    public bool SeatBindingsEnabled { get; set; } = true;

    public SeatBinding? GetSeatBinding(int seat) => seat >= 0 && seat < seatBindings.Length ? seatBindings[seat] : null;

    /// <summary>Replaces one seat's keys (none unbinds it).</summary>
    public void SetSeatBinding(int seat, SeatBinding? binding)
    {
        if (seat < 0 || seat >= seatBindings.Length)
        {
            Log.Warning("No seat {0} to bind", seat);
            return;
        }
        seatBindings[seat] = binding;
    }

    /// <summary>The virtual pointer id of a seat's control slot (stick 0, buttons 1 and 2).</summary>
    public static int VirtualPointerId(int seat, int slot) => VirtualPointerBase + seat * SlotsPerSeat + slot;

    void ResetSeats()
    {
        for (int i = 0; i < virtualPointers.Length; i++) virtualPointers[i] = default;
    }

    void RouteSeats(InputState input)
    {
        bool anyHeld = false;
        for (int i = 0; i < virtualPointers.Length; i++) anyHeld |= virtualPointers[i].held;
        bool anyInput = false;
        Span<Vector2> dirs = stackalloc Vector2[InputState.MaxGamepads];
        Span<bool> b0 = stackalloc bool[InputState.MaxGamepads];
        Span<bool> b1 = stackalloc bool[InputState.MaxGamepads];
        for (int s = 0; s < InputState.MaxGamepads; s++)
        {
            var bnd = SeatBindingsEnabled ? seatBindings[s] : null;
            if (bnd == null) continue;
            dirs[s] = SeatDirection(input, bnd);
            var pad = bnd.Gamepad >= 0 && bnd.Gamepad < InputState.MaxGamepads ? input.Gamepad(bnd.Gamepad) : null;
            b0[s] = input.GetKey(bnd.Main) || input.GetKey(bnd.MainAlt) || (pad != null && pad.Connected && pad.Get(GamepadButton.A));
            b1[s] = input.GetKey(bnd.Second) || (pad != null && pad.Connected && pad.Get(GamepadButton.B));
            anyInput |= dirs[s] != Vector2.Zero || b0[s] || b1[s];
        }
        if (!anyInput && !anyHeld) return;

        controlScratch.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsRoot) CollectSeatControls(canvases[i].Object, controlScratch);

        for (int s = 0; s < InputState.MaxGamepads; s++)
        {
            for (int slot = 0; slot < SlotsPerSeat; slot++)
            {
                ref var vp = ref virtualPointers[s * SlotsPerSeat + slot];
                bool want = slot == 0 ? dirs[s] != Vector2.Zero : slot == 1 ? b0[s] : b1[s];
                ISeatControl? control = want || vp.held ? FindControl(s, slot) : null;
                var target = (control as Component)?.OwnerOrNull;
                if (vp.held && (target != vp.target || !want))
                {
                    // Released, or the control went away: lift the pointer where it was.
                    Route(new PointerInfo(VirtualPointerId(s, slot), vp.position, Vector2.Zero, false, false, true), vp.target, s);
                    vp.held = false;
                    vp.target = null;
                }
                if (!want || control == null || target == null) continue;
                var pos = control.ScreenCenter;
                if (slot == 0) pos += dirs[s] * control.ScreenRadius;
                bool pressed = !vp.held;
                var delta = pressed ? Vector2.Zero : pos - vp.position;
                vp.held = true;
                vp.position = pos;
                vp.target = target;
                Route(new PointerInfo(VirtualPointerId(s, slot), pos, delta, true, pressed, false), target, s);
            }
        }
    }

    ISeatControl? FindControl(int seat, int slot)
    {
        for (int i = 0; i < controlScratch.Count; i++)
        {
            var c = controlScratch[i];
            if (c.SeatIndex != seat || c is not Component comp || !SeatControlReachable(comp.Object)) continue;
            if (slot == 0 ? c.ControlKind == SeatControlKind.Stick : c.ControlKind == SeatControlKind.HoldButton && c.ButtonSlot == slot - 1)
                return c;
        }
        return null;
    }

    static void CollectSeatControls(SceneObject o, List<ISeatControl> into)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ISeatControl sc && comps[i].IsActiveAndEnabled) into.Add(sc);
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) CollectSeatControls(kids[i], into);
    }

    /// <summary>The seat's direction with deflection 0..1: move keys give full deflection, the stick its own.</summary>
    static Vector2 SeatDirection(InputState input, SeatBinding b)
    {
        var keys = new Vector2((input.GetKey(b.Right) ? 1 : 0) - (input.GetKey(b.Left) ? 1 : 0),
                               (input.GetKey(b.Up) ? 1 : 0) - (input.GetKey(b.Down) ? 1 : 0));
        if (keys != Vector2.Zero) keys = Vector2.Normalize(keys);
        var stick = Vector2.Zero;
        if (b.Gamepad >= 0 && b.Gamepad < InputState.MaxGamepads)
        {
            var pad = input.Gamepad(b.Gamepad);
            if (pad.Connected)
            {
                stick = pad.LeftStick;
                float m = stick.Length();
                if (!float.IsFinite(m) || m < StickDeadZone) stick = Vector2.Zero;
                else if (m > 1f) stick /= m;
            }
        }
        return stick.LengthSquared() > keys.LengthSquared() ? stick : keys;
    }
}
