using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game;

/// <summary>
/// A process-wide preference store held as one JSON object, members in the order their keys were
/// first written. It persists nothing itself: <see cref="ToJson"/> gives the text to keep and
/// <see cref="Serialize(string)"/> takes it back. Kinds are kept apart (no getter converts): a
/// number written with a ".", "e" or "E" is floating, any other a 32-bit integer when it fits.
/// Separate from the engine's preference store; main thread only.
/// </summary>
public static class KoPlayerPrefs
{
    // The store of this run (the game's, each test's): runs side by side never share it.
    sealed class State { public JsonObject? Root; }

    static JsonObject? sJsonRoot { get => FlowState<State>.Current.Root; set => FlowState<State>.Current.Root = value; }

    static readonly JsonDocumentOptions sReadOptions = new() { AllowDuplicateProperties = false };

    /// <summary>The store, made an object on first use.</summary>
    static JsonObject Root => sJsonRoot ??= new JsonObject();

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) =>
        Member(key) is JsonValue v && KindOf(v) == NumberKind.Floating ? (float)FloatingOf(v) : defaultValue;

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        Member(key) is JsonValue v && KindOf(v) == NumberKind.Int32 ? Int32Of(v) : defaultValue;

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue) =>
        Member(key) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    /// <summary>Stored as a double, so it reads back as exactly this float. JSON has no NaN or infinities; those are refused.</summary>
    public static void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON holds finite numbers only.");
        Root[key] = JsonValue.Create((double)value);
    }

    public static void SetInt(string key, int value)
    {
        CheckKey(key);
        Root[key] = JsonValue.Create(value);
    }

    public static void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value))
            throw new ArgumentException("The text holds a lone surrogate, which JSON text cannot keep.", nameof(value));
        Root[key] = JsonValue.Create(value);
    }

    /// <summary>Leaves the key in place with the value null (written out as null); nothing when the key is missing.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Root.ContainsKey(key)) Root[key] = null;
    }

    public static void Clear() => sJsonRoot?.Clear();

    /// <summary>Back to the never-used state (tests start from it).</summary>
    internal static void Reset() => sJsonRoot = null;

    /// <summary>The whole store as JSON text; "{}" before first use. Floating numbers always carry a "." or an exponent.</summary>
    public static string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, Root);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Replaces the whole store with the object in <paramref name="json"/>. Text that is not one
    /// JSON object (or repeats a key) fails with a <see cref="JsonException"/> and the store stays as it was.
    /// </summary>
    public static void Serialize(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var parsed = JsonNode.Parse(json, null, sReadOptions);
        if (parsed is not JsonObject obj)
            throw new JsonException($"Preferences must be a JSON object, not {(parsed == null ? "null" : parsed.GetValueKind().ToString())}.");
        sJsonRoot = obj;
    }

    /// <summary>Makes <paramref name="root"/> the whole store; the store and the caller then share it.</summary>
    public static void Serialize(JsonObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        sJsonRoot = root;
    }

    // ---- kinds ----

    enum NumberKind { NotANumber, Int32, Int64, Floating }

    static JsonNode? Member(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Root.TryGetPropertyValue(key, out var n) ? n : null;
    }

    /// <summary>
    /// Parsed numbers are judged by their literal text; numbers set in code by their CLR type,
    /// floating types being floating whatever their value (1.0 is written "1.0", never "1").
    /// </summary>
    static NumberKind KindOf(JsonValue v)
    {
        if (v.GetValueKind() != JsonValueKind.Number) return NumberKind.NotANumber;
        if (v.TryGetValue<JsonElement>(out var e)) return KindOfLiteral(e.GetRawText());
        if (IsClrFloating(v)) return NumberKind.Floating;
        return KindOfLiteral(v.ToJsonString());
    }

    static NumberKind KindOfLiteral(string text)
    {
        if (text.AsSpan().IndexOfAny('.', 'e', 'E') >= 0) return NumberKind.Floating;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? NumberKind.Int32 : NumberKind.Int64;
    }

    static bool IsClrFloating(JsonValue v) =>
        v.TryGetValue<double>(out _) || v.TryGetValue<float>(out _) || v.TryGetValue<decimal>(out _) || v.TryGetValue<Half>(out _);

    static double FloatingOf(JsonValue v)
    {
        if (v.TryGetValue<JsonElement>(out var e)) return e.GetDouble();
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<decimal>(out var m)) return (double)m;
        return (double)v.GetValue<Half>();
    }

    static int Int32Of(JsonValue v)
    {
        if (v.TryGetValue<JsonElement>(out var e)) return e.GetInt32();
        if (v.TryGetValue<int>(out var i)) return i;
        return int.Parse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    // ---- text ----

    static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonObject o:
                w.WriteStartObject();
                foreach (var (k, v) in o)
                {
                    w.WritePropertyName(k);
                    Write(w, v);
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var v in a) Write(w, v);
                w.WriteEndArray();
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number && !v.TryGetValue<JsonElement>(out _) && IsClrFloating(v):
                w.WriteRawValue(FloatingText(FloatingOf(v)));
                break;
            default:
                node.WriteTo(w);
                break;
        }
    }

    /// <summary>Shortest round-trip text, with ".0" added where it would read as an integer.</summary>
    static string FloatingText(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 ? s : s + ".0";
    }

    static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
            throw new ArgumentException("The key holds a lone surrogate, which JSON text cannot keep.", nameof(key));
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }
}
