/*
 * Drives the layout groups, scroll view, button, dropdown, text and input field through a headless
 * host, with real pointer, wheel and key input as well as direct calls. Input is only queued by
 * the host, so a test has to step it before looking at the result; Tap and Press wrap that
 * pattern. Most expected numbers are canvas units worked out from the sizes given in the test,
 * with one unit per pixel and the origin in the screen centre. ScrollList builds the scroll view
 * that both scrolling tests use.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class WidgetTests
{
    [Fact]
    public void Layout_pass_stacks_fits_and_reruns_only_on_change()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var list = UIFixture.Box("List", canvas, 0, 0, 300, 10);
        // With the pivot on the top edge the fitted height grows downwards, and the rows' local
        // positions are measured from that edge.
        list.Rect().Pivot = new Vector2(0.5f, 1f);
        var v = list.Add(new VerticalLayoutGroup { Spacing = 10, Padding = Padding.All(5), FitHeight = true, ControlChildWidth = true, ChildForceExpandWidth = true });
        var rows = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var row = UIFixture.Box("Row" + i, list, 0, 0, 50, 40);
            // FitWidth is off because the list sets the row's width; the row only places its cells
            // inside it.
            var h = row.Add(new HorizontalLayoutGroup { Spacing = 4, FitWidth = false, ChildAlignment = TextAlign.MiddleRight });
            for (int j = 0; j < 2; j++) UIFixture.Box("Cell", row, 0, 0, 20, 20);
            rows.Add(row);
        }
        host.Step();
        // The height of 10 given above is replaced by the fitted one: 5 + 120 + 20 + 5 = 150. The
        // width of 300 stays.
        Assert.Equal(new Vector2(300, 5 + 40 * 3 + 10 * 2 + 5), list.Rect().Size);
        // Rows fill the width and go down from the top; cells sit at the right, centred vertically.
        Assert.Equal(new Vector2(290, 40), rows[1].Rect().Size);
        // Position plus YMax gives the top edge whatever the row's pivot is. For the second row
        // that is padding 5, one row of 40 and a gap of 10, so 55 below the list's top.
        var rowTop = rows[1].Transform.LocalPosition.Y + rows[1].Rect().Rect.YMax;
        Assert.Equal(-(5 + 40 + 10), rowTop, 3);
        var lastCell = rows[1].Children[1];
        // The row is 290 wide around its centre, so its right edge is at 145, and a 20-wide cell
        // ending there has its centre at 135.
        Assert.Equal(145 - 10, lastCell.Transform.LocalPosition.X, 3);
        Assert.Equal(0, lastCell.Transform.LocalPosition.Y, 3);

        // A row switched off closes the gap on the next pass; nothing changes without a change.
        rows[0].SetActive(false);
        host.Step();
        Assert.Equal(5 + 40 * 2 + 10 + 5, list.Rect().Size.Y, 3);
        // The stamp catches a layout pass that writes to the transform even when the values stay
        // the same, which comparing positions would miss.
        var stamp = rows[2].Transform.ChangeStamp;
        host.Step(3);
        Assert.Equal(stamp, rows[2].Transform.ChangeStamp);

        // Forcing runs it now, within the frame.
        rows[0].SetActive(true);
        // No host step comes between the change and the check, so the new size can only come from
        // this call.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(5 + 40 * 3 + 10 * 2 + 5, list.Rect().Size.Y, 3);
        Assert.Equal(v.PreferredSize.Y, list.Rect().Size.Y, 3);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var grid = UIFixture.Box("Grid", canvas, 0, 0, 220, 400);
        grid.Add(new GridLayoutGroup { CellSize = new(50, 30), Spacing = new(10, 5), Padding = new(0, 0, 0, 0) });
        var cells = Enumerable.Range(0, 5).Select(i => UIFixture.Box("C" + i, grid, 0, 0)).ToList();
        Canvas.ForceUpdateCanvases();
        // 220 wide fits three 50-wide cells with 10 between (170) but not four (230), so the fourth starts row two.
        Assert.Equal(new Vector3(-110 + 25, 200 - 15, 0), cells[0].Transform.LocalPosition);
        // Three cells fill the first row, so the fourth has the same x as the first and sits one
        // cell and one gap lower: 200 - 30 - 5 - 15 = 150.
        Assert.Equal(new Vector3(-110 + 25, 200 - 30 - 5 - 15, 0), cells[3].Transform.LocalPosition);
        // Box made the cell 100 by 100, so this shows that the grid imposes CellSize on its
        // children.
        Assert.Equal(new Vector2(50, 30), cells[4].Rect().Size);
    }

    /// <summary>
    /// The caller receives a running host and must dispose it. The view is 300 tall and the content
    /// 1000, which leaves a scroll range of 700.
    /// </summary>
    static (HeadlessHost host, ScrollRect scroll, RectTransform content) ScrollList()
    {
        var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var view = UIFixture.Box("View", canvas, 0, 0, 200, 300);
        view.Add(new Mask());
        var content = UIFixture.Box("Content", view, 0, 0, 200, 1000, image: false);
        // Stretched across the view's top edge with the pivot at the top, so AnchoredPosition.Y
        // reads 0 at the top of the list and 700 at its end.
        content.Rect().Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        var scroll = view.Add(new ScrollRect { Content = content.Rect(), Horizontal = false });
        // Items are placed from the content's centre, 500 below its top: item 0 at 450 has its
        // centre 50 below the top, item 3 at 150 has it 350 below.
        for (int i = 0; i < 10; i++) UIFixture.Box("Item" + i, content, 0, 450 - i * 100, 180, 90);
        host.Step();
        return (host, scroll, content.Rect());
    }

    [Fact]
    public void Scroll_fling_decelerates_and_settles_inside_the_edges()
    {
        var (host, scroll, content) = ScrollList();
        using var _ = host;
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3); // at the top
        var changes = new List<Vector2>();
        scroll.OnValueChanged.Add(changes.Add);

        host.Input.PointerDown(0, UIFixture.Px(0, -100));
        host.Step();
        // One step per move spreads the 180 units over six frames. Moving the whole way in a
        // single step would not give the scroll view a steady drag to take its speed from.
        for (int i = 1; i <= 6; i++) { host.Input.PointerMove(0, UIFixture.Px(0, -100 + 30 * i)); host.Step(); }
        host.Input.PointerUp(0);
        host.Step();
        float released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 500, "fling speed " + scroll.Velocity.Y);
        // The limit of 600 turns a fling that never stops into a failed assertion instead of an
        // endless loop.
        Assert.True(host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600));
        Assert.True(content.AnchoredPosition.Y > released + 50, "inertia carried it on");
        Assert.InRange(content.AnchoredPosition.Y, 0f, 700f);
        Assert.NotEmpty(changes);

        // Pulled past the bottom end, it springs back exactly onto the edge.
        scroll.NormalizedPosition = new Vector2(0, 0);
        // A normalized y of 0 is the bottom end, the reverse of the anchored position, which is
        // 700 there.
        Assert.Equal(700, content.AnchoredPosition.Y, 2);
        host.Input.PointerDown(0, UIFixture.Px(0, -100));
        host.Step();
        // Four moves of 60 add up to 240, so content that followed the finger one to one would
        // reach 940. The check below wants it past 700 but short of that.
        for (int i = 1; i <= 4; i++) { host.Input.PointerMove(0, UIFixture.Px(0, -100 + 60 * i)); host.Step(); }
        Assert.InRange(content.AnchoredPosition.Y, 701f, 700f + 240f - 1f); // rubber band: less than the finger moved
        host.Input.PointerUp(0);
        // The release has not been stepped yet, and the speed can be zero during a held drag, so
        // the wait also asks that dragging has ended.
        Assert.True(host.RunUntil(() => scroll.Velocity == Vector2.Zero && !scroll.IsDragging, 600));
        Assert.Equal(700, content.AnchoredPosition.Y, 2);

        // Snapping helper: the chosen item ends centred in the view.
        scroll.CenterOn(content.Object.Children[3].Rect(), instant: true);
        Assert.Equal(3, scroll.NearestChildIndex());
        Assert.Equal(200, content.AnchoredPosition.Y, 2); // its centre, 350 below the top, at the view centre 150 below it
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse_within_its_edges_and_not_through_a_cover()
    {
        var (host, scroll, content) = ScrollList();
        using var _ = host;
        host.Input.MousePosition = UIFixture.Px(0, 0);
        host.Input.Scroll(-2f);   // two notches down
        // Sixty steps give the wheel movement time to finish before the position is read.
        host.Step(60);
        Assert.Equal(2 * scroll.WheelStep, content.AnchoredPosition.Y, 1);
        host.Input.Scroll(-20f);  // far past the end: stops on it
        host.Step(60);
        Assert.Equal(700, content.AnchoredPosition.Y, 1);
        host.Input.Scroll(1f);
        host.Step(60);
        Assert.Equal(700 - scroll.WheelStep, content.AnchoredPosition.Y, 1);

        // Off the list, or with a cover drawn above it, the wheel leaves it alone.
        float at = content.AnchoredPosition.Y;
        // The view reaches only 100 to either side of the centre, so x = 400 is off it. The
        // content stands one wheel step short of the bottom, so scrolling up has room and a wrong
        // reaction would show.
        host.Input.MousePosition = UIFixture.Px(400, 0);
        host.Input.Scroll(3f);
        host.Step(60);
        Assert.Equal(at, content.AnchoredPosition.Y, 1);
        // The cover sits on a canvas with a higher sort order and is larger than the 200 by 300
        // view, so the mouse is over both at once.
        UIFixture.Box("Cover", UIFixture.Canvas(sortOrder: 5), 0, 0, 400, 400);
        host.Input.MousePosition = UIFixture.Px(0, 0);
        host.Input.Scroll(3f);
        host.Step(60);
        Assert.Equal(at, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Button_dropdown_and_text_work_from_code_and_pointer()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var b = UIFixture.Box("Btn", canvas, 0, 200);
        var button = b.Add(new Button());
        int a = 0, c = 0;
        button.OnClick.Add(() => a++);
        // Replace drops the listener added before it, so a stays 0. Only the first click counts
        // for c, because the second comes after Interactable is switched off.
        button.OnClick.Replace(() => c++);
        button.Click();
        button.Interactable = false;
        button.Click();
        Assert.Equal((0, 1), (a, c));

        var d = UIFixture.Box("Drop", canvas, 0, 0, 200, 40);
        var caption = UIFixture.Box("Caption", d, 0, 0, 200, 40, image: false).Add(new Text());
        var drop = d.Add(new Dropdown { CaptionText = caption });
        drop.Options.AddRange(["Easy", "Normal", "Hard"]);
        // Options was filled directly as a list, and this call brings the caption in line with it.
        // The listener is added afterwards, so picked holds only what the taps cause.
        drop.RefreshShownValue();
        var picked = new List<int>();
        drop.OnValueChanged.Add(picked.Add);
        Assert.Equal("Easy", caption.Value);

        Tap(host, UIFixture.Px(0, 0));
        Assert.True(drop.IsExpanded);
        // The box's lower edge is at -20 and the option rows are 40 high, so the third one is
        // centred at -20 - 80 - 20 = -120.
        Tap(host, UIFixture.Px(0, -20 - 40 * 2 + -20)); // third option, below the box
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.Value);
        Assert.Equal("Hard", caption.Value);
        Tap(host, UIFixture.Px(0, 0));
        Tap(host, UIFixture.Px(500, 300)); // outside the list: closes, keeps the value
        host.Step();
        Assert.False(drop.IsExpanded);
        // Closing the list by a tap outside must not report a change, so the earlier pick remains
        // the only entry.
        Assert.Equal([2], picked);

        var t = canvas.Add(new Text());
        t.SetNumber("{0:#,##0}", 1234567);
        Assert.Equal("1,234,567", t.Value);
        t.SetNumber("{0:#,##0.0}", 1234.5f);
        Assert.Equal("1,234.5", t.Value); // invariant culture whatever the machine's
    }

    [Fact]
    public void Input_field_types_any_script_and_ends_on_enter_or_click_elsewhere()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var f = UIFixture.Box("Field", canvas, 0, 0, 300, 40);
        // The label covers the whole field, so it is kept from being a pointer target and taps
        // land on the field itself.
        var label = UIFixture.Box("Label", f, 0, 0, 300, 40, image: false).Add(new Text { RaycastTarget = false });
        var field = f.Add(new InputField { TextComponent = label, CharacterLimit = 8 });
        var changed = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.Add(changed.Add);
        field.OnEndEdit.Add(ended.Add);

        // Typed before the field has focus, so none of it may turn up in Text, which is compared
        // exactly further down.
        host.Input.Type("ignored");
        Tap(host, UIFixture.Px(0, 0));
        Assert.True(field.IsFocused);
        host.Input.Type("Ия😀字");
        host.Step();
        Assert.Equal("Ия😀字", field.Text);
        // The emoji takes two UTF-16 units, so Left moves the caret from 5 to 4, just behind it,
        // and Backspace then takes it to 2.
        Press(host, Key.Left);
        Press(host, Key.Backspace); // removes the whole emoji, not half of it
        Assert.Equal("Ия字", field.Text);
        Assert.Equal(2, field.CaretPosition);
        // Three characters are present and the limit is 8, so only five of these eight fit.
        host.Input.Type("abcdefgh");
        host.Step();
        Assert.Equal(8, field.Text.Length); // the limit cuts what does not fit
        Assert.True(label.CaretIndex >= 0);
        Press(host, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(-1, label.CaretIndex);
        Assert.Equal([field.Text], ended);

        Tap(host, UIFixture.Px(0, 0));
        Tap(host, UIFixture.Px(400, 300));
        // Enter ended the first edit and the tap outside the field ended the second.
        Assert.Equal(2, ended.Count);
        // The two typed texts and the Backspace make three changes. Text typed within one step
        // counts as one change, and moving the caret or the focus counts as none.
        Assert.Equal(3, changed.Count);
    }

    /// <summary>
    /// The step between press and release makes them fall in different frames, and the last step
    /// lets the release take effect before the caller looks.
    /// </summary>
    static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerDown(0, at);
        host.Step();
        host.Input.PointerUp(0);
        host.Step();
    }

    static void Press(HeadlessHost host, Key k)
    {
        host.Input.Press(k);
        host.Step();
        host.Input.Release(k);
        host.Step();
    }
}
