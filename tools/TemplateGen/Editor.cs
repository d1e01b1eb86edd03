/*
 * Generates the story editor's scene, its node templates, the stage and the figure's animator as
 * path and JSON text pairs. Files is the entry point: it calls one builder per output, and each
 * builder returns a node tree or a JSON object that is turned into text there. Nodes join a tree
 * when their parent is passed to the constructor or to a Ui helper, so creation order is also
 * sibling order, which decides what draws over what in the interface. Trees refer to one another
 * by path strings, so the constants and name tables here must agree with the paths Files yields.
 */
using System.Numerics;

namespace TemplateGen;

/// <summary>
/// The story editor's scene and templates: the board with its camera, the item list, the kind
/// buttons, the entity and line nodes, the three parameter panels, and the story stage
/// "UI/Prefabs/Story01/Stage1001" with its marked items.
/// </summary>
static class Editor
{
    /// <summary>
    /// Ends in a slash because template names are appended to it directly.
    /// </summary>
    public const string Folder = "UI/Prefabs/EditorScene/";
    public const string ScenePath = "Scenes/EditorScene";
    public const string StagePath = "UI/Prefabs/Story01/Stage1001";
    const string ItemFolder = "UI/Prefabs/Story01/Items/";
    /// <summary>
    /// Used twice, as the path the animator is written to and as the controller named on the Kid's
    /// root, so the two cannot drift apart.
    /// </summary>
    const string KidAnimatorPath = ItemFolder + "Kid_animator";

    /// <summary>
    /// The kind string becomes the template's name, its entity type, the card's label and the
    /// prefix of its button's name. The order counts too: the scene derives each button's position,
    /// sprite and string-table key from the index.
    /// </summary>
    static readonly (string Kind, string Color)[] s_kinds =
    [
        ("Begin", "#5CC46A"), ("End", "#E2574C"), ("Choose", "#F4A93B"), ("True", "#4C9BE2"), ("False", "#8A8FA3"),
    ];

    /// <summary>
    /// An iterator: nothing is built until the caller enumerates, and enumerating again builds
    /// fresh trees.
    /// </summary>
    public static IEnumerable<(string Path, string Text)> Files()
    {
        // The scene is wrapped in a "nodes" array, while each template below is written as its
        // bare root node.
        yield return (ScenePath, J.Obj().Set("nodes", J.Arr(Scene().ToJson())).ToText());
        // The item variant has kind "None" and an empty label; the loop after it makes one
        // labelled card per kind.
        yield return (Folder + "ActionEntity", Entity("ActionEntity", "None", "#FFF8EC", item: true).ToJson().ToText());
        foreach (var (kind, color) in s_kinds) yield return (Folder + kind, Entity(kind, kind, color, item: false).ToJson().ToText());
        yield return (Folder + "LineEntity", Line().ToJson().ToText());
        yield return (Folder + "ControllerItem", ControllerItem().ToJson().ToText());
        yield return (Folder + "ImageParamsLayer", ParamsLayer("ImageParamsLayer", "Image", skeleton: false).ToJson().ToText());
        yield return (Folder + "SkeletonParamsLayer", ParamsLayer("SkeletonParamsLayer", "Skeleton", skeleton: true).ToJson().ToText());
        yield return (Folder + "ChooseParamsLayer", ChooseLayer().ToJson().ToText());
        yield return (Folder + "LoadRow", LoadRow().ToJson().ToText());
        yield return (Folder + "SelectionBand", SelectionBand().ToJson().ToText());
        yield return (Folder + "MinimapDot", Ui.At("MinimapDot", null, Vector2.Zero, new(9, 9)).Image("UI/Game/white", "#FFFFFF", raycast: false).ToJson().ToText());
        // Already a JSON object and not a node tree, so there is no ToJson step.
        yield return (KidAnimatorPath, KidAnimator().ToText());
        foreach (var (name, node) in Items()) yield return (ItemFolder + name, node.ToJson().ToText());
        yield return (StagePath, Stage().ToJson().ToText());
    }

    // ---- the scene ----

