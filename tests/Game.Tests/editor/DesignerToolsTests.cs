/*
 * Drives the editor scene on a headless host with simulated keys, taps and drags, then reads its
 * entities, selection, lines, cameras and texts. Entities are placed at board positions, and the
 * rig turns these into screen points, so that the gestures go through the scene's own input
 * handling. The key helpers step one frame after pressing and one after releasing, so that the
 * scene sees both. Undo is checked by comparing the whole document as JSON with a snapshot taken
 * earlier, which makes the moment of each snapshot part of the test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Editor;
using Game.UI;

namespace Game.Tests.Editor;

/// <summary>
/// What a designer expects of the editor beyond placing and connecting: a visible selection of one
/// or several, moving, deleting, copying them, panning either way, framing, search, the minimap,
/// the name field's select-all and clear, connections of one pair drawn apart, the FPS counter.
/// </summary>
public sealed class DesignerToolsTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    static ActionEntity Ae(Node n) => EditorRig.Ae(n);
    /// <summary>
    /// The mark node is there on unselected entities too and is only switched on and off, so the
    /// check is on its activity; an entity without the node would throw.
    /// </summary>
    static bool Marked(Node n) => n.FindDescendant(EditorScene.SelectionMarkNode)!.ActiveInHierarchy;

    /// <summary>
    /// All keys go down before the first step, so that modifier and letter are held in the same
    /// frame. The release gets a frame of its own, which lets two chords in a row, such as Ctrl+Z
    /// twice, count as two presses.
    /// </summary>
    void Chord(params Key[] keys)
    {
        foreach (var k in keys) mRig.Host.KeyDown(k);
        mRig.Host.Step();
        foreach (var k in keys) mRig.Host.KeyUp(k);
        mRig.Host.Step();
    }

    /// <summary>
    /// Shift goes down a frame before the action and comes up only after it, so each frame the
    /// action steps runs with Shift held.
    /// </summary>
    void WithShift(Action act)
    {
        mRig.Host.KeyDown(Key.LeftShift);
        mRig.Host.Step();
        act();
        mRig.Host.KeyUp(Key.LeftShift);
        mRig.Host.Step();
    }

    /// <summary>
    /// A point at the lower left where the tests that use it place no entity, so a press there is a
    /// press on the empty board. It is worked out anew at each read.
    /// </summary>
    Vector2 Blank => mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f));

    [Fact]
    public void A_click_shows_the_selection_shift_click_adds_a_drag_moves_all_and_delete_removes_all_in_one_undo_step()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("End", new Vector2(1.5f, 0));
        var c = mRig.AddKindAt("Choose", new Vector2(0, 1.8f));
        mRig.Host.Tap(mRig.ScreenOf(a));
        Assert.True(Marked(a));
        Assert.False(Marked(b));
        WithShift(() => mRig.Host.Tap(mRig.ScreenOf(b)));
        Assert.Equal(new[] { a, b }, Scene.Selection);
        Assert.True(Marked(b));
        // Shift-click again takes one away.
        WithShift(() => mRig.Host.Tap(mRig.ScreenOf(c)));
        WithShift(() => mRig.Host.Tap(mRig.ScreenOf(c)));
        Assert.Equal(new[] { a, b }, Scene.Selection);
        Assert.False(Marked(c));

        // This snapshot and the one after the drag are the two stops of the undo below: the first
        // Ctrl+Z must bring back the moved board with all three entities, the second the board
        // before the move.
        var before = Scene.ToJson();
        // Only a is grabbed, and it goes from y 0 to -1. The selected b takes the same offset and
        // keeps its x of 1.5, while c is not selected and stays at 1.8.
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOfBoard(new Vector2(-1.5f, -1f)));
        Assert.Equal(-1f, a.Transform.LocalPosition.Y, 2);
        Assert.Equal(-1f, b.Transform.LocalPosition.Y, 2);
        Assert.Equal(1.5f, b.Transform.LocalPosition.X, 2);
        Assert.Equal(1.8f, c.Transform.LocalPosition.Y, 2);
        var moved = Scene.ToJson();

        Chord(Key.Delete);
        Assert.Equal(new[] { c }, Scene.EditorEntities);
        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(moved, Scene.ToJson());
        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(before, Scene.ToJson());

        // A click on the empty board lets go of all.
        mRig.Host.Tap(mRig.ScreenOf(Scene.EditorEntities[0]));
        // The tap before this one has selected an entity again, so the empty selection below is
        // the work of the blank click and not of the undo.
        mRig.Host.Tap(Blank);
        Assert.Empty(Scene.Selection);
        Assert.All(Scene.EditorEntities, n => Assert.False(Marked(n)));
    }

    [Fact]
    public void A_shift_drag_on_the_board_selects_what_its_box_covers_and_pans_nothing()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("End", new Vector2(1.5f, 0.5f));
        mRig.AddKindAt("Choose", new Vector2(0, 2.5f));
        var root = Scene.ccEditorRootTransform!.LocalPosition;
        // The box spans x -2.5 to 2.5 and y -1 to 1.2, which takes in the entities at (-1.5, 0)
        // and (1.5, 0.5) but not the third at y 2.5. Without Shift the same drag would pan, hence
        // the check that the root has not moved.
        WithShift(() => mRig.Drag(mRig.ScreenOfBoard(new Vector2(-2.5f, -1f)), mRig.ScreenOfBoard(new Vector2(2.5f, 1.2f))));
        Assert.Equal(new[] { a, b }, Scene.Selection);
        Assert.Equal(root, Scene.ccEditorRootTransform!.LocalPosition);
    }

    [Fact]
    public void Space_with_a_blank_drag_and_the_arrow_keys_pan_up_and_down_while_a_plain_drag_stays_sideways()
    {
        var root = Scene.ccEditorRootTransform!;
        var map = Scene.ccMapRootTransform!;
        var mapStart = map.LocalPosition;
        // The drag goes 40 pixels across and 60 up or down, but only the 40 may count: the root's
        // y stays 0.
        mRig.Drag(Blank, Blank + new Vector2(40, 60));
        Assert.Equal(0f, root.LocalPosition.Y, 4);
        float x = root.LocalPosition.X;
        Assert.True(x > 0.1f);

        mRig.Host.KeyDown(Key.Space);
        mRig.Host.Step();
        // This drag has no sideways part, so x must keep the value that the plain drag gave it.
        mRig.Drag(Blank, Blank + new Vector2(0, 80));
        mRig.Host.KeyUp(Key.Space);
        mRig.Host.Step();
        float y = root.LocalPosition.Y;
        Assert.True(MathF.Abs(y) > 0.3f, $"root at {root.LocalPosition}");
        Assert.Equal(x, root.LocalPosition.X, 3);
        // The root started at y 0, but the map need not have, so its start height is taken off
        // before the two are compared.
        Assert.Equal(y, map.LocalPosition.Y - mapStart.Y, 3); // the stage moves with the board

        Chord(Key.Up);
        Assert.True(root.LocalPosition.Y < y, "Up shows more of the board above: the board moves down");
        Chord(Key.Down);
        // One Down undoes one Up exactly, so both keys pan by the same step.
        Assert.Equal(y, root.LocalPosition.Y, 3);
    }

    [Fact]
    public void Copy_paste_and_duplicate_make_new_ids_keep_connections_among_the_copies_and_undo_in_one_step()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("Choose", new Vector2(1.5f, 0));
        var c = mRig.AddKindAt("End", new Vector2(0, -2f));
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        mRig.Drag(mRig.ScreenOf(b), mRig.ScreenOf(c), button: 1);
        Ae(b).Choose_Icon = "star";
        // The icon is set in code and not through a panel, so the test calls Commit itself before
        // it takes the snapshot that the undo must return to.
        Scene.Commit();
        mRig.Host.Tap(mRig.ScreenOf(a));
        WithShift(() => mRig.Host.Tap(mRig.ScreenOf(b)));
        var before = Scene.ToJson();

        Chord(Key.LeftControl, Key.C);
        Chord(Key.LeftControl, Key.V);
        Assert.Equal(5, Scene.EditorEntities.Count);
        // Pasted entities are added at the end in the order of the originals, so indexes 3 and 4
        // are the copies of a and b.
        var (a2, b2) = (Scene.EditorEntities[3], Scene.EditorEntities[4]);
        Assert.Equal(new[] { a2, b2 }, Scene.Selection);
        Assert.DoesNotContain(Ae(a2).mEntityID, new[] { Ae(a).mEntityID, Ae(b).mEntityID, Ae(c).mEntityID });
        Assert.Equal(new[] { Ae(b2).mEntityID }, Ae(a2).mConnectedEntitiesID);
        Assert.Empty(Ae(b2).mConnectedEntitiesID); // the connection to c led outside the copies
        Assert.Equal("star", Ae(b2).Choose_Icon);
        Assert.Equal(a.Transform.LocalPosition + new Vector3(EditorScene.PasteStep, 0), a2.Transform.LocalPosition);
        // Two lines of the originals and one between the copies.
        Assert.Equal(3, Scene.Lines().Count);

        // The paste left its copies selected, so Ctrl+D duplicates that pair: 5 + 2 entities and 3
        // + 1 lines.
        Chord(Key.LeftControl, Key.D);
        Assert.Equal(7, Scene.EditorEntities.Count);
        Assert.Equal(new[] { Ae(Scene.EditorEntities[6]).mEntityID }, Ae(Scene.EditorEntities[5]).mConnectedEntitiesID);
        Assert.Equal(4, Scene.Lines().Count);

        // One undo for the duplicate and one for the paste. If either took a step per entity, two
        // would not reach the snapshot.
        Chord(Key.LeftControl, Key.Z);
        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(before, Scene.ToJson());
    }

    [Fact]
    public void Frame_all_brings_far_entities_into_view_and_search_jumps_to_a_node_by_name_or_id()
    {
        var far = mRig.AddKindAt("End", new Vector2(16f, 10f));
        var near = mRig.AddKindAt("Begin", new Vector2(-3f, -2f));
        var cam = Scene.ccMainCamera_Camera!;
        // Looks at one screen point per entity, so an entity that is partly cut off by the
        // window's edge still counts as shown.
        bool Shown(Node n)
        {
            var s = mRig.ScreenOf(n);
            return s.X >= 0 && s.X <= cam.PixelWidth && s.Y >= 0 && s.Y <= cam.PixelHeight;
        }
        Assert.False(Shown(far));
        Chord(Key.Home);
        Assert.True(Shown(far) && Shown(near), $"{mRig.ScreenOf(far)} {mRig.ScreenOf(near)}");

        // The first twelve characters of the id are enough. The search selects the entity and also
        // moves the view, which the distance of under 2 pixels to the window's middle confirms.
        Scene.Search(Ae(far).mEntityID[..12]);
        Assert.Equal(new[] { far }, Scene.Selection);
        var middle = new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f);
        Assert.True(Vector2.Distance(middle, mRig.ScreenOf(far)) < 2f);

        // Typed into the field and Enter: by name, any case; not found says so.
        var field = Scene.ccSearchInputField!;
        mRig.Click(field);
        mRig.Host.Type("begin");
        Chord(Key.Enter);
        Assert.Equal(new[] { near }, Scene.Selection);
        Assert.True(Vector2.Distance(middle, mRig.ScreenOf(near)) < 2f);
        // A failed search returns null and repeats the searched text in the status line.
        Assert.Null(Scene.Search("nothing like it"));
        Assert.Contains("nothing like it", Scene.StatusText);
    }

    [Fact]
    public void The_minimap_has_a_dot_per_entity_and_a_press_on_it_moves_the_view_there()
    {
        var far = mRig.AddKindAt("End", new Vector2(30f, -12f));
        mRig.AddKindAt("Begin", Vector2.Zero);
        mRig.Host.Step();
        // Only active dots count, as the list may hold others that are switched off.
        Assert.Equal(2, Scene.MinimapDots.Count(d => d.ActiveSelf));
        var dot = Scene.MinimapDots[0];
        var canvas = Scene.ccCanvas!.GetComponent<Canvas>()!;
        var at = canvas.WorldToScreen(dot.Transform.Position);
        // Turning the dot's screen position back into a board position must give the entity's x of
        // 30. The comparison is to the whole unit, because the map is far coarser than the board.
        Assert.Equal(30f, Scene.MinimapToBoard(at).X, 0);
        mRig.Host.Tap(at);
        var cam = Scene.ccMainCamera_Camera!;
        var middle = new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f);
        // A pixel on the map stands for a longer stretch of the board, so the view may miss the
        // entity by up to 12 pixels here, against 2 for the search.
        Assert.True(Vector2.Distance(middle, mRig.ScreenOf(far)) < 12f, $"{mRig.ScreenOf(far)} vs {middle}");
    }

    [Fact]
    public void The_name_field_selects_all_on_a_click_so_typing_replaces_it_and_its_clear_button_empties_it()
    {
        var field = Scene.ccLevelNameInputField_InputField!;
        Assert.Equal("New Level", field.Text);
        mRig.Click(Scene.ccLevelNameInputField!);
        // With the whole text selected, the typed name replaces "New Level"; with only a caret in
        // the field it would be added to it.
        Assert.True(field.AllSelected);
        mRig.Host.Type("Castle Tale");
        mRig.Host.Step();
        Assert.Equal("Castle Tale", field.Text);
        // Ctrl+A inside the field, then Backspace: empty.
        Chord(Key.LeftControl, Key.A);
        Chord(Key.Backspace);
        Assert.Equal("", field.Text);

        field.Text = "Old name";
        Chord(Key.Enter);
        mRig.Click(Scene.ccClearNameBtn!);
        Assert.Equal("", field.Text);
        // The field keeps the focus after its button is clicked, so a new name can be typed
        // straight away.
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Connections_both_ways_between_one_pair_are_drawn_apart()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("End", new Vector2(1.5f, 0));
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        Assert.Equal(Vector3.Zero, Scene.Lines()[0].Transform.LocalPosition); // one line runs straight
        mRig.Drag(mRig.ScreenOf(b), mRig.ScreenOf(a), button: 1);
        mRig.Host.Step();
        // The ends lie at (-1.5, 0) and (1.5, 0), so the middle is the origin. The lines are
        // shifted across their direction, which here is along y: x stays 0 and the two end up
        // LineGap apart.
        var (p, q) = (Scene.Lines()[0].Transform.LocalPosition, Scene.Lines()[1].Transform.LocalPosition);
        Assert.Equal(EditorScene.LineGap, Vector3.Distance(p, q), 3);
        Assert.Equal(0f, p.X, 3);
    }

    [Fact]
    public void The_status_line_and_the_item_list_are_opaque_so_a_zoomed_board_never_shows_through()
    {
        var status = Scene.Node.FindDescendant("StatusBar")!.GetComponent<Image>();
        Assert.True(status != null && status.Color.A >= 0.999f, "the status line is not opaque");
        // Behind the list an opaque quad that the interface camera draws with the item copies, over the whole bar.
        var backdrop = Scene.Node.FindDescendant("ItemsBackdrop")!;
        Assert.Equal(Engine.Core.Layers.UI, backdrop.Layer);
        var renderer = backdrop.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.True(renderer.Material!.Color.A >= 0.999f && renderer.Material.RenderMode == Engine.Rendering.RenderMode.Opaque);
        var bar = Scene.Node.FindDescendant("ItemsBar")!.GetComponent<RectTransform>()!;
        // The scale is taken as the quad's size and must reach at least the bar's width and
        // height, or the board would show at the edges.
        Assert.True(backdrop.Transform.LocalScale.X >= bar.Rect.Width && backdrop.Transform.LocalScale.Y >= bar.Rect.Height);
        // The interface is drawn after the board, so its bars cover it.
        Assert.True(Scene.ccCanvasCamera_Camera!.Depth > Scene.ccMainCamera_Camera!.Depth);
    }

    [Fact]
    public void The_FPS_node_counts_frames()
    {
        Assert.NotNull(Scene.ccFPS_RectTransform);
        var counter = Scene.ccFPS_FrameRateCounter!;
        mRig.Host.Step(60);
        // The bounds are wide because the exact rate is not the point: the counter must have left
        // zero after 60 frames, and the text must show the same number.
        Assert.InRange(counter.Fps, 1, 1000);
        Assert.Equal($"FPS {counter.Fps}", Scene.ccFPS_Text!.Value);
    }

    [Fact]
    public void Labels_show_table_texts_not_stored_names_or_field_keys()
    {
        var list = Scene.ccItemsLayer!;
        var names = Enumerable.Range(0, list.ChildCount)
            .Select(i => list.GetChild(i).FindDescendant(ActionEntity.NameLabelNode)!.GetComponent<Text>()!.Value).ToList();
        Assert.Equal(new[] { "Bomber", "Sun", "Tree", "Bird" }, names);
        // The hint line lists the shortcuts, help among them.
        Assert.Contains("F1", Scene.ccHintText_Text!.Value);
        Assert.Equal(EditorText.Tr(mRig.World, EditorText.Hint), Scene.ccHintText_Text.Value);
        var kid = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant("炸弹人")!);
        mRig.Host.Step();
        Assert.Equal("炸弹人", Ae(kid).mAniName); // the document keeps the stage's name
        Assert.Equal("Bomber", kid.FindDescendant(ActionEntity.NameLabelNode)!.GetComponent<Engine.Rendering.TextLabel3D>()!.Text);
        // The tap opens the entity's panel, so that its field labels are among the texts collected
        // next.
        mRig.Host.Tap(mRig.ScreenOf(kid));
        var texts = Scene.Node.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.Value).ToList();
        Assert.Contains("trailing delay", texts);
        // Each visible text is searched for a raw field key, a leading @ and the stage's own name;
        // one of them on screen would mean that a label skipped the text table.
        Assert.DoesNotContain(texts, t => t.Contains("weiyan") || t.StartsWith('@') || t.Contains("炸弹人"));
    }
}
