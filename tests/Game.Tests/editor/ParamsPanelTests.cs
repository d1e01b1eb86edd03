/*
 * Checks how the parameter panels copy an entity's fields into their inputs and back. A test puts
 * an item on the board, opens its panel with OnClickedOneEntity, edits the inputs and closes the
 * panel through the scene, by a tap on empty board, by a click on another entity or with Discard.
 * It then reads the ActionEntity to see what was stored. Storing is all or nothing: one input that
 * does not parse keeps the panel open and the entity as it was.
 */
using System.Numerics;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>The parameter panels' load and save rules, opened and closed through the scene.</summary>
public sealed class ParamsPanelTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Copies the named stage prefab onto the board and runs one host step, so the caller gets an
    /// entity that has already been through a frame.
    /// </summary>
    Engine.Core.Node Item(string name)
    {
        var n = Scene.AddEntitiesToEditorRoot(Scene.StagePrefabs!.FindDescendant(name)!);
        mRig.Host.Step();
        return n;
    }

    [Fact]
    public void An_image_panel_shows_floats_as_the_document_does_and_turns_flags_other_than_one_off()
    {
        var sun = Item("Sun");
        var ae = EditorRig.Ae(sun);
        // Just the value 1 counts as on. A shake of 2 shows as off, and closing then writes 0, so
        // opening and closing a panel without an edit can still change the entity.
        ae.Image_Shake = 2;
        ae.Image_Flip = 1;
        // Seven significant digits do not hold this float exactly: the text 0.3333333 parses to a
        // neighbouring float, so the stored delay is compared with 0.3333333f further down and not
        // with 1f / 3f.
        ae.Image_Delay = 1f / 3f;
        ae.Image_Sound = " 1002 ";
        Scene.OnClickedOneEntity(sun);
        var panel = Assert.IsType<ImageParamsLayer>(Scene.ParamsLayer);
        Assert.False(panel.ccShakeToggle_Toggle!.IsOn);
        Assert.True(panel.ccFlipToggle_Toggle!.IsOn);
        Assert.Equal("0.3333333", panel.ccDelayInputField_InputField!.Text);

        Assert.True(Scene.CloseParamsLayerBase());
        Assert.Equal(0, ae.Image_Shake);
        Assert.Equal(1, ae.Image_Flip);
        Assert.Equal(0.3333333f, ae.Image_Delay);
        Assert.Equal(" 1002 ", ae.Image_Sound);
    }

    /// <summary>
    /// Both arms list the fields in the same order, and the expected array in the test below
    /// follows it: delay, sound, play, weiyan, speed, camera, shake, flip.
    /// </summary>
    static object[] Media(ActionEntity ae, bool image) => image
        ? [ae.Image_Delay, ae.Image_Sound, ae.Image_Play, ae.Image_Weiyan, ae.Image_Speed, ae.Image_Camera, ae.Image_Shake, ae.Image_Flip]
        : [ae.Skeleton_Delay, ae.Skeleton_Sound, ae.Skeleton_Play, ae.Skeleton_Weiyan, ae.Skeleton_Speed, ae.Skeleton_Camera, ae.Skeleton_Shake, ae.Skeleton_Flip];

    [Theory]
    [InlineData("Sun", true)]
    [InlineData("炸弹人", false)]
    public void Each_shared_input_is_stored_in_its_own_field_and_survives_the_document(string item, bool image)
    {
        var node = Item(item);
        Scene.OnClickedOneEntity(node);
        var panel = Scene.ParamsLayer!.Node;
        string[] numbers = ["Delay", "Play", "Weiyan", "Speed", "Camera"];
        // The inputs get the distinct values 1 to 5, so a value stored in a neighbour's field
        // shows up. Sound stands second in Media, which is why "4007" sits between 1 and 2 in the
        // expected array.
        for (int i = 0; i < numbers.Length; i++)
            panel.FindDescendant(numbers[i] + "InputField")!.GetComponent<Engine.UI.InputField>()!.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        panel.FindDescendant("SoundInputField")!.GetComponent<Engine.UI.InputField>()!.Text = "4007";
        panel.FindDescendant("ShakeToggle")!.GetComponent<Engine.UI.Toggle>()!.IsOn = true;
        panel.FindDescendant("FlipToggle")!.GetComponent<Engine.UI.Toggle>()!.IsOn = false;
        Assert.True(Scene.CloseParamsLayerBase());
        object[] want = [1f, "4007", 2f, 3f, 4f, 5f, 1, 0];
        Assert.Equal(want, Media(EditorRig.Ae(node), image));

        var text = Scene.ToJson();
        // Clearing the board drops the edited node, so the check after the load takes its entity
        // from the scene and not from the earlier variable.
        Scene.ClearBoard();
        mRig.Load(text);
        Assert.Equal(want, Media(EditorRig.Ae(Assert.Single(Scene.EditorEntities)), image));
    }

    [Theory]
    [InlineData("", "Idle", "Idle")]              // a new entity's state is the first parameter
    [InlineData("Jump", "Jump", "Jump")]
    [InlineData("Dance", "Dance", "Dance")]       // a state the animator lacks is kept, not replaced
    public void The_state_list_holds_the_animator_parameters_and_keeps_the_stored_state(string stored, string shown, string saved)
    {
        var kid = Item("炸弹人");
        var ae = EditorRig.Ae(kid);
        // The empty row leaves the field untouched, which tests what a new entity starts with.
        if (stored.Length > 0) ae.Skeleton_State = stored;
        Scene.OnClickedOneEntity(kid);
        var panel = Assert.IsType<SkeletonParamsLayer>(Scene.ParamsLayer);
        var options = panel.ccStateDropdown_Dropdown!.Options;
        // The first three options are compared alone because a stored state the animator lacks,
        // such as "Dance", needs an option of its own after them.
        Assert.Equal(new[] { "Idle", "Wave", "Jump" }, options.Take(3));
        Assert.Equal(shown, panel.StateCaption);
        Assert.Equal(shown, options[panel.ccStateDropdown_Dropdown.Value]);
        Scene.CloseParamsLayerBase();
        Assert.Equal(saved, ae.Skeleton_State);
    }

    [Fact]
    public void A_field_that_does_not_parse_stores_nothing_marks_the_field_and_discard_still_closes()
    {
        var kid = Item("炸弹人");
        var ae = EditorRig.Ae(kid);
        ae.Skeleton_Delay = 1f;
        Scene.OnClickedOneEntity(kid);
        var panel = Assert.IsType<SkeletonParamsLayer>(Scene.ParamsLayer);
        // These three inputs are valid and "fast" is not. The valid ones must stay unstored too,
        // so delay remains 1 and does not become 4.
        panel.ccDelayInputField_InputField!.Text = "4";
        panel.ccSoundInputField_InputField!.Text = "2001";
        panel.ccSpeedInputField_InputField!.Text = "fast";
        panel.ccIntroInputField_InputField!.Text = "hello";

        // A click on the empty board: nothing is stored and the panel stays, the bad field marked.
        mRig.Host.Tap(mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f)));
        Assert.Same(panel, Scene.ParamsLayer);
        Assert.Equal(1f, ae.Skeleton_Delay);
        Assert.Equal("", ae.Skeleton_Sound);
        Assert.Equal("", ae.Skeleton_Intro);
        Assert.Equal(ParamsLayerBase.BadFieldColor, panel.ccSpeedInputField_Image!.Color);
        Assert.Equal(ParamsLayerBase.FieldColor, panel.ccDelayInputField_Image!.Color);
        Assert.Contains("speed \"fast\"", Scene.StatusText);

        // Discard skips the parsing that kept the panel open, so it closes with "fast" still in
        // the speed field.
        mRig.Click(panel.ccDiscardBtn!);
        Assert.Null(Scene.ParamsLayer);
        Assert.Equal(1f, ae.Skeleton_Delay);
    }

    [Theory]
    [InlineData(false)]  // corrected and stored by a click on the empty board
    [InlineData(true)]   // let go with Discard
    public void The_not_stored_complaint_goes_once_the_panel_is_closed(bool discard)
    {
        var sun = Item("Sun");
        // Read before the panel opens, since the Discard row must end on this same speed.
        float speedBefore = EditorRig.Ae(sun).Image_Speed;
        Scene.OnClickedOneEntity(sun);
        var panel = Assert.IsType<ImageParamsLayer>(Scene.ParamsLayer);
        panel.ccSpeedInputField_InputField!.Text = "abc";
        var blank = mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f));
        mRig.Host.Tap(blank);
        Assert.Contains("Not stored", Scene.StatusText);

        if (discard)
        {
            mRig.Click(panel.ccDiscardBtn!);
        }
        else
        {
            panel.ccSpeedInputField_InputField!.Text = "2";
            mRig.Host.Tap(blank);
        }
        Assert.Null(Scene.ParamsLayer);
        Assert.DoesNotContain("Not stored", Scene.StatusText);
        Assert.Equal(discard ? speedBefore : 2f, EditorRig.Ae(sun).Image_Speed);
    }

    [Fact]
    public void A_stored_panel_edit_is_one_undo_step_and_typing_in_a_field_keeps_the_shortcuts_away()
    {
        var sun = Item("Sun");
        // Makes the board with Sun on it the state to return to, so the single Undo below takes
        // back the panel edit and leaves Sun in place.
        Scene.Commit();
        var ae = EditorRig.Ae(sun);
        Scene.OnClickedOneEntity(sun);
        var panel = Assert.IsType<ImageParamsLayer>(Scene.ParamsLayer);
        var delay = panel.ccDelayInputField_InputField!;
        delay.ActivateInputField();
        // Delete while typing edits the text, not the board.
        mRig.Host.KeyDown(Engine.Input.Key.Delete);
        mRig.Host.Step();
        mRig.Host.KeyUp(Engine.Input.Key.Delete);
        mRig.Host.Type("7");
        mRig.Host.Step();
        Assert.Single(Scene.EditorEntities);
        // The field held "0" with the caret behind it, so Delete had nothing to remove and the
        // typed 7 was appended. "07" then parses to 7.
        Assert.Equal("07", delay.Text);
        delay.DeactivateInputField();

        mRig.Host.Tap(mRig.ScreenOfBoard(new Vector2(-2.2f, -2.95f)));
        Assert.Equal(7f, ae.Image_Delay);
        Scene.Undo();
        // Looked up again through the scene, because the node from before the undo may no longer
        // be the one on the board.
        Assert.Equal(0f, EditorRig.Ae(Scene.EditorEntities[0]).Image_Delay);
        Scene.Redo();
        Assert.Equal(7f, EditorRig.Ae(Scene.EditorEntities[0]).Image_Delay);
    }

    [Fact]
    public void A_choose_panel_stores_its_icon_and_its_delete_button_removes_the_entity()
    {
        var begin = mRig.AddKindAt("Begin", new Vector2(-1.5f, 0));
        var choose = mRig.AddKindAt("Choose", new Vector2(1.5f, 0));
        // The id in the entity's list and the drawn line are made by separate calls; both are set
        // up here so that the deletion can be seen to remove both.
        EditorRig.Ae(begin).SetNextItem(choose);
        Scene.AddConnectedLine(begin, choose);
        Scene.OnClickedOneEntity(choose);
        var panel = Assert.IsType<ChooseParamsLayer>(Scene.ParamsLayer);
        panel.ccIconInputField_InputField!.Text = "star";
        Scene.OnClickedOneEntity(begin);  // a kind without a panel still stores and closes the open one
        Assert.Null(Scene.ParamsLayer);
        Assert.Equal("star", EditorRig.Ae(choose).Choose_Icon);

        Scene.OnClickedOneEntity(choose);
        mRig.Click(((ChooseParamsLayer)Scene.ParamsLayer!).ccDeleteBtn!);
        Assert.Equal(new[] { begin }, Scene.EditorEntities);
        Assert.Empty(Scene.Lines());
        Assert.Empty(EditorRig.Ae(begin).mConnectedEntitiesID);
    }
}
