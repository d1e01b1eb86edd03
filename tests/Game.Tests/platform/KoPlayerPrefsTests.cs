/*
 * Tests the static key-value store KoPlayerPrefs: how it keeps integers, floats and strings apart,
 * the JSON text it writes, and the input it refuses. The static calls reach the store of the
 * current run, so each test case holds a HeadlessHost for as long as it lasts. Tests fill the
 * store through the setters or through Serialize, which reads JSON into the store, and then check
 * ToJson and the getters, often all three at once through ReadAll. The last test does the same
 * with random operations and compares the store with a dictionary model.
 */
using CsCheck;
using Engine.Hosting;
using Engine.Json;
using Game.Platform;
using Game.Tests.Net;

namespace Game.Tests.Platform;

public sealed class KoPlayerPrefsTests : IDisposable
{
    /// <summary>
    /// The defaults differ from the values the fixed cases store, so getting one back means the
    /// getter found no value of its kind. -0.125 is exact in binary, so it can be compared without
    /// tolerance.
    /// </summary>
    const int NoInt = -12345;
    const float NoFloat = -0.125f;
    const string NoString = "<default>";

    // The store belongs to a run: this one, whose world the static calls reach.
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>What each getter gives for the key, with sentinels for "the default came back".</summary>
    static (int, float, string) ReadAll(string key) =>
        (KoPlayerPrefs.GetInt(key, NoInt), KoPlayerPrefs.GetFloat(key, NoFloat), KoPlayerPrefs.GetString(key, NoString));

    /// <summary>
    /// A literal with a point or an exponent is a float even when whole, and one without is an int
    /// if it fits 32 bits. So 3 answers only to GetInt and 3.0 only to GetFloat, while 2147483648,
    /// one above int.MaxValue, gives the default from all three getters.
    /// </summary>
    [Theory]
    [InlineData("3", 3, NoFloat, NoString)]
    [InlineData("0", 0, NoFloat, NoString)]
    [InlineData("-0", 0, NoFloat, NoString)]
    [InlineData("-2147483648", int.MinValue, NoFloat, NoString)]
    [InlineData("2147483647", int.MaxValue, NoFloat, NoString)]
    [InlineData("2147483648", NoInt, NoFloat, NoString)]  // a 64-bit integer: neither kind
    [InlineData("-9999999999", NoInt, NoFloat, NoString)]
    [InlineData("3.0", NoInt, 3f, NoString)]
    [InlineData("3e0", NoInt, 3f, NoString)]
    [InlineData("1E2", NoInt, 100f, NoString)]
    [InlineData("-0.5", NoInt, -0.5f, NoString)]
    [InlineData("\"3\"", NoInt, NoFloat, "3")]
    [InlineData("\"\"", NoInt, NoFloat, "")]
    [InlineData("null", NoInt, NoFloat, NoString)]
    [InlineData("true", NoInt, NoFloat, NoString)]
    [InlineData("[1]", NoInt, NoFloat, NoString)]
    [InlineData("{\"v\":1}", NoInt, NoFloat, NoString)]
    public void Loaded_numbers_take_their_kind_from_the_literal(string literal, int asInt, float asFloat, string asString)
    {
        // The literal goes into the text unquoted and unchanged, because its spelling decides the
        // kind: 3e0 is parsed from {"k":3e0}.
        KoPlayerPrefs.Serialize($"{{\"k\":{literal}}}");
        Assert.Equal((asInt, asFloat, asString), ReadAll("k"));
    }

    [Theory]
    [InlineData("int", 3, NoFloat, NoString)]
    [InlineData("float", NoInt, 1.0f, NoString)]
    [InlineData("string", NoInt, NoFloat, "5")]
    [InlineData("deleted", NoInt, NoFloat, NoString)]
    [InlineData("never", NoInt, NoFloat, NoString)]
    public void Getters_never_convert_between_kinds(string written, int asInt, float asFloat, string asString)
    {
        // The row "never" matches no case, so its key stays missing and must read just like the
        // deleted one.
        switch (written)
        {
            case "int": KoPlayerPrefs.SetInt("a", 3); break;
            case "float": KoPlayerPrefs.SetFloat("a", 1.0f); break;
            case "string": KoPlayerPrefs.SetString("a", "5"); break;
            case "deleted": KoPlayerPrefs.SetInt("a", 3); KoPlayerPrefs.DeleteKey("a"); break;
        }
        Assert.Equal((asInt, asFloat, asString), ReadAll("a"));
        // And the same after a trip through the text.
        KoPlayerPrefs.Serialize(KoPlayerPrefs.ToJson());
        // The float row depends on 1.0f being written as 1.0: a bare 1 would load as an int and
        // answer to GetInt instead.
        Assert.Equal((asInt, asFloat, asString), ReadAll("a"));
    }

