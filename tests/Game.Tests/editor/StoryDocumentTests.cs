/*
 * Tests the story document in both directions: ToJson writes the board as text, and the load calls
 * rebuild the board from text. The documents are put together as raw strings, so the tests control
 * the exact bytes, member order and malformed values. Most checks load a text, look at the
 * entities and lines, and write the board again for comparison. A refused document must leave the
 * earlier board as it was, and the reason appears in an exception or in the scene's status text,
 * depending on the call used.
 */
using System.Globalization;
using System.Numerics;
using Engine.Json;
using Game.Editor;

namespace Game.Tests.Editor;

/// <summary>The story document: the writer to the byte, the reader onto the stage, and the check that refuses a bad document whole.</summary>
public sealed class StoryDocumentTests : IDisposable
{
    readonly EditorRig mRig = new();
    EditorScene Scene => mRig.Scene;

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Spelled as the writer spells it: no spaces, numbers as strings, icon before the connections.
    /// Any change to the writer's member order or number format breaks the byte comparison.
    /// </summary>
    const string Example =
        "{\"entities\":[{\"type\":\"Begin\",\"id\":\"1\",\"name\":\"Begin\",\"px\":\"0\",\"py\":\"0\",\"connectedEntitiesID\":[\"2\"]}," +
        "{\"type\":\"Choose\",\"id\":\"2\",\"name\":\"Choose\",\"px\":\"3.5\",\"py\":\"-1\",\"icon\":\"\",\"connectedEntitiesID\":[]}]}";

    [Fact]
    public void The_example_document_reads_onto_an_empty_board_and_writes_back_byte_for_byte()
    {
        Assert.Equal("{\"entities\":[]}", Scene.ToJson());
        mRig.Load(Example);

        Assert.Equal(Example, Scene.ToJson());
        Assert.Equal(2, Scene.EditorEntities.Count);
        // One id in one connection list gives one line. Its place is the midpoint of (0, 0) and
        // (3.5, -1), which is (1.75, -0.5).
        var line = Assert.Single(Scene.Lines());
        Assert.Equal(Scene.EditorEntities[0], line.mFirstItem);
        Assert.Equal(Scene.EditorEntities[1], line.mLastItem);
        Assert.Equal(new Vector3(1.75f, -0.5f, 0f), line.Transform.LocalPosition); // laid midway
    }

    const string Kid = "炸弹人";

    /// <summary>
    /// A full skeleton entity whose parameters let a row bend one member and keep the rest valid.
    /// The intro carries non-ASCII text, escaped quotes and a newline, so a round trip covers the
    /// escaping as well.
    /// </summary>
    static string Skeleton(string type = "Skeleton", string shake = "1", string flip = "0", string px = "1.25") =>
        "{\"type\":\"" + type + "\",\"id\":\"7\",\"name\":\"" + Kid + "\",\"px\":\"" + px + "\",\"py\":\"-2\",\"delay\":\"0.5\",\"sound\":\"1002\"," +
        "\"play\":\"1\",\"weiyan\":\"0.25\",\"speed\":\"1.5\",\"camera\":\"2\",\"shake\":\"" + shake + "\",\"flip\":\"" + flip + "\"," +
        "\"intro\":\"他来了 \\\"quoted\\\"\\n\",\"state\":\"Wave\",\"connectedEntitiesID\":[]}";

    /// <summary>
    /// Shake 2 is a whole number and so is accepted, though it is neither 0 nor 1. The connection
    /// to id 1 names nothing when this entity stands alone, and the document still loads.
    /// </summary>
    static string Image(string extra = "") =>
        "{\"type\":\"Image\",\"id\":\"8\",\"name\":\"Sun\",\"px\":\"0\",\"py\":\"0\",\"delay\":\"0\",\"sound\":\"\",\"play\":\"0\",\"weiyan\":\"0\"," +
        "\"speed\":\"0\",\"camera\":\"0\",\"shake\":\"2\",\"flip\":\"1\"" + extra + ",\"connectedEntitiesID\":[\"1\"]}";

    /// <summary>
    /// Holds the members that Begin, End, True and False need. The id is fixed at 1, so rows with
    /// several of these share an id; the reader accepts that, and its errors tell them apart by
    /// position, as in "entity 2 (id 1)".
    /// </summary>
    static string Simple(string type, string name, string px = "0") =>
        "{\"type\":\"" + type + "\",\"id\":\"1\",\"name\":\"" + name + "\",\"px\":\"" + px + "\",\"py\":\"0\",\"connectedEntitiesID\":[]}";

    /// <summary>
    /// Joins the entity texts without parsing them, so a broken entity reaches the reader
    /// unchanged.
    /// </summary>
    static string Doc(params string[] entities) => "{\"entities\":[" + string.Join(",", entities) + "]}";

