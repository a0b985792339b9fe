using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The UI's frame system: keeps the canvases and layout groups, runs the layout pass, hit-tests pointers in
/// reverse draw order and routes their events, moves the key and pad focus, drives seat-bound controls with
/// virtual pointers, and paints canvases for the renderer. The first canvas to wake adds it to the runtime.
/// </summary>
public sealed partial class UISystem : IFrameSystem
{
    readonly List<Canvas> canvases = new();          // every active canvas with a rectangle
    readonly List<Canvas> sortingRoots = new();      // the ones that draw as their own layer, in draw order
    readonly List<LayoutGroup> groups = new();
    readonly Dictionary<int, PointerTrack> tracks = new();
    readonly List<int> staleTracks = new();
    int canvasSerial;
    bool rootsDirty;
    int lastDrawLayoutFrame = -1;
    SceneObject? selected;

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The projector of camera- and world-space canvases that have none of their own (the renderer sets its main camera).</summary>
    public static IScreenProjector DefaultProjector { get; set; } = new OrthographicProjector();

    public static UISystem? Current => Runtime.Current?.GetSystem<UISystem>();

    /// <summary>The runtime's UI system, added when missing.</summary>
    public static UISystem Ensure()
    {
        var rt = Runtime.CurrentOrThrow;
        var s = rt.GetSystem<UISystem>();
        if (s == null)
        {
            s = new UISystem();
            rt.AddSystem(s);
        }
        return s;
    }

    /// <summary>The object that took the last pointer down on a selectable (input fields type while selected).</summary>
    public SceneObject? Selected => selected != null && selected.IsAlive ? selected : null;

    // Registration ---------------------------------------------------------------------------------------

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.activationSerial = ++canvasSerial;
        canvases.Add(c);
        rootsDirty = true;
        if (!RenderLists.ScreenPainters.Contains(c)) RenderLists.ScreenPainters.Add(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        RenderLists.ScreenPainters.Remove(c);
        rootsDirty = true;
    }

