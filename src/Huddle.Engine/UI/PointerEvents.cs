using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// One pointer as the UI sees it during an event. The same object is reused for every event of a pointer id,
/// so handlers copy what they keep. Positions are screen pixels with +Y up.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Pixel movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object whose graphic was hit when the pointer went down.</summary>
    public SceneObject? PressHit { get; internal set; }
    /// <summary>The object whose graphic is under the pointer now (for up and drop: where it was released).</summary>
    public SceneObject? CurrentHit { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set false in an initialise-potential-drag handler to begin the drag on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The seat whose key set or pad drives this pointer, or -1 for a mouse or a finger.</summary>
    public int Seat { get; internal set; } = -1;
    public bool IsVirtual => Seat >= 0;
}

// Handler interfaces: any component on the hit object or one of its ancestors may implement them; the first
// active and enabled one up the chain gets the event.
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IDropHandler { void OnDrop(PointerEvent e); }
/// <summary>The object became the selected one (a pointer went down on it); every such component on it is told.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