    static GNode Scene()
    {
        var root = new GNode("EditorScene").With(C.Comp("EditorScene"));
        var art = new GNode("Art3D", root);
        new GNode("Sun", art, euler: new Vector3(50, 150, 0)).With(C.Comp("Light", "color", "#FFF4E0", "intensity", 1.05f));
        // The mask -33 is every bit except 32, so this camera skips the layer that the canvas
        // camera below draws with mask 32. Change one mask without the other and the item copies
        // are drawn twice or not at all.
        new GNode("MainCamera", art, new Vector3(0, 0, -10)) { Tag = "MainCamera" }
            .With(C.Comp("Camera", "orthographic", true, "orthographicSize", 5f, "nearClipPlane", 0.3f, "farClipPlane", 100f,
                "cullingMask", -33, "clearFlags", "SolidColor", "backgroundColor", "#D4F1FF"));
        new GNode("MapRoot", art, new Vector3(0, 0.4f, 3)) { Scale = new Vector3(0.1f) };
        new GNode("EditorRoot", art);

        // The list's item copies are 3D nodes on the "UI" layer: this camera draws them over the board.
        new GNode("CanvasCamera", root, new Vector3(0, 0, -1000)) { Layer = "UI" }
            .With(C.Comp("Camera", "orthographic", true, "orthographicSize", 6.825f, "depth", 1, "cullingMask", 32,
                "clearFlags", "DepthOnly", "nearClipPlane", 0.3f, "farClipPlane", 100f));

        // At scale 0.01 the 1365 high canvas is 13.65 units tall, exactly twice the canvas
        // camera's orthographic size of 6.825; change these together. The camera is found by node
        // path, so renaming the root or the camera breaks the reference.
        var canvas = new GNode("Canvas", root) { Layer = "UI", Scale = new Vector3(0.01f) }
            .With(C.Comp("RectTransform", "sizeDelta", new Vector2(768, 1365)))
            .With(C.Comp("Canvas", "renderMode", "ScreenSpaceCamera", "renderCamera", J.Obj().Set("ref", "EditorScene/CanvasCamera"), "planeDistance", 10))
            .With(C.Comp("CanvasScalerAdjust"));
        // Fully clear, yet an image is needed to receive pointer events. It comes before EditUI,
        // so buttons and panels lie in front and get a press first.
        Ui.Fill("TouchLayer", canvas).Image("UI/Game/white", "#FFFFFF00").With(C.Comp("UGUIEvent"));

        // Children added later draw over earlier ones, which is why the parameter, load, help and
        // confirm layers come last, after the bars.
        var edit = Ui.Fill("EditUI", canvas);
        // Top bar: file buttons, the document name with its clear button, Quit; the kind buttons
        // below, with room left at the row's right end.
        var bar = Ui.Rect("TopBar", edit, new(0, 1), new(1, 1), new(0, -96), new(0, 192)).Image("UI/Game/panel_dark", "#2A2140D8", sliced: true);
        // The last argument names the caption node. A name starting with "@" is a string-table
        // key, and the plain text beside it is what the template itself holds.
        Ui.Button("SaveBtn", bar, new(0, 1), new(70, -44), new(124, 68), "btn_green", "Save", 28, "@3901");
        Ui.Button("LoadBtn", bar, new(0, 1), new(204, -44), new(124, 68), "btn_blue", "Load", 28, "@3902");
        Ui.InputField("LevelNameInputField", bar, new(90, 52), new(300, 60), "document name", "EditorScene/", "@3903");
        Ui.Button("ClearNameBtn", bar, new(0.5f), new(266, 52), new(48, 52), "btn_grey", "×", 28);
        Ui.Button("QuitBtn", bar, new(1, 1), new(-50, -44), new(84, 68), "btn_orange", "Quit", 24, "@3929");
        // Runs parallel to s_kinds and is read with the same index, so a new kind needs an entry
        // here or the loop below throws.
        string[] kindBtn = ["btn_green", "btn_orange", "btn_orange", "btn_blue", "btn_grey"];
        for (int i = 0; i < s_kinds.Length; i++)
            Ui.Button(s_kinds[i].Kind + "Btn", bar, new(0, 0), new(74 + i * 132, 46), new(124, 64), kindBtn[i], s_kinds[i].Kind, 26, "@" + (3904 + i));
        // The strips are stacked by hand from the top: the bar takes 0 to 192, this hint 192 to
        // 232 and the tool bar 234 to 290. A change in one height means shifting the strips under
        // it.
        var hint = Ui.Rect("HintBar", edit, new(0, 1), new(1, 1), new(0, -212), new(0, 40)).Image("UI/Game/white", "#2A2140E6", raycast: false);
        Ui.FillLabel("HintText", hint, "", 20, "#FFFFFF", inset: 8);
        // Search, checks, framing and help.
        var tools = Ui.Rect("ToolBar", edit, new(0, 1), new(1, 1), new(0, -262), new(0, 56)).Image("UI/Game/white", "#2A2140F2", raycast: false);
        Ui.InputField("SearchInputField", tools, new(-234, 0), new(280, 46), "name or id", "EditorScene/", "@3930");
        Ui.Button("CheckBtn", tools, new(0.5f), new(-20, 0), new(130, 46), "btn_orange", "Check", 22, "@3931");
        Ui.Button("FrameBtn", tools, new(0.5f), new(120, 0), new(130, 46), "btn_blue", "Frame all", 22, "@3932");
        Ui.Button("HelpBtn", tools, new(0.5f), new(260, 0), new(130, 46), "btn_grey", "Help", 22, "@3933");
        // Hangs just under the minimap, which ends 426 below the top edge; move the two together.
        // The parent argument has already attached the node, so the local is not needed
        // afterwards.
        var fps = Ui.Rect("FPS", edit, new(1, 1), new(1, 1), new(-64, -440), new(112, 30))
            .With(C.Comp("Text", "value", "", "fontSize", 20, "alignment", "MiddleRight", "color", Ui.Ink, "raycastTarget", false))
            .With(C.Comp("FrameRateCounter"));
        _ = fps;
        // Opaque, so a zoomed-in board never shows through the status line or the item list.
        var status = Ui.Rect("StatusBar", edit, new(0, 0), new(1, 0), new(0, 266), new(0, 52)).Image("UI/Game/white", Ui.Paper, raycast: false);
        Ui.FillLabel("StatusText", status, "", 28, Ui.Ink, bold: true, inset: 4);

        // Bottom: the stage's items in one row.
        var itemsBar = Ui.Rect("ItemsBar", edit, new(0, 0), new(1, 0), new(0, 120), new(0, 240)).Image("UI/Game/panel_light", "#FFF8EC70", sliced: true, raycast: false);
        // An opaque paper behind the list, drawn with the item copies (3D, on the interface
        // layer) and behind them: an opaque image would cover the copies, a clear one shows the board.
        new GNode("ItemsBackdrop", itemsBar, new Vector3(0, 0, 50)) { Layer = "UI", Scale = new Vector3(6000, 240, 1) }
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "EditorItemsBackdrop").Set("color", Ui.Paper).Set("lit", false)));
        Ui.Label("@3910", itemsBar, new(0, 100), new(400, 34), "Stage items: click to add", 22, Ui.Ink);
        // Anchored to both sides with a width of -180, so it stays 180 narrower than the window,
        // 90 at each end.
        Ui.Rect("ItemsLayer", edit, new(0, 0), new(1, 0), new(0, 110), new(-180, 200)).Image("UI/Game/white", "#FFFFFF00");

        // The whole board in small, with the part the view shows; a press moves the view there.
        var minimap = Ui.Rect("Minimap", edit, new(1, 1), new(1, 1), new(-98, -362), new(180, 128)).Image("UI/Game/white", "#2A2140A0")
            .With(C.Comp("UGUIEvent"));
        // Empty here, inset by 6 so that dots near the board's edge keep off the map's border.
        Ui.Fill("MinimapDots", minimap, 6);
        // Added after the dots, so its pale rectangle lies over them. It ignores raycasts, which
        // lets a press reach the minimap node, where the event component sits.
        Ui.Fill("MinimapView", minimap).Image("UI/Game/white", "#FFFFFF40", raycast: false);

        // The graph's problems, listed.
        var checks = Ui.Rect("ChecksLayer", edit, new(0, 1), new(0, 1), new(214, -520), new(412, 420)).Image("UI/Game/panel_light", sliced: true, raycast: false);
        // Starts hidden, as do the load, help and confirm layers below.
        checks.Active = false;
        Ui.Rect("ChecksTitle", checks, new(0, 1), new(1, 1), new(0, -30), new(-24, 44))
            .With(C.Comp("Text", "value", "", "fontSize", 26, "alignment", "MiddleLeft", "color", Ui.Ink, "bold", true, "raycastTarget", false));
        // Stretched over the panel, then shrunk by 64 and shifted down 26: the text begins 58
        // below the top, clear of the title that ends at 52, and stops 6 above the bottom.
        Ui.Rect("ChecksText", checks, new(0, 0), new(1, 1), new(0, -26), new(-28, -64))
            .With(C.Comp("Text", "value", "", "fontSize", 20, "alignment", "UpperLeft", "color", Ui.Ink, "raycastTarget", false));

        // A full-size holder with no image of its own, so while it is empty it does not hide or
        // block the board.
        Ui.Fill("ParamsLayer", edit).With(C.Comp("CanvasGroup", "blocksRaycasts", true));
        var load = Ui.Fill("LoadLayer", edit);
        load.Active = false;
        load.Components.Add(C.Comp("CanvasGroup"));
        var loadPanel = Ui.At("LoadPanel", load, new(0, 40), new(560, 720)).Image("UI/Game/panel_light", sliced: true);
        Ui.Label("@3911", loadPanel, new(0, 316), new(480, 60), "Load a story", 38, Ui.Ink, bold: true);
        // Anchored at the panel's top and 480 wide, to suit the LoadRow template's 460. Only 60
        // high here, less than a single 64 high row.
        Ui.Rect("LoadList", loadPanel, new(0.5f, 1), new(0.5f, 1), new(0, -130), new(480, 60));
        Ui.Button("LoadCloseBtn", loadPanel, new(0.5f, 0), new(0, 60), new(200, 70), "btn_grey", "Close", 28, "@3912");

        // The dimming cover is itself the button. The panel and its text ignore raycasts, so a
        // press on the help text lands on the cover just like a press beside it.
        var help = Ui.Fill("HelpLayer", edit).Image("UI/Game/white", "#00000080").With(C.Comp("CustomButton"));
        help.Active = false;
        var helpPanel = Ui.At("HelpPanel", help, new(0, 60), new(700, 480)).Image("UI/Game/panel_light", sliced: true, raycast: false);
        Ui.Rect("@3934", helpPanel, Vector2.Zero, Vector2.One, Vector2.Zero, new(-48, -48))
            .With(C.Comp("Text", "value", "", "fontSize", 22, "alignment", "UpperLeft", "color", Ui.Ink, "raycastTarget", false));

        // A question before work is lost: save, throw away, or go back.
        var confirm = Ui.Fill("ConfirmLayer", edit).Image("UI/Game/white", "#00000080");
        confirm.Active = false;
        var confirmPanel = Ui.At("ConfirmPanel", confirm, new(0, 60), new(620, 320)).Image("UI/Game/panel_light", sliced: true);
        Ui.Rect("ConfirmText", confirmPanel, new(0, 1), new(1, 1), new(0, -100), new(-48, 160))
            .With(C.Comp("Text", "value", "", "fontSize", 26, "alignment", "MiddleCenter", "color", Ui.Ink, "bestFit", true, "minFontSize", 14, "raycastTarget", false));
        // The yes and no captions start empty under plain names, since their wording depends on
        // the question asked; Cancel has a fixed string-table key.
        Ui.Button("ConfirmYesBtn", confirmPanel, new(0.5f, 0), new(-196, 60), new(180, 68), "btn_green", "", 24, "ConfirmYesText");
        Ui.Button("ConfirmNoBtn", confirmPanel, new(0.5f, 0), new(0, 60), new(180, 68), "btn_orange", "", 24, "ConfirmNoText");
        Ui.Button("ConfirmCancelBtn", confirmPanel, new(0.5f, 0), new(196, 60), new(180, 68), "btn_grey", "Cancel", 24, "@3937");
        new GNode("EventSystem", root);
        return root;
    }

    // ---- entity and line nodes ----

    static GNode Entity(string name, string kind, string color, bool item)
    {
        // Blended, so the sorting orders put lines (5) under the card (10), the item copy (11) and the label (20).
        var root = new GNode(name)
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "sortingOrder", 10, "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "Entity" + kind).Set("color", color).Set("renderMode", "Transparent").Set("lit", false)))
            .With(C.Comp("BoxCollider", "size", new Vector3(1, 1, 0.2f)))
            .With(C.Comp("ActionEntity", "mType", kind));
        // Children inherit this uneven scale and have to undo it. The problem mark on a kind card
        // multiplies its height by 1.5 / 0.8, giving 0.28 * 1.5 = 0.42 across and 0.525 * 0.8 =
        // 0.42 up, which is square. Change the numbers here and those below must follow.
        root.Scale = item ? new Vector3(1.3f, 1.3f, 1) : new Vector3(1.5f, 0.8f, 1);
        // The frame sits just behind the quad, so the entity reads as a card.
        new GNode("Frame", root, new Vector3(0, 0, 0.02f)) { Scale = new Vector3(1.08f, 1.12f, 1) }
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "sortingOrder", 9, "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "EntityFrame").Set("color", Ui.Ink).Set("renderMode", "Transparent").Set("lit", false)));
        // Shown while the entity is selected: a bright rim around the frame.
        new GNode("Selection", root, new Vector3(0, 0, 0.04f)) { Scale = new Vector3(1.26f, 1.32f, 1), Active = false }
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "sortingOrder", 8, "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "EntitySelection").Set("color", "#FFB400").Set("renderMode", "Transparent").Set("lit", false)));
        // Shown while a check finds a problem with the entity: a red corner.
        new GNode("ProblemMark", root, new Vector3(0.5f, 0.5f, -0.06f)) { Scale = new Vector3(0.28f, 0.28f * (item ? 1f : 1.5f / 0.8f), 1), Active = false }
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "sortingOrder", 21, "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "EntityProblem").Set("color", "#E0302A").Set("renderMode", "Transparent").Set("lit", false)));
        // An item's name goes under its card: -0.62 * 1.3 is about -0.81, below the lower edge at
        // -0.65. A kind's name sits in the middle. Both are slightly in front of the quad.
        var labelPos = item ? new Vector3(0, -0.62f, -0.05f) : new Vector3(0, 0, -0.05f);
        // The inverse of the root's scale, so the text ends up at scale 1 and is not stretched.
        var labelScale = item ? new Vector3(1 / 1.3f, 1 / 1.3f, 1) : new Vector3(1 / 1.5f, 1 / 0.8f, 1);
        new GNode("NameLabel", root, labelPos) { Scale = labelScale }
            .With(C.Comp("TextLabel3D", "text", item ? "" : kind, "characterSize", 0.28f, "fontSize", 48,
                "color", item ? Ui.Ink : "#FFFFFF", "sortingOrder", 20));
        return root;
    }

    static GNode Line()
    {
        // One unit long, so a scale along x equals a length. The z of 0.05 puts it behind the
        // cards, in step with its lower sorting order.
        var line = new GNode("LineEntity", position: new Vector3(0, 0, 0.05f))
            .With(C.Comp("SpriteRenderer", "color", "#3B2C5A", "size", new Vector2(1, 0.07f), "sortingOrder", 5))
            .With(C.Comp("LineEntity"));
        // A head in the middle says which way the connection goes; the line turns it with itself.
        new GNode("Arrow", line, euler: new Vector3(0, 0, -90)) { Scale = new Vector3(0.24f, 0.3f, 0.05f) }
            .With(C.Comp("MeshFilter", "primitive", "Cone"))
            .With(C.Comp("MeshRenderer", "castShadows", false, "receiveShadows", false,
                "material", J.Obj().Set("name", "LineArrow").Set("color", Ui.Ink).Set("lit", false)));
        return line;
    }

    /// <summary>The box a shift-drag on the board draws: a unit quad the editor scales to the box.</summary>
    static GNode SelectionBand() => new GNode("SelectionBand")
        .With(C.Comp("MeshFilter", "primitive", "Quad"))
        .With(C.Comp("MeshRenderer", "sortingOrder", 30, "castShadows", false, "receiveShadows", false,
            "material", J.Obj().Set("name", "SelectionBand").Set("color", "#FFB40040").Set("renderMode", "Transparent").Set("lit", false)));

    static GNode ControllerItem()
    {
        // A template root, hence no parent. The faint image gives the whole 160 by 170 card a
        // surface for pointer events, not just its label.
        var root = Ui.At("ControllerItem", null, Vector2.Zero, new(160, 170)).Image("UI/Game/white", "#FFFFFF18").With(C.Comp("UGUIEvent"));
        // Inside the card's foot: below it the name ran past the window's bottom edge.
        Ui.Rect("NameLabel", root, new(0, 0), new(1, 0), new(0, 4), new(0, 34), new(0.5f, 0))
            .With(C.Comp("Text", "value", "", "fontSize", 24, "alignment", "MiddleCenter", "color", Ui.Ink, "bold", true, "bestFit", true, "minFontSize", 14));
        return root;
    }

    /// <summary>
    /// Ui.Button wants a parent, so the row is built under a throwaway node and then lifted off it
    /// to become a template root.
    /// </summary>
    static GNode LoadRow() => Ui.Button("LoadRow", new GNode("tmp"), new(0.5f), Vector2.Zero, new(460, 64), "btn_blue", "", 28).Detach();

    // ---- parameter panels ----

    static GNode PanelFrame(string name, string title, float height, out GNode rows)
    {
        // The title takes the top and the two buttons the foot, each anchored to its own edge, so
        // the caller's height changes just the room between them. The rows are handed back through
        // the out parameter for the caller to fill.
        var root = Ui.At(name, null, new(0, 30), new(600, height)).Image("UI/Game/panel_light", sliced: true);
        var img = Ui.Rect("Image", root, new(0, 1), new(1, 1), new(0, -44), new(-40, 64)).Image("UI/Game/white", "#2A2140D8", raycast: false);
        Ui.FillLabel("Text", img, title, 32, "#FFFFFF", bold: true);
        Ui.Button("DeleteBtn", root, new(0.5f, 0), new(-110, 50), new(200, 64), "btn_orange", "Delete", 26, "@3913");
        Ui.Button("DiscardBtn", root, new(0.5f, 0), new(110, 50), new(200, 64), "btn_grey", "Discard", 26, "@3914");
        // After the buttons, so an open drop-down list draws over them.
        rows = Ui.Rect("Rows", root, new(0.5f, 1), new(0.5f, 1), new(0, -90), new(560, 0));
        return root;
    }

    /// <summary>
    /// Row looks its label up here and throws if it is missing, so a new parameter needs an entry
    /// first. The keys are lower case because ParamsLayer lowers its field names before the lookup.
    /// </summary>
    static readonly Dictionary<string, int> s_rowKeys = new()
    {
        ["delay"] = 3918,
        ["sound"] = 3919,
        ["play"] = 3920,
        ["weiyan"] = 3921,
        ["speed"] = 3922,
        ["camera"] = 3923,
        ["shake"] = 3924,
        ["flip"] = 3925,
        ["intro"] = 3926,
        ["state"] = 3927,
        ["icon"] = 3928,
    };

    static void Row(GNode rows, int i, string label, Func<GNode, Vector2, GNode> input)
    {
        // Rows are centred 58 apart: row 0 at -30, row 9 at -552, measured from the top of the row
        // holder.
        float y = -30 - i * 58;
        // Named by its string-table key, so the row's name is localised.
        Ui.Label("@" + s_rowKeys[label], rows, new(-190, y), new(170, 50), label, 26, Ui.Ink, "MiddleRight");
        // The callback builds the control itself, so Row can place text fields, toggles and
        // drop-downs alike. Labels end at x -105 and a 340 wide field centred on 90 starts at -80,
        // which leaves a gap of 25.
        input(rows, new(90, y));
    }

    static GNode ParamsLayer(string name, string kind, bool skeleton)
    {
        // Must equal the number of Row calls below, because the panel's height comes from it: 8
        // rows give 190 + 8 * 58 = 654, and 10 give 770. Each extra row adds its own 58, so the
        // gap above the buttons stays the same.
        int count = skeleton ? 10 : 8;
        var root = PanelFrame(name, kind + " parameters", 190 + count * 58, out var rows);
        // The position in this array is the row number, so the rows after it go on from 6. Each
        // name also prefixes its input node, as in "DelayInputField".
        string[] fields = ["Delay", "Sound", "Play", "Weiyan", "Speed", "Camera"];
        for (int i = 0; i < fields.Length; i++)
        {
            string f = fields[i];
            Row(rows, i, f.ToLowerInvariant(), (parent, at) => Ui.InputField(f + "InputField", parent, at, new(340, 50), f == "Sound" ? "sound key" : "0", placeholderKey: f == "Sound" ? "@3950" : null));
        }
        // A toggle is much narrower than a field, so it is moved left from 90 to -52, near where
        // the fields begin.
        Row(rows, 6, "shake", (parent, at) => Ui.Toggle("ShakeToggle", parent, at - new Vector2(142, 0)));
        Row(rows, 7, "flip", (parent, at) => Ui.Toggle("FlipToggle", parent, at - new Vector2(142, 0)));
        if (skeleton)
        {
            Row(rows, 8, "intro", (parent, at) => Ui.InputField("IntroInputField", parent, at, new(340, 50), "free text", placeholderKey: "@3951"));
            Row(rows, 9, "state", (parent, at) => Dropdown(parent, at));
        }
        return root;
    }

    static GNode Dropdown(GNode parent, Vector2 at)
    {
        // Node names and nesting, Template, Viewport, Content, Item and Item Label, follow the
        // layout a Unity drop-down expects.
        var d = Ui.At("StateDropdown", parent, at, new(340, 50)).Image("UI/Game/white", "#FFFFFF");
        var label = Ui.FillLabel("Label", d, "", 26, Ui.Ink, "MiddleLeft", inset: 12);
        Ui.Rect("Arrow", d, new(1, 0.5f), new(1, 0.5f), new(-24, 0), new(28, 28)).Image("UI/Game/icon_play", Ui.Ink, raycast: false);
        // Anchored to the field's bottom edge with its pivot at the top, so the list opens
        // downward. It is inactive because it is a pattern for the list and not the list itself.
        var template = Ui.Rect("Template", d, new(0, 0), new(1, 0), new(0, 2), new(0, 200), new(0.5f, 1)).Image("UI/Game/white", "#FFFFFF");
        template.Active = false;
        var viewport = Ui.Fill("Viewport", template);
        var content = Ui.Rect("Content", viewport, new(0, 1), new(1, 1), Vector2.Zero, new(0, 200), new(0.5f, 1));
        var item = Ui.Rect("Item", content, new(0, 1), new(1, 1), new(0, -25), new(0, 50));
        Ui.FillLabel("Item Label", item, "", 26, Ui.Ink, "MiddleLeft", inset: 12);
        var bar = Ui.Rect("Scrollbar", template, new(1, 0), new(1, 1), new(-8, 0), new(16, 0)).Image("UI/Game/white", "#3B2C5A22", raycast: false);
        Ui.Fill("Handle", bar).Image("UI/Game/white", "#3B2C5A66", raycast: false);
        // Comes last because the references are paths: label and template must already hang in the
        // panel's tree for their paths to be complete.
        d.With(C.Comp("Dropdown", "captionText", J.Obj().Set("ref", label.Path), "template", J.Obj().Set("ref", template.Path)));
        return d;
    }

    static GNode ChooseLayer()
    {
        // One row; its height of 250 is close to the 190 + 58 = 248 that the formula in
        // ParamsLayer would give.
        var root = PanelFrame("ChooseParamsLayer", "Choose parameters", 250, out var rows);
        Row(rows, 0, "icon", (parent, at) => Ui.InputField("IconInputField", parent, at, new(340, 50), "icon name", placeholderKey: "@3952"));
        return root;
    }

    // ---- the story stage ----

    /// <summary>The stage's items, each a template of its own so the editor can make copies of it.</summary>
    static IEnumerable<(string Name, GNode Node)> Items()
    {
        // The name in each pair is the file name under ItemFolder, and must equal the node's own
        // name because Marker builds the template path from that.
        yield return ("Kid", Kid());
        yield return ("Sun", Picture("Sun", 2, 0, 6f, "Image"));
        yield return ("Bird", Picture("Bird", 6, 2, 4f, "Image"));
        yield return ("Tree", Tree());
    }

    // The string-table key of each item's name as the editor shows it; the stage's own node names stay as written.
    static readonly Dictionary<string, string> s_itemNameKeys = new() { ["Kid"] = "@3960", ["Sun"] = "@3961", ["Bird"] = "@3962", ["Tree"] = "@3963" };

    /// <summary>
    /// Tags an item with its kind and with the path of its own template. The node's name is used
    /// for both lookups: a name absent from s_itemNameKeys throws, and one that differs from the
    /// file name points at the wrong template.
    /// </summary>
    static GNode Marker(GNode n, string kind) =>
        n.With(C.Comp("ItemsController", "mType", kind)).With(C.Comp("StageItemSource", "Template", ItemFolder + n.Name, "NameKey", s_itemNameKeys[n.Name]));

    /// <summary>One cell of the emoji sheet on a quad.</summary>
    static GNode Picture(string name, int col, int row, float size, string kind)
    {
        // The sheet is 8 cells wide and 4 high, so a cell is 0.125 by 0.25 of the texture. Column
        // 6, row 2 for the Bird gives the offset (0.75, 0.5).
        var n = new GNode(name);
        // The size sits on a child: the editor sets the item root's scale when it copies one.
        new GNode("Picture", n) { Scale = new Vector3(size, size, 1) }
            .With(C.Comp("MeshFilter", "primitive", "Quad"))
            .With(C.Comp("MeshRenderer", "castShadows", false, "receiveShadows", false, "material", J.Obj().Set("name", "Story" + name)
                .Set("mainTexture", "Textures/emoji").Set("textureScale", new Vector2(0.125f, 0.25f))
                .Set("textureOffset", new Vector2(col * 0.125f, row * 0.25f)).Set("renderMode", "Transparent").Set("lit", false)));
        return Marker(n, kind);
    }

    /// <summary>
    /// Unlit and without shadows, so a shape shows its exact colour whatever the scene's light
    /// does.
    /// </summary>
    static JObj Flat(string name, string color) =>
        C.Comp("MeshRenderer", "castShadows", false, "receiveShadows", false, "material", J.Obj().Set("name", name).Set("color", color).Set("lit", false));

    static GNode Shape(string name, GNode parent, string primitive, Vector3 at, Vector3 scale, string color)
    {
        var n = new GNode(name, parent, at) { Scale = scale };
        n.With(C.Comp("MeshFilter", "primitive", primitive)).With(Flat("Story" + name, color));
        return n;
    }

    /// <summary>The skeleton item: a little figure whose animator (on the item's root) has three parameters.</summary>
    static GNode Kid()
    {
        var root = new GNode("Kid").With(C.Comp("Animator", "controller", KidAnimatorPath));
        // The clips' tracks address this node by the path "Body", so the name must stay. Animating
        // a child leaves the root's position free for the stage to set.
        var body = new GNode("Body", root);
        Shape("Torso", body, "Capsule", new(0, 0, 0), new(2.2f, 2.6f, 1), "#4C9BE2");
        Shape("Head", body, "Sphere", new(0, 3.4f, -0.1f), new(2.6f, 2.6f, 1), "#FFD9B0");
        Shape("Cap", body, "Sphere", new(0, 4.3f, -0.05f), new(2.4f, 1.2f, 1), "#E2574C");
        Shape("LegL", body, "Capsule", new(-0.6f, -2.9f, 0.05f), new(0.8f, 1.4f, 1), Ui.Ink);
        Shape("LegR", body, "Capsule", new(0.6f, -2.9f, 0.05f), new(0.8f, 1.4f, 1), Ui.Ink);
        return Marker(root, "Skeleton");
    }

    static GNode Tree()
    {
        var root = new GNode("Tree");
        Shape("Trunk", root, "Box", new(0, -2.5f, 0.05f), new(1.2f, 4, 0.2f), "#8A5A3C");
        Shape("Crown", root, "Sphere", new(0, 1.2f, 0), new(6, 6, 1), "#5CC46A");
        // A bird sitting in the tree: an item inside an item, hidden on the stage until its beat.
        root.Add(new GNode("Bird") { Template = ItemFolder + "Bird", Position = new Vector3(1.6f, 2.6f, -0.1f), Active = false });
        // Marks the tree itself; the bird inside gets its own marker from the template it refers
        // to.
        return Marker(root, "Image");
    }

    static GNode Stage()
    {
        var root = new GNode("Stage1001");
        // A greater z is farther from the camera. Sky, ground and path sit at 6, 5 and 4.9, behind
        // the items placed at 0, and the path's small step forward keeps it from flickering
        // against the ground.
        Shape("Sky", root, "Quad", new(0, 10, 6), new(160, 70, 1), "#BFE8FF");
        Shape("Ground", root, "Quad", new(0, -22, 5), new(160, 22, 1), "#9BD77A");
        Shape("Path", root, "Quad", new(0, -24, 4.9f), new(160, 5, 1), "#E9D7A8");
        var props = new GNode("Props", root);
        // Named in Chinese as a writer of the original stories would: names are any text.
        Place(props, "Kid", new(-18, -14, 0), "炸弹人");
        Place(props, "Sun", new(30, 26, 0));
        Place(props, "Tree", new(12, -8, 0));
        return root;
    }

    /// <summary>
    /// The optional name changes the node's name alone; the template is still found by the item's
    /// name.
    /// </summary>
    static void Place(GNode parent, string item, Vector3 at, string? name = null) =>
        parent.Add(new GNode(name ?? item) { Template = ItemFolder + item, Position = at });

    static JObj KidAnimator()
    {
        // Each key is a time in seconds, a height and a tilt in degrees about z. Every clip below
        // ends on the pose it starts with, at a time equal to its length, so the loops join
        // without a jump.
        static JObj Clip(string name, float length, params (float T, float Y, float Z)[] keys)
        {
            var pos = new JArr();
            var rot = new JArr();
            foreach (var (t, y, z) in keys)
            {
                pos.Add(J.Arr(t, 0f, y, 0f));
                // Tracks store quaternions, so degrees become radians first: 8 degrees is about
                // 0.14, giving z near 0.070 and w near 0.998.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
                rot.Add(J.Arr(t, q.X, q.Y, q.Z, q.W));
            }
            return J.Obj().Set("name", name).Set("length", length).Set("loop", true).Set("interpolation", "smooth")
                .Set("tracks", J.Arr(J.Obj().Set("path", "Body").Set("position", pos).Set("rotation", rot)));
        }
        // One string serves as the state, the bool parameter that selects it and the clip it
        // plays, so these names must match the lists written out below.
        string[] states = ["Idle", "Wave", "Jump"];
        var any = new JArr();
        for (int i = 0; i < states.Length; i++)
        {
            // Any state may switch to the one whose bool is true. Barring a transition to itself
            // keeps a bool that stays true from restarting its clip over and over. With all three
            // false nothing fires, so the current state goes on.
            any.Add(J.Obj().Set("to", states[i]).Set("duration", 0.15f).Set("canTransitionToSelf", false)
                .Set("conditions", J.Arr(J.Obj().Set("parameter", states[i]).Set("mode", "If"))));
        }

        // All parameters start false, and the figure still begins in Idle because that is the
        // layer's default state.
        return J.Obj()
            .Set("name", "Kid")
            .Set("parameters", J.Arr(
                J.Obj().Set("name", "Idle").Set("type", "bool").Set("default", false),
                J.Obj().Set("name", "Wave").Set("type", "bool").Set("default", false),
                J.Obj().Set("name", "Jump").Set("type", "bool").Set("default", false)))
            .Set("clips", J.Arr(
                Clip("Idle", 1.6f, (0, 0, 0), (0.8f, 0.25f, 0), (1.6f, 0, 0)),
                Clip("Wave", 1.0f, (0, 0, -8), (0.5f, 0, 8), (1.0f, 0, -8)),
                Clip("Jump", 0.8f, (0, 0, 0), (0.4f, 2.5f, 0), (0.8f, 0, 0))))
            .Set("layers", J.Arr(J.Obj().Set("name", "Base").Set("defaultState", "Idle")
                .Set("states", new JArr().Add(J.Obj().Set("name", "Idle").Set("clip", "Idle")).Add(J.Obj().Set("name", "Wave").Set("clip", "Wave")).Add(J.Obj().Set("name", "Jump").Set("clip", "Jump")))
                .Set("anyState", any)));
    }

    static GNode Detach(this GNode n)
    {
        // The node must have a parent. The result is a new root with the name, layer, components
        // and children; position, scale and active state are not carried over.
        n.Parent!.Children.Remove(n);
        return new GNode(n.Name).CopyFrom(n);
    }

    static GNode CopyFrom(this GNode to, GNode from)
    {
        to.Layer = from.Layer;
        to.Components.AddRange(from.Components);
        // Iterates over a copy of the list, since adding a child to its new parent may change the
        // list being walked.
        foreach (var c in from.Children.ToList()) to.Add(c);
        return to;
    }
}
