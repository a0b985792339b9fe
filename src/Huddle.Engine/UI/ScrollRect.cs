using System.Numerics;

namespace Huddle.Engine;

public enum ScrollMovement
{
    /// <summary>Content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content never leaves its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// A view that drags its content inside a viewport: drag moves it, release keeps the fling's velocity and
/// decelerates it, edges spring back (or clamp). Runs on real time so lists move while a game is paused.
/// Normalised position: 0 is the left or bottom end of the content, 1 the right or top end.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Vector2 pointerStart, contentStart, prevPosition;
    bool dragging, hasPrev, snapping;
    Vector2 snapTarget;
    Vector2 velocity;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds of the spring that pulls overscrolled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Seconds of the glide of the snapping helpers.</summary>
    public float SnapTime { get; set; } = 0.15f;
    public EventList<Vector2> OnValueChanged { get; set; } = new();

    public bool IsDragging => dragging;
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    RectTransform View => Viewport ?? Object.Rect();

    public void OnInitializePotentialDrag(PointerEvent e)
    {
        velocity = Vector2.Zero;
        snapping = false;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null || !View.ScreenToLocal(e.Position, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
        snapping = false;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || Content == null || !View.ScreenToLocal(e.Position, out var local)) return;
        var pos = contentStart + Axes(local - pointerStart);
        // Pull against the edges: the overshoot grows ever slower the further it is dragged.
        var offset = Offset(pos - Content.AnchoredPosition);
        if (Movement == ScrollMovement.Elastic)
        {
            var size = View.Rect.Size;
            if (offset.X != 0) pos.X += offset.X - Rubber(offset.X, size.X);
            if (offset.Y != 0) pos.Y += offset.Y - Rubber(offset.Y, size.Y);
        }
        else if (Movement == ScrollMovement.Clamped) pos += offset;
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEvent e) => dragging = false;

