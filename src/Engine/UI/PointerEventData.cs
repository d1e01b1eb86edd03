using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One pointer event. The event system keeps one per button and refills it for every event, so
/// a handler copies what it needs to keep instead of keeping the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Left 0, right 1, middle 2.</summary>
    public int Button { get; internal set; }
    /// <summary>The node under the pointer now (the topmost raycast target), or null.</summary>
    public Node? PointerCurrent { get; internal set; }
    /// <summary>The node that received the press (its handler), or null.</summary>
    public Node? PointerPress { get; internal set; }
    /// <summary>The raycast target that was hit by the press.</summary>
    public Node? RawPointerPress { get; internal set; }
    /// <summary>The node receiving drag events, or null.</summary>
    public Node? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    internal bool Pressed;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Called when the event system's selection moves away from the node.</summary>
public interface IDeselectHandler { void OnDeselect(); }
