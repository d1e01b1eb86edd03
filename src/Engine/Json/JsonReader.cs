/*
 * Turns JSON text or UTF-8 bytes into a tree of JsonValue in one forward pass, without recursion.
 * Both Parse overloads end in the byte version, which sets up a Utf8JsonReader from the options
 * and hands it to ReadDocument. That loop keeps the open containers on a stack, and Attach hangs
 * each new value on the innermost one or makes it the root. Syntax errors raised by the tokenizer
 * are rethrown as JsonParseException, so callers have one exception type to catch for bad text.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reads strict JSON (no comments, no trailing commas, unless <see cref="JsonReadOptions"/> allow
/// them) into <see cref="JsonValue"/>s, with the number-kind rule of <see cref="JsonKind"/>. A key
/// that appears twice keeps its first position and takes the last value, unless the options refuse
/// repeated keys. A leading byte-order mark is skipped.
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
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(Encoding.UTF8.GetBytes(text), options);
    }

    public static JsonValue Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options = JsonReadOptions.Strict)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = (options & JsonReadOptions.AllowComments) != 0 ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = (options & JsonReadOptions.AllowTrailingCommas) != 0,
            MaxDepth = MaxDepth,
        });
        try
        {
            return ReadDocument(ref reader, (options & JsonReadOptions.RefuseRepeatedKeys) != 0);
        }
        catch (JsonException e)
        {
            // The tokenizer counts lines and bytes from 0, so both are raised by one; a missing
            // value becomes -1 + 1 = 0, which JsonParseException treats as unknown. The position
            // counts UTF-8 bytes, not characters.
            throw new JsonParseException("Not valid JSON: " + FirstSentence(e.Message), (e.LineNumber ?? -1) + 1, (e.BytePositionInLine ?? -1) + 1, e);
        }
        catch (InvalidOperationException e)
        {
            // Utf8JsonReader reports undecodable string escapes (lone surrogates) this way.
            throw new JsonParseException("Not valid JSON: " + e.Message, 0, 0, e);
        }
    }

    static JsonValue ReadDocument(ref Utf8JsonReader reader, bool refuseRepeatedKeys)
    {
        // Open containers, outermost first; the last entry receives the next value.
        var stack = new List<JsonValue>();
        JsonValue? root = null;
        string? pendingKey = null;

        while (reader.Read())
        {
            JsonValue? value;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                {
                    var container = reader.TokenType == JsonTokenType.StartObject ? JsonValue.NewObject() : JsonValue.NewArray();
                    // Attach must run before the push, or the container would be added to itself.
                    // It is still empty here; later children appear in the tree because the parent
                    // holds the same object.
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
                        throw new JsonParseException($"The key \"{pendingKey}\" appears twice in one object.", 0, reader.TokenStartIndex + 1);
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
        return root ?? throw new JsonParseException("Not valid JSON: the text holds no value.", 0, 0);
    }

    static void Attach(List<JsonValue> stack, ref string? pendingKey, ref JsonValue? root, JsonValue value)
    {
        if (stack.Count == 0) { root = value; return; }
        var parent = stack[^1];
        if (parent.IsObject)
        {
            // Setting an existing key replaces its value in place: {"a":1,"b":2,"a":3} yields a=3,
            // then b=2.
            parent[pendingKey!] = value;
            pendingKey = null;
        }
        else parent.Add(value);
    }

    /// <summary>
    /// Tries the narrowest kind first: 5 is Int, 3000000000 is Long, 5.0 and 5e0 are Double, and
    /// 9223372036854775808 falls through to Double.
    /// </summary>
    static JsonValue ReadNumber(ref Utf8JsonReader reader)
    {
        var text = reader.ValueSpan;
        bool floating = text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        if (!floating)
        {
            if (reader.TryGetInt32(out int i)) return JsonValue.IntFromText(i);
            if (reader.TryGetInt64(out long l)) return JsonValue.LongFromText(l);
        }
        // A literal such as 1e400 can parse to infinity, which JSON cannot express, so it is
        // refused.
        if (reader.TryGetDouble(out double d) && double.IsFinite(d)) return JsonValue.DoubleFromText(d);
        throw new JsonParseException($"Number {Encoding.UTF8.GetString(text)} is out of range.", 0, reader.TokenStartIndex + 1);
    }

    static string FirstSentence(string message)
    {
        // System.Text.Json appends its own "LineNumber: … | BytePositionInLine: …"; we give the position ourselves.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
