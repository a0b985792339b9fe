/*
 * Checks that keys and pads bound to a seat work its on-screen controls through the same pointer
 * events a finger would send. TestStick writes each event to a journal as angle and distance from
 * its centre, and the tests compare those entries. Scene builds a stick and a push button for seat
 * 0 and hands back the host, which the caller must dispose. Input takes effect on host.Step, so
 * several keys pressed before one step arrive together.
 */
using System.Globalization;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class SeatBindingTests
{
    /// <summary>A minimal stick: measures the touch in its own rectangle, like the game's controls do.</summary>
    sealed class TestStick : Component, ISeatControl, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public int seat;
        public float radius = 46;
        public SeatControlKind kind = SeatControlKind.Stick;
        public int slot;
        public List<string> journal = new();

        public int SeatIndex => seat;
        public SeatControlKind ControlKind => kind;
        public int ButtonSlot => slot;
        public Vector2 ScreenCenter => SeatControl.OnScreen(Object.Rect(), radius).center;
        public float ScreenRadius => SeatControl.OnScreen(Object.Rect(), radius).radius;

        /// <summary>
        /// Writes the event's name, the angle in degrees (0 is right, 90 is up) and the distance as
        /// a share of the radius, capped at 1. A press at the exact centre gives "0 0.00". The
        /// radius must not be zero, as it divides.
        /// </summary>
        void Note(string what, PointerEvent e)
        {
            Object.Rect().ScreenToLocal(e.Position, out var p);
            float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            float distance = MathF.Min(p.Length(), radius) / radius;
            journal.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0} {2:0.00}", what, angle, distance));
        }

        public void OnPointerDown(PointerEvent e) => Note("down", e);
        public void OnDrag(PointerEvent e) => Note("drag", e);
        public void OnPointerUp(PointerEvent e) => Note("up", e);
    }

    static (HeadlessHost, TestStick, TestStick) Scene()
    {
        var host = new HeadlessHost();
        var canvas = UI.Create("Canvas", null);
        canvas.Add(new Canvas());
        canvas.Add(new CanvasScaler { ReferenceResolution = new(640, 360) }); // canvas units are two pixels
        var s = UIFixture.Box("Stick0", canvas, -200, -100, 120, 120);
        var stick = s.Add(new TestStick { seat = 0 });
        var b = UIFixture.Box("Push0", canvas, 200, -100, 80, 80);
        var push = b.Add(new TestStick { seat = 0, kind = SeatControlKind.HoldButton, slot = 1 });
        // One frame runs before the controls are handed out, so a test can send input at once.
        host.Step();
        return (host, stick, push);
    }

    [Fact]
    public void Keys_drive_the_seats_stick_exactly_as_a_finger_would()
    {
        var (host, stick, _) = Scene();
        using var _h = host;
        // W alone points up at 90, W with D at 45, D alone at 0. Each change while something is
        // held is a drag, not a new press.
        host.Input.Press(Key.W); host.Step();
        host.Input.Press(Key.D); host.Step();
        host.Input.Release(Key.W); host.Step();
        host.Input.ReleaseAll(); host.Step();
        // A copy is needed, because the journal is cleared below and reused for the finger.
        var byKeys = stick.journal.ToList();
        Assert.Equal(["down 90 1.00", "drag 45 1.00", "drag 0 1.00", "up 0 1.00"], byKeys);

        // The same path with a finger: centre + direction × radius, in pixels (radius 46 canvas units = 92 px).
        stick.journal.Clear();
        var c = stick.ScreenCenter;
        float r = stick.ScreenRadius;
        Assert.Equal(92, r, 2);
        host.Input.PointerDown(5, c + new Vector2(0, r)); host.Step();
        // Normalized, the diagonal has length 1, so the finger stays exactly on the rim like the
        // two held keys.
        host.Input.PointerMove(5, c + Vector2.Normalize(Vector2.One) * r); host.Step();
        host.Input.PointerMove(5, c + new Vector2(r, 0)); host.Step();
        host.Input.PointerUp(5); host.Step();
        Assert.Equal(byKeys, stick.journal);
    }

    [Fact]
    public void Gamepad_deflection_button_slots_and_other_seats()
    {
        var (host, stick, push) = Scene();
        using var _h = host;
        host.Input.SetStick(0, new Vector2(-0.5f, 0)); host.Step();
        // The release is reported at the last held place, 180 and 0.50, and not at the 0.1 that
        // caused it.
        host.Input.SetStick(0, new Vector2(0.1f, 0)); host.Step(); // inside the dead zone: let go
        Assert.Equal(["down 180 0.50", "up 180 0.50"], stick.journal);

        // Seat 0's second button (Left Ctrl) holds the push button at its centre; seat 1's keys touch nothing of seat 0.
        host.Input.Press(Key.Up);
        host.Input.Press(Key.Enter);
        host.Input.Press(Key.RightShift);
        host.Step();
        host.Input.Press(Key.LeftControl); host.Step(2);
        host.Input.Release(Key.LeftControl); host.Step();
        Assert.Equal(["down 0 0.00", "up 0 0.00"], push.journal);
        // Still the two entries from the pad, so none of the other seat's keys moved this stick.
        Assert.Equal(2, stick.journal.Count);

        // A control switched off while held is let go quietly (inactive, it hears nothing); bindings can be switched off.
        host.Input.Press(Key.A); host.Step();
        stick.Object.SetActive(false); host.Step();
        // This is the third entry and still the last one: no "up" followed when the object went
        // inactive.
        Assert.Equal("down 180 1.00", stick.journal[^1]);
        stick.Object.SetActive(true);
        UISystem.Current!.SeatBindingsEnabled = false;
        // A is still held and the stick is active again, yet the count stays at 3 because the
        // bindings are off.
        host.Step(2);
        Assert.Equal(3, stick.journal.Count);
    }

    [Theory]
    [InlineData(0, Key.LeftShift)]
    [InlineData(0, Key.Space)]
    [InlineData(1, Key.RightControl)]
    [InlineData(1, Key.Enter)]
    [InlineData(2, Key.U)]
    [InlineData(2, Key.O)]
    [InlineData(3, Key.Keypad0)]
    [InlineData(3, Key.KeypadEnter)]
    public void Either_main_key_presses_the_main_button_and_leaves_the_second_alone(int seat, Key key)
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        // Both buttons belong to the same seat and differ only in slot, so an entry in the second
        // journal would mean the key was bound to the wrong slot.
        var main = UIFixture.Box("Main", canvas, -200, 0).Add(new TestStick { seat = seat, kind = SeatControlKind.HoldButton, slot = 0 });
        var second = UIFixture.Box("Second", canvas, 200, 0).Add(new TestStick { seat = seat, kind = SeatControlKind.HoldButton, slot = 1 });
        host.Step();
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step();
        Assert.Equal(["down 0 0.00", "up 0 0.00"], main.journal);
        Assert.Empty(second.journal);
    }

    [Fact]
    public void Seat_keys_and_pads_do_not_reach_controls_under_a_window()
    {
        var (host, stick, push) = Scene();
        using var _h = host;
        var canvas = stick.Object.Parent!;
        // Added to the canvas after the stick and the push button, so the window lies above both.
        var window = UI.CreateStretched("Window", canvas);
        window.Add(new Image { Color = new Color(0, 0, 0, 0.5f) });
        var inside = UIFixture.Box("InWindow", window, 0, 0).Add(new TestStick { seat = 0, kind = SeatControlKind.HoldButton, slot = 1 });
        // These stay down to the end of the test. D would drive the stick, and Left Ctrl would
        // work both the push button and the one inside the window.
        host.Input.Press(Key.D);
        host.Input.Press(Key.LeftControl);
        host.Input.SetPadButton(0, GamepadButton.A, true);
        host.Step(2);
        Assert.Empty(stick.journal);
        Assert.Empty(push.journal);
        Assert.Equal(["down 0 0.00"], inside.journal); // what lies above the blocker still plays

        // The window closes: the held keys reach the field again.
        window.SetActive(false);
        host.Step();
        // No key was pressed again: the held state itself starts the press once the way is free.
        Assert.Equal(["down 0 1.00"], stick.journal);
        Assert.Equal(["down 0 0.00"], push.journal);
        Assert.Single(inside.journal); // gone with its window, it hears nothing more
    }
}