    [Fact]
    public void Getters_without_a_default_use_zero_and_the_empty_text()
    {
        KoPlayerPrefs.SetString("s", "x");
        // Two ways lead to the built-in default: "s" holds a string, the wrong kind for GetInt and
        // GetFloat, and "missing" was never written.
        Assert.Equal((0, 0f, ""), (KoPlayerPrefs.GetInt("s"), KoPlayerPrefs.GetFloat("s"), KoPlayerPrefs.GetString("missing")));
    }

    [Fact]
    public void Text_lists_members_in_first_write_order_with_deleted_keys_as_null()
    {
        KoPlayerPrefs.SetInt("b", 1);
        KoPlayerPrefs.SetFloat("a", 1.0f);
        KoPlayerPrefs.SetString("q", "say \"hi\"");
        KoPlayerPrefs.SetFloat("tenth", 0.1f);
        KoPlayerPrefs.SetInt("b", 2);     // rewrite keeps the place
        KoPlayerPrefs.DeleteKey("a");
        KoPlayerPrefs.SetFloat("a", 2f);  // a deleted key keeps its place too
        KoPlayerPrefs.DeleteKey("q");
        KoPlayerPrefs.DeleteKey("never"); // a missing key is not added
        // A float is written as the double it widens to, so 0.1f appears as 0.10000000149011612
        // and not 0.1. Narrowing that double gives 0.1f again, as the next line checks.
        Assert.Equal("{\"b\":2,\"a\":2.0,\"q\":null,\"tenth\":0.10000000149011612}", KoPlayerPrefs.ToJson());
        Assert.Equal(0.1f, KoPlayerPrefs.GetFloat("tenth"));
    }

