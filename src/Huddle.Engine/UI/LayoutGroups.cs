/*
 * Lays out child rectangles in a row, a column or a grid. The base class gathers the children that
 * take part, asks a subclass's Layout to place them and report the size they need, then optionally
 * fits its own rectangle to that size. Row and column share one routine that treats them as a main
 * and a cross axis, while the grid computes its own cells. Setting changes, child changes and
 * resizes feed a digest that is compared with the last stored one to decide whether a new layout
 * is due.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Huddle.Engine;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Places the active rectangle children of its object. Children are anchored to the group's top-left corner
/// and placed in order; the group can size them (ControlChildWidth/Height) and fit its own size to them.
/// The UI system lays a group out again only when its rectangle, its settings or its children changed
/// (count, activity, sizes), deepest groups first; <see cref="Rebuild"/> forces it at once.
/// </summary>
public abstract class LayoutGroup : Component
{
    Padding padding;
    TextAlign childAlignment = TextAlign.UpperLeft;
    bool controlWidth, controlHeight, expandWidth, expandHeight, fitWidth, fitHeight;
    /// <summary>
    /// Counts setting writes and feeds the digest. Setters don't compare values, so assigning the
    /// same value again also makes the group due for layout.
    /// </summary>
    int settingsVersion;

    internal long lastSignature = long.MinValue;
    internal int depth;
    /// <summary>
    /// Refilled by each Arrange and read by Layout, so it holds the participants of the latest pass
    /// rather than a live view of the hierarchy.
    /// </summary>
    protected internal readonly List<RectTransform> children = new();

    public Padding Padding { get => padding; set { padding = value; settingsVersion++; } }
    public TextAlign ChildAlignment { get => childAlignment; set { childAlignment = value; settingsVersion++; } }
    /// <summary>The group sets its children's widths (to an equal share when ChildForceExpandWidth).</summary>
    public bool ControlChildWidth { get => controlWidth; set { controlWidth = value; settingsVersion++; } }
    public bool ControlChildHeight { get => controlHeight; set { controlHeight = value; settingsVersion++; } }
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; settingsVersion++; } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; settingsVersion++; } }
    /// <summary>The group sets its own width to what its children need (a list that grows with its items).</summary>
    public bool FitWidth { get => fitWidth; set { fitWidth = value; settingsVersion++; } }
    public bool FitHeight { get => fitHeight; set { fitHeight = value; settingsVersion++; } }

    /// <summary>The size the children need, padding included, from the last layout.</summary>
    public Vector2 PreferredSize { get; protected set; }

    /// <summary>
    /// Subclass setters must call this after storing a value that Layout reads, or the digest stays
    /// the same and the new value goes unnoticed.
    /// </summary>
    protected void Changed() => settingsVersion++;

    /// <summary>
    /// Resets the stored digest so that a group switched on again counts as changed. An object
    /// without a rectangle transform is logged and not registered, because Signature and Arrange
    /// cast the transform without checking.
    /// </summary>
    public override void OnActivated()
    {
        if (Object.Transform is not RectTransform)
        {
            Log.Error("{0} on {1} needs a rectangle transform", GetType().Name, Object.Path);
            return;
        }
        lastSignature = long.MinValue;
        UISystem.Ensure().AddGroup(this);
    }

    public override void OnDeactivated() => UISystem.Current?.RemoveGroup(this);

    /// <summary>Lays the group out now.</summary>
    public void Rebuild()
    {
        if (Object.Transform is not RectTransform) return;
        Arrange();
        // Taken after arranging, since placing children and fitting the group can raise the
        // rectangle versions in the digest. Taken before, it would make the group look changed by
        // its own work.
        lastSignature = Signature();
    }

    /// <summary>A digest of what the layout depends on; a change means the group must be laid out again.</summary>
    internal long Signature()
    {
        var rt = (RectTransform)Object.Transform;
        // Multiplying by 31 at each step makes order count, so swapping two siblings changes the
        // digest.
        long h = 17;
        h = h * 31 + rt.RectVersion;
        h = h * 31 + settingsVersion;
        var kids = Object.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.Transform is not RectTransform c) continue;
            // Uses object identity, so replacing a child with another of the same size still
            // registers.
            h = h * 31 + RuntimeHelpers.GetHashCode(k);
            h = h * 31 + (k.ActiveSelf ? 1 : 0);
            // This version follows size and pivot offset, not position: a child that is merely
            // moved stays where it was put until something else triggers a layout.
            h = h * 31 + c.RectVersion;
        }
        return h;
    }

    internal void Arrange()
    {
        var rt = (RectTransform)Object.Transform;
        children.Clear();
        var kids = Object.ChildList;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf && !kids[i].IsDestroying && kids[i].Transform is RectTransform c) children.Add(c);
        var size = rt.Size;
        var need = Layout(size);
        PreferredSize = need;
        // Alignment offsets depend on the group's size, so after fitting the children are placed a
        // second time against the new rectangle. An axis that isn't fitted keeps its current size.
        // The second result is dropped; PreferredSize keeps the first.
        if ((fitWidth && need.X != size.X) || (fitHeight && need.Y != size.Y))
        {
            rt.SetSize(new Vector2(fitWidth ? need.X : size.X, fitHeight ? need.Y : size.Y));
            Layout(rt.Size);
        }
    }

    /// <summary>Places the children in a rectangle of the given size; returns the size they need.</summary>
    protected abstract Vector2 Layout(Vector2 size);

    /// <summary>Puts a child with its top-left corner at (x, y) measured from the group's top-left, y downwards.</summary>
    protected internal static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Converts a top-left corner with y downwards into a pivot position with y upwards. With a
        // centred pivot, x 10, y 20, width 100 and height 40 give (60, -40).
        var pivot = child.Pivot;
        var topLeft = new Vector2(0f, 1f);
        var pos = new Vector2(x + pivot.X * w, -(y + (1f - pivot.Y) * h));
        var sz = new Vector2(w, h);
        // Skips the write when nothing differs, which saves resolving the child's rectangle again.
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft || child.AnchoredPosition != pos || child.SizeDelta != sz)
            child.Set(topLeft, topLeft, pivot, pos, sz);
    }

    /// <summary>
    /// Fraction of the leftover width that goes before the content: 0 packs left, 0.5 centres, 1
    /// packs right.
    /// </summary>
    protected internal float AlignFactorX() => childAlignment switch
    {
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => 0.5f,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>
    /// The same for height, where 0 means the top because Place measures y downwards.
    /// </summary>
    protected internal float AlignFactorY() => childAlignment switch
    {
        TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => 0.5f,
        TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => 1f,
        _ => 0f,
    };
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    float spacing;
    public float Spacing { get => spacing; set { spacing = value; Changed(); } }

    protected override Vector2 Layout(Vector2 size) => LineLayout.Run(this, children, size, spacing, horizontal: true);
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    float spacing;
    public float Spacing { get => spacing; set { spacing = value; Changed(); } }

    protected override Vector2 Layout(Vector2 size) => LineLayout.Run(this, children, size, spacing, horizontal: false);
}

static class LineLayout
{
    public static Vector2 Run(LayoutGroup g, List<RectTransform> kids, Vector2 size, float spacing, bool horizontal)
    {
        var pad = g.Padding;
        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        int n = kids.Count;
        float mainInner = horizontal ? innerW : innerH;
        float crossInner = horizontal ? innerH : innerW;
        bool controlMain = horizontal ? g.ControlChildWidth : g.ControlChildHeight;
        bool controlCross = horizontal ? g.ControlChildHeight : g.ControlChildWidth;
        bool expandMain = horizontal ? g.ChildForceExpandWidth : g.ChildForceExpandHeight;
        bool expandCross = horizontal ? g.ChildForceExpandHeight : g.ChildForceExpandWidth;
        // Equal main-axis share after spacing: 300 units, 3 children and spacing 15 give (300 -
        // 30) / 3 = 90. It stops at 0 when spacing alone exceeds the room.
        float share = n > 0 ? MathF.Max(0f, (mainInner - spacing * (n - 1)) / n) : 0f;

        float total = 0f, crossMax = 0f;
        for (int i = 0; i < n; i++)
        {
            var s = kids[i].Size;
            // A child gets the share only when both control and expand are on for that axis;
            // otherwise it keeps its own size.
            float m = controlMain && expandMain ? share : horizontal ? s.X : s.Y;
            float c = controlCross && expandCross ? crossInner : horizontal ? s.Y : s.X;
            total += m;
            crossMax = MathF.Max(crossMax, c);
        }
        if (n > 1) total += spacing * (n - 1);

        float alignMain = horizontal ? g.AlignFactorX() : g.AlignFactorY();
        float alignCross = horizontal ? g.AlignFactorY() : g.AlignFactorX();
        // Negative when the content is longer than the room, so centred children overflow equally
        // at both ends.
        float cursor = (mainInner - total) * alignMain;
        for (int i = 0; i < n; i++)
        {
            var s = kids[i].Size;
            // Must choose sizes exactly as the measuring loop does, or the cursor no longer
            // matches the total used for alignment.
            float m = controlMain && expandMain ? share : horizontal ? s.X : s.Y;
            float c = controlCross && expandCross ? crossInner : horizontal ? s.Y : s.X;
            float crossPos = (crossInner - c) * alignCross;
            if (horizontal) PlaceChild(kids[i], pad.Left + cursor, pad.Top + crossPos, m, c);
            else PlaceChild(kids[i], pad.Left + crossPos, pad.Top + cursor, c, m);
            cursor += m + spacing;
        }
        return horizontal
            ? new Vector2(pad.Left + pad.Right + total, pad.Top + pad.Bottom + crossMax)
            : new Vector2(pad.Left + pad.Right + crossMax, pad.Top + pad.Bottom + total);
    }

    static void PlaceChild(RectTransform child, float x, float y, float w, float h) => LayoutGroup.Place(child, x, y, w, h);
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, rows from the top-left, left to right.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100f, 100f), spacing;
    GridConstraint constraint;
    int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; Changed(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; Changed(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; Changed(); } }
    /// <summary>
    /// At least 1, because Layout divides by it.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); Changed(); } }

    protected override Vector2 Layout(Vector2 size)
    {
        var pad = Padding;
        int n = children.Count;
        float innerW = size.X - pad.Left - pad.Right, innerH = size.Y - pad.Top - pad.Bottom;
        // A fixed row count rounds up: 7 children in 3 rows need 3 columns. Flexible fits whole
        // cells: width 320, cell 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding
        // error from losing a column that fits exactly, and the lower bound on the divisor
        // prevents division by zero.
        int cols = constraint switch
        {
            GridConstraint.FixedColumnCount => constraintCount,
            GridConstraint.FixedRowCount => Math.Max(1, (n + constraintCount - 1) / constraintCount),
            _ => Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / MathF.Max(1e-3f, cellSize.X + spacing.X))),
        };
        // Unused columns are dropped so that alignment and the reported width cover only occupied
        // ones. An empty grid skips this and still reports its columns' width, with no rows.
        if (n > 0) cols = Math.Min(cols, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float blockW = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = pad.Left + (innerW - blockW) * AlignFactorX();
        float y0 = pad.Top + (innerH - blockH) * AlignFactorY();
        for (int i = 0; i < n; i++)
        {
            // Fills row by row: with 3 columns, child 4 lands in column 1 of row 1, counting from
            // 0.
            int cx = i % cols, cy = i / cols;
            Place(children[i], x0 + cx * (cellSize.X + spacing.X), y0 + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
        return new Vector2(pad.Left + pad.Right + blockW, pad.Top + pad.Bottom + blockH);
    }
}
