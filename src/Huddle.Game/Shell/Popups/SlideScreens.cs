/*
 * Moves full-width screens sideways by rewriting their horizontal anchors, in units of the
 * parent's width, on unscaled time. SlideWindow slides one panel between a hidden and a shown
 * offset and raises events at both ends; SlideViewport turns drags and flings into a page
 * position, then glides to a whole page; SliderScreens and SlideImages place several rects from
 * one shared number. In the moving components Tick does the timed motion and places the anchors,
 * while the other methods mostly set the target or mode it works from. UIStagesBlocker stands
 * apart: it counts open stages to keep its object active.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Popups;

/// <summary>Sets a screen's horizontal anchors to an offset in parent widths, keeping its vertical anchors.</summary>
static class SlideAnchors
{
    /// <summary>
    /// Offset 0 fills the parent's width, -1 lies one width to the left and 1 one width to the
    /// right. The span stays one parent wide: 0.25 gives anchors 0.25 and 1.25.
    /// </summary>
    public static void Place(RectTransform? r, float offset)
    {
        if (r == null) return;
        r.AnchorMin = new Vector2(offset, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(offset + 1f, r.AnchorMax.Y);
    }
}

/// <summary>A window that slides in and out by its anchors on real time, the sliding sibling of PopupWindow.</summary>
public sealed class SlideWindow : Component
{
    public RectTransform? window;
    public float time_show = 0.5f;
    public float time_hide = 0.3f;
    public float offset_hide = -1f;
    public float offset_show;
    public float time;
    public bool mode_show = true;
    public readonly EventList on_show = new();
    public readonly EventList on_showed = new();
    public readonly EventList on_hide = new();
    public readonly EventList on_hidden = new();
    public EventList on_hidden_once = new();
    public bool play_show_sound;

    public override void OnActivated() => window ??= Object.Rect();

    public override void OnDeactivated()
    {
        mode_show = true;
        time = 0f;
    }

    /// <summary>
    /// Starts the slide without touching the anchors; the next Tick places them, counting from
    /// offset_hide. The flag and clock are set after on_show has run, so its listeners still see
    /// the old values.
    /// </summary>
    public void Show()
    {
        Enabled = true;
        on_show.Invoke();
        mode_show = true;
        time = 0f;
        if (play_show_sound) SoundsManager.manager?.PlayWindowShow();
    }

    public void HideWindow()
    {
        Enabled = true;
        // Closing starts from the fully shown place, so a window still sliding in jumps there
        // first.
        SetAnchors(1f);
        mode_show = false;
        time = 0f;
        on_hide.Invoke();
    }

    public void HideWindowAndShow(PopupWindow? target)
    {
        HideWindow();
        // Assigned after HideWindow, so it replaces a follow-up set by an on_hide listener; a null
        // target leaves an empty event.
        on_hidden_once = PopupWindow.FollowUp(target == null ? null : target.Show);
    }

    public void HideWindowAndExecute(PopupWindowParams? wparams)
    {
        HideWindow();
        on_hidden_once = PopupWindow.FollowUp(wparams == null ? null : wparams.ExecuteOnHide);
    }

    public Vector2 GetAnchorMin(float t) => new(Mathx.Lerp(offset_hide, offset_show, t), Rect.AnchorMin.Y);
    public Vector2 GetAnchorMax(float t) => new(Mathx.Lerp(offset_hide, offset_show, t) + 1f, Rect.AnchorMax.Y);

    /// <summary>
    /// Runs from offset_hide at 0 to offset_show at 1; with the default offsets, 0.5 gives anchors
    /// -0.5 and 0.5.
    /// </summary>
    public void SetAnchors(float t)
    {
        var r = Rect;
        var min = GetAnchorMin(t);
        var max = GetAnchorMax(t);
        r.AnchorMin = min;
        r.AnchorMax = max;
    }

    RectTransform Rect => window ??= Object.Rect();

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime;
        if (mode_show)
        {
            if (time < time_show) { SetAnchors(time / time_show); return; }
            mode_show = false;
            time = 0f;
            // Switched off before on_showed runs, so a listener may call HideWindow at once and
            // its Enabled = true holds.
            Enabled = false;
            SetAnchors(1f);
            on_showed.Invoke();
            return;
        }
        if (time < time_hide) { SetAnchors(1f - time / time_hide); return; }
        SetAnchors(0f);
        // Unlike PopupWindow, the object stays active after closing and rests at offset_hide.
        Enabled = false;
        on_hidden.Invoke();
        var once = on_hidden_once;
        // Swapped for a fresh event before running, so a follow-up that starts another chained
        // hide here doesn't have its new entry wiped.
        on_hidden_once = new EventList();
        once.Invoke();
    }
}

/// <summary>A three-page pager that the finger drags and flings; it settles on whole pages.</summary>
public sealed class SlideViewport : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public float target_pos;
    public float pos;
    public RectTransform? window;
    /// <summary>
    /// Seconds per page, since Tick divides by it: a larger value glides more slowly.
    /// </summary>
    public float slide_speed = 1f;
    public Canvas? canvas;
    public float min = -1f;
    public float max = 1f;
    /// <summary>
    /// In page widths per Tick; OnDrag stores the last finger step here and Tick carries it on as a
    /// fling.
    /// </summary>
    public float velocity;
    public float velocity_drag = 10f;
    public readonly EventList on_left = new();
    public readonly EventList on_center = new();
    public readonly EventList on_right = new();
    public bool is_dragging;
    public int drag_start_pos;
    public float drag_min = -1f;
    public float drag_max = 1f;

    static float RoundEven(float v) => MathF.Round(v, MidpointRounding.ToEven);

    public void DoSlide(float new_target) => target_pos = new_target;

    /// <summary>
    /// Moves position and target together, so Tick finds nothing left to glide and this call raises
    /// no page event.
    /// </summary>
    public void DoSlideInstant(float new_target)
    {
        float v = Math.Clamp(new_target, min, max);
        target_pos = pos = v;
        SetAnchors(v);
    }

    public void SetAnchors(float t) => SlideAnchors.Place(window, t);

    public void CheckEvents()
    {
        if (!Mathx.Approximately(pos, target_pos)) return;
        // A negative position has the strip shifted left, which brings the right-hand page into
        // view, hence on_right.
        if (pos < -0.1f) on_right.Invoke();
        else if (pos > 0.1f) on_left.Invoke();
        else on_center.Invoke();
        is_dragging = false;
        velocity = 0f;
    }

    public void OnInitializePotentialDrag(PointerEvent e) { }

    public void OnBeginDrag(PointerEvent e)
    {
        is_dragging = true;
        drag_start_pos = (int)RoundEven(pos);
    }

    public void OnDrag(PointerEvent e)
    {
        is_dragging = true;
        // Turns pixels into page widths; the lower bound of 1 prevents a division by zero.
        float v = e.Delta.X / Math.Max(1, Screen.Width);
        velocity = v;
        DoSlideInstant(pos + v);
    }

    public void OnEndDrag(PointerEvent e)
    {
        is_dragging = false;
        drag_min = min;
        drag_max = max;
        // Limits a fling to the neighbouring page: with the default range, one begun on page 1
        // stops at 0 and one begun on -1 stops at 0, while the centre page may go either way.
        if (drag_start_pos > 0) drag_min = min + 1f;
        else if (drag_start_pos < 0) drag_max = max - 1f;
        // Ties go to the even page, so a release at exactly 0.5 or -0.5 returns to the centre.
        target_pos = RoundEven(pos);
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        if (!is_dragging && !Mathx.Approximately(velocity, 0f))
        {
            velocity = Mathx.MoveTowards(velocity, 0f, dt * velocity_drag);
            pos += velocity;
            if (pos >= drag_max) { pos = drag_max; velocity = 0f; }
            if (pos <= drag_min) { pos = drag_min; velocity = 0f; }
            // Once the fling is slower than the glide, the nearest page becomes the target and the
            // glide below takes over on later ticks. Hitting a limit zeroes the velocity and so
            // also ends here.
            if (MathF.Abs(velocity) < dt / slide_speed)
            {
                target_pos = RoundEven(pos);
                velocity = 0f;
            }
            SetAnchors(pos);
            CheckEvents();
            return;
        }
        if (Mathx.Approximately(pos, target_pos)) return;
        pos = Mathx.MoveTowards(pos, target_pos, dt / slide_speed);
        SetAnchors(pos);
        CheckEvents();
    }
}

/// <summary>Screens that glide together to an offset chosen by the buttons.</summary>
public sealed class SliderScreens : Component
{
    public sealed class Screen
    {
        /// <summary>
        /// The screen's own place in the row, added to the shared offset: a screen at 1 is in full
        /// view when cur_offset is -1.
        /// </summary>
        public float offset;
        public RectTransform? screen;
        public void SetPosition(float pos) => SlideAnchors.Place(screen, offset + pos);
    }

    public sealed class EndEvents
    {
        public float value;
        public readonly EventList on_end = new();
    }

    public Screen?[] screens = [];
    public float offset_min = -1f;
    public float offset_max;
    public float cur_offset;
    public float target_offset;
    public float speed = 1f;
    public readonly EventList on_begin = new();
    public readonly EventList on_end = new();
    public EndEvents?[] on_end_variants = [];
    public bool mode_drag;
    RectTransform? rect_transform;

    /// <summary>
    /// Sets the goal before on_begin, so listeners see the new target; Tick does the moving. A
    /// target equal to cur_offset raises on_begin without a later on_end.
    /// </summary>
    public void SlideTo(float target)
    {
        target_offset = target;
        on_begin.Invoke();
    }

    public override void OnBegin()
    {
        if (MatchSession.Current.ai_mode_tournament || BotTournamentLives.is_bot_tournament_final) cur_offset = target_offset = 1f;
        PlaceAll();
        // Runs the listeners matching the starting offset, as if the screens had just arrived
        // there, but without on_end.
        RunEndVariants();
    }

    void PlaceAll()
    {
        foreach (var s in screens) s?.SetPosition(cur_offset);
    }

    void RunEndVariants()
    {
        foreach (var v in on_end_variants)
            if (v != null && Mathx.Approximately(v.value, target_offset)) v.on_end.Invoke();
    }

    public override void Tick()
    {
        // While dragging, cur_offset is taken as it stands and the glide towards target_offset is
        // suspended.
        if (mode_drag) { PlaceAll(); return; }
        if (cur_offset == target_offset) return;
        cur_offset = Mathx.MoveTowards(cur_offset, target_offset, speed * Time.UnscaledDeltaTime);
        PlaceAll();
        // The exact comparison relies on MoveTowards returning the target itself on its last step.
        if (cur_offset == target_offset)
        {
            on_end.Invoke();
            RunEndVariants();
        }
    }

    public Vector2 CalcDragPos(Vector2 screenPoint)
    {
        rect_transform ??= Object.Rect();
        return rect_transform.ScreenToLocal(screenPoint, out var local) ? local : Vector2.Zero;
    }
}

/// <summary>Two pictures that scroll left one after the other without a seam.</summary>
public sealed class SlideImages : Component
{
    public RectTransform? img1;
    public RectTransform? img2;
    public float speed = 1f;
    public float time;

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime * speed;
        // Subtracting 1 instead of resetting keeps the overshoot, so the scroll doesn't stutter;
        // the next check does the same for a negative speed.
        if (time > 1f) time -= 1f;
        if (time < 0f) time += 1f;
        // The pictures stay one width apart: at 0.25 they sit at -0.25 and 0.75, edge to edge.
        SlideAnchors.Place(img1, -time);
        SlideAnchors.Place(img2, 1f - time);
    }
}

/// <summary>Keeps a touch blocker up while any start-up stage is open.</summary>
public sealed class UIStagesBlocker : Component
{
    public int counter;

    public void Inc()
    {
        counter++;
        Object.SetActive(true);
    }

    /// <summary>
    /// Needs an earlier Inc for each call: a stray Dec leaves the count one low, and the blocker
    /// then drops while a stage is still open.
    /// </summary>
    public void Dec()
    {
        counter--;
        if (counter <= 0) Object.SetActive(false);
    }
}