    // The text form stays byte for byte what earlier versions wrote: strings and keys escaped as
    // System.Text.Json escapes them (HTML-sensitive and non-ASCII characters as \u), floats in
    // their shortest round-trip form with a "." or an exponent.
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\" \\ back", "\"say \\u0022hi\\u0022 \\\\ back\"")]
    [InlineData("<a href='x'>&+`</a>", "\"\\u003Ca href=\\u0027x\\u0027\\u003E\\u0026\\u002B\\u0060\\u003C/a\\u003E\"")]
    [InlineData("tab\tline\nreturn\r\b\f\u0001\u007f", "\"tab\\tline\\nreturn\\r\\b\\f\\u0001\\u007F\"")]
    [InlineData("名前 é 😀 /slash", "\"\\u540D\\u524D \\u00E9 \\uD83D\\uDE00 /slash\"")]
    public void Text_keeps_the_escaping_it_has_always_had(string text, string escaped)
    {
        // The text serves as both key and value, so one expected string checks the escaping of
        // each.
        KoPlayerPrefs.SetString(text, text);
        KoPlayerPrefs.SetInt("i", -7);
        KoPlayerPrefs.SetFloat("f", 1e20f);
        KoPlayerPrefs.SetFloat("g", -0f);
        // The float nearest to 1e20 widens to 1.0000000200408773E+20. Negative zero must keep its
        // fraction as well as its sign, since a bare -0 would load as the int 0.
        var expected = "{" + escaped + ":" + escaped + ",\"i\":-7,\"f\":1.0000000200408773E+20,\"g\":-0.0}";
        Assert.Equal(expected, KoPlayerPrefs.ToJson());
        // With the store reset in between, the second ToJson can show only what the parser brought
        // back.
        KoPlayerPrefs.Reset();
        KoPlayerPrefs.Serialize(expected);
        Assert.Equal(expected, KoPlayerPrefs.ToJson());
        Assert.Equal((text, -7, 1e20f), (KoPlayerPrefs.GetString(text), KoPlayerPrefs.GetInt("i"), KoPlayerPrefs.GetFloat("f")));
    }

    [Fact]
    public void A_store_never_used_is_an_empty_object_and_Clear_leaves_it_so()
    {
        // Clear comes before any write here, so it has to cope with a store that nothing has
        // touched.
        KoPlayerPrefs.Clear();
        Assert.Equal("{}", KoPlayerPrefs.ToJson());
        KoPlayerPrefs.SetInt("x", 1);
        KoPlayerPrefs.Clear();
        Assert.Equal("{}", KoPlayerPrefs.ToJson());
        Assert.Equal(NoInt, KoPlayerPrefs.GetInt("x", NoInt));
    }

    /// <summary>
    /// Line and column count from 1 and mark where the text stops being acceptable. In {"a":1,}
    /// that is the closing brace at column 8, and in {"a":1,"a":2} the opening quote of the
    /// repeated key, also at column 8. A valid document that is not an object is refused at its
    /// first character, past any white space.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", 1, 1)]
    [InlineData(" \n  [1]", 2, 3)]
    [InlineData("5", 1, 1)]
    [InlineData("null", 1, 1)]
    [InlineData("\"text\"", 1, 1)]
    [InlineData("", 1, 1)]
    [InlineData("{", 1, 2)]
    [InlineData("{\"a\":1,}", 1, 8)]
    [InlineData("{} {}", 1, 4)]
    [InlineData("{\"a\":1,\"a\":2}", 1, 8)]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}", 1, 13)]
    [InlineData("{'a':1}", 1, 2)]
    [InlineData("{\"big\":1e400}", 1, 8)]  // no double holds it, so it could not be written back
    public void Text_that_is_not_one_object_is_refused_and_the_store_kept(string json, int line, int column)
    {
        // The value stored beforehand shows that a refused load is all or nothing: neither the
        // text nor the getter may change.
        KoPlayerPrefs.SetInt("kept", 7);
        var before = KoPlayerPrefs.ToJson();
        var e = Assert.Throws<JsonParseException>(() => KoPlayerPrefs.Serialize(json));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Equal(before, KoPlayerPrefs.ToJson());
        Assert.Equal(7, KoPlayerPrefs.GetInt("kept"));
    }

    [Fact]
    public void Values_JSON_cannot_keep_are_refused_at_the_setter()
    {
        // Four of the five refused calls aim at this key, so the final text shows that a failed
        // set neither overwrites nor removes the old value. It also shows that the refused key was
        // not added.
        KoPlayerPrefs.SetFloat("f", 1.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => KoPlayerPrefs.SetFloat("f", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => KoPlayerPrefs.SetFloat("f", float.NegativeInfinity));
        // A lone surrogate is half of a UTF-16 pair and stands for no character, so it is refused
        // in values and, on the next line, in keys.
        Assert.Throws<ArgumentException>(() => KoPlayerPrefs.SetString("f", "half \uD83D pair"));
        Assert.Throws<ArgumentException>(() => KoPlayerPrefs.SetInt("\uDC00", 1));
        Assert.Throws<ArgumentNullException>(() => KoPlayerPrefs.SetString("f", null!));
        Assert.Equal("{\"f\":1.5}", KoPlayerPrefs.ToJson());
    }

    [Fact]
    public void A_loaded_value_is_shared_with_the_caller()
    {
        var root = JsonValue.NewObject();
        root["n"] = 1;
        // This overload makes the caller's object the store itself, with no copy. Later writes
        // through root show in the getters, and SetFloat shows in root.
        KoPlayerPrefs.Serialize(root);
        root["late"] = "seen";
        KoPlayerPrefs.SetFloat("f", 2.5f);
        Assert.Equal("seen", KoPlayerPrefs.GetString("late"));
        Assert.Equal(2.5, root["f"].AsDouble());
        // Values the caller put in keep their kinds too: a double is floating even when whole.
        root["d"] = 4.0;
        root["l"] = 5L;
        Assert.Equal((NoInt, 4f), (KoPlayerPrefs.GetInt("d", NoInt), KoPlayerPrefs.GetFloat("d", NoFloat)));
        // For integers the range decides and not the type assigned: 5L is a long, but it fits 32
        // bits and so reads as an int.
        Assert.Equal((5, NoFloat), (KoPlayerPrefs.GetInt("l", NoInt), KoPlayerPrefs.GetFloat("l", NoFloat)));
        Assert.Equal("{\"n\":1,\"late\":\"seen\",\"f\":2.5,\"d\":4.0,\"l\":5}", KoPlayerPrefs.ToJson());
    }

    // ---- round trips ----

    enum Op { Int, Float, String, Delete }

    /// <summary>
    /// Up to 30 operations share these eight keys, so rewrites and deletes of existing keys come up
    /// often. The empty key, quotes and a surrogate pair also exercise the escaping of keys.
    /// </summary>
    static readonly string[] sKeys = ["a", "b", "level", "Coins", "名前", "with \"quotes\"", "", "emoji 😀"];

    /// <summary>Any finite float, subnormals and −0 included, taken from its bits.</summary>
    static readonly Gen<float> GenFloat = Gen.Int.Select(BitConverter.Int32BitsToSingle).Where(float.IsFinite);

    /// <summary>
    /// Every step carries an operand of each kind, and op decides which is used. The index bounds
    /// are inclusive, hence Length - 1.
    /// </summary>
    static readonly Gen<(int key, Op op, int i, float f, string s)> GenOp =
        Gen.Select(Gen.Int[0, sKeys.Length - 1], Gen.Enum<Op>(), Gen.Int, GenFloat, TextGen.ValidText);

    [Fact]
    public void Text_round_trips_keep_every_value_with_its_kind_and_order()
    {
        GenOp.List[0, 30].Sample(ops =>
        {
            // The sample body runs many times on one host, so each run has to empty the store and
            // start a new model.
            KoPlayerPrefs.Reset();
            // Holds the last step for each key. A deleted key stays in it with Op.Delete, because
            // the store keeps its place as null.
            var model = new Dictionary<string, (Op op, int i, float f, string s)>();
            var order = new List<string>();
            foreach (var (k, op, i, f, s) in ops)
            {
                var key = sKeys[k];
                switch (op)
                {
                    case Op.Int: KoPlayerPrefs.SetInt(key, i); break;
                    case Op.Float: KoPlayerPrefs.SetFloat(key, f); break;
                    case Op.String: KoPlayerPrefs.SetString(key, s); break;
                    case Op.Delete:
                        // The continue belongs to the foreach, so deleting a key not yet written
                        // skips the bookkeeping below and adds it to neither model nor order.
                        if (!model.ContainsKey(key)) continue;
                        KoPlayerPrefs.DeleteKey(key);
                        break;
                }
                // Has to come before the model is updated, or no key would ever count as new.
                if (!model.ContainsKey(key)) order.Add(key);
                model[key] = (op, i, f, s);
            }

            var text = KoPlayerPrefs.ToJson();
            KoPlayerPrefs.Reset();
            KoPlayerPrefs.Serialize(text);
            Assert.Equal(text, KoPlayerPrefs.ToJson());
            // Deleted keys are still members of the text, with null as their value, so order
            // includes them.
            Assert.Equal(order, JsonValue.Parse(text).Keys);

            foreach (var key in sKeys)
            {
                var (gi, gf, gs) = ReadAll(key);
                model.TryGetValue(key, out var m);
                // For a missing key m is the default tuple, which looks like Op.Int with value 0.
                // Without this flag the test would expect 0 where the getter returns NoInt.
                bool has = model.ContainsKey(key);
                Assert.Equal(has && m.op == Op.Int ? m.i : NoInt, gi);
                // Compared by bits because -0f equals 0f by value, so a lost sign would otherwise
                // pass.
                Assert.Equal(BitConverter.SingleToInt32Bits(has && m.op == Op.Float ? m.f : NoFloat), BitConverter.SingleToInt32Bits(gf));
                Assert.Equal(has && m.op == Op.String ? m.s : NoString, gs);
            }
        }, threads: 1); // the store is process-wide
    }
}
