/*
 * Checks which UI object a pointer reaches and which events follow, by playing short scripts
 * against a fixed scene and comparing the journal its handlers write. Scene builds the widgets and
 * records a screen position for each name; Run turns each step of a script into pointer input and
 * one frame. The later tests skip the scripts and ask UISystem.Raycast directly about canvas
 * order, masks and rotated shapes, partly comparing the answer with what PaintAll draws.
 */
using System.Globalization;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class PointerRoutingTests
{
    // The scene: buttons A (left) and B (right); a drag handler D (also clickable) below them; a list S that drags,
    // holding an item I that clicks; an optional full-screen blocker on a second canvas above.
    sealed class Scene
    {
        /// <summary>
        /// Created by a field initializer, so the host already exists when the constructor builds
        /// its canvases. Scene does not dispose it; each test does so through s.host.
        /// </summary>
        public readonly HeadlessHost host = new();
        public readonly List<string> journal = new();
        /// <summary>
        /// Screen position to press for each widget name. Run looks names up here, so a script that
        /// names an unknown widget throws.
        /// </summary>
        public readonly Dictionary<string, Vector2> at = new();
        public readonly SceneObject blocker;

        public Scene()
        {
            var canvas = UIFixture.Canvas();
            Clickable("A", canvas, -200, 100);
            Clickable("B", canvas, 200, 100);
            var d = Clickable("D", canvas, 0, -150);
            d.Add(new DragLog { journal = journal });
            var s = UIFixture.Box("S", canvas, 400, -150, 200, 200);
            s.Add(new DragLog { journal = journal });
            // S is 200 high around y -150 and reaches up to -50, while the item covers only -175
            // to -125. At -100 the press therefore lands on S itself.
            at["S"] = UIFixture.Px(400, -100);
            Clickable("I", s, 0, 0, 150, 50);
            // Clickable can only place children of a canvas and has stored zero for I. This must
            // come after that call to replace the zero with the item's real place.
            at["I"] = UIFixture.Px(400, -150);
            var top = UIFixture.Canvas(10, "Top");
            blocker = UI.CreateStretched("Blocker", top);
            // Fully transparent, yet it still stops pointers, as the blocker test shows.
            blocker.Add(new Image { Color = Color.Clear });
            blocker.SetActive(false);
        }

        /// <summary>
        /// Adds a box that logs pointer events. The position is right only when the parent has no
        /// parent of its own, because x and y then count from the middle of the canvas.
        /// </summary>
        SceneObject Clickable(string name, SceneObject parent, float x, float y, float w = 100, float h = 100)
        {
            var o = UIFixture.Box(name, parent, x, y, w, h);
            o.Add(new PointerLog { journal = journal });
            at[name] = parent.Transform.Parent == null ? UIFixture.Px(x, y) : Vector2.Zero;
            return o;
        }

        // Steps: "d<id> <name>" press at a widget, "m<id> dx,dy" move by pixels, "u<id>" release; one frame each.
        public void Run(string script)
        {
            foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = step.Split(' ');
                int id = int.Parse(parts[0][1..], CultureInfo.InvariantCulture);
                var input = host.Input;
                switch (parts[0][0])
                {
                    case 'd': input.PointerDown(id, at[parts[1]]); break;
                    case 'm':
                        var xy = parts[1].Split(',');
                        // Moves are relative to where the pointer is now. A pointer the runtime
                        // does not know starts from zero.
                        var p = host.Runtime.Input.TryGetPointer(id, out var info) ? info.Position : Vector2.Zero;
                        input.PointerMove(id, p + new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
                        break;
                    case 'u': input.PointerUp(id); break;
                }
                // One frame per step keeps moves apart, so two moves during a drag give two drag
                // entries.
                host.Step();
            }
        }
    }

    /// <summary>
    /// The pixel moves are chosen by the layout. A plus 400 is the centre of B, so a release there
    /// is on another widget and does not click. D plus 300 and 100 ends at (400, -150), on item I,
    /// whose parent S has the drag handler and gets the drop. D plus (330, 300) ends over no
    /// widget, so no drop appears. Under a dragged list the item gets its up before S.begin, and no
    /// click.
    /// </summary>
    [Theory]
    [InlineData("click", "d0 A; u0", "A.down A.up A.click")]
    [InlineData("release elsewhere: up to the pressed one, no click", "d0 A; m0 400,0; u0", "A.down A.up")]
    [InlineData("drag is captured until release", "d0 D; m0 30,0; m0 300,300; u0",
        "D.down D.potential D.begin D.drag D.drag D.up D.end")]
    [InlineData("move below the threshold stays a click", "d0 D; m0 5,0; u0", "D.down D.potential D.up D.click")]
    [InlineData("dragging the list under an item ends the item's press", "d0 I; m0 0,40; m0 0,5; u0",
        "I.down S.potential I.up S.begin S.drag S.drag S.drop S.end")]
    [InlineData("drop onto another widget's drag handler", "d0 D; m0 300,0; m0 100,0; u0", "D.down D.potential D.begin D.drag D.drag D.up S.drop D.end")]
    [InlineData("two pointers at once, each its own", "d0 A; d1 B; u0; u1", "A.down B.down A.up A.click B.up B.click")]
    [InlineData("two pointers crossing do not click", "d0 A; d1 B; m0 400,0; m1 -400,0; u0; u1", "A.down B.down A.up B.up")]
    [InlineData("empty space", "d0 S; u0", "S.potential")]
    public void Pointers_reach_the_topmost_target_and_stay_captured(string why, string script, string expected)
    {
        var s = new Scene();
        using var _ = s.host;
        // "S" is pressed on its own area above the item.
        s.Run(script);
        // Assert.True is used so that the failure message can carry the case's description and the
        // journal it got.
        Assert.True(string.Join(" ", s.journal) == expected, why + ": " + string.Join(" ", s.journal));
    }

    [Fact]
    public void A_blocker_and_disabled_widgets_receive_nothing()
    {
        var s = new Scene();
        using var _ = s.host;
        s.blocker.SetActive(true);
        s.Run("d0 A; u0");
        Assert.Empty(s.journal);

        s.blocker.SetActive(false);
        var a = SceneObject.Find("A")!;
        // Only the logging component is switched off; the object stays active.
        a.GetComponent<PointerLog>()!.Enabled = false;
        s.Run("d0 A; u0");
        Assert.Empty(s.journal);

        // A button that is not interactable keeps its graphic (it still blocks) but does not click.
        var b = UIFixture.Box("Btn", SceneObject.Find("Canvas")!, -500, 100);
        s.at["Btn"] = UIFixture.Px(-500, 100);
        var button = b.Add(new Button { Interactable = false });
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        s.Run("d0 Btn; u0");
        Assert.Equal(0, clicks);
        // The same script now clicks, so Interactable alone made the difference.
        button.Interactable = true;
        s.Run("d0 Btn; u0");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Later_canvas_and_higher_sort_order_are_on_top()
    {
        using var host = new HeadlessHost();
        var low = UIFixture.Canvas(5, "Low");
        var high = UIFixture.Canvas(1, "High");
        UIFixture.Box("LowBox", low, 0, 0);
        UIFixture.Box("HighBox", high, 0, 0);
        var ui = UISystem.Current!;
        // Low was created first but has order 5 against 1, so sort order outranks creation order.
        Assert.Equal("LowBox", ui.Raycast(UIFixture.Px(0, 0))!.Name);
        high.GetComponent<Canvas>()!.SortOrder = 5; // equal order: the later one wins
        Assert.Equal("HighBox", ui.Raycast(UIFixture.Px(0, 0))!.Name);

        // Inside one canvas: the later sibling draws over, so it is hit first; a nested override canvas lifts its subtree.
        var first = UIFixture.Box("First", low, 300, 0);
        UIFixture.Box("Second", low, 300, 0);
        Assert.Equal("Second", ui.Raycast(UIFixture.Px(300, 0))!.Name);
        // Order 50 beats the 5 of both root canvases, so First rises above its later sibling as
        // well as above High.
        first.Add(new Canvas { OverrideSorting = true, SortOrder = 50 });
        Assert.Equal("First", ui.Raycast(UIFixture.Px(300, 0))!.Name);
        var painter = new RecordingPainter();
        ui.PaintAll(painter);
        Assert.Equal("rect 890,310,100,100", painter.ops[^1]); // First, drawn last as the top layer
    }

    [Theory]
    [InlineData(0f, 40f, 0f, true)]     // inside the mask
    [InlineData(0f, 60f, 0f, false)]    // inside the child, outside the mask
    [InlineData(45f, 60f, 0f, true)]    // the mask turned 45°: a corner now reaches 70 along the x axis
    [InlineData(45f, 45f, 45f, false)]  // while its side lies only 50 from the centre along the diagonal
    public void Masks_clip_hits_of_their_children(float maskRotation, float x, float y, bool hitsChild)
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var mask = UIFixture.Box("Mask", canvas, 0, 0, 100, 100, image: false);
        mask.Add(new Mask());
        mask.Rect().RotationZ = maskRotation;
        UIFixture.Box("Child", mask, 0, 0, 300, 300);
        // The child reaches 150 from the centre in each direction, so in these cases only the mask
        // decides. In the last one the point is 45 × √2 ≈ 63.6 out along the diagonal, beyond the
        // side at 50.
        var hit = UISystem.Current!.Raycast(UIFixture.Px(x, y));
        Assert.Equal(hitsChild, hit?.Name == "Child");

        var painter = new RecordingPainter();
        UISystem.Current!.PaintAll(painter);
        // The clip entry carries more text after its name, so only the first four letters are
        // compared. The pair has to enclose everything painted in between.
        Assert.Equal("clip", painter.ops[0][..4]);
        Assert.Equal("unclip", painter.ops[^1]);
    }

    [Fact]
    public void Rotated_and_scaled_targets_are_hit_in_their_own_shape()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.Canvas();
        var bar = UIFixture.Box("Bar", canvas, 0, 0, 200, 20);
        bar.Rect().RotationZ = 90;
        bar.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        var ui = UISystem.Current!;
        Assert.Equal("Bar", ui.Raycast(UIFixture.Px(0, 140))?.Name); // 200 × 1.5 / 2 = 150 up
        // Unturned, the bar would cover x 40. Upright it is only 10 wide on each side of the
        // centre.
        Assert.Null(ui.Raycast(UIFixture.Px(40, 0)));
    }
}
