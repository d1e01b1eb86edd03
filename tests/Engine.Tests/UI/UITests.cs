/*
 * Checks the UI from layout to input on a headless host: where anchored rectangles land, which
 * node a screen point hits, which handlers a tap or drag reaches, and how fields, toggles and
 * dropdowns react. Tests build a small canvas tree with MakeCanvas and Panel, step once so that it
 * is laid out, then send pointer or key input through the host. TouchScene sets up the tree shared
 * by the pointer tests, whose recorders write to one list so that the order across nodes can be
 * compared.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITests
{
    public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();
        /// <summary>
        /// Keeps two nodes apart: the one under the pointer now and the one that took the press.
        /// They differ when a child is hit or the pointer has moved away; a missing node is written
        /// as "-".
        /// </summary>
        void Note(string what, PointerEventData e) =>
            Log.Add($"{Name}.{what}({e.Button}) over={e.PointerCurrent?.Name ?? "-"} press={e.PointerPress?.Name ?? "-"}");
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
    }

    /// <summary>
    /// Anchors are fractions of the parent. Where both anchors agree on an axis, size is the real
    /// extent; where they differ, size is added to the stretched extent, so zero fills the parent
    /// and −20 makes it 20 narrower. With image false the node has no graphic of its own and cannot
    /// be hit.
    /// </summary>
    static Node Panel(string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, bool image = true)
    {
        var n = UIUtil.AddRectNode(parent, name, anchorMin, anchorMax, pos, size);
        if (image) n.AddComponent<Image>();
        return n;
    }

    static Node MakeCanvas(int sortOrder = 0)
    {
        // Takes the ambient world, so a HeadlessHost has to be created before this is called.
        var n = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        n.AddComponent<Canvas>().SortOrder = sortOrder;
        return n;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Anchors_and_pivots_place_rectangles_at_any_screen_size(int w, int h)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = MakeCanvas();
        // Stretched top bar, 100 high with a 10 margin; fixed button at the bottom-right corner, pivot at its own corner.
        var bar = Panel("Bar", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-20, 100));
        // Moving the pivot keeps the anchored position and size, so the rectangle shifts: its top
        // edge, not its middle, now lies 10 below the screen's top. At 540 × 960 the bar runs from
        // (10, 850) to (530, 950).
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var btn = Panel("Btn", canvas, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-5, 5), new Vector2(80, 40));
        btn.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        host.Step();

        // GetWorldCorners fills four entries; index 0 is the bottom-left corner and index 2 the
        // top-right.
        Span<Vector3> c = stackalloc Vector3[4];
        bar.GetComponent<RectTransform>()!.GetWorldCorners(c);
        Assert.Equal(new Vector3(10, h - 110, 0), c[0]);
        Assert.Equal(new Vector3(w - 10, h - 10, 0), c[2]);
        btn.GetComponent<RectTransform>()!.GetWorldCorners(c);
        Assert.Equal(new Vector3(w - 85, 5, 0), c[0]);
        Assert.Equal(new Vector3(w - 5, 45, 0), c[2]);
        // Rect is measured from the pivot, not the screen. With the pivot at the bottom-right
        // corner the rectangle lies wholly to its left, hence x = −80, at either screen size.
        Assert.Equal(new Rect(-80, 0, 80, 40), btn.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void Offsets_inset_a_stretched_layer()
    {
        using var host = new HeadlessHost(1000, 2000);
        var canvas = MakeCanvas();
        var layer = Panel("Safe", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var rt = layer.GetComponent<RectTransform>()!;
        host.Step();
        // Each offset moves one corner relative to its anchor: the top goes to 2000 − 80 = 1920,
        // the bottom to 40. Setting the second must not disturb the first, although both act on
        // the same position and size.
        rt.OffsetMax = new Vector2(-0, -80);
        rt.OffsetMin = new Vector2(0, 40);
        host.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 40, 0), c[0]);
        Assert.Equal(new Vector3(1000, 1920, 0), c[2]);
    }

    [Fact]
    public void Hits_go_to_the_topmost_target_and_pass_through_non_blocking_groups()
    {
        using var host = new HeadlessHost();
        var es = host.World.Service<UIEventSystem>();
        var canvas = MakeCanvas();
        var back = Panel("Back", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = Panel("Group", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, image: false);
        var cg = group.AddComponent<CanvasGroup>();
        // On the 540 × 960 screen this covers x 220 to 320 and y 430 to 530. So (270, 480) hits
        // it, while (10, 900) falls through to Back, the earlier sibling that fills the canvas.
        var front = Panel("Front", group, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var label = Panel("Label", front, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, image: false);
        label.AddComponent<Text>(); // labels are not raycast targets by default
        var top = MakeCanvas(sortOrder: 5);
        var popup = Panel("Popup", top, new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(60, 60));
        host.Step();

        Assert.Same(front, es.Raycast(new Vector2(270, 480)));
        Assert.Same(back, es.Raycast(new Vector2(10, 900)));
        Assert.Same(popup, es.Raycast(new Vector2(50, 50)));     // higher sort order wins
        cg.BlocksRaycasts = false;
        Assert.Same(back, es.Raycast(new Vector2(270, 480)));     // the group is transparent to events
        cg.BlocksRaycasts = true;
        front.SetActive(false);
        Assert.Same(back, es.Raycast(new Vector2(270, 480)));
        // A second group on the same node must not change the product checked below.
        var nested = group.AddComponent<CanvasGroup>();
        Assert.Equal(1f, back.GetComponent<Image>()!.GroupAlpha);
        cg.Alpha = 0.5f;
        front.SetActive(true);
        front.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Alphas multiply up the tree, and a group on the graphic's own node counts too: 0.5 × 0.5
        // = 0.25. Back is outside the group and stays at 1.
        Assert.Equal(0.25f, front.GetComponent<Image>()!.GroupAlpha, 4);
        _ = nested;
    }

    (HeadlessHost host, Recorder button, Recorder layer, List<string> log) TouchScene()
    {
        // Layer fills the screen, Button lies over its middle, and Icon lies on Button without a
        // handler of its own, so a press at the centre hits Icon but is handled by Button. The
        // caller owns the returned host and must dispose it.
        var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var layerNode = Panel("Layer", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var layer = layerNode.AddComponent<Recorder>();
        var btnNode = Panel("Button", canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var icon = Panel("Icon", btnNode, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        _ = icon;
        var button = btnNode.AddComponent<Recorder>();
        var log = new List<string>();
        // Both recorders share one list, so an event that also reached the other node would show
        // up in the expected sequence.
        layer.Log = log;
        button.Log = log;
        host.Step();
        return (host, button, layer, log);
    }

    [Fact]
    public void A_tap_on_a_child_graphic_reaches_the_ancestor_handler()
    {
        var (host, _, _, log) = TouchScene();
        using var _h = host;
        // Tap runs the frames it needs, so no Step follows. Layer is also under this point but
        // logs nothing: the event goes up from Icon to the first ancestor that handles it, not to
        // what lies behind.
        host.Tap(new Vector2(270, 480));
        Assert.Equal(new[]
        {
            "Button.down(0) over=Icon press=Button",
            "Button.up(0) over=Icon press=Button",
            "Button.click(0) over=Icon press=Button",
        }, log);
    }

    [Fact]
    public void A_drag_sends_begin_drag_and_end_without_a_click()
    {
        var (host, _, _, log) = TouchScene();
        using var _h = host;
        // The path stays at x = 100, clear of Button, whose left edge is at 220. Four frames of
        // movement give four drag events, and the end of the drag is reported before the release.
        host.Drag(new Vector2(100, 100), new Vector2(100, 300), frames: 4);
        Assert.Equal(new[]
        {
            "Layer.down(0) over=Layer press=Layer",
            "Layer.begin(0) over=Layer press=Layer",
            "Layer.drag(0) over=Layer press=Layer",
            "Layer.drag(0) over=Layer press=Layer",
            "Layer.drag(0) over=Layer press=Layer",
            "Layer.drag(0) over=Layer press=Layer",
            "Layer.end(0) over=Layer press=Layer",
            "Layer.up(0) over=Layer press=Layer",
        }, log);
    }

    [Fact]
    public void Dragging_off_and_back_on_keeps_the_drag_on_the_pressed_node_and_tells_what_is_under_the_pointer()
    {
        var (host, _, _, log) = TouchScene();
        using var _h = host;
        var on = new Vector2(270, 480);
        var off = new Vector2(270, 700);
        // Each change gets its own step, because going off and back within one frame would hide
        // the position in between. The point at y = 700 is above Button's top edge at 530, so
        // Layer is under the pointer there, yet the events still go to Button. Releasing over the
        // pressed node gives no click once a drag has begun.
        host.PointerDown(on); host.Step();
        host.PointerMove(off); host.Step();
        host.PointerMove(on); host.Step();
        host.PointerUp(on); host.Step();
        Assert.Equal(new[]
        {
            "Button.down(0) over=Icon press=Button",
            "Button.begin(0) over=Layer press=Button",
            "Button.drag(0) over=Layer press=Button",
            "Button.drag(0) over=Icon press=Button",
            "Button.end(0) over=Icon press=Button",
            "Button.up(0) over=Icon press=Button",
        }, log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Right_and_middle_presses_carry_their_button(int button)
    {
        var (host, _, _, log) = TouchScene();
        using var _h = host;
        // Clicks are sent for these buttons too, so a handler meant for one button has to check
        // e.Button itself.
        host.Tap(new Vector2(270, 480), button: button);
        Assert.Equal(new[]
        {
            $"Button.down({button}) over=Icon press=Button",
            $"Button.up({button}) over=Icon press=Button",
            $"Button.click({button}) over=Icon press=Button",
        }, log);
    }

    [Fact]
    public void Typing_into_a_focused_field_and_editing_with_keys()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var fieldNode = Panel("Field", canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 60));
        var textNode = Panel("Text", fieldNode, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, image: false);
        var field = fieldNode.AddComponent<InputField>();
        field.TextComponent = textNode.AddComponent<Text>();
        string? ended = null;
        field.OnEndEdit += s => ended = s;
        host.Step();
        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.Text);                 // not focused yet
        host.Tap(new Vector2(270, 480));
        Assert.True(field.IsFocused);
        // The text goes from "2.5s" to "2.5" with Backspace; Home then puts the caret at the
        // front, so typing "1" gives "12.5" and not "2.51".
        host.Type("2.5s");
        host.Step();
        host.KeyDown(Key.Backspace); host.Step(); host.KeyUp(Key.Backspace);
        host.KeyDown(Key.Home); host.Step();
        host.Type("1");
        host.Step();
        Assert.Equal("12.5", field.Text);
        Assert.Equal("12.5", field.TextComponent.Value);
        host.Tap(new Vector2(10, 10));                // pressing elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal("12.5", ended);
    }

    [Fact]
    public void Toggle_and_dropdown_respond_to_clicks()
    {
        using var host = new HeadlessHost();
        var canvas = MakeCanvas();
        var toggleNode = Panel("Toggle", canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -50), new Vector2(60, 60));
        // The checkmark has an image and covers the toggle, so the tap hits this child and has to
        // travel up to the Toggle. The first change recorded is false because the toggle starts
        // switched on.
        var check = Panel("Checkmark", toggleNode, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var toggle = toggleNode.AddComponent<Toggle>();
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;

        var ddNode = Panel("Dropdown", canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        var caption = Panel("Label", ddNode, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, image: false).AddComponent<Text>();
        // Once the pivot is set to the top edge, the list hangs 20 below the dropdown. The
        // dropdown's bottom is at 480 − 20 = 460 and the list's top at 440, so the rows are
        // centred at 420, 380 and 340. The test taps 380, the second row.
        var template = Panel("Template", ddNode, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -20), new Vector2(0, 200));
        template.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        Panel("Item", template, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(0, 40));
        var dd = ddNode.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.Template = template;
        // The options go in before Value is set, since the clamp works against the current list:
        // three options turn 7 into index 2.
        dd.AddOptions(["idle", "walk", "run"]);
        dd.Value = 7;                                  // clamped to the last option
        host.Step();
        Assert.Equal(2, dd.Value);
        Assert.Equal("run", caption.Value);

        host.Tap(new Vector2(50, 910));
        Assert.Equal(new[] { false }, changes);
        Assert.False(check.ActiveSelf);

        host.Tap(new Vector2(270, 480));
        Assert.True(dd.IsExpanded);
        Assert.True(template.ActiveSelf);
        // Rows hang below the caption, 40 units each: the second row is "walk".
        host.Tap(new Vector2(270, 480 - 20 - 20 - 40 - 20));
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("walk", caption.Value);
    }

    [Fact]
    public void A_canvas_facing_an_orthographic_camera_maps_screen_points_onto_its_rectangles()
    {
        using var host = new HeadlessHost(540, 960);
        var camNode = new Node(host.World, "CanvasCamera");
        var cam = camNode.AddComponent<Engine.Rendering.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        // The camera stands off the origin while the canvas node is given no position, so the hits
        // below work only if the canvas places itself in front of the camera.
        camNode.Transform.Position = new Vector3(3, 1, -10);
        var canvasNode = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.RenderCamera = cam;
        // The scale fits the canvas to the view: 1280 units × 0.01 = 12.8, twice the orthographic
        // size of 6.4. Each canvas unit is then 960 / 1280 = 0.75 pixels.
        canvasNode.Transform.LocalScale = new Vector3(0.01f);
        canvas.RectTransform.SizeDelta = new Vector2(720, 1280);
        // 1280 canvas units over 960 pixels: 100 units right of centre is 75 pixels right.
        var btn = Panel("Btn", canvasNode, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 0), new Vector2(40, 40));
        host.Step();
        var es = host.World.Service<UIEventSystem>();
        Assert.Same(btn, es.Raycast(new Vector2(270 + 75, 480)));
        // The button is 40 units or 30 pixels wide, so it ends 15 pixels from its centre and a
        // point 20 pixels out must miss.
        Assert.Null(es.Raycast(new Vector2(270 + 75 + 20, 480)));
        // Goes the other way, from pixels to canvas units: 7.5 pixels up is 7.5 / 0.75 = 10 units
        // above the pivot, which is still the centre here.
        Assert.True(UIUtil.ScreenPointToLocalPointInRectangle(btn.GetComponent<RectTransform>()!, new Vector2(270 + 75, 480 + 7.5f), out var local));
        Assert.Equal(new Vector2(0, 10), local, new Vec2Tolerance(1e-3f));
        Span<Vector3> c = stackalloc Vector3[4];
        btn.GetComponent<RectTransform>()!.GetWorldCorners(c);
        Assert.Equal(new Vector2(270 + 60, 480 - 15), canvas.WorldToScreen(c[0]), new Vec2Tolerance(1e-2f));
        // What rigs and bots tap: a rectangle's centre, a point in canvas units, whatever the pivot.
        Assert.Equal(new Vector2(270 + 75, 480), canvas.RectCentreToScreen(btn.GetComponent<RectTransform>()!), new Vec2Tolerance(1e-2f));
        Assert.Equal(new Vector2(270 + 75, 480 + 30), canvas.CanvasPointToScreen(new Vector2(100, 40)), new Vec2Tolerance(1e-2f));
        // With the pivot at its bottom-right corner the button covers x 60 to 100 and y 0 to 40 in
        // canvas units. Its centre moves to (80, 20), which is 60 pixels right of and 15 above the
        // screen's centre.
        btn.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0);
        host.Step();
        Assert.Equal(new Vector2(270 + 75 - 15, 480 + 15), canvas.RectCentreToScreen(btn.GetComponent<RectTransform>()!), new Vec2Tolerance(1e-2f));
    }

    /// <summary>
    /// Lets Assert.Equal accept rounding from the camera projection. The hash is constant because
    /// vectors that count as equal must share one, and closeness cannot be read from a hash of the
    /// coordinates.
    /// </summary>
    sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
