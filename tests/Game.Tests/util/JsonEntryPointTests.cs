/*
 * Runs one table of JSON cases through three readers of bytes and two readers of text, and checks
 * that they agree. A reader is wrapped in a delegate that returns null when the input was taken
 * and the error message otherwise. Check compares that result with the case: taken, or refused at
 * a given line and column for a given reason. Where a case is good and has a text form, the values
 * parsed from bytes and from text must also be equal.
 */
using System.Text;
using Engine.Json;
using Engine.Resources;
using Game.Platform;
using Game.Tests.Editor;

namespace Game.Tests.Util;

/// <summary>
/// The same input, through every way the project reads JSON, is taken or refused alike, and each
/// refusal says where. Each case is a story document (so the editor can load it when it is good),
/// given as bytes and, where a string can hold it, as text.
/// </summary>
public sealed class JsonEntryPointTests
{
    // Where a case is refused: line, column and a word of the reason (the text form's own, where it differs).
    sealed record Case(string Name, byte[] Bytes, string? Text, (int Line, int Column, string Reason, string? TextReason)? Refused,
        bool RefusedOnlyWhereKeysMayNotRepeat = false);

    /// <summary>
    /// Throws on a lone surrogate where a lenient encoder would quietly write a replacement
    /// character and so test other input. It must stay above Cases: static fields are initialised
    /// in textual order, and Good and Bad use it while Cases is being built.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    static Case Good(string name, string text) => new(name, Strict.GetBytes(text), text, null);

    /// <summary>
    /// Leaves TextReason null, so the byte readers and the text readers must give the same reason.
    /// </summary>
    static Case Bad(string name, string text, int line, int column, string reason) =>
        new(name, Strict.GetBytes(text), text, (line, column, reason, null));

