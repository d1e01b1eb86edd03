/*
 * Checks what the editor reports about a story graph and how it guards unsaved work. Graph tests
 * load small JSON documents built by the string helpers here, then compare Scene.Problems with the
 * expected ids and with the marks shown on the cards. The other tests edit the board through the
 * rig and follow the dirty flag into the window title, the quit question and the autosave file.
 * Saved files are looked for under Scene.StoriesPath, named after DocumentName, so a test that
 * needs a certain file name sets that first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>The checks on the story graph, and keeping the author's work: the unsaved mark, questions before it is lost, the autosave, later documents refused.</summary>
public sealed class GraphChecksAndSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each data row, so every case starts with its
    /// own editor and Dispose ends it.
    /// </summary>
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Writes one entity as raw JSON. The targets in "to" are split on spaces, so "3 4" becomes
    /// ["3","4"] and an empty string becomes []. The id doubles as the x position, which spreads
    /// the cards out and means ids here must be numeric. "extra" is pasted straight after py, so it
    /// must begin with a comma, and nothing is escaped.
    /// </summary>
    static string E(string type, string id, string name, string to = "", string extra = "")
    {
        var ids = to.Length == 0 ? "" : string.Join(",", to.Split(' ').Select(t => $"\"{t}\""));
        return $"{{\"type\":\"{type}\",\"id\":\"{id}\",\"name\":\"{name}\",\"px\":\"{id}\",\"py\":\"0\"{extra},\"connectedEntitiesID\":[{ids}]}}";
    }

    /// <summary>
    /// Starts with a comma because it is passed as the start of "extra"; the Skeleton rows append
    /// intro and state to it.
    /// </summary>
    const string Media = ",\"delay\":\"0\",\"sound\":\"\",\"play\":\"0\",\"weiyan\":\"0\",\"speed\":\"0\",\"camera\":\"0\",\"shake\":\"0\",\"flip\":\"0\"";

    static string Doc(params string[] entities) => "{\"entities\":[" + string.Join(",", entities) + "]}";

    /// <summary>
    /// Expected ids are compared in order and with repeats, so a row also fixes how often a problem
    /// is reported: two Begins give a single "graph", and a board without Begin does not also
    /// report its End as unreachable.
    /// </summary>
    public static TheoryData<string, string, string[]> Graphs => new()
    {
        // What the graph is, its document, and the problems found: "graph" for the whole, else the entity's id.
        { "Begin to End: sound", Doc(E("Begin", "1", "Begin", "2"), E("End", "2", "End")), [] },
        { "no Begin", Doc(E("End", "2", "End")), ["graph"] },
        { "two Begins", Doc(E("Begin", "1", "Begin", "3"), E("Begin", "2", "Begin", "3"), E("End", "3", "End")), ["graph"] },
        { "an End no path reaches", Doc(E("Begin", "1", "Begin", "2"), E("End", "2", "End"), E("End", "3", "End")), ["3"] },
        { "a dead end", Doc(E("Begin", "1", "Begin", "2"), E("True", "2", "True")), ["2"] },
        { "a Choose with only True", Doc(E("Begin", "1", "Begin", "2"), E("Choose", "2", "Choose", "3", ",\"icon\":\"\""), E("True", "3", "True", "4"), E("End", "4", "End")), ["2"] },
        { "a Choose with both", Doc(E("Begin", "1", "Begin", "2"), E("Choose", "2", "Choose", "3 4", ",\"icon\":\"\""), E("True", "3", "True", "5"), E("False", "4", "False", "5"), E("End", "5", "End")), [] },
        { "a Skeleton with a state its animator lacks", Doc(E("Begin", "1", "Begin", "2"), E("Skeleton", "2", "炸弹人", "3", Media + ",\"intro\":\"\",\"state\":\"Dance\""), E("End", "3", "End")), ["2"] },
        { "a Skeleton with a state of its animator", Doc(E("Begin", "1", "Begin", "2"), E("Skeleton", "2", "炸弹人", "3", Media + ",\"intro\":\"\",\"state\":\"Wave\""), E("End", "3", "End")), [] },
        { "a connection to an id that is gone", Doc(E("Begin", "1", "Begin", "9")), ["1"] },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_checks_find_each_kind_of_problem_and_mark_the_entity(string graph, string doc, string[] expected)
    {
        // The row's description serves as the document name, and the status text is shown if
        // loading fails.
        Assert.True(Scene.LoadDocumentText(doc, graph), Scene.StatusText);
        var found = Scene.Problems.Select(p => p.Entity == null ? "graph" : EditorRig.Ae(p.Entity).mEntityID).ToArray();
        Assert.Equal(expected, found);
        foreach (var n in Scene.EditorEntities)
        {
            // Every card is checked, so a mark on a sound entity fails too. A "graph" problem
            // matches no id and therefore expects no card to be marked.
            bool marked = n.FindDescendant(EditorScene.ProblemMarkNode)!.ActiveSelf;
            Assert.Equal(expected.Contains(EditorRig.Ae(n).mEntityID), marked);
        }
    }

    [Fact]
    public void The_list_shows_the_problems_and_a_graph_with_problems_still_saves_and_says_so()
    {
        Scene.LoadDocumentText(Doc(E("Begin", "1", "Begin", "2"), E("True", "2", "True")), "t");
        // The list opened here stays open to the end of the test, where its title must have
        // changed without another click.
        mRig.Click(Scene.ccCheckBtn!);
        Assert.True(Scene.ccChecksLayer!.ActiveSelf);
        Assert.Contains("1 problems", Scene.ccChecksTitle_Text!.Value);
        Assert.Contains("dead end", Scene.ccChecksText_Text!.Value);

        Scene.DocumentName = "with problems";
        mRig.Click(Scene.ccSaveBtn!);
        Assert.True(File.Exists(Path.Combine(Scene.StoriesPath, "with problems.json")));
        // Problems do not block saving; the status line only adds their count.
        Assert.Contains("1 problems", Scene.StatusText);
        // Fixed, the list says so at once.
        var end = mRig.AddKindAt("End", new Vector2(3, 0));
        // A right-button drag joins the True card, second in the document, to the new End, which
        // removes the dead end and leaves the End reachable.
        mRig.Drag(mRig.ScreenOf(Scene.EditorEntities[1]), mRig.ScreenOf(end), button: 1);
        Assert.Empty(Scene.Problems);
        Assert.Contains("no problems", Scene.ccChecksTitle_Text!.Value);
    }

    [Fact]
    public void Unsaved_work_marks_the_title_and_quitting_asks_first_cancel_keeps_it_and_dont_save_quits()
    {
        // A null title means there is nothing unsaved; the first edit sets one that begins with an
        // asterisk.
        Assert.Null(mRig.World.WindowTitle);
        mRig.AddKindAt("Begin", Vector2.Zero);
        Assert.True(Scene.IsDirty);
        Assert.StartsWith("* New Level", mRig.World.WindowTitle);
        // The window's close button does not close: it asks.
        Assert.False(mRig.World.CloseGuard!());
        Assert.True(Scene.ConfirmOpen);
        Assert.Contains("New Level", Scene.ConfirmQuestion);
        mRig.Click(Scene.ccConfirmCancelBtn!);
        // Cancel must do neither thing: no quit is requested and the entity is still on the board.
        Assert.False(mRig.World.QuitRequested);
        Assert.Single(Scene.EditorEntities);

        // Esc with nothing open is the quit control too; Save answers by saving, then quits.
        mRig.Host.KeyDown(Key.Escape);
        mRig.Host.Step();
        mRig.Host.KeyUp(Key.Escape);
        mRig.Host.Step();
        Assert.True(Scene.ConfirmOpen);
        mRig.Click(Scene.ccConfirmYesBtn!);
        Assert.True(File.Exists(Path.Combine(Scene.StoriesPath, "New Level.json")));
        Assert.True(mRig.World.QuitRequested);
    }

    [Fact]
    public void A_saved_board_quits_without_asking_and_undo_back_to_it_is_clean()
    {
        mRig.AddKindAt("Begin", Vector2.Zero);
        Scene.SaveDocument();
        // The title is read after a step, once the save has had a frame to show.
        mRig.Host.Step();
        Assert.False(Scene.IsDirty);
        Assert.Null(mRig.World.WindowTitle);
        mRig.AddKindAt("End", new Vector2(2, 0));
        Assert.True(Scene.IsDirty);
        // One edit and one undo lead back to the saved state, so the dirty flag must clear again
        // rather than stay set after any change.
        Scene.Undo();
        Assert.False(Scene.IsDirty);
        mRig.Click(Scene.ccQuitBtn!);
        Assert.False(Scene.ConfirmOpen);
        Assert.True(mRig.World.QuitRequested);
    }

    [Fact]
    public void Every_change_is_autosaved_beside_the_document_and_offered_back_after_a_stop()
    {
        // Named before the first edit, so that the autosave is written under "Tale" and not the
        // default name.
        Scene.DocumentName = "Tale";
        mRig.AddKindAt("Begin", Vector2.Zero);
        mRig.AddKindAt("End", new Vector2(2, 0));
        var work = Scene.ToJson();
        var autosave = Path.Combine(Scene.StoriesPath, "Tale.json" + EditorScene.AutosaveSuffix);
        // No save has been called: the file already matches the board after the second edit.
        Assert.Equal(work, File.ReadAllText(autosave));
        Assert.Empty(Scene.SavedDocuments()); // the load list shows documents only

        // The editor stopped here; a new board is offered the work back.
        Scene.ClearBoard();
        Scene.LoadDocumentText("{\"entities\":[]}", "New Level");
        // Written again so the file surely holds the work, whatever clearing and loading did to
        // it.
        File.WriteAllText(autosave, work);
        Assert.Equal(autosave, Scene.LeftAutosave());
        Scene.OfferAutosave();
        Assert.True(Scene.ConfirmOpen);
        mRig.Click(Scene.ccConfirmYesBtn!);
        Assert.Equal(work, Scene.ToJson());
        // The name comes back from the autosave's file name, as the board was called "New Level"
        // just before.
        Assert.Equal("Tale", Scene.DocumentName);
        // Restored work still counts as unsaved, because Tale.json itself has not been written
        // yet.
        Assert.True(Scene.IsDirty);

        // Saved, the autosave goes.
        Scene.SaveDocument();
        Assert.False(File.Exists(autosave));
    }

    /// <summary>
    /// The version may come as a JSON string or as a number, and both spellings must be refused.
    /// </summary>
    [Theory]
    [InlineData("\"2\"")]
    [InlineData("7")]
    public void A_document_of_a_later_version_is_refused_whole_with_a_clear_message(string version)
    {
        var a = mRig.AddKindAt("Begin", Vector2.Zero);
        var before = Scene.ToJson();
        // The entity list is filled in, so a load that refused only part of the document would
        // show on the board.
        var later = "{\"version\":" + version + ",\"entities\":[" + E("Begin", "1", "Begin") + "],\"scenes\":[]}";
        Assert.False(Scene.LoadDocumentText(later, "future"));
        Assert.Contains("later version", Scene.StatusText);
        Assert.Contains(version.Trim('"'), Scene.StatusText);
        Assert.Equal(before, Scene.ToJson());
        // The same node instance is expected, not merely equal JSON: a refused load must not
        // rebuild the board.
        Assert.Equal(new[] { a }, Scene.EditorEntities);
        // Version 1 spelt out is this editor's own.
        Assert.True(Scene.LoadDocumentText("{\"version\":\"1\",\"entities\":[]}", "now"));
    }
}