    internal void AddGroup(LayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal void RemoveGroup(LayoutGroup g) => groups.Remove(g);

    /// <summary>The canvases that draw as layers, bottom first.</summary>
    public IReadOnlyList<Canvas> Layers
    {
        get { RefreshRoots(); return sortingRoots; }
    }

    void RefreshRoots()
    {
        // Nesting and the override flag can change while active, so the layer list is rebuilt every time it is
        // asked for after a change, and checked cheaply otherwise.
        if (!rootsDirty)
        {
            int n = 0;
            for (int i = 0; i < canvases.Count; i++) if (canvases[i].IsSortingRoot) n++;
            if (n == sortingRoots.Count)
            {
                for (int i = 1; i < sortingRoots.Count; i++)
                    if (Compare(sortingRoots[i - 1], sortingRoots[i]) > 0) { rootsDirty = true; break; }
                if (!rootsDirty) return;
            }
        }
        rootsDirty = false;
        sortingRoots.Clear();
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].IsSortingRoot) sortingRoots.Add(canvases[i]);
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < sortingRoots.Count; i++)
        {
            var x = sortingRoots[i];
            int j = i - 1;
            while (j >= 0 && Compare(sortingRoots[j], x) > 0) { sortingRoots[j + 1] = sortingRoots[j]; j--; }
            sortingRoots[j + 1] = x;
        }
        // The renderer sorts by SortOrder alone; keep its list in our order so equal orders agree.
        var painters = RenderLists.ScreenPainters;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            bool want = c.IsSortingRoot;
            bool has = painters.Contains(c);
            if (want && !has) painters.Add(c);
            else if (!want && has) painters.Remove(c);
        }
    }

    static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.activationSerial.CompareTo(b.activationSerial);

    // Frame ----------------------------------------------------------------------------------------------

    public void PointerPhase()
    {
        RefreshRoots();
        UpdateLayout(force: false);
        var input = Runtime.CurrentOrThrow.Input;
        var pointers = input.Pointers;
        bool pressKeyHeld = AnyPressKeyHeld(input);
        foreach (var kv in tracks) kv.Value.seen = false;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            Route(p, null, -1);
        }
        if (input.ScrollDelta != 0f) RouteWheel(input.MousePosition, input.ScrollDelta);
        Navigate(input);
        RouteSeats(input);
        // Counted after this frame's presses, which ask how long the keys rested before them.
        if (pressKeyHeld) PressKeysLastHeldAt = Time.UnscaledTime;
        // A pointer that vanished without a release (its track outlived a host change) is dropped quietly.
        staleTracks.Clear();
        foreach (var kv in tracks) if (!kv.Value.seen && kv.Value.down) staleTracks.Add(kv.Key);
        for (int i = 0; i < staleTracks.Count; i++) tracks[staleTracks[i]].Reset();
    }

    double pressesHeldUntil = double.NegativeInfinity;

    /// <summary>
    /// Presses of the screen (not a seat's) that begin within this many real seconds land on nothing: a window that
    /// has just closed under a fast double or triple press does not pass its later presses to what lay beneath it.
    /// </summary>
    public void HoldPresses(float seconds) => pressesHeldUntil = Math.Max(pressesHeldUntil, Time.UnscaledTime + seconds);

    /// <summary>The latest frame before this one (real seconds) in which a press key was held: Enter, Space, a seat's buttons, a pad's A or B.</summary>
    public double PressKeysLastHeldAt { get; private set; } = double.NegativeInfinity;

    static bool AnyPressKeyHeld(InputState input)
    {
        foreach (var k in SubmitKeys) if (input.GetKey(k)) return true;
        var seats = SeatKeys.All;
        for (int i = 0; i < seats.Count; i++)
            if (input.GetKey(seats[i].Main) || input.GetKey(seats[i].MainAlt) || input.GetKey(seats[i].Second)) return true;
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = input.Gamepad(i);
            if (pad.Connected && (pad.Get(GamepadButton.A) || pad.Get(GamepadButton.B))) return true;
        }
        return false;
    }

    /// <summary>The wheel scrolls the innermost scroll view under the mouse, unless something drawn above it is hit.</summary>
    void RouteWheel(Vector2 at, float notches)
    {
        for (var o = Raycast(at)?.OwnerOrNull; o != null; o = o.Parent)
        {
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll != null && scroll.IsActiveAndEnabled && scroll.Content != null)
            {
                scroll.Scroll(notches);
                return;
            }
        }
    }

    public void SceneUnloaded()
    {
        foreach (var kv in tracks) kv.Value.Reset();
        selected = null;
        ResetSeats();
        ResetNavigation();
    }

    /// <summary>
    /// Places root canvases for the screen and runs the layout groups that changed (all of them when forced),
    /// deepest first, repeating while a pass changes a group that was already laid out.
    /// </summary>
    public void UpdateLayout(bool force)
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateRootPlacement();
        if (groups.Count == 0) return;
        for (int i = 0; i < groups.Count; i++) groups[i].depth = Depth(groups[i].Object);
        for (int i = 1; i < groups.Count; i++)
        {
            var x = groups[i];
            int j = i - 1;
            while (j >= 0 && groups[j].depth < x.depth) { groups[j + 1] = groups[j]; j--; }
            groups[j + 1] = x;
        }
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            for (int i = 0; i < groups.Count; i++)
            {
                var g = groups[i];
                if ((force && pass == 0) || g.Signature() != g.lastSignature)
                {
                    g.Arrange();
                    g.lastSignature = g.Signature();
                    any = true;
                }
            }
            if (!any) break;
        }
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // Painting -------------------------------------------------------------------------------------------

    internal void PaintCanvas(Canvas canvas, IPainter painter)
    {
        if (lastDrawLayoutFrame != Time.FrameCount)
        {
            lastDrawLayoutFrame = Time.FrameCount;
            UpdateLayout(force: false);
        }
        if (!canvas.IsActiveAndEnabled || !canvas.IsSortingRoot) return;
        var proj = canvas.RootCanvas.ProjectorFor();
        PaintNode(canvas.Object, painter, proj, true);
        PaintFocusRing(canvas, painter);
    }

    /// <summary>Paints every layer bottom first (what the renderer does; tests and benches call it directly).</summary>
    public void PaintAll(IPainter painter)
    {
        RefreshRoots();
        for (int i = 0; i < sortingRoots.Count; i++) PaintCanvas(sortingRoots[i], painter);
    }

    static Matrix3x2 ScreenMatrix(Transform t, IScreenProjector? proj)
    {
        var m = t.LocalToWorld;
        if (proj == null) return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var o = proj.WorldToScreen(m.Translation);
        var x = proj.WorldToScreen(Vector3.Transform(Vector3.UnitX, m)) - o;
        var y = proj.WorldToScreen(Vector3.Transform(Vector3.UnitY, m)) - o;
        return new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
    }

    void PaintNode(SceneObject o, IPainter painter, IScreenProjector? proj, bool isLayerRoot)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.ComponentList;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas nested && !isLayerRoot && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
            if (c is Mask m && m.IsActiveAndEnabled) mask = m;
        }
        var rt = o.Transform as RectTransform;
        Rect local = default;
        UIPaintContext ctx = default;
        if (rt != null)
        {
            local = rt.Rect;
            ctx = new UIPaintContext(painter, ScreenMatrix(rt, proj));
            if (mask == null || mask.ShowMaskGraphic)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                    ctx.Begin();
                    try { g.Paint(ctx, local); }
                    catch (Exception ex) { Runtime.ReportHandlerException(ex, g.GetType().Name + ".Paint on " + o.Path); }
                    finally { ctx.End(); }
                }
            }
        }
        var kids = o.ChildList;
        if (kids.Count == 0) return;
        bool clip = mask != null && rt != null;
        if (clip) painter.PushClip(ctx.ScreenBounds(local));
        for (int i = 0; i < kids.Count; i++) PaintNode(kids[i], painter, proj, false);
        if (clip) painter.PopClip();
    }

    // Hit testing ----------------------------------------------------------------------------------------

    /// <summary>The topmost raycast-target graphic under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        RefreshRoots();
        for (int i = sortingRoots.Count - 1; i >= 0; i--)
        {
            var c = sortingRoots[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = RaycastNode(c.Object, screen, c.RootCanvas.ProjectorFor(), true);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastNode(SceneObject o, Vector2 screen, IScreenProjector? proj, bool isLayerRoot)
    {
        if (!o.activeInHierarchy) return null;
        var comps = o.ComponentList;
        bool masked = false, hasTarget = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas nested && !isLayerRoot && nested.IsActiveAndEnabled && nested.OverrideSorting) return null;
            if (c is Mask m && m.IsActiveAndEnabled) masked = true;
            if (c is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) hasTarget = true;
        }
        var rt = o.Transform as RectTransform;
        bool known = false, inside = false;
        Vector2 local = default;
        if (masked && rt != null)
        {
            known = true;
            inside = rt.ScreenToLocal(screen, proj, out local) && rt.Rect.Contains(local);
            if (!inside) return null;
        }
        var kids = o.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(kids[i], screen, proj, false);
            if (hit != null) return hit;
        }
        if (!hasTarget || rt == null) return null;
        if (!known) inside = rt.ScreenToLocal(screen, proj, out local) && rt.Rect.Contains(local);
        if (!inside) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(local)) return g;
        return null;
    }

    // Routing --------------------------------------------------------------------------------------------

    sealed class PointerTrack
    {
        public readonly PointerEvent ev = new();
        public bool down, seen, eligibleForClick;
        public IPointerUpHandler? up;
        public IPointerClickHandler? click;
        public IDragHandler? drag;

        public void Reset()
        {
            down = false;
            eligibleForClick = false;
            up = null;
            click = null;
            drag = null;
            ev.Dragging = false;
            ev.PressHit = null;
            ev.CurrentHit = null;
        }
    }

    /// <summary>First active, enabled component implementing T on the object or up its parents.</summary>
    public static T? FindHandler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    static bool Live(object? handler) => handler is Component c && c.IsActiveAndEnabled;

    static SceneObject? ObjectOf(object? handler) => (handler as Component)?.OwnerOrNull;

    /// <summary>Routes one pointer's frame. A forced target stands in for the hit test (seat-driven pointers).</summary>
    void Route(in PointerInfo p, SceneObject? forced, int seat)
    {
        if (!tracks.TryGetValue(p.Id, out var tr))
        {
            if (!p.Pressed) return; // a pointer held before the UI existed joins at its next press
            tr = new PointerTrack();
            tracks[p.Id] = tr;
        }
        tr.seen = true;
        var e = tr.ev;
        e.PointerId = p.Id;
        e.Position = p.Position;
        e.Delta = p.Delta;
        e.Seat = seat;

        if (p.Pressed)
        {
            if (tr.down) Release(tr, forced); // pressed again without a release in between: close the old press
            Press(tr, p.Position, forced);
            return;
        }
        if (!tr.down) return;
        if (p.Released)
        {
            Release(tr, forced);
            return;
        }
        if (p.Held) Move(tr);
    }

    SceneObject? HitObject(Vector2 pos, SceneObject? forced)
    {
        if (forced != null) return forced.activeInHierarchy ? forced : null;
        return Raycast(pos)?.OwnerOrNull;
    }

    void Press(PointerTrack tr, Vector2 pos, SceneObject? forced)
    {
        var e = tr.ev;
        tr.Reset();
        tr.down = true;
        var hit = HitObject(pos, forced);
        // Too soon after it showed, or just after a window closed over it: the press lands on nothing.
        if (!PressGate.Allows(hit) || (e.Seat < 0 && Time.UnscaledTime < pressesHeldUntil)) hit = null;
        e.PressPosition = pos;
        e.PressHit = hit;
        e.CurrentHit = hit;
        e.UseDragThreshold = true;
        e.Delta = Vector2.Zero;
        if (forced == null) Select(FindSelectable(hit));
        var down = FindHandler<IPointerDownHandler>(hit);
        tr.up = FindHandler<IPointerUpHandler>(hit);
        tr.click = FindHandler<IPointerClickHandler>(hit);
        tr.drag = FindHandler<IDragHandler>(hit);
        tr.eligibleForClick = tr.click != null;
        if (down != null) Call(down, e, static (h, ev) => h.OnPointerDown(ev));
        if (tr.drag != null)
        {
            var init = FindHandler<IInitializePotentialDragHandler>(ObjectOf(tr.drag));
            if (init != null && ObjectOf(init) == ObjectOf(tr.drag)) Call(init, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
        }
    }

    void Move(PointerTrack tr)
    {
        var e = tr.ev;
        if (tr.drag == null || !Live(tr.drag)) return;
        if (!e.Dragging)
        {
            bool far = !e.UseDragThreshold ? e.Delta != Vector2.Zero || e.Position != e.PressPosition
                                           : Vector2.DistanceSquared(e.Position, e.PressPosition) >= DragThreshold * DragThreshold;
            if (!far) return;
            var dragObj = ObjectOf(tr.drag);
            // Dragging something other than what was pressed (a list under a button) ends the press.
            if (tr.up != null && ObjectOf(tr.up) != dragObj)
            {
                var up = tr.up;
                tr.up = null;
                if (Live(up)) Call(up, e, static (h, ev) => h.OnPointerUp(ev));
            }
            if (tr.click != null && ObjectOf(tr.click) != dragObj) tr.eligibleForClick = false;
            e.Dragging = true;
            var begin = FindHandler<IBeginDragHandler>(dragObj);
            if (begin != null && ObjectOf(begin) == dragObj) Call(begin, e, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (e.Delta != Vector2.Zero || e.Dragging)
        {
            if (Live(tr.drag) && e.Delta != Vector2.Zero) Call(tr.drag!, e, static (h, ev) => h.OnDrag(ev));
        }
    }

    void Release(PointerTrack tr, SceneObject? forced)
    {
        var e = tr.ev;
        var hit = HitObject(e.Position, forced);
        e.CurrentHit = hit;
        if (tr.up != null && Live(tr.up)) Call(tr.up, e, static (h, ev) => h.OnPointerUp(ev));
        if (tr.eligibleForClick && tr.click != null && Live(tr.click) && FindHandler<IPointerClickHandler>(hit) == tr.click)
            Call(tr.click, e, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging)
        {
            var drop = FindHandler<IDropHandler>(hit);
            if (drop != null) Call(drop, e, static (h, ev) => h.OnDrop(ev));
            var dragObj = ObjectOf(tr.drag);
            var end = FindHandler<IEndDragHandler>(dragObj);
            if (end != null && ObjectOf(end) == dragObj) Call(end, e, static (h, ev) => h.OnEndDrag(ev));
        }
        tr.Reset();
    }

    static void Call<T>(T handler, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        try { call(handler, e); }
        catch (Exception ex) { Runtime.ReportHandlerException(ex, handler.GetType().Name + " pointer handler on " + (ObjectOf(handler)?.Path ?? "?")); }
    }

    // Selection ------------------------------------------------------------------------------------------

    static SceneObject? FindSelectable(SceneObject? hit) =>
        ObjectOf(FindHandler<ISelectHandler>(hit)) ?? ObjectOf(FindHandler<IDeselectHandler>(hit));

    /// <summary>Makes the object the selected one (none clears): the old one is told first, then the new one.</summary>
    public void Select(SceneObject? o)
    {
        if (o == selected) return;
        var old = selected;
        selected = o;
        if (old != null && old.IsAlive)
            foreach (var c in old.ComponentList.ToArray())
                if (c is IDeselectHandler d && c.IsActiveAndEnabled) Guarded(() => d.OnDeselect(), c);
        if (o != null)
            foreach (var c in o.ComponentList.ToArray())
                if (c is ISelectHandler s && c.IsActiveAndEnabled) Guarded(() => s.OnSelect(), c);
    }

    static void Guarded(Action a, Component c)
    {
        try { a(); }
        catch (Exception ex) { Runtime.ReportHandlerException(ex, c.GetType().Name + " select handler on " + c.Name); }
    }
}
