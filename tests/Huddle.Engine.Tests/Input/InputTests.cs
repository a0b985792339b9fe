/*
 * Scripted device input is fed to the headless host and read back through the input state. Calls
 * on host.Input change the device only; the next host.Step samples it, so every assertion follows
 * a step. Press and release edges last a single frame, while held values stay until the device
 * changes.
 */
using System.Numerics;

namespace Huddle.Engine.Tests;

public sealed class InputTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    InputState State => host.Runtime.Input;

    [Fact]
    public void KeysHaveOneFrameEdges()
    {
        host.Input.Press(Key.Escape);
        host.Step();
        Assert.True(State.GetKeyDown(Key.Escape));
        Assert.True(Input.BackPressed);
        host.Step();
        Assert.True(State.GetKey(Key.Escape));
        Assert.False(State.GetKeyDown(Key.Escape));
        host.Input.Release(Key.Escape);
        host.Step();
        Assert.True(State.GetKeyUp(Key.Escape));
        Assert.False(State.GetKey(Key.Escape));
    }

    [Fact]
    public void PointersCarryIdsDeltasAndPressReleaseEdges()
    {
        host.Input.PointerDown(0, new Vector2(10, 20));
        host.Input.PointerDown(3, new Vector2(100, 200));
        host.Step();
        Assert.Equal([0, 3], State.Pointers.Select(p => p.Id));
        Assert.All(State.Pointers, p => Assert.True(p.Pressed && p.Held));

        host.Input.PointerMove(3, new Vector2(110, 190));
        // A lifted pointer stays listed for one more frame, marked released and not held, so that
        // game code can see the release. The step after that removes it.
        host.Input.PointerUp(0);
        host.Step();
        Assert.True(State.TryGetPointer(0, out var up) && up.Released && !up.Held);
        Assert.True(State.TryGetPointer(3, out var moved) && !moved.Pressed);
        // Delta is the move since the previous frame: 110 - 100 and 190 - 200.
        Assert.Equal(new Vector2(10, -10), moved.Delta);

        host.Step();
        Assert.False(State.TryGetPointer(0, out _));
    }

    [Fact]
    public void GamepadAxesButtonsAndHotPlugReachTheState()
    {
        host.Input.SetStick(2, new Vector2(0.5f, -1f));
        host.Input.SetRightStick(2, new Vector2(-0.25f, 0.75f));
        host.Input.SetTriggers(2, 0.2f, 1f);
        host.Input.SetPadButton(2, GamepadButton.A, true);
        host.Input.Scroll(1.5f);
        host.Step();
        // The same pad object is read again after the unplugging below, so it has to show the
        // current frame and not a copy of this one.
        var pad = Input.Gamepad(2);
        Assert.True(pad.Connected);
        Assert.Equal(new Vector2(0.5f, -1f), pad.LeftStick);
        Assert.Equal(new Vector2(-0.25f, 0.75f), pad.RightStick);
        Assert.Equal((0.2f, 1f), (pad.LeftTrigger, pad.RightTrigger));
        Assert.True(pad.GetDown(GamepadButton.A));
        Assert.Equal(1.5f, State.ScrollDelta);
        Assert.False(Input.Gamepad(1).Connected);

        // Unplugged with A still down: the sticks fall to zero and the button reports a release,
        // so nothing stays stuck.
        host.Input.SetPadConnected(2, false);
        host.Step();
        Assert.False(pad.Connected);
        Assert.Equal(Vector2.Zero, pad.LeftStick);
        Assert.True(pad.GetUp(GamepadButton.A));
        Assert.Equal(0f, State.ScrollDelta);
    }

    [Fact]
    public void EverySeatHasSevenDistinctKeysAndNoKeyServesTwoSeats()
    {
        var all = SeatKeys.All.SelectMany(s => s.Keys).ToList();
        // Seven per seat, counting the alternate keys; comparing with the distinct count then
        // rules out a key shared within or between seats.
        Assert.Equal(SeatKeys.SeatCount * 7, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(Key.None, all);
        Assert.DoesNotContain(Key.Escape, all); // the back key is never a seat's
        Assert.Equal(Key.W, SeatKeys.For(0).Up);
        Assert.Equal((Key.Keypad0, Key.KeypadEnter, Key.KeypadAdd), (SeatKeys.For(3).Main, SeatKeys.For(3).MainAlt, SeatKeys.For(3).Second));
    }
}
