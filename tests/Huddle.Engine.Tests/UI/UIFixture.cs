/*
 * Helpers the UI tests share: components that journal pointer and drag events, a painter that
 * turns draw calls into strings, and builders for a small scene. A test makes a canvas first,
 * hangs boxes on it, and aims the pointer through Px, which adds the screen centre (640, 360)
 * without flipping y, so canvas point (0, -100) becomes pixel (640, 260). The journals and the
 * painter's ops are plain lists in call order, so tests can check order as well as content.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

/// <summary>Writes every pointer event it receives as "name.event".</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> journal = new();
    public void OnPointerDown(PointerEvent e) => journal.Add(Name + ".down");
    public void OnPointerUp(PointerEvent e) => journal.Add(Name + ".up");
    public void OnPointerClick(PointerEvent e) => journal.Add(Name + ".click");
}

public sealed class DragLog : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Entries appear in the order the callbacks arrive, which is how a test sees that begin comes
    /// before drag.
    /// </summary>
    public List<string> journal = new();
    public Vector2 dragged;
    public void OnInitializePotentialDrag(PointerEvent e) => journal.Add(Name + ".potential");
    public void OnBeginDrag(PointerEvent e) => journal.Add(Name + ".begin");
    /// <summary>
    /// Sums the per-event deltas, so after a drag the field holds the total pointer travel reported
    /// through this callback alone.
    /// </summary>
    public void OnDrag(PointerEvent e) { journal.Add(Name + ".drag"); dragged += e.Delta; }
    public void OnEndDrag(PointerEvent e) => journal.Add(Name + ".end");
    public void OnDrop(PointerEvent e) => journal.Add(Name + ".drop");
}

/// <summary>Records what a canvas paints, one line per call.</summary>
public sealed class RecordingPainter : IPainter
{
    public readonly List<string> ops = new();
    /// <summary>
    /// Invariant culture with at most one decimal, so expected strings do not depend on the
    /// machine: a width of 12.34 prints as 12.3 and 100 as 100.
    /// </summary>
    static string R(Rect r) => FormattableString.Invariant($"{r.X:0.#},{r.Y:0.#},{r.Width:0.#},{r.Height:0.#}");
    public void FillRect(Rect r, Color color) => ops.Add("rect " + R(r));
    public void FillRoundedRect(Rect r, float radius, Color color) => ops.Add("round " + R(r));
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color color) => ops.Add("stroke " + R(r));
    /// <summary>
    /// Gradients, circles and polygons leave no entry in ops, so a test cannot tell from the list
    /// that they were painted.
    /// </summary>
    public void FillGradientRect(Rect r, Color bottom, Color top) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => ops.Add("line");
    public void Text(string text, Rect box, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false) =>
        ops.Add(FormattableString.Invariant($"text {text} {R(box)} {size:0.#}"));
    public void Sprite(Sprite sprite, Rect r, Color tint, float horizontalFill = 1f) =>
        ops.Add(FormattableString.Invariant($"sprite {sprite.Name} {R(r)} {horizontalFill:0.##}"));
    public void PushClip(Rect r) => ops.Add("clip " + R(r));
    public void PopClip() => ops.Add("unclip");
    public void PushTransform(Matrix3x2 transform) => ops.Add("push");
    public void PopTransform() => ops.Add("pop");
}

public static class UIFixture
{
    /// <summary>An overlay canvas at one canvas unit per pixel.</summary>
    public static SceneObject Canvas(int sortOrder = 0, string name = "Canvas")
    {
        var o = UI.Create(name, null);
        o.Add(new Engine.Canvas { SortOrder = sortOrder });
        Engine.Canvas.ForceUpdateCanvases();
        return o;
    }

    /// <summary>
    /// Position comes before size here, while UI.Create takes size first, hence the swap. Pass
    /// image: false for a plain container with nothing drawn on it.
    /// </summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w = 100, float h = 100, bool image = true)
    {
        var o = UI.Create(name, parent, new Vector2(w, h), new Vector2(x, y));
        if (image) o.Add(new Image());
        return o;
    }

    /// <summary>Screen pixel of a canvas point on a 1280×720 overlay canvas at scale 1 (canvas origin at the screen centre).</summary>
    public static Vector2 Px(float x, float y) => new(640 + x, 360 + y);
}
