using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Keys and gamepads on screens that are not a game's field: arrows, the d-pad or a left stick move a visible focus between
/// the interactable selectables of the topmost window, Enter, Space or A press the focused one through the same
/// pointer path as a finger, and a pad's B is the back key. The topmost window is what lies above the topmost
/// blocker (a raycast graphic that covers the whole screen); with no blocker, a screen that has seat controls is
/// a game's field and gets no focus. Seat controls behind a blocker (the pause window, the win screen) get no keys;
/// a time scale of 0 alone does not stop them, since count-downs run paused while fingers already play.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>The virtual pointer that presses the focused element.</summary>
    public const int NavigationPointerId = 999;
    const float RepeatDelay = 0.4f;
    const float RepeatInterval = 0.12f;
    const float RingPadding = 5f;
    // A stick counts as a d-pad press past StickPress and lets go below StickRelease, so a stick resting near the
    // edge does not step again and again.
    const float StickPress = 0.5f;
    const float StickRelease = 0.35f;

    static readonly Key[] SubmitKeys = [Key.Enter, Key.Space, Key.KeypadEnter];

    /// <summary>One element of the draw-order walk: its object, draw index, last index of its subtree and screen bounds.</summary>
    struct Entry
    {
        public SceneObject obj;
        public int index, end;
        public Rect screen;
    }

    readonly List<Entry> selectables = new();
    readonly List<Entry> seatEntries = new();
    readonly List<SceneObject> focusHistory = new();
    int walkCounter;
    int blockerIndex = -1;
    int scopeFrame = -1;
    bool hasSeatControlInScope;
    SceneObject? focused;
    SceneObject? navPressed;
    Vector2 heldDirection;
    float holdTime;
    readonly Vector2[] stickHeld = new Vector2[InputState.MaxGamepads];

    /// <summary>When false, keys and pads move no focus (the back key still works).</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>Whether the focus ring shows: after a navigation key, until the mouse or a finger is used.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The focused element, when it is still in the topmost window.</summary>
    public SceneObject? Focused => focused != null && focused.IsAlive && focused.activeInHierarchy ? focused : null;

    /// <summary>Moves the focus to an element (none clears) and shows the ring.</summary>
    public void Focus(SceneObject? o)
    {
        SetFocus(o);
        FocusVisible = o != null;
    }

    /// <summary>Moves the focus without showing or hiding the ring: a list rebuilt under the focus keeps it on the same entry.</summary>
    public void MoveFocus(SceneObject? o) => SetFocus(o);

    void SetFocus(SceneObject? o)
    {
        if (o == focused) return;
        focused = o;
        // Keys type into a text field while the focus is on it, as they do after a click on it.
        var field = o?.GetComponent<InputField>();
        if (field != null && field.IsActiveAndEnabled) Select(o);
        else if (Selected?.GetComponent<InputField>() != null) Select(null);
        if (o == null) return;
        focusHistory.Remove(o);
        focusHistory.Add(o);
        if (focusHistory.Count > 16) focusHistory.RemoveAt(0);
        ScrollIntoView(o);
    }

    void ResetNavigation()
    {
        focused = null;
        navPressed = null;
        focusHistory.Clear();
        FocusVisible = false;
        heldDirection = Vector2.Zero;
        holdTime = 0f;
        scopeFrame = -1;
    }

    // The draw-order walk ----------------------------------------------------------------------------------

    /// <summary>Walks every layer in draw order once a frame: interactable selectables, seat controls and the topmost blocker.</summary>
    void RefreshScope()
    {
        if (scopeFrame == Time.FrameCount) return;
        scopeFrame = Time.FrameCount;
        RefreshRoots();
        selectables.Clear();
        seatEntries.Clear();
        walkCounter = 0;
        blockerIndex = -1;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < sortingRoots.Count; i++)
        {
            var c = sortingRoots[i];
            if (!c.IsActiveAndEnabled) continue;
            Walk(c.Object, c.RootCanvas.ProjectorFor(), true, screen);
        }
        hasSeatControlInScope = false;
        for (int i = 0; i < seatEntries.Count; i++)
            if (!Behind(seatEntries[i])) { hasSeatControlInScope = true; break; }
    }

    void Walk(SceneObject o, IScreenProjector? proj, bool isLayerRoot, Rect screen)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas nested && !isLayerRoot && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
        int index = walkCounter++;
        int sel = -1, seat = -1;
        if (o.Transform is RectTransform rt)
        {
            var bounds = new UIPaintContext(null!, ScreenMatrix(rt, proj)).ScreenBounds(rt.Rect);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Graphic g && g.RaycastTarget && Covers(bounds, screen)) blockerIndex = index;
                else if (c is Selectable s && s.IsInteractable && sel < 0 && Visible(bounds, screen))
                {
                    sel = selectables.Count;
                    selectables.Add(new Entry { obj = o, index = index, screen = bounds });
                }
                if (c is ISeatControl && seat < 0)
                {
                    seat = seatEntries.Count;
                    seatEntries.Add(new Entry { obj = o, index = index, screen = bounds });
                }
            }
        }
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], proj, false, screen);
        int end = walkCounter - 1;
        if (sel >= 0) { var e = selectables[sel]; e.end = end; selectables[sel] = e; }
        if (seat >= 0) { var e = seatEntries[seat]; e.end = end; seatEntries[seat] = e; }
    }

    static bool Covers(Rect b, Rect screen) =>
        b.XMin <= screen.XMin + 1f && b.YMin <= screen.YMin + 1f && b.XMax >= screen.XMax - 1f && b.YMax >= screen.YMax - 1f;

    static bool Visible(Rect b, Rect screen) =>
        b.Width > 1f && b.Height > 1f && b.XMax > screen.XMin && b.XMin < screen.XMax && b.YMax > screen.YMin && b.YMin < screen.YMax;

    /// <summary>Drawn wholly under the topmost blocker (a blocker inside its own subtree does not count).</summary>
    bool Behind(in Entry e) => blockerIndex > e.end;

    /// <summary>Whether keys and pads may reach a seat control now: not behind a blocker.</summary>
    public bool SeatControlReachable(SceneObject control)
    {
        RefreshScope();
        for (int i = 0; i < seatEntries.Count; i++)
            if (seatEntries[i].obj == control) return !Behind(seatEntries[i]);
        return false;
    }

    /// <summary>Whether the screen is a game's field (seat controls not under a window): no focus there.</summary>
    public bool IsGameField
    {
        get { RefreshScope(); return hasSeatControlInScope; }
    }

    int CandidateOf(SceneObject? o)
    {
        if (o == null || hasSeatControlInScope) return -1;
        for (int i = 0; i < selectables.Count; i++)
            if (selectables[i].obj == o && !Behind(selectables[i]) && selectables[i].index != blockerIndex) return i;
        return -1;
    }

    /// <summary>The elements the focus can move between now.</summary>
    public void CollectFocusable(List<SceneObject> into)
    {
        RefreshScope();
        into.Clear();
        if (hasSeatControlInScope) return;
        for (int i = 0; i < selectables.Count; i++)
            if (!Behind(selectables[i]) && selectables[i].index != blockerIndex) into.Add(selectables[i].obj);
    }

    // The frame ------------------------------------------------------------------------------------------

    void Navigate(InputState input)
    {
        for (int i = 0; i < input.Pointers.Count; i++)
            if (input.Pointers[i].Pressed) FocusVisible = false;

        var dir = NavDirection(input, out bool padBack, out bool submitDown, out bool submitHeld);
        bool anyNav = dir != Vector2.Zero || submitDown || padBack;
        if (!anyNav && !FocusVisible && navPressed == null) { heldDirection = Vector2.Zero; return; }

        RefreshScope();
        if (hasSeatControlInScope) { ReleaseNavPointer(); heldDirection = Vector2.Zero; return; }
        if (padBack) input.PadBack = true;
        if (!NavigationEnabled) { ReleaseNavPointer(); return; }

        // The focused element went away (its window closed, or one opened over it): to the element marked to come
        // first, else back to the latest one still here, else the first.
        if (CandidateOf(focused) < 0)
        {
            SceneObject? restore = MarkedFirst();
            for (int i = focusHistory.Count - 1; i >= 0 && restore == null; i--)
                if (CandidateOf(focusHistory[i]) >= 0) restore = focusHistory[i];
            SetFocus(restore ?? (FocusVisible || dir != Vector2.Zero || submitDown ? StartCandidate() ?? FirstCandidate() : null));
        }

        bool step = false;
        if (dir != heldDirection)
        {
            heldDirection = dir;
            holdTime = 0f;
            step = dir != Vector2.Zero;
        }
        else if (dir != Vector2.Zero)
        {
            float before = holdTime;
            holdTime += Time.UnscaledDeltaTime;
            step = holdTime >= RepeatDelay && (before < RepeatDelay || (int)((holdTime - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval));
        }

        if (dir != Vector2.Zero || submitDown)
        {
            bool wasVisible = FocusVisible;
            FocusVisible = focused != null;
            // The first key only shows where the focus is.
            if (!wasVisible) { step = false; submitDown = false; }
        }
        if (step && focused != null)
        {
            var next = Neighbour(focused, dir);
            if (next != null) SetFocus(next);
        }

        if (submitDown && focused != null && navPressed == null)
        {
            navPressed = focused;
            var e = selectables[CandidateOf(focused)];
            Route(new PointerInfo(NavigationPointerId, e.screen.Center, Vector2.Zero, true, true, false), focused, -1);
            Select(FindSelectable(focused));
        }
        else if (navPressed != null && (!submitHeld || navPressed != focused)) ReleaseNavPointer();
        else if (navPressed != null) HoldNavPointer();
    }

    // The press is routed every frame it is held, like any pointer: a track not seen in a frame is dropped as
    // stale, and its release would then find nothing to click.
    void HoldNavPointer()
    {
        if (tracks.TryGetValue(NavigationPointerId, out var tr) && tr.down)
            Route(new PointerInfo(NavigationPointerId, tr.ev.Position, Vector2.Zero, true, false, false), navPressed, -1);
    }

    void ReleaseNavPointer()
    {
        if (navPressed == null) return;
        var target = navPressed;
        navPressed = null;
        if (tracks.TryGetValue(NavigationPointerId, out var tr) && tr.down)
            Route(new PointerInfo(NavigationPointerId, tr.ev.Position, Vector2.Zero, false, false, true), target, -1);
    }

    Vector2 NavDirection(InputState input, out bool padBack, out bool submitDown, out bool submitHeld)
    {
        var d = Vector2.Zero;
        if (input.GetKey(Key.Left)) d.X -= 1;
        if (input.GetKey(Key.Right)) d.X += 1;
        if (input.GetKey(Key.Up)) d.Y += 1;
        if (input.GetKey(Key.Down)) d.Y -= 1;
        submitDown = submitHeld = padBack = false;
        foreach (var k in SubmitKeys)
        {
            submitDown |= input.GetKeyDown(k);
            submitHeld |= input.GetKey(k);
        }
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = input.Gamepad(i);
            if (!pad.Connected) { stickHeld[i] = Vector2.Zero; continue; }
            d += stickHeld[i] = StickDirection(pad.LeftStick, stickHeld[i]);
            if (pad.Get(GamepadButton.DPadLeft)) d.X -= 1;
            if (pad.Get(GamepadButton.DPadRight)) d.X += 1;
            if (pad.Get(GamepadButton.DPadUp)) d.Y += 1;
            if (pad.Get(GamepadButton.DPadDown)) d.Y -= 1;
            submitDown |= pad.GetDown(GamepadButton.A);
            submitHeld |= pad.Get(GamepadButton.A);
            padBack |= pad.GetDown(GamepadButton.B);
        }
        // One axis at a time: the horizontal one wins a diagonal.
        if (d.X != 0) d.Y = 0;
        return new Vector2(Math.Sign(d.X), Math.Sign(d.Y));
    }

    /// <summary>The stick as a d-pad: its stronger axis once past the press point, held until it falls back below the release point.</summary>
    static Vector2 StickDirection(Vector2 stick, Vector2 held)
    {
        if (held != Vector2.Zero && Vector2.Dot(stick, held) >= StickRelease) return held;
        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        if (MathF.Max(ax, ay) < StickPress) return Vector2.Zero;
        return ax >= ay ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>The window's main choice: the element of highest start rank, the first drawn among equals.</summary>
    SceneObject? StartCandidate()
    {
        SceneObject? best = null;
        int bestRank = 0;
        for (int i = 0; i < selectables.Count; i++)
        {
            var e = selectables[i];
            if (Behind(e) || e.index == blockerIndex) continue;
            int rank = e.obj.GetComponent<Selectable>()?.FocusStart ?? 0;
            if (rank > bestRank) { best = e.obj; bestRank = rank; }
        }
        return best;
    }

    /// <summary>The element of the topmost window marked to take the focus first, whatever had it before.</summary>
    SceneObject? MarkedFirst()
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var e = selectables[i];
            if (!Behind(e) && e.index != blockerIndex && e.obj.GetComponent<Selectable>()?.FocusFirst == true) return e.obj;
        }
        return null;
    }

    SceneObject? FirstCandidate()
    {
        // The first element of the topmost window in reading order: highest, then leftmost.
        SceneObject? best = null;
        Vector2 bestAt = default;
        for (int i = 0; i < selectables.Count; i++)
        {
            var e = selectables[i];
            if (Behind(e) || e.index == blockerIndex) continue;
            var at = new Vector2(e.screen.XMin, e.screen.YMax);
            if (best == null || at.Y > bestAt.Y + 8f || (MathF.Abs(at.Y - bestAt.Y) <= 8f && at.X < bestAt.X))
            {
                best = e.obj;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>
    /// The nearest candidate in a direction: one in the same row or column (overlapping across the direction)
    /// when there is one, else the nearest within a wide cone, weighing sideways distance more than distance along.
    /// </summary>
    SceneObject? Neighbour(SceneObject from, Vector2 dir)
    {
        int fi = CandidateOf(from);
        if (fi < 0) return null;
        var a = selectables[fi].screen;
        SceneObject? inBeam = null, inCone = null;
        float beamScore = float.MaxValue, coneScore = float.MaxValue;
        var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        for (int i = 0; i < selectables.Count; i++)
        {
            var e = selectables[i];
            if (i == fi || Behind(e) || e.index == blockerIndex) continue;
            var b = e.screen;
            float centreAlong = Vector2.Dot(b.Center - a.Center, dir);
            if (centreAlong <= 1f) continue;
            // Gaps between the edges, so wide and narrow elements in one row or column meet fairly.
            float along = MathF.Max(0f, dir.X > 0 ? b.XMin - a.XMax : dir.X < 0 ? a.XMin - b.XMax : dir.Y > 0 ? b.YMin - a.YMax : a.YMin - b.YMax);
            float side = dir.X != 0 ? Gap(a.YMin, a.YMax, b.YMin, b.YMax) : Gap(a.XMin, a.XMax, b.XMin, b.XMax);
            float centreSide = MathF.Abs(Vector2.Dot(b.Center - a.Center, across));
            if (side == 0f)
            {
                float score = along + centreSide * 0.1f;
                if (score < beamScore) { beamScore = score; inBeam = e.obj; }
            }
            else if (side <= centreAlong * 2f)
            {
                float score = along + side * 3f;
                if (score < coneScore) { coneScore = score; inCone = e.obj; }
            }
        }
        return inBeam ?? inCone;
    }

    static float Gap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));

    static void ScrollIntoView(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var scroll = p.GetComponent<ScrollRect>();
            if (scroll == null || !scroll.IsActiveAndEnabled || scroll.Content == null) continue;
            // The child of the content that holds the element.
            var child = o;
            while (child.Parent != null && child.Parent != scroll.Content.Object) child = child.Parent;
            if (child.Parent == scroll.Content.Object && child.Transform is RectTransform rt) scroll.CenterOn(rt);
            return;
        }
    }

    // The ring -------------------------------------------------------------------------------------------

    void PaintFocusRing(Canvas layer, IPainter painter)
    {
        if (!FocusVisible || hasSeatControlInScope) return;
        var f = Focused;
        if (f == null || f.Transform is not RectTransform rt || LayerOf(f) != layer) return;
        var b = new UIPaintContext(painter, ScreenMatrix(rt, layer.RootCanvas.ProjectorFor())).ScreenBounds(rt.Rect);
        var ring = new Rect(b.XMin - RingPadding, b.YMin - RingPadding, b.Width + RingPadding * 2, b.Height + RingPadding * 2);
        float pulse = 0.75f + 0.25f * MathF.Sin((float)Time.UnscaledTime * 6f);
        float radius = MathF.Min(18f, MathF.Min(ring.Width, ring.Height) * 0.5f);
        painter.StrokeRoundedRect(ring, radius, 7f, new Color(0.05f, 0.06f, 0.12f, 0.85f));
        painter.StrokeRoundedRect(ring, radius, 3.5f, new Color(1f, 1f, 1f, pulse));
    }

    static Canvas? LayerOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled && c.IsSortingRoot) return c;
        }
        return null;
    }
}