    /// <summary>
    /// Puts raw bytes between two pieces of text, for input that the strict encoder can't produce.
    /// </summary>
    static byte[] Join(string before, byte[] middle, string after) =>
        [.. Encoding.UTF8.GetBytes(before), .. middle, .. Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Lines and columns start at 1, and a column counts whole characters, not bytes or UTF-16
    /// units. In the control character case two blanks, the quoted key, colon, blank and quote take
    /// columns 1 to 9, the emoji 10 and the accented letter 11, which gives 12; UTF-16 units would
    /// give 13. In the nesting case 12 characters precede the brackets, so column 524 is the 512th
    /// bracket, the 513th level with the object around it.
    /// </summary>
    static readonly Case[] Cases =
    [
        Good("one byte-order mark", "\uFEFF{\"entities\":[]}"),
        Bad("two byte-order marks", "\uFEFF\uFEFF{\"entities\":[]}", 1, 1, "byte-order mark"),
        new("a lone surrogate, raw", Join("{\"entities\":[],\"note\":\"", [0xED, 0xA0, 0x80], "\"}"),
            "{\"entities\":[],\"note\":\"\uD800\"}", (1, 24, "not UTF-8", "lone surrogate U+D800")),
        new("a byte that is never UTF-8", Join("{\"entities\":[],\"note\":\"", [0xFF], "\"}"), null, (1, 24, "not UTF-8", null)),
        Bad("a lone surrogate escape in a key", "{\"entities\":[],\"\\uDC00\":1}", 1, 17, "half of a surrogate pair"),
        Good("a surrogate pair escape", "{\"entities\":[],\"note\":\"\\uD83D\\uDE00\"}"),
        Bad("a control character after wide ones, three lines down", "{\n  \"entities\": [],\n  \"名前\": \"😀é\u0001\"\n}", 3, 12, "invalid within a JSON string"),
        Bad("a trailing comma", "{\"entities\":[],\n}", 2, 1, "comma before the closing '}'"),
        Bad("a trailing comma in an array", "{\"entities\":[\n  {},\n]}", 3, 1, "comma before the closing ']'"),
        Bad("a comment", "{\"entities\":[] // note\n}", 1, 16, "comment"),
        Bad("a number no double holds", "{\"entities\":[],\"n\":1e400}", 1, 20, "out of range"),
        Bad("nothing", "", 1, 1, "holds no value"),
        Bad("blanks only", "\n  ", 2, 3, "holds no value"),
        Bad("an object never closed", "{\"entities\":[", 1, 14, "ends before"),
        Bad("nesting too deep", "{\"entities\":" + new string('[', 600), 1, 524, "depth"),
        new("a repeated key", Strict.GetBytes("{\"entities\":[],\n \"entities\":[]}"), "{\"entities\":[],\n \"entities\":[]}",
            (2, 2, "appears twice", null), RefusedOnlyWhereKeysMayNotRepeat: true),
    ];

    [Fact]
    public void Every_entry_point_takes_or_refuses_the_same_input_and_says_where()
    {
        using var rig = new EditorRig();
        var assetsFolder = Directory.CreateTempSubdirectory("json-entry-").FullName;
        var stories = rig.Scene.StoriesPath;
        Directory.CreateDirectory(stories);
        try
        {
            // Each reads one form of the case and gives the error it shows, or null when it took it.
            var byBytes = new (string Name, bool KeysMayNotRepeat, Func<byte[], string?> Read)[]
            {
                ("bytes", false, b => Error(() => JsonReader.Parse(b))),
                ("resource file", false, b =>
                {
                    // The same file is overwritten for each case, so the load has to follow the
                    // write at once.
                    File.WriteAllBytes(Path.Combine(assetsFolder, "Case.json"), b);
                    return Error(() => AssetStore.For(assetsFolder).LoadJson("Case"));
                }),
                ("story document", false, b =>
                {
                    File.WriteAllBytes(Path.Combine(stories, "case.json"), b);
                    // The editor reports a refusal by returning false, and its message is then
                    // found in the status text.
                    return rig.Scene.LoadDocument("case") ? null : rig.Scene.StatusText;
                }),
            };
            var byText = new (string Name, bool KeysMayNotRepeat, Func<string, string?> Read)[]
            {
                ("text", false, t => Error(() => JsonValue.Parse(t))),
                ("player prefs", true, t => Error(() => KoPlayerPrefs.Serialize(rig.World, t))),
            };

            foreach (var c in Cases)
            {
                foreach (var (name, strictKeys, read) in byBytes)
                    Check(c, name, strictKeys, textForm: false, read(c.Bytes));
                // Without a text form the bytes can't be held by a string, so the text readers are
                // skipped.
                if (c.Text == null) continue;
                foreach (var (name, strictKeys, read) in byText)
                    Check(c, name, strictKeys, textForm: true, read(c.Text));
                // The repeated key is left out here, as its Refused is set even though some
                // readers take it.
                if (c.Refused == null)
                    Assert.True(JsonReader.Parse(c.Bytes).DeepEquals(JsonValue.Parse(c.Text)), $"{c.Name}: bytes and text read differently");
            }
        }
        finally
        {
            Directory.Delete(assetsFolder, recursive: true);
        }
    }

    static void Check(Case c, string entry, bool keysMayNotRepeat, bool textForm, string? error)
    {
        var where = $"{c.Name}, through {entry}";
        // A repeated key, for instance, counts as refused through "player prefs" but must be taken
        // by the other readers.
        bool refused = c.Refused != null && (!c.RefusedOnlyWhereKeysMayNotRepeat || keysMayNotRepeat);
        if (!refused)
        {
            Assert.True(error == null, $"{where}: refused with {error}");
            return;
        }
        var (line, column, reason, textReason) = c.Refused!.Value;
        Assert.True(error != null, $"{where}: taken");
        Assert.True(error.Contains($"(line {line}, column {column})"), $"{where}: {error}");
        // The text form's own reason applies where there is one: a raw lone surrogate is "not
        // UTF-8" as bytes, but is named by its code as text.
        Assert.Contains(textForm && textReason != null ? textReason : reason, error);
        Assert.DoesNotContain("reader options", error);
    }

    /// <summary>
    /// Turns a JsonParseException alone into a message. Another exception type passes through and
    /// fails the test, so a reader can't refuse input with the wrong kind of error.
    /// </summary>
    static string? Error(Func<object?> read)
    {
        try
        {
            read();
            return null;
        }
        catch (JsonParseException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The inner lambda returns a value, so it binds to the Func overload and doesn't call this one
    /// again.
    /// </summary>
    static string? Error(Action read) => Error(() => { read(); return null; });
}
