/*
 * Exercises the on-screen sticks, hold button and wheel through simulated fingers and keys, and
 * the key hints shown in seat corners. Small builders make a canvas and a control in code, the
 * host's input queues a press or a move, and a step lets the control take it in, so assertions
 * follow a step. Angles read from a stick count from straight up: left is 90 and right is -90.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Tests.Shell;

public class ControlsTests
{
    /// <summary>
    /// The middle of a 1280 by 720 screen, where a control with no position of its own sits, so an
    /// offset added to it is the offset from that control's centre.
    /// </summary>
    static readonly Vector2 Center = new(640, 360);

    static SceneObject Canvas()
    {
        var c = UI.Create("Canvas", null);
        c.Add(new Canvas());
        return c;
    }

    static ControlStick Stick(SceneObject canvas, int seat = 0)
    {
        var o = UI.Create("Stick", canvas, new Vector2(200, 200));
        o.Add(new Image { Color = Color.White });
        var knob = UI.Create("Knob", o, new Vector2(40, 40));
        return o.Add(new ControlStick { player_id = seat, knob = knob.Rect() });
    }

    [Fact]
    public void TouchesGiveAngleAndDistanceFromTheCentre()
    {
        using var host = GameHost.New();
        var stick = Stick(Canvas());
        host.Step();
        host.Input.PointerDown(1, Center);
        host.Step();
        // The angle is atan2 in degrees less 90: a touch at the exact centre gives 0 - 90,
        // straight up 90 - 90 and left 180 - 90.
        Assert.Equal(-90f, stick.angle, 3);       // atan2(0, 0) = 0
        Assert.Equal(0f, stick.distance);
        host.Input.PointerMove(1, Center + new Vector2(0, 92));
        host.Step();
        Assert.Equal(0f, stick.angle, 3);         // straight up
        // The stick's reach is 46, so a finger 92 away is clamped to distance 1 and the knob stops
        // at 46; 23 away gives 23 / 46 = 0.5.
        Assert.Equal(1f, stick.distance, 4);      // twice the radius away
        Assert.Equal(46f, stick.knob!.LocalPosition.Y, 3);
        host.Input.PointerMove(1, Center + new Vector2(-23, 0));
        host.Step();
        Assert.Equal(90f, stick.angle, 3);        // left
        Assert.Equal(0.5f, stick.distance, 4);
        host.Input.PointerUp(1);
        host.Step();
        Assert.False(stick.is_controlled);
        Assert.Equal(0f, stick.distance);
        Assert.Equal(Vector3.Zero, stick.knob.LocalPosition);
        Assert.Equal(90f, stick.angle, 3);        // keeps the last direction
    }

    [Fact]
    public void EdgeIdleModeRestsOnTheEdgeAndMultiplierKeepsTheKnobOnOneAxis()
    {
        using var host = GameHost.New();
        var stick = Stick(Canvas());
        // In this mode a released stick rests at distance 1 instead of 0, and ResetState below
        // leaves it there too.
        stick.idle_mode = ControlStick.IdleMode.EDGE;
        stick.localKnobPosMultiplier = new Vector2(1, 0);
        float endAngle = 0, endDist = 0;
        stick.on_control_end += (a, d) => (endAngle, endDist) = (a, d);
        host.Step();
        host.Input.PointerDown(1, Center + new Vector2(10, 10));
        host.Step();
        host.Input.PointerUp(1);
        host.Step();
        Assert.Equal(1f, stick.distance);
        // The event's angle counts from the right, as atan2 gives it, so a touch at (10, 10)
        // reports 45; stick.angle counts from straight up instead.
        Assert.Equal((45f, 1f), (endAngle, endDist));
        Assert.Equal(0f, stick.knob!.LocalPosition.Y);
        // The multiplier flattens only the drawn knob: its X is 46 * cos 45°, about 32.5, and its
        // Y is 0, while distance remains 1.
        Assert.Equal(46f * MathF.Cos(MathF.PI / 4), stick.knob.LocalPosition.X, 3);
        stick.ResetState();
        Assert.Equal(1f, stick.distance);
        stick.angle_offset = 15f;
        stick.SetAngle(0f);
        // SetAngle adds the offset to what it is given: 0 + 15.
        Assert.Equal(15f, stick.angle, 3);
    }

    [Fact]
    public void ASeatsKeysDriveItsStickLikeAFinger()
    {
        using var host = GameHost.New();
        var canvas = Canvas();
        var s0 = Stick(canvas, 0);
        var s1 = Stick(canvas, 1);
        s1.Object.Rect().AnchoredPosition = new Vector2(400, 0);
        host.Step();
        host.Input.Press(Key.D);     // seat 0 right
        host.Input.Press(Key.Up);    // seat 1 up
        host.Step();
        Assert.True(s0.is_controlled && s1.is_controlled);
        Assert.Equal(-90f, s0.angle, 2);
        // A held key counts as a full push, with no partial distance.
        Assert.Equal(1f, s0.distance, 3);
        Assert.Equal(0f, s1.angle, 2);
        host.Input.Release(Key.D);
        host.Step();
        // Letting go of one seat's key ends only that seat's control; the other stick is still
        // held by its own key.
        Assert.False(s0.is_controlled);
        Assert.True(s1.is_controlled);
    }

    [Fact]
    public void TheHoldButtonIsPressedAcrossPointerCaptureAndByTheSeatButton()
    {
        using var host = GameHost.New();
        var canvas = Canvas();
        var o = UI.Create("Push", canvas, new Vector2(120, 120));
        var img = o.Add(new Image());
        var push = o.Add(new ControlPush { player_id = 2, image = img, color_pressed = Color.Red });
        host.Step();
        host.Input.PointerDown(3, Center);
        host.Step();
        Assert.True(push.pressed);
        Assert.Equal(Color.Red, img.Color);
        // The button reaches 60 from its centre, so 400 is well outside; the pointer stays bound
        // to the button it went down on until it is lifted.
        host.Input.PointerMove(3, Center + new Vector2(400, 0));   // dragged off the button: still held
        host.Step();
        Assert.True(push.pressed);
        host.Input.PointerUp(3);
        host.Step();
        Assert.False(push.pressed);
        host.Input.Press(Key.U);   // seat 2's first button
        host.Step();
        Assert.True(push.pressed);
        host.Input.Release(Key.U);
        host.Step();
        Assert.False(push.pressed);
    }

    [Fact]
    public void TheIslandStickDragsItsBaseBehindTheFinger()
    {
        using var host = GameHost.New();
        var canvas = Canvas();
        var area = UI.Create("Area", canvas, new Vector2(600, 600));
        area.Add(new Image { Color = Color.Clear });
        var b = UI.Create("Base", area, new Vector2(100, 100));
        var knob = UI.Create("Knob", b, new Vector2(30, 30));
        // The large area takes the touches, while the base and its knob are what move.
        var stick = area.Add(new ControlStickIsland { wheel_obj = b, knob = knob.Rect(), rect_transform = b.Rect() });
        host.Step();
        host.Input.PointerDown(1, Center + new Vector2(50, 0));
        host.Step();
        // A press brings the base under the finger, so the stick starts from its own centre
        // wherever the area is touched.
        Assert.Equal(50f, b.Transform.LocalPosition.X, 3);
        host.Input.PointerMove(1, Center + new Vector2(150, 0));
        host.Step();
        Assert.Equal(1f, stick.distance, 3);
        // The base trails the finger by the reach of 46: with the finger at 150 it stands at 104.
        // Lifting the finger returns it to 0.
        Assert.Equal(150f - 46f, b.Transform.LocalPosition.X, 2);
        host.Input.PointerUp(1);
        host.Step();
        Assert.Equal(0f, b.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheRelativeWheelStopsAtItsLimitAndComesBackWhenTurnedBack()
    {
        using var host = GameHost.New();
        var canvas = Canvas();
        var o = UI.Create("Wheel", canvas, new Vector2(200, 200));
        o.Add(new Image());
        var rim = UI.Create("Rim", o, new Vector2(200, 200));
        // In relative mode the wheel follows the change in the finger's direction, so the first
        // touch at 90 degrees leaves it at 0.
        var w = o.Add(new ControlWheel { wheel = rim.Rect(), relative_control = true });
        host.Step();
        // A point 80 from the wheel's centre, with degrees counted anticlockwise from the right.
        Vector2 At(float deg) => Center + 80f * new Vector2(MathF.Cos(deg * Mathx.Deg2Rad), MathF.Sin(deg * Mathx.Deg2Rad));
        host.Input.PointerDown(1, At(90));
        host.Step();
        Assert.Equal(0f, w.angle, 2);
        for (float a = 90; a >= -30; a -= 10)
        {
            host.Input.PointerMove(1, At(a));
            host.Step();
        }
        // The finger has turned -120 in all, but the wheel is held at its limit of -90.
        Assert.Equal(-90f, w.angle, 2);
        for (float a = -20; a <= -10; a += 10) { host.Input.PointerMove(1, At(a)); host.Step(); }
        Assert.Equal(-90f, w.angle, 2);          // accumulated -100
        host.Input.PointerMove(1, At(5));
        host.Step();
        // The total is kept beyond the limit: -120 comes back to -100 and then to -85, and only
        // there does the wheel leave the stop. Clamping the total itself would free the wheel as
        // soon as the finger turned back.
        Assert.Equal(-85f, w.angle, 2);
        w.SetAngle(180f);                         // a touch at the left turns it to the stop at once
        Assert.Equal(90f, w.angle, 2);
    }

    /// <summary>
    /// Reports seats 1 and 2 as played from other devices but has a name only for seat 1, which
    /// covers both the named and the unnamed case.
    /// </summary>
    sealed class OneRemote : IRemoteSeatSource
    {
        public bool IsHosting => true;
        public bool IsRemote(int seat) => seat == 1 || seat == 2;
        public MyMultiplayerInputState? InputOf(int seat) => null;
        public void AnnounceScene(string scene) { }
        public string? TitleOf(int seat) => seat == 1 ? "Alyona" : null;
    }

    [Fact]
    public void ASeatCornerShowsItsKeysOnlyWhereAKeyHereDrivesIt()
    {
        using var host = GameHost.New();
        // Four seats with three people leave seat 3 to a bot.
        GameHost.Seat(4, 3);
        RemoteSeats.Source = new OneRemote();
        try
        {
            Assert.Equal("W A S D", SeatLayout.KeyHint(0, stick: true));
            Assert.Equal("Alyona", SeatLayout.KeyHint(1, stick: true));   // the device's name, not the arrows
            Assert.Equal("", SeatLayout.KeyHint(2, stick: false));       // a device that has sent no name yet
            Assert.Equal("", SeatLayout.KeyHint(3, stick: true));        // a bot
        }
        finally { RemoteSeats.Source = null; }
    }
}
