using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Json;

namespace Game.Platform;

/// <summary>
/// A preference store of the run held as one JSON object, members in the order their keys were
/// first written. It persists nothing itself: <see cref="ToJson(World)"/> gives the text to keep and
/// <see cref="Serialize(World, string)"/> takes it back. Kinds are kept apart (no getter converts): a
/// number written with a ".", "e" or "E" is floating, any other a 32-bit integer when it fits.
/// Separate from the engine's preference store; main thread only. Each operation names the world
/// whose run's store it uses; the forms without a world are the static shim's.
/// </summary>
public static partial class KoPlayerPrefs
{
    // The store of a run: runs side by side never share it.
    sealed class State : IRunPart<State>
    {
        public JsonValue? Root;

        public static State Create(RunContext run) => new();

        /// <summary>The store, made an object on first use.</summary>
        public JsonValue Made => Root ??= JsonValue.NewObject();
    }

    static State Of(World world) => world.Run.Part<State>();

    public static float GetFloat(World world, string key) => GetFloat(world, key, 0f);

    public static float GetFloat(World world, string key, float defaultValue) =>
        Member(world, key) is { Kind: JsonKind.Double } v ? (float)v.AsDouble() : defaultValue;

    public static int GetInt(World world, string key) => GetInt(world, key, 0);

    public static int GetInt(World world, string key, int defaultValue) =>
        Member(world, key) is { Kind: JsonKind.Int } v ? v.AsInt() : defaultValue;

    public static string GetString(World world, string key) => GetString(world, key, "");

    public static string GetString(World world, string key, string defaultValue) =>
        Member(world, key) is { Kind: JsonKind.String } v ? v.AsString() : defaultValue;

    /// <summary>Stored as a double, so it reads back as exactly this float. JSON has no NaN or infinities; those are refused.</summary>
    public static void SetFloat(World world, string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON holds finite numbers only.");
        Of(world).Made[key] = JsonValue.From((double)value);
    }

    public static void SetInt(World world, string key, int value)
    {
        CheckKey(key);
        Of(world).Made[key] = JsonValue.From(value);
    }

    public static void SetString(World world, string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsWellFormed(value))
            throw new ArgumentException("The text holds a lone surrogate, which JSON text cannot keep.", nameof(value));
        Of(world).Made[key] = JsonValue.From(value);
    }

    /// <summary>Leaves the key in place with the value null (written out as null); nothing when the key is missing.</summary>
    public static void DeleteKey(World world, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var root = Of(world).Made;
        if (root.ContainsKey(key)) root[key] = JsonValue.Null;
    }

    public static void Clear(World world) => Of(world).Root?.Clear();

    /// <summary>Back to the never-used state (tests start from it).</summary>
    internal static void Reset(World world) => Of(world).Root = null;

    /// <summary>
    /// The whole store as JSON text; "{}" before first use. Floating numbers always carry a "." or
    /// an exponent. Strings are escaped as this text has always been (System.Text.Json's writer:
    /// HTML-sensitive and non-ASCII characters as \u), so texts kept elsewhere compare equal.
    /// </summary>
    public static string ToJson(World world)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, Of(world).Made);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Replaces the whole store with the object in <paramref name="json"/>. Text that is not one
    /// JSON object (or repeats a key, holds a number no double can hold, or a lone surrogate) fails
    /// with a <see cref="JsonParseException"/> that says where, and the store stays as it was.
    /// </summary>
    public static void Serialize(World world, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Of(world).Root = JsonReader.Parse(json, JsonReadOptions.RefuseRepeatedKeys | JsonReadOptions.RequireObject);
    }

    /// <summary>Makes the object <paramref name="root"/> the whole store; the store and the caller then share it.</summary>
    public static void Serialize(World world, JsonValue root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.IsObject) throw new ArgumentException($"Preferences must be a JSON object, not {root.Kind}.", nameof(root));
        Of(world).Root = root;
    }

    static JsonValue? Member(World world, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Of(world).Made.Get(key);
    }

    // ---- text ----

    static void Write(Utf8JsonWriter w, JsonValue v)
    {
        switch (v.Kind)
        {
            case JsonKind.Null: w.WriteNullValue(); break;
            case JsonKind.Boolean: w.WriteBooleanValue(v.AsBoolean()); break;
            case JsonKind.Int:
            case JsonKind.Long: w.WriteNumberValue(v.AsInteger()); break;
            case JsonKind.Double: w.WriteRawValue(JsonWriter.FormatDouble(v.AsDouble())); break;
            case JsonKind.String: w.WriteStringValue(v.AsString()); break;
            case JsonKind.Array:
                w.WriteStartArray();
                foreach (var item in v.Items) Write(w, item);
                w.WriteEndArray();
                break;
            case JsonKind.Object:
                w.WriteStartObject();
                foreach (var (k, m) in v.Members)
                {
                    w.WritePropertyName(k);
                    Write(w, m);
                }
                w.WriteEndObject();
                break;
        }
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
