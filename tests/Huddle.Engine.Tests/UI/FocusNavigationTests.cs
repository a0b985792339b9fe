/*
 * Plays scripted keys, mouse presses, pad buttons and stick pushes into a HeadlessHost and checks
 * which element holds the UI focus, what gets clicked and whether the focus ring is painted. A
 * test makes its host first, because FocusName and the assertions read UISystem.Current, then
 * builds a canvas and steps the host. Input set through host.Input is judged after a following
 * host.Step, so Tap and Pad spend one frame on the press and one on the release. Buttons made by
 * Btn write their names into a list owned by the test, so one assertion covers both which buttons
 * were clicked and in what order.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class FocusNavigationTests
{
    /// <summary>
    /// The least a seat control needs: seat 0, a hold button and a zero radius. Its presence on a
    /// canvas with no window is what makes UISystem.IsGameField true in the tests below.
    /// </summary>
    sealed class Field : Component, ISeatControl
    {
        public int SeatIndex => 0;
        public SeatControlKind ControlKind => SeatControlKind.HoldButton;
        public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Vector2.Zero);
        public float ScreenRadius => 0f;
    }

    /// <summary>
    /// Builds a button centred at x, y in canvas units from the middle of the parent. The handler
    /// captures the name, so a click shows up in the shared list as that name. The box must carry
    /// an Image, or the line that sets RaycastTarget throws.
    /// </summary>
    static Button Btn(SceneObject parent, string name, float x, float y, List<string> clicks, float w = 100, float h = 60)
    {
        var o = UIFixture.Box(name, parent, x, y, w, h);
        o.GetComponent<Image>()!.RaycastTarget = true;
        var b = o.Add(new Button());
        b.OnClick.Add(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Two frames per key: the press is seen in the first and the release in the second. A submit
    /// key clicks only on its release, so the click is already in the list when this returns.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Step();
        host.Input.Release(key); host.Step();
    }

    /// <summary>
    /// The same two-frame press for pad 0. Releasing the button matters, since the next call needs
    /// a fresh press to count as another step.
    /// </summary>
    static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Input.SetPadButton(0, b, true); host.Step();
        host.Input.SetPadButton(0, b, false); host.Step();
    }

    /// <summary>
    /// Reads the focus anew at each use and gives null when nothing is focused. It needs a live
    /// host, as UISystem.Current is dereferenced without a check.
    /// </summary>
    static string? FocusName => UISystem.Current!.Focused?.Name;

    [Fact]
    public void Arrows_move_a_visible_focus_to_the_nearest_element_and_Enter_presses_it()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        Btn(canvas, "A", -150, 100, clicks);
        Btn(canvas, "B", 150, 100, clicks);
        Btn(canvas, "C", -150, 0, clicks);
        var d = Btn(canvas, "D", 150, 0, clicks);
        Btn(canvas, "Wide", 0, -120, clicks, w: 500);
        var off = Btn(canvas, "Off", 400, 100, clicks);
        off.Interactable = false;
        host.Step();

        Tap(host, Key.Down); // the first key only shows the focus, on the first element in reading order
        Assert.Equal("A", FocusName);
        Assert.True(UISystem.Current!.FocusVisible);
        var route = new List<string?>();
        foreach (var k in new[] { Key.Right, Key.Right, Key.Down, Key.Down, Key.Up, Key.Left, Key.Up })
        {
            // From Wide at x 0, C and D lie equally far to either side, and the expected answer to
            // Up is C. Left then has nothing to go to and stays on C, and Up ends on A.
            Tap(host, k);
            route.Add(FocusName);
        }
        // Right stops at B (the disabled one is skipped); the wide row is reached from either column.
        Assert.Equal(["B", "B", "D", "Wide", "C", "C", "A"], route);
        // Seven moves and no click: arrows only move the focus.
        Assert.Empty(clicks);

        // Enter presses A, Right moves on to B and Space presses B, so the ring checked next is
        // drawn round B.
        Tap(host, Key.Enter);
        Tap(host, Key.Right);
        Tap(host, Key.Space);
        Assert.Equal(["A", "B"], clicks);

        // The ring is drawn round the focused element; a mouse press hides it and clicks as usual.
        var painter = new RecordingPainter();
        UISystem.Current!.PaintAll(painter);
        // B is 100 × 60 around (150, 100). With the screen's middle at 640,360 its lower left
        // corner is 740,430, and a margin of 5 on each side gives 735,425 and 110 × 70.
        Assert.Contains("stroke 735,425,110,70", painter.ops);
        host.Input.PointerDown(0, d.Object.Rect().LocalToScreen(Vector2.Zero)); host.Step();
        host.Input.PointerUp(0); host.Step();
        Assert.False(UISystem.Current.FocusVisible);
        Assert.Equal(["A", "B", "D"], clicks);
        // The painter keeps adding to ops, so the stroke of the first painting must be cleared or
        // the next check would find it again.
        painter.ops.Clear();
        UISystem.Current.PaintAll(painter);
        Assert.DoesNotContain(painter.ops, o => o.StartsWith("stroke"));
    }

    [Fact]
    public void A_window_holds_the_focus_until_it_closes_and_pads_navigate_press_and_go_back()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        Btn(canvas, "Left", -300, 0, clicks);
        Btn(canvas, "Right", 300, 0, clicks);
        var window = UI.CreateStretched("Window", canvas);
        window.Add(new Image { Color = new Color(0, 0, 0, 0.5f) });
        Btn(window, "Yes", -80, 0, clicks);
        Btn(window, "No", 80, 0, clicks);
        // The window starts closed, so the first pad presses work on the two buttons of the
        // canvas.
        window.SetActive(false);
        host.Step();

        // The first press only shows the focus, on Left; the second moves it to Right.
        Pad(host, GamepadButton.DPadRight);
        Pad(host, GamepadButton.DPadRight);
        Assert.Equal("Right", FocusName);

        // The window opens: the focus moves into it and cannot leave it.
        window.SetActive(true);
        host.Step();
        Assert.Equal("Yes", FocusName);
        // Left lies in this direction too, but under the window, so the focus stays on Yes.
        Pad(host, GamepadButton.DPadLeft);
        Assert.Equal("Yes", FocusName);
        Pad(host, GamepadButton.DPadRight);
        Pad(host, GamepadButton.A);
        Assert.Equal(["No"], clicks);

        // B is the back key here; the window closing gives the focus back to where it was.
        host.Input.SetPadButton(0, GamepadButton.B, true); host.Step();
        // BackPressed only reports the key and closes nothing. The test closes the window itself,
        // below.
        Assert.True(Input.BackPressed);
        host.Input.SetPadButton(0, GamepadButton.B, false); host.Step();
        Assert.False(Input.BackPressed);
        window.SetActive(false);
        host.Step();
        Assert.Equal("Right", FocusName);

        // A game's field (seat controls under no window): no focus, no ring, and B is no back key.
        UIFixture.Box("Field", canvas, 0, -200).Add(new Field());
        host.Step();
        // Right was focused a moment ago. Were the focus still alive, Enter would add a click to
        // the list, which must stay at the single No.
        Tap(host, Key.Left);
        Tap(host, Key.Enter);
        host.Input.SetPadButton(0, GamepadButton.B, true); host.Step();
        Assert.False(Input.BackPressed);
        Assert.True(UISystem.Current!.IsGameField);
        Assert.Equal(["No"], clicks);
        var painter = new RecordingPainter();
        UISystem.Current.PaintAll(painter);
        Assert.DoesNotContain(painter.ops, o => o.StartsWith("stroke"));
    }

    // A press of the focused element lasts as long as the key: held for one frame or many, at the focused element
    // or not, it clicks once, on the release.
    [Theory]
    [InlineData(Key.Enter, 1)]
    [InlineData(Key.Enter, 3)]
    [InlineData(Key.Space, 30)]
    [InlineData(Key.KeypadEnter, 12)]
    public void A_submit_key_held_for_any_number_of_frames_clicks_once_on_release(Key key, int heldFrames)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        var ok = Btn(canvas, "Ok", 0, 0, clicks);
        host.Step();
        Tap(host, Key.Down); // shows the focus

        host.Input.Press(key);
        for (int i = 0; i < heldFrames; i++)
        {
            host.Step();
            // Checked from the very first held frame, so the case of one frame also sees the
            // pressed look once.
            Assert.True(ok.IsPressed, "drawn pressed while held");
        }
        Assert.Empty(clicks);
        host.Input.Release(key); host.Step();
        Assert.Equal(["Ok"], clicks);
        Assert.False(ok.IsPressed);
        // Further frames without the key must not repeat the click.
        host.Step(3);
        Assert.Equal(["Ok"], clicks);

        // Down and up between two polls of the device: still one click.
        host.Input.Tap(key); host.Step(3);
        Assert.Equal(["Ok", "Ok"], clicks);

        // The pad's A follows the same rule: held for heldFrames frames, it adds one click when
        // let go.
        host.Input.SetPadButton(0, GamepadButton.A, true); host.Step(heldFrames);
        host.Input.SetPadButton(0, GamepadButton.A, false); host.Step();
        Assert.Equal(["Ok", "Ok", "Ok"], clicks);
    }

    [Fact]
    public void Keys_type_into_a_text_field_while_the_focus_is_on_it()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        var f = UIFixture.Box("Field", canvas, 0, 100, 300, 60);
        f.GetComponent<Image>()!.RaycastTarget = true;
        var field = f.Add(new InputField());
        var ended = new List<string>();
        // Collects the text handed over at the end of each edit, so the list also shows how often
        // editing ended.
        field.OnEndEdit.Add(ended.Add);
        Btn(canvas, "Ok", 0, -100, clicks);
        host.Step();

        Tap(host, Key.Down); // shows the focus, on the field
        Assert.Equal("Field", FocusName);
        host.Input.Type("25"); host.Step(2);
        Assert.Equal("25", field.Text);
        // Moving away ends the edit with "25" and puts the focus on Ok. That is why the 7 typed
        // next does not reach the field and Enter clicks Ok.
        Tap(host, Key.Down);
        Assert.Equal(["25"], ended);
        host.Input.Type("7"); host.Step(2);
        Assert.Equal("25", field.Text);
        Tap(host, Key.Enter);
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void A_left_stick_steps_the_focus_like_the_d_pad_once_per_push()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        Btn(canvas, "A", -300, 0, clicks);
        Btn(canvas, "B", 0, 0, clicks);
        Btn(canvas, "C", 300, 0, clicks);
        Btn(canvas, "Low", 0, -150, clicks);
        host.Step();

        // One push holds the stick for some frames and then centres it for one. Without the
        // centred frame the next push would be a continued hold and not a new step.
        void Push(Vector2 v, int frames = 2)
        {
            host.Input.SetStick(0, v); host.Step(frames);
            host.Input.SetStick(0, Vector2.Zero); host.Step();
        }
        Push(new Vector2(0.9f, 0.2f)); // shows the focus
        Assert.Equal("A", FocusName);
        Push(new Vector2(0.9f, 0.2f));
        Assert.Equal("B", FocusName);
        // Not far enough, or wavering just under the press point while held: no further step.
        Push(new Vector2(0.4f, 0f));
        Assert.Equal("B", FocusName);
        // A push of 0.8 steps from B to C. The stick then swings between 0.45 and 0.6 for ten
        // frames without being centred, and the focus is still on C at the end.
        host.Input.SetStick(0, new Vector2(0.8f, 0f)); host.Step();
        for (int i = 0; i < 10; i++) { host.Input.SetStick(0, new Vector2(i % 2 == 0 ? 0.45f : 0.6f, 0f)); host.Step(); }
        host.Input.SetStick(0, Vector2.Zero); host.Step();
        Assert.Equal("C", FocusName);
        // The stronger axis wins; a long hold repeats as a held d-pad does.
        Push(new Vector2(-0.3f, -0.8f));
        Assert.Equal("Low", FocusName);
        // B lies straight above Low. From there Left reaches A, the leftmost button, where the
        // repeats of a 60-frame hold have nowhere further to go.
        Push(new Vector2(0f, 1f));
        Push(new Vector2(-1f, 0f), frames: 60);
        Assert.Equal("A", FocusName);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_first_key_lands_on_the_main_choice_without_taking_the_focus_back_later()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var canvas = UIFixture.Canvas();
        Btn(canvas, "Back", -400, 250, clicks);
        var card = Btn(canvas, "Card", 0, 100, clicks);
        var entry = Btn(canvas, "Entry", 0, -100, clicks);
        var window = UI.CreateStretched("Window", canvas);
        window.Add(new Image { Color = new Color(0, 0, 0, 0.5f) });
        Btn(window, "Ok", 0, 0, clicks);
        window.SetActive(false);
        // The highest FocusStart wins the first key: Entry with 2 comes before Card with 1, and
        // both before Back, which sets none although it is first in reading order.
        card.FocusStart = 1;
        entry.FocusStart = 2;
        host.Step();

        Tap(host, Key.Up);
        Assert.Equal("Entry", FocusName);
        // With the focus already shown, Up is a plain move from Entry to the card above it.
        Tap(host, Key.Up);
        Assert.Equal("Card", FocusName);
        // A window over it and gone again: the focus returns to the card, not to the main choice.
        window.SetActive(true); host.Step();
        Assert.Equal("Ok", FocusName);
        window.SetActive(false); host.Step();
        Assert.Equal("Card", FocusName);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_pads_Back_is_the_back_key_even_on_a_games_field_and_its_Start_the_pause_key()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        UIFixture.Box("Field", canvas, 0, -200).Add(new Field());
        host.Step();
        Assert.True(UISystem.Current!.IsGameField);
        host.Input.SetPadButton(1, GamepadButton.Back, true); host.Step();
        Assert.True(Input.BackPressed);
        Assert.False(Input.PausePressed);
        // The button is still down in this frame, but only the frame of the press reports it.
        host.Step();
        Assert.False(Input.BackPressed); // once per press
        host.Input.SetPadButton(1, GamepadButton.Back, false);
        host.Input.SetPadButton(1, GamepadButton.Start, true); host.Step();
        Assert.True(Input.PausePressed);
        Assert.False(Input.BackPressed);
        host.Step();
        Assert.False(Input.PausePressed);
        // A pad pulled out presses nothing.
        host.Input.SetPadButton(1, GamepadButton.Start, false); host.Step();
        host.Input.SetPadButton(1, GamepadButton.Start, true);
        host.Input.SetPadConnected(1, false); host.Step();
        Assert.False(Input.PausePressed);
    }
}
