/*
 * Plays pointer, wheel and key events on the editor scene and checks the board and document that
 * result. List items and kind buttons add entities, a left drag moves an entity or pans the board,
 * a right drag (button 1) connects two entities, and a tap opens or closes the parameter panel.
 * Connections are read both from an entity's list of ids and from the drawn lines, which have to
 * agree. Undo, save and load are all compared through ToJson, so one text stands for the whole
 * board.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>The editor scene driven by pointer events on the headless host: the list, the kind buttons, press-drag-release on the board, delete, undo, save and load.</summary>
public sealed class EditorGestureTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    static ActionEntity Ae(Engine.Core.Node n) => EditorRig.Ae(n);

    [Fact]
    public void The_list_holds_every_marked_item_in_pre_order_200_apart_from_the_left_edge_and_a_click_adds_an_entity_each_time()
    {
        var layer = Scene.ccItemsLayer!;
        var names = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).Name).ToList();
        Assert.Equal(new[] { "炸弹人", "Sun", "Tree", "Bird" }, names); // the bird sits in the tree: right after it
        // The layer's left edge is the x of its rectangle, and item i stands at that x plus 200
        // times i.
        float left = Scene.ccItemsLayer_RectTransform!.Rect.X;
        Assert.Equal(new Vector3(left, 0, 0), layer.GetChild(0).Transform.LocalPosition);
        Assert.Equal(new Vector3(left + 200, 0, 0), layer.GetChild(1).Transform.LocalPosition);
        // The hidden bird shows in the list.
        Assert.True(layer.GetChild(3).GetChild(0).ActiveInHierarchy);

        var kid = layer.GetChild(0);
        mRig.Click(kid);
        mRig.Click(kid);
        Assert.Equal(2, Scene.EditorEntities.Count);
        // The first lands at the view's centre, the second beside it rather than on top.
        Assert.Equal(Vector3.Zero, Scene.EditorEntities[0].Transform.LocalPosition);
        Assert.NotEqual(Vector3.Zero, Scene.EditorEntities[1].Transform.LocalPosition);
        // Both entities come from the same list item, so only their ids tell them apart;
        // connections refer to entities by these ids.
        Assert.NotEqual(Ae(Scene.EditorEntities[0]).mEntityID, Ae(Scene.EditorEntities[1]).mEntityID);
        // A new skeleton takes its animator's first parameter as its state.
        Assert.Equal(ActionEntity.Type.Skeleton, Ae(Scene.EditorEntities[0]).mType);
        Assert.Equal("Idle", Ae(Scene.EditorEntities[0]).Skeleton_State);

        mRig.Click(Scene.ccChooseBtn!);
        Assert.Equal(ActionEntity.Type.Choose, Ae(Scene.EditorEntities[2]).mType);
        Assert.Equal("Choose", Ae(Scene.EditorEntities[2]).mAniName);
    }

    [Fact]
    public void Every_list_items_name_lies_inside_the_window()
    {
        var canvas = Scene.ccCanvas!.GetComponent<Canvas>()!;
        var screen = Scene.ccCanvasCamera_Camera!;
        // One buffer of four corners serves all labels and is filled again on each pass.
        Span<Vector3> corners = stackalloc Vector3[4];
        var layer = Scene.ccItemsLayer!;
        for (int i = 0; i < layer.ChildCount; i++)
        {
            var label = layer.GetChild(i).FindDescendant(ActionEntity.NameLabelNode)!.GetComponent<RectTransform>()!;
            label.GetWorldCorners(corners);
            // Top to bottom the whole label; across, its middle (the centred name; the row itself is wider than a narrow window).
            foreach (var c in corners)
            {
                var s = canvas.WorldToScreen(c);
                Assert.True(s.Y >= 0f && s.Y <= screen.PixelHeight,
                    $"{layer.GetChild(i).Name}'s name reaches {s}, outside the {screen.PixelWidth}x{screen.PixelHeight} window");
            }
            var mid = canvas.RectCentreToScreen(label);
            Assert.InRange(mid.X, 0f, screen.PixelWidth);
        }
    }

    [Fact]
    public void New_entities_land_apart_near_the_view_centre_and_follow_a_pan()
    {
        // Two entities overlap only when they are closer than a cell on both axes. The comparison
        // is strict, so neighbours exactly one cell apart in x do not overlap even at the same y.
        static bool Overlap(Vector3 a, Vector3 b) =>
            MathF.Abs(a.X - b.X) < EditorScene.PlacementCell.X && MathF.Abs(a.Y - b.Y) < EditorScene.PlacementCell.Y;
        var kid = Scene.ccItemsLayer!.GetChild(0);
        // Clicks 0, 2 and 4 use the Begin button, 1 and 3 the list item, so the search for free
        // room has to take in entities added either way.
        for (int i = 0; i < 5; i++) mRig.Click(i % 2 == 0 ? Scene.ccBeginBtn! : kid);
        var at = Scene.EditorEntities.Select(n => n.Transform.LocalPosition).ToList();
        Assert.Equal(5, at.Count);
        // Compares each pair once: ten pairs for five entities.
        for (int i = 0; i < at.Count; i++)
        {
            for (int j = i + 1; j < at.Count; j++)
                Assert.False(Overlap(at[i], at[j]), $"entities {i} and {j} overlap at {at[i]} and {at[j]}");
        }
        // The first ring around the centre: nothing wanders off while room is near.
        Assert.All(at, p => Assert.True(MathF.Abs(p.X) <= EditorScene.PlacementCell.X + 0.01f && MathF.Abs(p.Y) <= EditorScene.PlacementCell.Y + 0.01f, $"{p}"));

        // Panned far to the left, the view's centre is empty board again: the next one lands there.
        var blank = mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f));
        // The drag is as long as 8 board units are on screen, and points left. The view's centre
        // therefore ends up near x 8, and the check for more than 7 leaves some slack.
        mRig.Drag(blank, blank + new Vector2(-mRig.ScreenOfBoard(new Vector2(8, 0)).X + mRig.ScreenOfBoard(Vector2.Zero).X, 0));
        var centre = Scene.ViewCentre();
        Assert.True(centre.X > 7f, $"view centre {centre}");
        mRig.Click(Scene.ccEndBtn!);
        var end = Scene.EditorEntities[^1].Transform.LocalPosition;
        Assert.Equal(centre.X, end.X, 3);
        Assert.Equal(centre.Y, end.Y, 3);
    }

    [Fact]
    public void A_left_drag_moves_the_entity_both_ways_and_opens_no_panel_while_a_left_click_opens_it()
    {
        var sun = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant("Sun")!);
        mRig.Host.Step();
        var from = mRig.ScreenOf(sun);
        mRig.Drag(from, mRig.ScreenOfBoard(new Vector2(1.5f, -1f)));
        // A press that turned into a drag must not also count as a click, which would have opened
        // the panel.
        Assert.Null(Scene.ParamsLayer);
        // Both coordinates follow the pointer, unlike a pan of the board, which takes only the
        // sideways part.
        var p = sun.Transform.LocalPosition;
        Assert.Equal(1.5f, p.X, 2);
        Assert.Equal(-1f, p.Y, 2);

        mRig.Host.Tap(mRig.ScreenOf(sun));
        Assert.IsType<ImageParamsLayer>(Scene.ParamsLayer);
    }

    [Fact]
    public void A_diagonal_pan_moves_map_and_board_by_the_horizontal_part_and_a_blank_click_stores_and_closes_the_panel()
    {
        var kid = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant("炸弹人")!);
        mRig.Host.Step();
        mRig.Host.Tap(mRig.ScreenOf(kid));
        var panel = Assert.IsType<SkeletonParamsLayer>(Scene.ParamsLayer);
        // The values go into the panel's fields only. They are read back from the entity after the
        // blank click, because closing the panel is what stores them.
        panel.ccDelayInputField_InputField!.Text = "2.5";
        panel.ccShakeToggle_Toggle!.IsOn = true;

        var map0 = Scene.ccMapRootTransform!.LocalPosition;
        var board0 = Scene.ccEditorRootTransform!.LocalPosition;
        // Below the open panel, above the item list.
        var a = mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f));
        var b = mRig.ScreenOfBoard(new Vector2(-0.2f, -1.95f));
        // The drag runs 2 units across and 1 up. Map and board both take the 2 and ignore the 1,
        // so they stay in line with each other.
        mRig.Drag(a, b);
        Assert.Equal(2f, Scene.ccMapRootTransform!.LocalPosition.X - map0.X, 2);
        Assert.Equal(map0.Y, Scene.ccMapRootTransform!.LocalPosition.Y);
        Assert.Equal(2f, Scene.ccEditorRootTransform!.LocalPosition.X - board0.X, 2);
        Assert.Equal(board0.Y, Scene.ccEditorRootTransform!.LocalPosition.Y);
        Assert.NotNull(Scene.ParamsLayer); // a pan closes nothing

        mRig.Host.Tap(mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f)));
        Assert.Null(Scene.ParamsLayer);
        // The text "2.5" has become a number, and the switched-on toggle is stored as 1.
        Assert.Equal(2.5f, Ae(kid).Skeleton_Delay);
        Assert.Equal(1, Ae(kid).Skeleton_Shake);
    }

    [Fact]
    public void A_right_drag_onto_another_entity_connects_and_onto_itself_or_nothing_leaves_no_line()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("End", new Vector2(1.5f, 0));

        // The pointer moves by (5, 30) pixels and is released while still over a, so this is the
        // case of an entity dragged onto itself.
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(a) + new Vector2(5, 30), button: 1);
        mRig.Host.Step();
        Assert.Empty(Scene.Lines());
        // Released over empty board: the line drawn during the drag must go, and no id may stay
        // behind in the entity.
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOfBoard(new Vector2(0, 2.5f)), button: 1);
        mRig.Host.Step();
        Assert.Empty(Scene.Lines());
        Assert.Empty(Ae(a).mConnectedEntitiesID);

        // Connecting the same pair twice is allowed and kept: two lines, and the same id twice in
        // the list.
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        Assert.Equal(2, Scene.Lines().Count);
        Assert.Equal(new[] { Ae(b).mEntityID, Ae(b).mEntityID }, Ae(a).mConnectedEntitiesID);
        Assert.Equal(b, Ae(a).mNextItem);

        // The lines follow their ends; the two of one pair lie either side of the middle, apart.
        b.Transform.LocalPosition = new Vector3(1.5f, 3f, 0);
        mRig.Host.Step();
        // With b now at (1.5, 3) and a at (-1.5, 0), the middle is (0, 1.5). The two lines lie off
        // it by the same amount on opposite sides, so their average is the middle itself.
        var (l0, l1) = (Scene.Lines()[0].Transform.LocalPosition, Scene.Lines()[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 1.5f, 0), (l0 + l1) / 2f);
        Assert.Equal(EditorScene.LineGap, Vector3.Distance(l0, l1), 3);
        Assert.Equal(45f, LineEntity.SignedAngleFromX(new Vector2(3, 3)), 3);
        Assert.Equal(180f, LineEntity.SignedAngleFromX(new Vector2(-1, 0)), 3);
        // A zero vector has no direction, and the method answers 90 for it, where a bare Atan2
        // would give 0. Lines whose ends coincide depend on this case.
        Assert.Equal(90f, LineEntity.SignedAngleFromX(Vector2.Zero), 3);
        Assert.Equal(-90f, LineEntity.SignedAngleFromX(new Vector2(0, -2)), 3);
    }

    [Fact]
    public void A_press_on_the_item_copy_inside_an_entity_selects_the_entity()
    {
        var kid = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant("炸弹人")!);
        // The item copy is the last child of the entity's node.
        var copy = kid.GetChild(kid.ChildCount - 1);
        // A collider on a part of the copy, in front of the entity's own shape.
        var part = copy.FindDescendant("Head")!;
        part.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.5f;
        mRig.Host.Step();
        // The ray can now meet the head's collider before the entity's own shape. EntityAt must
        // still answer with the entity that the part belongs to, or parts of a copy could not be
        // clicked.
        Assert.Equal(kid, Scene.EntityAt(mRig.ScreenOfBoard(new Vector2(part.Transform.Position.X, part.Transform.Position.Y))));
        mRig.Host.Tap(mRig.ScreenOfBoard(new Vector2(part.Transform.Position.X, part.Transform.Position.Y)));
        Assert.IsType<SkeletonParamsLayer>(Scene.ParamsLayer);
    }

    [Fact]
    public void Delete_removes_the_entity_with_its_lines_and_connections_and_undo_redo_walk_the_changes()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("Choose", new Vector2(1.5f, 0));
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        // The two snapshots are the stops on the undo path: connected, then moved, then deleted.
        var connected = Scene.ToJson();
        mRig.Drag(mRig.ScreenOf(b), mRig.ScreenOfBoard(new Vector2(1.5f, -2f)));
        var moved = Scene.ToJson();

        // Selecting through a tap also opens the panel, so the deletion is tested with a panel
        // open on the entity that goes; it has to close as well.
        mRig.Host.Tap(mRig.ScreenOf(Scene.EditorEntities[1]));
        Assert.IsType<ChooseParamsLayer>(Scene.ParamsLayer);
        mRig.Host.KeyDown(Key.Delete);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Delete);
        mRig.Host.Step();
        Assert.Single(Scene.EditorEntities);
        Assert.Empty(Scene.Lines());
        // The connection was stored in the entity that stays, so its list must be cleaned too, or
        // it would keep the id of an entity that is gone.
        Assert.Empty(Ae(Scene.EditorEntities[0]).mConnectedEntitiesID);
        Assert.Null(Scene.ParamsLayer);

        // Presses the keys together, lets one frame see them held, then releases them in the next,
        // so that each call is one shortcut.
        void Keys(params Key[] keys)
        {
            foreach (var k in keys) mRig.Host.KeyDown(k);
            mRig.Host.Step();
            foreach (var k in keys) mRig.Host.KeyUp(k);
            mRig.Host.Step();
        }
        // The first undo brings the entity back along with its line, the second takes back the
        // drag. Ctrl+Y then redoes the drag, and Ctrl+Shift+Z, the other redo shortcut, redoes the
        // deletion, which leaves one entity.
        Keys(Key.LeftControl, Key.Z);
        Assert.Equal(moved, Scene.ToJson());
        Assert.Single(Scene.Lines());
        Keys(Key.LeftControl, Key.Z);
        Assert.Equal(connected, Scene.ToJson());
        Keys(Key.LeftControl, Key.Y);
        Assert.Equal(moved, Scene.ToJson());
        Keys(Key.LeftControl, Key.LeftShift, Key.Z);
        Assert.Single(Scene.EditorEntities);
    }

    [Theory]
    [InlineData("Begin")]   // no panel: only the click remembers it
    [InlineData("Choose")]  // its panel opens and the blank click closes it
    public void After_a_click_on_the_empty_board_Delete_removes_nothing(string kind)
    {
        var a = mRig.AddKindAt(kind, new Vector2(-1.5f, 0));
        mRig.Host.Tap(mRig.ScreenOf(a));
        Assert.Same(a, Scene.FocusedEntity);
        // The entity was still the focused one just before this tap. If the blank click did not
        // let go of it, Delete would remove something that no longer looks selected.
        mRig.Host.Tap(mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f)));
        Assert.Null(Scene.ParamsLayer);
        mRig.Host.KeyDown(Key.Delete);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Delete);
        mRig.Host.Step();
        Assert.Equal(new[] { a }, Scene.EditorEntities);
    }

    [Fact]
    public void Save_writes_the_typed_name_atomically_and_load_lists_it_and_rebuilds_the_board_from_empty()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var b = mRig.AddKindAt("End", new Vector2(1.5f, 1));
        mRig.Drag(mRig.ScreenOf(a), mRig.ScreenOf(b), button: 1);
        Assert.Equal("New Level", Scene.DocumentName);
        // This name would lead out of the stories folder, so saving is refused with a message and
        // no document appears in the list.
        Scene.DocumentName = "../escape";
        mRig.Click(Scene.ccSaveBtn!);
        Assert.Contains("Not saved", Scene.StatusText);
        Assert.Empty(Scene.SavedDocuments());

        Scene.DocumentName = "第一章 one";
        mRig.Click(Scene.ccSaveBtn!);
        var saved = Scene.ToJson();
        // The file holds exactly the text of ToJson, and the temporary file must be gone once the
        // save is done.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(Scene.StoriesPath, "第一章 one.json")));
        Assert.False(File.Exists(Path.Combine(Scene.StoriesPath, "第一章 one.json.tmp")));

        // A change after the save, so that loading has something to lose and must ask first.
        mRig.AddKindAt("False", new Vector2(0, -2));
        mRig.Click(Scene.ccLoadBtn!);
        var row = Assert.Single(Scene.LoadRows);
        mRig.Click(row);
        // The False is not saved: the load asks first, and throwing it away loads.
        Assert.True(Scene.ConfirmOpen);
        mRig.Click(Scene.ccConfirmNoBtn!);
        Assert.Equal(saved, Scene.ToJson());
        Assert.Single(Scene.Lines());
        Assert.False(Scene.ccLoadLayer!.ActiveSelf);

        // A broken file leaves the board alone and says why.
        File.WriteAllText(Path.Combine(Scene.StoriesPath, "broken.json"), saved.Replace("\"End\",\"id\"", "\"Finish\",\"id\""));
        // The replacement above matches only while the type is written directly before the id with
        // no space between. If that layout changed, the file would stay valid, the load would
        // succeed and this check would fail.
        Assert.False(Scene.LoadDocument("broken"));
        Assert.Contains("\"type\": \"Finish\" names no kind", Scene.StatusText);
        // The document is refused as a whole: the board is the same text as before, not partly
        // rebuilt.
        Assert.Equal(saved, Scene.ToJson());
    }

    [Fact]
    public void The_load_list_shows_eight_documents_at_a_time_and_the_wheel_scrolls_it()
    {
        mRig.AddKindAt("Begin", Vector2.Zero);
        for (int i = 0; i < 11; i++)
        {
            // Two digits make the order by name the same as the order by number, and let the last
            // two characters identify a row.
            Scene.DocumentName = $"Story {i:00}";
            Scene.OnSaveBtnClicked();
        }
        mRig.Click(Scene.ccLoadBtn!);
        // Rows outside the window of eight are switched off but stay in the list, so only active
        // rows are read.
        string Shown() => string.Join(",", Scene.LoadRows.Where(r => r.ActiveSelf).Select(r => r.Name[^2..]));
        Assert.Equal("00,01,02,03,04,05,06,07", Shown());
        mRig.Host.Scroll(-1);
        mRig.Host.Step();
        Assert.Equal("01,02,03,04,05,06,07,08", Shown());
        Assert.Equal(Scene.ccLoadList!.Transform.Position, Scene.LoadRows[1].Transform.Position); // the first shown sits on top
        // Five more notches from 01 would start the list at 06, but with 11 documents and 8 rows
        // the last possible start is 11 - 8 = 3, so it stops at 03.
        for (int i = 0; i < 5; i++) { mRig.Host.Scroll(-1); mRig.Host.Step(); }
        Assert.Equal("03,04,05,06,07,08,09,10", Shown());
        // The index counts all rows and not just the visible ones: 10 is the last document,
        // reachable only because the list was scrolled. Nothing is unsaved, so the click loads
        // without asking.
        mRig.Click(Scene.LoadRows[10]);
        Assert.Equal("Story 10", Scene.DocumentName);
    }

    [Fact]
    public void The_wheel_zooms_within_its_limits()
    {
        var cam = Scene.ccMainCamera_Camera!;
        float size = cam.OrthographicSize;
        mRig.Host.Scroll(1);
        mRig.Host.Step();
        // One notch forward multiplies the camera's size by 0.9, and a smaller size shows less of
        // the board, larger.
        Assert.Equal(size * 0.9f, cam.OrthographicSize, 3);
        // A hundred notches back in one frame would go far past the limit, so the size must stop
        // at MaxZoom exactly.
        mRig.Host.Scroll(-100);
        mRig.Host.Step();
        Assert.Equal(EditorScene.MaxZoom, cam.OrthographicSize);
    }
}
