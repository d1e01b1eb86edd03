using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Lays out the canvases and turns the host's pointer samples into interface events, at the start
/// of every frame. The topmost raycast target under the pointer gets the press; a drag begins
/// once the pointer moves past <see cref="DragThreshold"/> pixels; drag events go to the node that
/// began the drag; up and click go to the pressed node. A handler is the hit node or its nearest
/// ancestor with a component implementing the event's interface. One pointer (no multi-touch):
/// each mouse button is tracked on its own.
/// </summary>
public sealed class UIEventSystem : IWorldService<UIEventSystem>, IWorldSystem
{
    UIEventSystem(World world) => World = world;

    public static UIEventSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<Canvas> _canvases = new();
    readonly PointerEventData[] _pointers = [new(), new(), new()];
    bool _sorted;

    public int Order => -100;
    public float DragThreshold { get; set; } = 10f;
    /// <summary>The node with keyboard focus (an input field), or null.</summary>
    public Node? Selected { get; private set; }
    public IReadOnlyList<Canvas> Canvases => _canvases;

    CanvasDrawer? _drawer;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sorted = false;
        if (_drawer == null)
        {
            _drawer = new CanvasDrawer(this);
            Engine.Rendering.RenderWorld.Of(c.World).AddOverlay(_drawer);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Canvases in drawing order: ascending sort order, then creation order.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        if (!_sorted)
        {
            // Insertion sort keeps equal sort orders in creation order and allocates nothing.
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _sorted = true;
        }
        return _canvases;
    }

    public void SetSelected(Node? node)
    {
        if (Selected == node) return;
        var old = Selected;
        Selected = node;
        if (old != null && !old.IsDestroyed) Deliver<IDeselectHandler>(old, null, static (h, _) => h.OnDeselect());
    }

    public void BeginFrame()
    {
        _sorted = false; // sort orders may have changed
        SortedCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _canvases[i].Layout();
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) SetSelected(null);

        var samples = World.Input.PointerSamples;
        for (int i = 0; i < samples.Count; i++) Process(samples[i]);
    }

    void Process(PointerSample s)
    {
        switch (s.Action)
        {
            case PointerAction.Down when s.Button is >= 0 and < 3:
                Down(_pointers[s.Button], s.Position, s.Button);
                break;
            case PointerAction.Move:
                for (int b = 0; b < 3; b++)
                    if (_pointers[b].Pressed) Move(_pointers[b], s.Position);
                break;
            case PointerAction.Up when s.Button is >= 0 and < 3:
                if (_pointers[s.Button].Pressed) Up(_pointers[s.Button], s.Position);
                break;
        }
    }

    void Down(PointerEventData e, Vector2 pos, int button)
    {
        if (e.Pressed) Up(e, pos); // a lost release: finish the old press first
        var hit = Raycast(pos);
        e.Button = button;
        e.Delta = Vector2.Zero;
        e.Position = pos;
        e.PressPosition = pos;
        e.PointerCurrent = hit;
        e.RawPointerPress = hit;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.Pressed = true;
        var down = FindHandler<IPointerDownHandler>(hit);
        e.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit) ?? FindHandler<IPointerUpHandler>(hit);
        e.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);

        // Pressing elsewhere moves keyboard focus away.
        if (Selected != null && (hit == null || !IsSelfOrAncestor(Selected, hit))) SetSelected(null);
        if (down != null) Deliver<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev!));
    }

    void Move(PointerEventData e, Vector2 pos)
    {
        e.Delta = pos - e.Position;
        e.Position = pos;
        e.PointerCurrent = Raycast(pos);
        if (e.PointerDrag == null) return;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            if (e.PointerPress != e.PointerDrag) e.EligibleForClick = false;
            Deliver<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev!));
        }
        if (e.Dragging && e.PointerDrag != null && !e.PointerDrag.IsDestroyed)
            Deliver<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev!));
    }

    void Up(PointerEventData e, Vector2 pos)
    {
        e.Delta = pos - e.Position;
        e.Position = pos;
        var hit = Raycast(pos);
        e.PointerCurrent = hit;
        var press = e.PointerPress;
        // End-drag comes before pointer-up, so a release handler sees the drag already finished.
        bool dragged = e.Dragging;
        if (dragged && e.PointerDrag != null && !e.PointerDrag.IsDestroyed)
            Deliver<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev!));
        if (press != null && !press.IsDestroyed)
        {
            Deliver<IPointerUpHandler>(press, e, static (h, ev) => h.OnPointerUp(ev!));
            var clickHere = FindHandler<IPointerClickHandler>(hit);
            if (clickHere == press && e.EligibleForClick && !dragged)
            {
                float now = World.Time.UnscaledTime;
                e.ClickCount = now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
                e.ClickTime = now;
                Deliver<IPointerClickHandler>(press, e, static (h, ev) => h.OnPointerClick(ev!));
            }
        }
        e.Pressed = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.RawPointerPress = null;
    }

    static bool IsSelfOrAncestor(Node ancestor, Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>The hit node or its nearest ancestor with a live component of kind T.</summary>
    public static Node? FindHandler<T>(Node? hit) where T : class
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    static void Deliver<T>(Node node, PointerEventData? e, Action<T, PointerEventData?> call) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h, e); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{comps[i].GetType().Name} on '{node.Path}' failed handling a pointer event");
                    if (node.World.RethrowHookExceptions) throw;
                }
            }
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast target under a screen point, across canvases, or null.</summary>
    public Node? Raycast(Vector2 screen)
    {
        var list = SortedCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            var world = c.ScreenToCanvasPlane(screen);
            var hit = HitInTree(c.Node, world);
            if (hit != null) return hit;
        }
        return null;
    }

    static Node? HitInTree(Node node, Vector3 world)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return null;
        // Later children draw on top, so they are tested first.
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var h = HitInTree(node.GetChild(i), world);
            if (h != null) return h;
        }
        var g = node.GetComponent<Graphic>();
        if (g == null || !g.RaycastTarget || !g.IsActiveAndEnabled) return null;
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return null;
        var p = node.Transform.InverseTransformPoint(world);
        if (!rt.ContainsLocal(new Vector2(p.X, p.Y))) return null;
        return UIUtil.GroupsAllowHits(node) ? node : null;
    }
}
