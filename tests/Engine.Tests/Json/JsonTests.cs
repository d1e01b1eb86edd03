/*
 * Pins down the JSON library: how text becomes typed values, how values are written back, and
 * which input is refused. Many tests go round in a circle, parsing, writing and parsing again,
 * because a number's kind comes from its text alone and must survive being written. Strict typed
 * reads, optional reader leniencies and the position reported for an error are checked on small
 * documents. The expected strings are exact, so any change to spacing, escaping or member order
 * shows here.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonTests
{
    /// <summary>
    /// Whole numbers take the smallest kind that holds them: 2147483647 is an Int, and one more
    /// makes a Long. A point or an exponent makes a Double even when the value is whole, as with
    /// 5.0 and 1e3.
    /// </summary>
    [Theory]
    [InlineData("5", JsonKind.Int)]
    [InlineData("-0", JsonKind.Int)]
    [InlineData("2147483647", JsonKind.Int)]
    [InlineData("-2147483648", JsonKind.Int)]
    [InlineData("2147483648", JsonKind.Long)]
    [InlineData("-2147483649", JsonKind.Long)]
    [InlineData("9223372036854775807", JsonKind.Long)]
    [InlineData("9223372036854775808", JsonKind.Double)] // no integer kind holds it
    [InlineData("5.0", JsonKind.Double)]
    [InlineData("1e3", JsonKind.Double)]
    [InlineData("1E3", JsonKind.Double)]
    [InlineData("-0.5", JsonKind.Double)]
    public void A_number_takes_its_kind_from_its_text(string text, JsonKind kind)
    {
        var v = JsonValue.Parse(text);
        Assert.Equal(kind, v.Kind);
        Assert.Equal(kind, JsonValue.Parse(v.ToJson()).Kind);
    }

    [Fact]
    public void A_round_trip_keeps_member_order_kinds_and_text()
    {
        // Written just as the library writes, with no spaces, 2.0 keeping its point and an
        // upper-case exponent, so the output can be compared with the input itself.
        const string text = """{"zeta":1,"alpha":2.0,"big":5000000000,"mid":{"b":null,"a":[true,false,"x",-1.5E-07]},"s":"t"}""";

        var v = JsonValue.Parse(text);
        var again = JsonValue.Parse(v.ToJson());

        Assert.Equal(text, v.ToJson());
        Assert.True(v.DeepEquals(again));
        Assert.Equal(["zeta", "alpha", "big", "mid", "s"], again.Keys);
        Assert.Equal([JsonKind.Int, JsonKind.Double, JsonKind.Long, JsonKind.Object, JsonKind.String], again.Members.Select(m => m.Value.Kind));
    }

    [Fact]
    public void Built_values_write_floating_numbers_so_they_read_back_floating()
    {
        var o = JsonValue.NewObject();
        o["whole"] = 3.0;
        o["int"] = 3;
        o["fits"] = 7L; // an Int, as its text reads back
        // Widening 0.1f to a double would give digits such as 0.10000000149; FromFloat keeps the
        // short text 0.1, which still casts back to the same float.
        o["float"] = JsonValue.FromFloat(0.1f);
        o["tiny"] = 1e-7;

        Assert.Equal("""{"whole":3.0,"int":3,"fits":7,"float":0.1,"tiny":1E-07}""", o.ToJson());
        var back = JsonValue.Parse(o.ToJson());
        Assert.True(o.DeepEquals(back));
        Assert.Equal(0.1f, (float)back["float"].AsDouble());
    }

    [Theory]
    [InlineData("quote \" backslash \\ slash /", "\"quote \\\" backslash \\\\ slash /\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001F\u007F", "\"\\u0001\\u001F\\u007F\"")]
    [InlineData("Ab~ é中", "\"Ab~ \\u00E9\\u4E2D\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    public void Strings_are_written_with_the_compact_escaping_and_read_back(string text, string json)
    {
        var written = JsonValue.From(text).ToJson();
        Assert.Equal(json, written);
        Assert.Equal(text, JsonValue.Parse(written).AsString());
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_a_replacement_character_so_the_text_stays_readable()
    {
        // The high half is followed by "b" and the low half follows one, so neither has a partner.
        // Each is replaced separately, and the text read back differs from the original.
        var written = JsonValue.From("a\uD800b\uDC00").ToJson();
        Assert.Equal("\"a\\uFFFDb\\uFFFD\"", written);
        Assert.Equal("a\uFFFDb\uFFFD", JsonValue.Parse(written).AsString());
    }

    [Fact]
    public void A_story_document_is_written_exactly()
    {
        // Members come out in the order they were set, so the order of these assignments is part
        // of the expected text.
        var doc = JsonValue.NewObject();
        var entities = JsonValue.NewArray();
        var begin = JsonValue.NewObject();
        begin["type"] = "Begin"; begin["id"] = "1"; begin["name"] = "Begin"; begin["px"] = "0"; begin["py"] = "0";
        begin["connectedEntitiesID"] = JsonValue.ArrayOf("2");
        var choose = JsonValue.NewObject();
        choose["type"] = "Choose"; choose["id"] = "2"; choose["name"] = "Choose"; choose["px"] = "3.5"; choose["py"] = "-1";
        choose["icon"] = ""; choose["connectedEntitiesID"] = JsonValue.NewArray();
        entities.Add(begin);
        entities.Add(choose);
        doc["entities"] = entities;

        Assert.Equal(
            """{"entities":[{"type":"Begin","id":"1","name":"Begin","px":"0","py":"0","connectedEntitiesID":["2"]},{"type":"Choose","id":"2","name":"Choose","px":"3.5","py":"-1","icon":"","connectedEntitiesID":[]}]}""",
            doc.ToJson());
    }

    /// <summary>
    /// Each row is the JSON of member "k", a read with a fallback, and the result. Getting the
    /// fallback back (-1, "d" or true) means the kind did not match: 5 is refused even as a Long or
    /// a Double, though both could hold it.
    /// </summary>
    public static TheoryData<string, Func<JsonValue, object>, object> KindStrictReads => new()
    {
        { "5", v => v.GetInt("k", -1), 5 },
        { "5.0", v => v.GetInt("k", -1), -1 },
        { "5", v => v.GetDouble("k", -1), -1.0 },
        { "5.0", v => v.GetDouble("k", -1), 5.0 },
        { "5000000000", v => v.GetInt("k", -1), -1 },
        { "5000000000", v => v.GetLong("k", -1), 5000000000L },
        { "5", v => v.GetLong("k", -1), -1L },
        { "1", v => v.GetString("k", "d"), "d" },
        { "\"1\"", v => v.GetInt("k", -1), -1 },
        { "\"false\"", v => v.GetBoolean("k", true), true },
        { "false", v => v.GetBoolean("k", true), false },
        { "null", v => v.GetString("k", "d"), "d" },
    };

    [Theory]
    [MemberData(nameof(KindStrictReads))]
    public void Typed_reads_never_convert_between_kinds(string member, Func<JsonValue, object> read, object expected)
    {
        // With two dollar signs, only doubled braces mark a hole and single ones are literal, so
        // "5.0" gives {"k":5.0}.
        var o = JsonValue.Parse($$"""{"k":{{member}}}""");
        // Both sides are boxed, so the expected values carry the exact type of each read: -1, -1L
        // or -1.0.
        Assert.Equal(expected, read(o));
    }

    [Fact]
    public void A_direct_read_of_the_wrong_kind_fails_naming_both_kinds()
    {
        var e = Assert.Throws<InvalidOperationException>(() => JsonValue.Parse("5.0").AsInt());
        Assert.Equal("JSON value is a floating number, not a 32-bit integer.", e.Message);
        Assert.Throws<KeyNotFoundException>(() => JsonValue.Parse("{}")["countryCode"]);
        // AsInteger and AsNumber accept an Int and widen it, unlike the typed reads with a
        // fallback.
        Assert.Equal(5L, JsonValue.Parse("5").AsInteger());
        Assert.Equal(5.0, JsonValue.Parse("5").AsNumber());
    }

    [Fact]
    public void Text_of_a_value_is_a_string_itself_or_the_json_of_anything_else()
    {
        var o = JsonValue.Parse("""{"s":"CN","n":86,"f":1.5,"a":[1]}""");
        Assert.Equal("CN", o["s"].ToString());
        Assert.Equal("86", o["n"].ToString());
        Assert.Equal("1.5", o["f"].ToString());
        Assert.Equal("[1]", o["a"].ToString());
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_place_and_its_last_value()
    {
        var o = JsonValue.Parse("""{"a":1,"b":2,"a":3}""");
        Assert.Equal("""{"a":3,"b":2}""", o.ToJson());
    }

    [Theory]
    [InlineData("""{"a":1,"b":2,"a":3}""", "a")]
    [InlineData("""[{"x":{"k":1,"k":2}}]""", "k")]
    public void A_reader_that_refuses_repeated_keys_names_the_key(string text, string key)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonReader.Parse(text, JsonReadOptions.RefuseRepeatedKeys));
        Assert.Contains($"\"{key}\" appears twice", e.Message);
        // The same name in a nested object or in two neighbouring objects is no repeat; only one
        // object's own members count.
        Assert.NotNull(JsonReader.Parse("""{"a":{"a":1},"b":[{"a":2},{"a":3}]}""", JsonReadOptions.RefuseRepeatedKeys));
    }

    [Theory]
    [InlineData("{ \"a\": 1 // one\n }", JsonReadOptions.AllowComments)]
    [InlineData("{ /* one */ \"a\": 1 }", JsonReadOptions.AllowComments)]
    [InlineData("{ \"a\": 1, }", JsonReadOptions.AllowTrailingCommas)]
    [InlineData("{ \"a\": 1, \"b\": [2,], }", JsonReadOptions.AllowTrailingCommas)]
    public void Comments_and_trailing_commas_read_only_where_allowed(string text, JsonReadOptions allowing)
    {
        // Each leniency is off by default, so the same text must fail without its option.
        Assert.Throws<JsonParseException>(() => JsonReader.Parse(text));
        Assert.Equal(1, JsonReader.Parse(text, allowing)["a"].AsInt());
    }

    [Fact]
    public void Removing_and_readding_members_keeps_lookups_right_in_large_objects()
    {
        var o = JsonValue.NewObject();
        for (int i = 0; i < 20; i++) o["k" + i] = i;
        // Removing k3 moves every later member down one place, and adding it again puts it last. A
        // lookup that kept old positions would then return the wrong value for k19.
        o.Remove("k3");
        o["k3"] = 33;
        Assert.Equal(33, o["k3"].AsInt());
        Assert.Equal(19, o["k19"].AsInt());
        Assert.Equal("k3", o.Members[^1].Key);
        Assert.False(o.ContainsKey("k20"));
    }

    /// <summary>
    /// Lines and columns count from 1 and point at the offending character, or just past the end
    /// when text is missing: "{" fails at column 2. For 1e999, too large for a double, the position
    /// is where the number starts.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{", 1, 2)]
    [InlineData("[1,]", 1, 4)]
    [InlineData("{\"a\":1,}", 1, 8)]
    [InlineData("// note\n1", 1, 1)]
    [InlineData("{'a':1}", 1, 2)]
    [InlineData("1 2", 1, 3)]
    [InlineData("{\n  \"a\": ]\n}", 2, 8)]
    [InlineData("NaN", 1, 1)]
    [InlineData("[\n 1e999]", 2, 2)]
    public void Text_that_is_not_json_fails_saying_where(string text, long line, long column)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonValue.Parse(text));
        Assert.StartsWith("Not valid JSON", e.Message);
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.EndsWith($"(line {line}, column {column})", e.Message);
        // TryParse must report the same message through its out parameter as Parse does through
        // the exception.
        Assert.False(JsonValue.TryParse(text, out _, out var error));
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Numbers_json_cannot_hold_are_refused_when_stored()
    {
        // JSON has no text for NaN or infinity, so they are refused when the value is made and
        // never reach the writer.
        Assert.Throws<ArgumentException>(() => JsonValue.From(double.NaN));
        Assert.Throws<ArgumentException>(() => JsonValue.FromFloat(float.PositiveInfinity));
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        Assert.Equal(1, JsonValue.Parse("\uFEFF{\"a\":1}")["a"].AsInt());
        // The same mark as its three UTF-8 bytes, since the byte reader must skip it as well as
        // the text reader.
        Assert.Equal(1, JsonReader.Parse((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF, (byte)'1']).AsInt());
    }
}
