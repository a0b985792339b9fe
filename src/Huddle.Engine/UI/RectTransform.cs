using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A transform that is a rectangle inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// pivot (fraction of its own), anchored position (pivot from the anchor reference point) and size delta
/// (size beyond the anchors' span). Local coordinates are canvas units with +Y up and the origin at the pivot.
/// The anchored values are the truth; the base transform's local position is derived from them. A direct write
/// of LocalPosition (x, y) is adopted into the anchored position the next time the rectangle is resolved.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100f, 100f);

    Rect localRect = new(-50f, -50f, 100f, 100f);
    Rect parentRectUsed;
    RectTransform? parentUsed;
    bool hadParentRect;
    Vector2 writtenLocal;
    bool resolvedOnce;
    bool resolving;
    ulong syncedStamp;

    /// <summary>Changes whenever this rectangle's size or pivot offset changes (layout groups watch it).</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin { get { Sync(); return anchorMin; } set { Sync(); anchorMin = value; Resolve(); } }
    public Vector2 AnchorMax { get { Sync(); return anchorMax; } set { Sync(); anchorMax = value; Resolve(); } }
    public Vector2 Pivot { get { Sync(); return pivot; } set { Sync(); pivot = value; Resolve(); } }
    public Vector2 AnchoredPosition { get { Sync(); return anchoredPosition; } set { Sync(); anchoredPosition = value; Resolve(); } }
    public Vector2 SizeDelta { get { Sync(); return sizeDelta; } set { Sync(); sizeDelta = value; Resolve(); } }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect { get { Sync(); return localRect; } }

    /// <summary>Current width and height (anchors' span plus size delta).</summary>
    public Vector2 Size { get { Sync(); return localRect.Size; } }

    /// <summary>Sets the size without moving the pivot (the size delta absorbs the anchors' span).</summary>
    public void SetSize(Vector2 size)
    {
        Sync();
        sizeDelta = size - AnchorSpan();
        Resolve();
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>Fills the parent: anchors 0..1, no size delta, centred.</summary>
    public void Stretch()
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        Resolve();
    }

    /// <summary>Sets anchors, pivot, position and size at once (one layout update instead of five).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Resolve();
    }

    public RectTransform? ParentRect => OwnerOrNull?.Parent?.Transform as RectTransform;

    Vector2 AnchorSpan() => hadParentRect ? parentRectUsed.Size * (anchorMax - anchorMin) : Vector2.Zero;

    /// <summary>
    /// Brings the cached rectangle up to date: adopts direct local-position writes and follows a parent that
    /// was resized or replaced. Cheap when nothing changed.
    /// </summary>
    internal void Sync()
    {
        if (resolving) return;
        if (!resolvedOnce) { Resolve(); return; }
        // Nothing written to this transform and no new parent since the last sync: a resized parent has
        // already pushed its change down (see Resolve), so the cache is current.
        if (ChangeStamp == syncedStamp) return;
        AdoptDirectWrite();
        var lp = LocalPosition;
        var p = ParentRect;
        if (p != parentUsed)
        {
            // Re-parented: the local position was kept (or set) by the move, so the anchored position is re-read
            // against the new parent rather than the rectangle jumping. A rectangle that had no parent rectangle
            // yet (a template's root) was laid out for the one it joins: it keeps its anchored position.
            if (hadParentRect || p == null)
            {
                var refPoint = p == null ? Vector2.Zero : RefPoint(p.Rect);
                anchoredPosition = new Vector2(lp.X, lp.Y) - refPoint;
            }
            Resolve();
        }
        else if (p != null && p.Rect != parentRectUsed) Resolve();
        syncedStamp = ChangeStamp;
    }

    Vector2 RefPoint(Rect pr)
    {
        var aMin = pr.Min + pr.Size * anchorMin;
        var aMax = pr.Min + pr.Size * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    void AdoptDirectWrite()
    {
        var lp = LocalPosition;
        if (lp.X == writtenLocal.X && lp.Y == writtenLocal.Y) return;
        anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
        writtenLocal = new Vector2(lp.X, lp.Y);
    }

    void Resolve()
    {
        if (resolving) return;
        resolving = true;
        try
        {
            if (resolvedOnce) AdoptDirectWrite();
            var p = ParentRect;
            parentUsed = p;
            Vector2 refPoint;
            Vector2 size;
            if (p != null)
            {
                var pr = p.Rect;
                parentRectUsed = pr;
                hadParentRect = true;
                var aMin = pr.Min + pr.Size * anchorMin;
                var aMax = pr.Min + pr.Size * anchorMax;
                size = aMax - aMin + sizeDelta;
                refPoint = aMin + (aMax - aMin) * pivot;
            }
            else
            {
                hadParentRect = false;
                size = sizeDelta;
                refPoint = Vector2.Zero;
            }
            var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            bool rectChanged = rect != localRect;
            localRect = rect;
            var local = refPoint + anchoredPosition;
            writtenLocal = local;
            resolvedOnce = true;
            var lp = LocalPosition;
            if (lp.X != local.X || lp.Y != local.Y) LocalPosition = new Vector3(local, lp.Z);
            syncedStamp = ChangeStamp;
            if (rectChanged)
            {
                RectVersion++;
                // Children anchored to this rectangle follow at once, so world positions read right away are right.
                var o = OwnerOrNull;
                if (o != null)
                {
                    var kids = o.ChildList;
                    for (int i = 0; i < kids.Count; i++)
                        if (kids[i].Transform is RectTransform rt && rt.resolvedOnce) rt.Resolve();
                }
            }
        }
        finally { resolving = false; }
    }

    // Geometry -------------------------------------------------------------------------------------------

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The bounds of this rectangle and every active descendant rectangle, in this rectangle's local space.</summary>
    public Rect GetBoundsWithChildren()
    {
        var bounds = Rect;
        var toLocal = WorldToLocal;
        var o = OwnerOrNull;
        if (o != null) AddChildBounds(o, toLocal, ref bounds);
        return bounds;
    }

    static void AddChildBounds(SceneObject o, Matrix4x4 toLocal, ref Rect bounds)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf) continue;
            if (k.Transform is RectTransform rt)
            {
                rt.GetWorldCorners(c);
                for (int j = 0; j < 4; j++)
                {
                    var p = Vector3.Transform(c[j], toLocal);
                    bounds = bounds.Encapsulate(new Rect(p.X, p.Y, 0, 0));
                }
            }
            AddChildBounds(k, toLocal, ref bounds);
        }
    }

    /// <summary>True when the world point (on this rectangle's plane) lies inside the rectangle.</summary>
    public bool ContainsLocal(Vector2 local) => Rect.Contains(local);

    /// <summary>The canvas this rectangle draws on (the nearest one up the hierarchy), or none.</summary>
    public Canvas? Canvas => OwnerOrNull?.GetComponentInParent<Canvas>();

    /// <summary>
    /// Converts a screen point (pixels, +Y up) into this rectangle's local point (canvas units, origin at the
    /// pivot), through the canvas's projector for camera- and world-space canvases. False when the screen ray
    /// misses the rectangle's plane.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas?.RootCanvas;
        return ScreenToLocal(screen, canvas?.ProjectorFor(), out local);
    }

    /// <summary>The same through a given projector; none means world space is screen pixels (an overlay canvas).</summary>
    public bool ScreenToLocal(Vector2 screen, IScreenProjector? projector, out Vector2 local)
    {
        Sync();
        var inv = WorldToLocal;
        Vector3 origin, dir;
        if (projector == null)
        {
            origin = new Vector3(screen, -1f);
            dir = Vector3.UnitZ;
        }
        else projector.ScreenPointToRay(screen, out origin, out dir);
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            local = default;
            return false;
        }
        float t = -o.Z / d.Z;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The local point in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), LocalToWorld);
        var canvas = Canvas?.RootCanvas;
        var proj = canvas?.ProjectorFor();
        return proj == null ? new Vector2(w.X, w.Y) : proj.WorldToScreen(w);
    }

    /// <summary>The axis-aligned screen rectangle that holds this rectangle (pixels).</summary>
    public Rect ScreenBounds()
    {
        var r = Rect;
        var a = LocalToScreen(r.Min);
        var b = LocalToScreen(new Vector2(r.XMax, r.YMin));
        var c = LocalToScreen(r.Max);
        var d = LocalToScreen(new Vector2(r.XMin, r.YMax));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Z rotation in degrees, counter-clockwise.</summary>
    public float RotationZ
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }
}

/// <summary>Conveniences for building user-interface objects from code.</summary>
public static class UI
{
    /// <summary>A new object with a rectangle transform under parent (anchored at its centre unless set).</summary>
    public static SceneObject Create(string name, SceneObject? parent, Vector2? size = null, Vector2? position = null)
    {
        var rt = new RectTransform();
        var o = new SceneObject(name, rt, parent);
        rt.Set(rt.AnchorMin, rt.AnchorMax, rt.Pivot, position ?? Vector2.Zero, size ?? new Vector2(100f, 100f));
        return o;
    }

    /// <summary>A new object that fills its parent's rectangle.</summary>
    public static SceneObject CreateStretched(string name, SceneObject? parent)
    {
        var o = Create(name, parent);
        o.Rect().Stretch();
        return o;
    }

    /// <summary>The object's rectangle transform (throws when the object was made with a plain transform).</summary>
    public static RectTransform Rect(this SceneObject o) =>
        o.Transform as RectTransform ?? throw new InvalidOperationException(o.Name + " has no rectangle transform");
}