    static float Rubber(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    public override void LateTick()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!dragging)
        {
            if (snapping)
            {
                pos.X = Mathx.SmoothDamp(pos.X, snapTarget.X, ref velocity.X, SnapTime, dt);
                pos.Y = Mathx.SmoothDamp(pos.Y, snapTarget.Y, ref velocity.Y, SnapTime, dt);
                if (Vector2.DistanceSquared(pos, snapTarget) < 0.01f) { pos = snapTarget; velocity = Vector2.Zero; snapping = false; }
            }
            else if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float p = axis == 0 ? pos.X : pos.Y;
                    float v = axis == 0 ? velocity.X : velocity.Y;
                    float o = axis == 0 ? offset.X : offset.Y;
                    if (Movement == ScrollMovement.Elastic && o != 0f)
                    {
                        float target = p + o;
                        p = Mathx.SmoothDamp(p, target, ref v, Elasticity, dt);
                        if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0f; }
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { pos.X = p; velocity.X = v; } else { pos.Y = p; velocity.Y = v; }
                }
                pos = Axes(pos) + new Vector2(Horizontal ? 0 : Content.AnchoredPosition.X, Vertical ? 0 : Content.AnchoredPosition.Y);
                if (Movement == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
            }
        }
        else if (Inertia && hasPrev)
        {
            var now = (pos - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1f, dt * 10f));
        }
        if (pos != Content.AnchoredPosition) SetContentPosition(pos);
        prevPosition = Content.AnchoredPosition;
        hasPrev = true;
    }

    void SetContentPosition(Vector2 pos)
    {
        if (Content == null || pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The content's bounds (its rectangle and every active child) in the viewport's local space.</summary>
    public Rect ContentBounds()
    {
        if (Content == null) return default;
        var local = Content.GetBoundsWithChildren();
        var m = Content.LocalToWorld * View.WorldToLocal;
        var a = Vector3.Transform(new Vector3(local.Min, 0), m);
        var b = Vector3.Transform(new Vector3(local.Max, 0), m);
        return Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>How far the content must move (after moving it by delta) to sit inside its edges again.</summary>
    Vector2 Offset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted) return Vector2.Zero;
        var b = ContentBounds();
        b = b with { X = b.X + delta.X, Y = b.Y + delta.Y };
        var v = View.Rect;
        var off = Vector2.Zero;
        if (Horizontal) off.X = AxisOffset(b.XMin, b.XMax, v.XMin, v.XMax, false);
        if (Vertical) off.Y = AxisOffset(b.YMin, b.YMax, v.YMin, v.YMax, true);
        return off;
    }

    static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool vertical)
    {
        // Content smaller than the view rests against the view's top (vertical) or left (horizontal) edge.
        if (cMax - cMin <= vMax - vMin) return vertical ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    /// <summary>0..1 per axis; 0.5 when the content fits in the view on that axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var b = ContentBounds();
            var v = View.Rect;
            return new Vector2(Norm(b.XMin, b.Width, v.XMin, v.Width), Norm(b.YMin, b.Height, v.YMin, v.Height));
        }
        set
        {
            if (Content == null) return;
            var b = ContentBounds();
            var v = View.Rect;
            var pos = Content.AnchoredPosition;
            if (Horizontal && b.Width > v.Width) pos.X += (v.XMin - (b.Width - v.Width) * Mathx.Clamp01(value.X)) - b.XMin;
            if (Vertical && b.Height > v.Height) pos.Y += (v.YMin - (b.Height - v.Height) * Mathx.Clamp01(value.Y)) - b.YMin;
            velocity = Vector2.Zero;
            snapping = false;
            SetContentPosition(pos);
        }
    }

    static float Norm(float cMin, float cSize, float vMin, float vSize) =>
        cSize <= vSize ? 0.5f : Mathx.Clamp01((vMin - cMin) / (cSize - vSize));

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        snapping = false;
    }

    // Snapping helpers ------------------------------------------------------------------------------------

    /// <summary>The index of the content's active child whose centre is nearest the viewport's centre, or -1.</summary>
    public int NearestChildIndex()
    {
        if (Content == null) return -1;
        var centre = View.Rect.Center;
        int best = -1;
        float bestD = float.MaxValue;
        var kids = Content.Object.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!kids[i].ActiveSelf || kids[i].Transform is not RectTransform rt) continue;
            float d = Vector2.DistanceSquared(ChildCentreInView(rt), centre);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    Vector2 ChildCentreInView(RectTransform child)
    {
        var w = Vector3.Transform(new Vector3(child.Rect.Center, 0), child.LocalToWorld);
        var l = Vector3.Transform(w, View.WorldToLocal);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Content units one notch of the mouse wheel moves.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>
    /// The mouse wheel over the view: notches up show what lies above (or to the left of a sideways list); the
    /// content glides and stops at its edges. Notches that come faster than the glide add up.
    /// </summary>
    public void Scroll(float notches)
    {
        if (Content == null || notches == 0f || dragging) return;
        var from = snapping ? snapTarget : Content.AnchoredPosition;
        var shift = Vertical ? new Vector2(0f, -notches * WheelStep) : Horizontal ? new Vector2(notches * WheelStep, 0f) : Vector2.Zero;
        if (shift == Vector2.Zero) return;
        var target = from + shift;
        if (Movement != ScrollMovement.Unrestricted) target += Offset(target - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        snapTarget = target;
        snapping = true;
    }

    /// <summary>Moves the content so the child's centre sits at the viewport's centre (kept inside the edges); glides unless instant.</summary>
    public void CenterOn(RectTransform child, bool instant = false)
    {
        if (Content == null || !child.Object.IsDescendantOf(Content.Object)) return;
        var shift = Axes(View.Rect.Center - ChildCentreInView(child));
        var target = Content.AnchoredPosition + shift;
        if (Movement != ScrollMovement.Unrestricted) target += Offset(shift);
        velocity = Vector2.Zero;
        if (instant)
        {
            snapping = false;
            SetContentPosition(target);
        }
        else
        {
            snapTarget = target;
            snapping = true;
        }
    }

    /// <summary>Glides to the child nearest the centre (call it at the end of a drag for paged lists).</summary>
    public void SnapToNearest(bool instant = false)
    {
        int i = NearestChildIndex();
        if (i >= 0 && Content!.Object.ChildList[i].Transform is RectTransform rt) CenterOn(rt, instant);
    }
}
