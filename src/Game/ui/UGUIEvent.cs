using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Relays the raw pointer events of a UI node (the touch layers, list items) to callbacks.
/// Only the left and right buttons count. A release runs <see cref="onPointerUp"/> when it has
/// callbacks and <see cref="onPointerUpWithSender"/> only otherwise; a press runs both down lists.
/// </summary>
public sealed class UGUIEvent : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? onBeginDrag;
    public event Action<PointerEventData>? onDrag;
    public event Action<PointerEventData>? onEndDrag;
    /// <summary>Released without a drag since the press.</summary>
    public event Action<PointerEventData>? onClick;
    public event Action<PointerEventData>? onPointerDown;
    public event Action<PointerEventData>? onPointerUp;
    public event Action<PointerEventData, UGUIEvent>? onPointerDownWithSender;
    public event Action<PointerEventData, UGUIEvent>? onPointerUpWithSender;

    bool mIsMoved;

    /// <summary>A drag began since the last press.</summary>
    public bool IsMoved => mIsMoved;

    static bool Counts(PointerEventData e) => e.Button == 0 || e.Button == 1;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Counts(e)) return;
        mIsMoved = false;
        onPointerDown?.Invoke(e);
        onPointerDownWithSender?.Invoke(e, this);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Counts(e)) return;
        mIsMoved = true;
        onBeginDrag?.Invoke(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Counts(e)) return;
        onDrag?.Invoke(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!Counts(e)) return;
        onEndDrag?.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Counts(e)) return;
        if (onPointerUp != null) onPointerUp(e);
        else onPointerUpWithSender?.Invoke(e, this);
        if (!mIsMoved) onClick?.Invoke(e);
    }
}