    /// <summary>Documents and what they give: the kinds on the board ("Kind:name" each), or the error's words.</summary>
    public static TheoryData<string, string, string, string> Documents => new()
    {
        // case, document, board, error
        { "each kind entity", Doc(Simple("Begin", "Begin"), Simple("End", "End"), Simple("True", "True"), Simple("False", "False"),
            "{\"type\":\"Choose\",\"id\":\"5\",\"name\":\"Choose\",\"px\":\"0\",\"py\":\"0\",\"icon\":\"star\",\"connectedEntitiesID\":[]}"),
            "Begin:Begin End:End True:True False:False Choose:Choose", "" },
        { "a skeleton with a non-ASCII name, shake on, flip off", Doc(Skeleton()), "Skeleton:" + Kid, "" },
        { "a picture with shake 2", Doc(Image()), "Image:Sun", "" },
        { "a nested item", Doc(Simple("Image", "Bird").Replace("\"connectedEntitiesID\"", "\"delay\":\"0\",\"sound\":\"\",\"play\":\"0\",\"weiyan\":\"0\",\"speed\":\"0\",\"camera\":\"0\",\"shake\":\"0\",\"flip\":\"0\",\"connectedEntitiesID\"")), "Image:Bird", "" },
        { "a lower-case kind", Doc(Skeleton(type: "skeleton")), "Skeleton:" + Kid, "" },
        { "an upper-case kind", Doc(Skeleton(type: "SKELETON")), "Skeleton:" + Kid, "" },
        { "numbers without quotes", Doc("{\"type\":\"Begin\",\"id\":1,\"name\":\"Begin\",\"px\":2,\"py\":-0.5,\"connectedEntitiesID\":[3]}"), "Begin:Begin", "" },
        { "a kind as a number", Doc(Simple("6", "Begin")), "", "entity 1 (id 1), \"type\": \"6\" names no kind" },
        { "a kind list", Doc(Simple("Begin, End", "Begin")), "", "\"type\": \"Begin, End\" names no kind" },
        { "a name that is no template", Doc(Simple("Begin", "../../Entities/Gate")), "", "\"name\": \"../../Entities/Gate\" is neither a stage item nor one of" },
        { "a stage node that is not an item", Doc(Simple("Begin", "Props")), "", "\"name\": the stage node \"Props\" is not an item" },
        { "NaN", Doc(Simple("Begin", "Begin"), Simple("End", "End", px: "NaN")), "", "entity 2 (id 1), \"px\": \"NaN\" is not a finite number" },
        { "infinity", Doc(Simple("Begin", "Begin", px: "Infinity")), "", "\"px\": \"Infinity\" is not a finite number" },
        { "a position past the board", Doc(Simple("Begin", "Begin"), Simple("End", "End", px: "-3e38")), "", "entity 2 (id 1), \"px\": -3E+38 is beyond the board" },
        { "a position at the board's edge", Doc(Simple("Begin", "Begin", px: "-1000000")), "Begin:Begin", "" },
        { "a decimal comma", Doc(Simple("Begin", "Begin", px: "1,5")), "", "\"px\": \"1,5\" is not a finite number" },
        { "a flag with a fraction", Doc(Skeleton(shake: "1.5")), "", "\"shake\": \"1.5\" is not a whole number" },
        { "a missing member of the kind", Doc(Image().Replace(",\"camera\":\"0\"", "")), "", "entity 1 (id 8), \"camera\": missing" },
        { "the second entity without px", Doc(Simple("Begin", "Begin"), Simple("End", "End").Replace("\"px\":\"0\",", "")), "", "entity 2 (id 1), \"px\": missing" },
        { "no entities", "{\"stories\":[]}", "", "no \"entities\" array" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_builds_its_board_or_is_refused_whole(string name, string document, string board, string error)
    {
        // Gives a refused document something to damage: the board must still hold this very node
        // and write the same text afterwards.
        var before = mRig.AddKindAt("Begin", new Vector2(-2, 1));
        string beforeText = Scene.ToJson();
        // An empty error column marks a row that should load; the rows with words in it take this
        // branch and return early.
        if (error.Length > 0)
        {
            // Serialize is the reading side here: it is handed a parsed document and must throw
            // before it touches the board.
            var e = Assert.Throws<StoryDocumentException>(() => Scene.Serialize(JsonValue.Parse(document)));
            Assert.Contains(error, e.Message);
            // A frame passes before the comparison, so a change that took effect one step late
            // would be caught too.
            mRig.Host.Step();
            Assert.Equal(beforeText, Scene.ToJson());          // a bad document changes nothing
            Assert.Equal(before, Assert.Single(Scene.EditorEntities));
            Assert.Empty(Scene.Lines());
            return;
        }
        // The Begin placed above goes first, so the summary below lists just what the document
        // brought, in document order.
        Scene.ClearBoard();
        mRig.Load(document);
        var kinds = string.Join(" ", Scene.EditorEntities.Select(n => EditorRig.Ae(n).mType + ":" + EditorRig.Ae(n).mAniName));
        // Assert.True with a message is used so that a failure names the row and shows the board
        // it gave.
        Assert.True(board == kinds, $"{name}: {kinds}");
        foreach (var n in Scene.EditorEntities) Assert.Equal(0f, n.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Skeleton_fields_escape_non_ASCII_and_round_trip_while_a_lower_case_kind_is_written_by_its_name()
    {
        mRig.Load(Doc(Skeleton(type: "skeleton")));
        var ae = EditorRig.Ae(Scene.EditorEntities[0]);
        Assert.Equal(ActionEntity.Type.Skeleton, ae.mType);
        Assert.Equal(1, ae.Skeleton_Shake);
        Assert.Equal(0, ae.Skeleton_Flip);
        Assert.Equal("他来了 \"quoted\"\n", ae.Skeleton_Intro);
        // The item copy under the entity is the stage's, with its animator.
        Assert.NotNull(ae.ItemAnimator());

        var text = Scene.ToJson();
        Assert.Equal(Doc(Skeleton()).Replace(Kid, "\\u70B8\\u5F39\\u4EBA").Replace("他来了", "\\u4ED6\\u6765\\u4E86"), text);
        Scene.ClearBoard();
        // Reading the escaped text and writing it again must change nothing, and the name must
        // come back as the original characters.
        mRig.Load(text);
        Assert.Equal(text, Scene.ToJson());
        Assert.Equal(Kid, EditorRig.Ae(Scene.EditorEntities[0]).mAniName);
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture_with_seven_digits_whatever_the_thread_culture()
    {
        // Kept so that the finally block can put it back; later tests on this thread would
        // otherwise run with German number formats.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // This culture writes 1.5 as "1,5", a form the reader refuses, so a writer that
            // followed the thread culture would produce documents it could not load.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var n = mRig.AddKindAt("Begin", new Vector2(1.5f, -1f / 3f));
            n.Transform.LocalPosition += new Vector3(0, 0, 4f); // z is not written
            Assert.Contains("\"px\":\"1.5\",\"py\":\"-0.3333333\"", Scene.ToJson());
            var text = Scene.ToJson();
            Scene.ClearBoard();
            mRig.Load(text);
            // The z of 4 set above is gone and reads as 0, and y comes back as the seven-digit
            // value that was written, not as the exact third.
            Assert.Equal(new Vector3(1.5f, -0.3333333f, 0f), Scene.EditorEntities[0].Transform.LocalPosition);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Ids_stay_strictly_increasing_under_a_set_clock_and_above_the_ids_read()
    {
        mRig.World.Clock.Set(new DateTime(2026, 12, 25, 6, 0, 0));
        // Both entities are added without a step between them, so the clock alone might give them
        // the same number; the second id must still be larger.
        var a = EditorRig.Ae(Scene.AddEntitiesToEditorRoot("Begin"));
        var b = EditorRig.Ae(Scene.AddEntitiesToEditorRoot("End"));
        Assert.True(long.Parse(a.mEntityID) >= new DateTime(2026, 12, 25, 6, 0, 0).Ticks);
        Assert.True(long.Parse(b.mEntityID) > long.Parse(a.mEntityID));

        // A document from a later clock: new ids go above what it holds.
        Scene.ClearBoard();
        // Eighteen nines fit in a long and lie above the tick count of the clock set above. An id
        // taken from the clock alone would therefore fall below one already on the board.
        mRig.Load(Doc(Simple("Begin", "Begin").Replace("\"id\":\"1\"", "\"id\":\"999999999999999999\"")));
        var c = EditorRig.Ae(Scene.AddEntitiesToEditorRoot("End"));
        // The id is passed as the message, so a failure shows the number that was handed out.
        Assert.True(long.Parse(c.mEntityID) > 999999999999999999L, c.mEntityID);
    }

    [Fact]
    public void Connecting_A_to_B_twice_keeps_two_equal_ids_and_a_read_draws_two_lines_without_doubling_old_ones()
    {
        var a = mRig.AddKindAt("Begin", new Vector2(-2, 0));
        var b = mRig.AddKindAt("End", new Vector2(2, 0));
        // SetNextItem appends without looking for an equal id, so two calls leave two entries. It
        // is the load below, not these calls, that is checked for lines.
        EditorRig.Ae(a).SetNextItem(b);
        EditorRig.Ae(a).SetNextItem(b);
        Assert.Equal(new[] { EditorRig.Ae(b).mEntityID, EditorRig.Ae(b).mEntityID }, EditorRig.Ae(a).mConnectedEntitiesID);
        var text = Scene.ToJson();

        // Loads over a board that already holds these entities. Two lines afterwards, one per
        // stored id, show that the old content was replaced and not added to.
        Assert.True(Scene.LoadDocumentText(text));
        Assert.Equal(2, Scene.Lines().Count);
        Assert.Equal(text, Scene.ToJson());
        // An id that names no entity draws nothing and stays.
        Assert.True(Scene.LoadDocumentText(text.Replace("\"connectedEntitiesID\":[]", "\"connectedEntitiesID\":[\"42\"]")));
        // The replacement hits the End's empty list, as the Begin's list is filled. The Begin's
        // two lines remain, and the unknown id 42 is kept as data without a line.
        Assert.Equal(2, Scene.Lines().Count);
        Assert.Equal("42", Assert.Single(EditorRig.Ae(Scene.EditorEntities[1]).mConnectedEntitiesID));
    }

    [Fact]
    public void A_line_between_entities_at_the_far_edges_of_the_board_has_a_finite_place_and_length()
    {
        // Uses px for y as well, which puts the two entities in opposite corners.
        static string Far(string id, string kind, string px, string next) =>
            "{\"type\":\"" + kind + "\",\"id\":\"" + id + "\",\"name\":\"" + kind + "\",\"px\":\"" + px + "\",\"py\":\"" + px
            + "\",\"connectedEntitiesID\":[" + next + "]}";
        // One million is the largest coordinate tried that the reader accepts. From corner to
        // corner the line is about 2.83 million long, so the size check below asks for more than 2
        // million.
        Assert.True(Scene.LoadDocumentText(Doc(Far("1", "Begin", "1000000", "\"2\""), Far("2", "End", "-1000000", ""))));
        mRig.Host.Step();

        var line = Assert.Single(Scene.Lines());
        var p = line.Node.Transform.LocalPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"line at {p}");
        var size = line.Node.GetComponent<Engine.Rendering.SpriteRenderer>()!.DrawSize;
        Assert.True(float.IsFinite(size.X) && size.X > 2e6f, $"line size {size}");
    }

    [Fact]
    public void A_story_file_past_the_size_limit_is_not_loaded_and_the_board_stays()
    {
        var kept = mRig.AddKindAt("Begin", new Vector2(1, 1));
        string before = Scene.ToJson();
        // The folder has to exist before a file can be created in it.
        Directory.CreateDirectory(Scene.StoriesPath);
        // A sparse file: 1.2 GB that takes no room on the disk.
        using (var f = File.Create(Path.Combine(Scene.StoriesPath, "huge.json"))) f.SetLength(1_200_000_000);

        // LoadDocument takes the story's name without the extension, reports failure by returning
        // false and puts the reason in the status text.
        Assert.False(Scene.LoadDocument("huge"));
        Assert.Contains("Not loaded: the file is too large", Scene.StatusText);
        Assert.Equal(before, Scene.ToJson());
        Assert.Equal(kept, Assert.Single(Scene.EditorEntities));
        // The same limit applies to text handed over directly. One character past it is enough,
        // and as blanks are not a document either, the words "too large" show that the size is
        // checked before the content.
        Assert.False(Scene.LoadDocumentText(new string(' ', StoryDocument.MaxDocumentBytes + 1)));
        Assert.Contains("too large", Scene.StatusText);
    }

    [Fact]
    public void A_connection_to_an_id_that_two_entities_share_goes_to_the_first_of_them()
    {
        // Ids 1, 2 and 2 in that order. The Begin leads to 2, which the True and the False both
        // carry, and the False leads back to 1.
        Assert.True(Scene.LoadDocumentText(Doc(
            "{\"type\":\"Begin\",\"id\":\"1\",\"name\":\"Begin\",\"px\":\"0\",\"py\":\"0\",\"connectedEntitiesID\":[\"2\"]}",
            "{\"type\":\"True\",\"id\":\"2\",\"name\":\"True\",\"px\":\"3\",\"py\":\"0\",\"connectedEntitiesID\":[]}",
            "{\"type\":\"False\",\"id\":\"2\",\"name\":\"False\",\"px\":\"-3\",\"py\":\"0\",\"connectedEntitiesID\":[\"1\"]}")));
        // Lines come in the order of the entities they leave. The first runs from the Begin to the
        // True at index 1, and the second from the False to the Begin at index 0, so an entity
        // with a shared id keeps its own connections.
        var lines = Scene.Lines();
        Assert.Equal(2, lines.Count);
        Assert.Same(Scene.EditorEntities[1], lines[0].mLastItem);
        Assert.Same(Scene.EditorEntities[0], lines[1].mLastItem);
    }
}
