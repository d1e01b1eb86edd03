using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reads strict JSON (no comments, no trailing commas, unless <see cref="JsonReadOptions"/> allow
/// them) into <see cref="JsonValue"/>s, with the number-kind rule of <see cref="JsonKind"/>. A key
/// that appears twice keeps its first position and takes the last value, unless the options refuse
/// repeated keys. One leading byte-order mark is skipped (a second is an error). Text that is not
/// Unicode is refused the same way on every path: bytes that are not UTF-8, a lone surrogate in a
/// string given as text, and a \u escape that is half a surrogate pair. Every error is a
/// <see cref="JsonParseException"/> with its line and column.
/// </summary>
public static class JsonReader
{
    /// <summary>
    /// Containers nested deeper than this make the tokenizer throw, which surfaces as a
    /// JsonParseException.
    /// </summary>
    const int MaxDepth = 512;

    public static JsonValue Parse(string text, JsonReadOptions options = JsonReadOptions.Strict)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = text.AsSpan();
        if (chars.Length > 0 && chars[0] == '\uFEFF') chars = chars[1..];
        // Encoding would turn a lone surrogate into U+FFFD without a word; that is damage, not text.
        int lone = LoneSurrogate(chars);
        if (lone >= 0)
        {
            var (line, column) = Place(chars, lone);
            throw new JsonParseException($"Not valid JSON: a lone surrogate U+{(int)chars[lone]:X4}, which is no character.", line, column);
        }
        var bytes = new byte[Encoding.UTF8.GetByteCount(chars)];
        Encoding.UTF8.GetBytes(chars, bytes);
        return ParseUtf8(bytes, options);
    }

    public static JsonValue Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options = JsonReadOptions.Strict)
    {
        if (utf8.StartsWith(Bom)) utf8 = utf8[3..];
        return ParseUtf8(utf8, options);
    }

    /// <summary>
    /// A JSON file read as its bytes, so text that is not UTF-8 is refused rather than mended into
    /// U+FFFD (as reading it as text would). IO errors pass through as they are.
    /// </summary>
    public static JsonValue ReadFile(string path, JsonReadOptions options = JsonReadOptions.Strict) =>
        Parse(File.ReadAllBytes(path), options);

    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    static JsonValue ParseUtf8(ReadOnlySpan<byte> utf8, JsonReadOptions options)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = (options & JsonReadOptions.AllowComments) != 0 ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = (options & JsonReadOptions.AllowTrailingCommas) != 0,
            MaxDepth = MaxDepth,
        });
        try
        {
            var root = ReadDocument(ref reader, options, out long rootStart);
            if ((options & JsonReadOptions.RequireObject) != 0 && !root.IsObject)
                throw new Fault(rootStart, $"The text holds {Describe(root.Kind)} where a JSON object is wanted.");
            return root;
        }
        catch (Fault f)
        {
            throw Located(utf8, f.Offset, f.Message, null);
        }
        catch (JsonException e)
        {
            long offset = Offset(utf8, e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
            throw Located(utf8, offset, "Not valid JSON: " + Explain(utf8, offset, ref reader, options, e.Message), e);
        }
        catch (InvalidOperationException e)
        {
            // Utf8JsonReader finds an undecodable string only when it is read: point at the fault inside it.
            long offset = reader.TokenStartIndex + 1 + StringFault(reader.ValueSpan, out string what);
            throw Located(utf8, offset, "Not valid JSON: " + what, e);
        }
    }

    static JsonValue ReadDocument(ref Utf8JsonReader reader, JsonReadOptions options, out long rootStart)
    {
        bool refuseRepeatedKeys = (options & JsonReadOptions.RefuseRepeatedKeys) != 0;
        var stack = new List<JsonValue>();
        JsonValue? root = null;
        string? pendingKey = null;
        rootStart = 0;

        while (reader.Read())
        {
            if (stack.Count == 0 && root == null) rootStart = reader.TokenStartIndex;
            JsonValue? value;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    {
                        var container = reader.TokenType == JsonTokenType.StartObject ? JsonValue.NewObject() : JsonValue.NewArray();
                        Attach(stack, ref pendingKey, ref root, container);
                        stack.Add(container);
                        continue;
                    }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                case JsonTokenType.PropertyName:
                    pendingKey = reader.GetString();
                    if (refuseRepeatedKeys && stack[^1].ContainsKey(pendingKey!))
                        throw new Fault(reader.TokenStartIndex, $"The key \"{pendingKey}\" appears twice in one object.");
                    continue;
                case JsonTokenType.String: value = JsonValue.From(reader.GetString()); break;
                case JsonTokenType.True: value = JsonValue.True; break;
                case JsonTokenType.False: value = JsonValue.False; break;
                case JsonTokenType.Null: value = JsonValue.Null; break;
                case JsonTokenType.Number: value = ReadNumber(ref reader); break;
                default: continue;
            }
            Attach(stack, ref pendingKey, ref root, value);
        }
        return root ?? throw new Fault(reader.BytesConsumed, "Not valid JSON: the text holds no value.");
    }

    static void Attach(List<JsonValue> stack, ref string? pendingKey, ref JsonValue? root, JsonValue value)
    {
        if (stack.Count == 0) { root = value; return; }
        var parent = stack[^1];
        if (parent.IsObject)
        {
            parent[pendingKey!] = value;
            pendingKey = null;
        }
        else
        {
            parent.Add(value);
        }
    }

    static JsonValue ReadNumber(ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        bool floating = text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        if (!floating)
        {
            if (reader.TryGetInt32(out int i)) return JsonValue.IntFromText(i);
            if (reader.TryGetInt64(out long l)) return JsonValue.LongFromText(l);
        }
        if (reader.TryGetDouble(out double d) && double.IsFinite(d)) return JsonValue.DoubleFromText(d);
        throw new Fault(reader.TokenStartIndex, $"Not valid JSON: the number {Encoding.UTF8.GetString(text)} is out of range.");
    }

    // ---- what went wrong, and where ----

    /// <summary>An error of our own, at a byte offset of the text being read.</summary>
    sealed class Fault(long offset, string message) : Exception(message)
    {
        public long Offset { get; } = offset;
    }

    static JsonParseException Located(ReadOnlySpan<byte> utf8, long offset, string message, Exception? inner)
    {
        var (line, column) = Place(utf8, offset);
        return new JsonParseException(message, line, column, inner);
    }

    /// <summary>
    /// Says what System.Text.Json found in the words of the file's reader: its own words for the
    /// faults a person makes by hand, its message (without the advice to change reader options,
    /// which no reader of a log can follow) for the rest.
    /// </summary>
    static string Explain(ReadOnlySpan<byte> utf8, long offset, ref Utf8JsonReader reader, JsonReadOptions options, string message)
    {
        var rest = offset < utf8.Length ? utf8[(int)offset..] : default;
        if ((options & JsonReadOptions.AllowTrailingCommas) == 0 && rest.Length > 0 && rest[0] is (byte)']' or (byte)'}'
            && PreviousNonBlank(utf8, (int)offset) == ',')
        {
            return rest[0] == ']'
                ? "a comma before the closing ']' has no item after it; remove the comma."
                : "a comma before the closing '}' has no member after it; remove the comma.";
        }

        if ((options & JsonReadOptions.AllowComments) == 0 && rest.Length > 1 && rest[0] == '/' && rest[1] is (byte)'/' or (byte)'*')
            return "a comment, which this text may not hold.";
        if (rest.StartsWith(Bom))
            return "a byte-order mark (U+FEFF), which may only start the text, once.";
        if (offset >= utf8.Length && reader.TokenType == JsonTokenType.None)
            return "the text holds no value.";
        if (offset >= utf8.Length && reader.CurrentDepth > 0 && reader.BytesConsumed >= utf8.Length)
            return "the text ends before every array and object in it is closed.";

        // System.Text.Json appends its own "LineNumber: … | BytePositionInLine: …"; we give the place ourselves.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return message.Replace(" Change the reader options.", "", StringComparison.Ordinal);
    }

    static int PreviousNonBlank(ReadOnlySpan<byte> utf8, int before)
    {
        for (int i = before - 1; i >= 0; i--)
            if (utf8[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return utf8[i];
        return -1;
    }

    /// <summary>The offset, within a string token's raw bytes, of the first thing that is not Unicode.</summary>
    static int StringFault(ReadOnlySpan<byte> raw, out string what)
    {
        for (int i = 0; i < raw.Length;)
        {
            byte b = raw[i];
            if (b == '\\')
            {
                if (i + 6 <= raw.Length && raw[i + 1] == 'u' && TryHex(raw.Slice(i + 2, 4), out int unit))
                {
                    if (char.IsHighSurrogate((char)unit) && i + 12 <= raw.Length && raw[i + 6] == '\\' && raw[i + 7] == 'u'
                        && TryHex(raw.Slice(i + 8, 4), out int low) && char.IsLowSurrogate((char)low))
                    {
                        i += 12;
                        continue;
                    }
                    if (char.IsSurrogate((char)unit))
                    {
                        what = $"the escape \\u{unit:X4} is half of a surrogate pair, without its other half.";
                        return i;
                    }
                    i += 6;
                }
                else
                {
                    i += 2;
                }

                continue;
            }
            if (b < 0x80) { i++; continue; }
            if (Rune.DecodeFromUtf8(raw[i..], out _, out int length) != OperationStatus.Done)
            {
                what = $"bytes that are not UTF-8 text (0x{b:X2}).";
                return i;
            }
            i += length;
        }
        what = "a string that does not read as text.";
        return 0;
    }

    static bool TryHex(ReadOnlySpan<byte> digits, out int value)
    {
        value = 0;
        foreach (byte d in digits)
        {
            int v = d switch
            {
                >= (byte)'0' and <= (byte)'9' => d - '0',
                >= (byte)'a' and <= (byte)'f' => d - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => d - 'A' + 10,
                _ => -1,
            };
            if (v < 0) return false;
            value = value * 16 + v;
        }
        return true;
    }

    /// <summary>The byte offset of a (0-based) line and byte position as System.Text.Json counts them: lines end at '\n'.</summary>
    static long Offset(ReadOnlySpan<byte> utf8, long line, long bytePositionInLine)
    {
        int start = 0;
        for (long l = 0; l < line; l++)
        {
            int next = utf8[start..].IndexOf((byte)'\n');
            if (next < 0) break;
            start += next + 1;
        }
        return Math.Min(start + bytePositionInLine, utf8.Length);
    }

    /// <summary>Line and column of a byte offset into a whole file's bytes (a leading byte-order mark not counted), as the reader's errors give them.</summary>
    internal static (long Line, long Column) PlaceInFile(ReadOnlySpan<byte> utf8, long offset) =>
        utf8.StartsWith(Bom) && offset >= 3 ? Place(utf8[3..], offset - 3) : Place(utf8, offset);

    static (long Line, long Column) Place(ReadOnlySpan<byte> utf8, long offset)
    {
        var before = utf8[..(int)Math.Clamp(offset, 0, utf8.Length)];
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        long column = 1;
        // A character is counted at its first byte, never at a continuation byte.
        foreach (byte b in before[lineStart..])
            if ((b & 0xC0) != 0x80) column++;
        return (before.Count((byte)'\n') + 1, column);
    }

    static (long Line, long Column) Place(ReadOnlySpan<char> text, int index)
    {
        var before = text[..index];
        int lineStart = before.LastIndexOf('\n') + 1;
        long column = 1;
        for (int i = lineStart; i < before.Length; i++)
            if (!(char.IsLowSurrogate(before[i]) && i > lineStart && char.IsHighSurrogate(before[i - 1]))) column++;
        return (before.Count('\n') + 1, column);
    }

    static int LoneSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return i;
        }
        return -1;
    }

    static string Describe(JsonKind kind) => kind switch
    {
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Boolean => "a boolean",
        JsonKind.Null => "null",
        _ => "a number",
    };
}
