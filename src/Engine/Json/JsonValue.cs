using System.Diagnostics.CodeAnalysis;

namespace Engine.Json;

/// <summary>
/// One JSON value: null, a boolean, a number of one of three kinds, a string, an array, or an
/// object whose members keep the order in which their keys were first added.
/// Scalars are immutable (and <see cref="Null"/>, <see cref="True"/>, <see cref="False"/> are
/// shared); arrays and objects are mutable containers.
/// Typed reads never convert between kinds: <see cref="AsInt"/> of a Double fails and
/// <c>GetInt(key, d)</c> of a Double member gives <c>d</c>. Where a caller does want a wider
/// read it says so: <see cref="AsInteger"/> (Int or Long) and <see cref="AsNumber"/> (any number).
/// </summary>
public sealed class JsonValue
{
    readonly long _bits;      // bool, int, long, or the double's bits
    readonly object? _ref;    // string, List<JsonValue>, or ObjectStore

    JsonValue(JsonKind kind, long bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _ref = reference;
    }

    public static readonly JsonValue Null = new(JsonKind.Null, 0, null);
    public static readonly JsonValue True = new(JsonKind.Boolean, 1, null);
    public static readonly JsonValue False = new(JsonKind.Boolean, 0, null);

    public JsonKind Kind { get; }

    // ---- construction ----

    public static JsonValue NewObject() => new(JsonKind.Object, 0, new ObjectStore());
    public static JsonValue NewArray() => new(JsonKind.Array, 0, new List<JsonValue>());

    public static JsonValue From(bool value) => value ? True : False;
    public static JsonValue From(int value) => new(JsonKind.Int, value, null);

    /// <summary>A 64-bit integer; one that fits 32 bits is an Int, as its text would read back.</summary>
    public static JsonValue From(long value) =>
        value is >= int.MinValue and <= int.MaxValue ? new(JsonKind.Int, value, null) : new(JsonKind.Long, value, null);

    /// <summary>A floating number; JSON has no NaN or infinity, so those are refused here rather than when written.</summary>
    public static JsonValue From(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"JSON numbers are finite; {value} cannot be stored.", nameof(value));
        return new(JsonKind.Double, BitConverter.DoubleToInt64Bits(value), null);
    }

    public static JsonValue From(string? value) => value == null ? Null : new(JsonKind.String, 0, value);

    /// <summary>A Double made from a float's shortest text, so 0.1f is stored (and written) as 0.1.</summary>
    public static JsonValue FromFloat(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"JSON numbers are finite; {value} cannot be stored.", nameof(value));
        return From(double.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>An array of the given values, in order.</summary>
    public static JsonValue ArrayOf(params JsonValue[] items)
    {
        var a = NewArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    public static implicit operator JsonValue(bool value) => From(value);
    public static implicit operator JsonValue(int value) => From(value);
    public static implicit operator JsonValue(long value) => From(value);
    public static implicit operator JsonValue(double value) => From(value);
    public static implicit operator JsonValue(string? value) => From(value);

    // Number kinds chosen by the reader from the literal's text.
    internal static JsonValue IntFromText(int v) => new(JsonKind.Int, v, null);
    internal static JsonValue LongFromText(long v) => new(JsonKind.Long, v, null);
    internal static JsonValue DoubleFromText(double v) => new(JsonKind.Double, BitConverter.DoubleToInt64Bits(v), null);

    // ---- kind tests ----

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsBoolean => Kind == JsonKind.Boolean;
    public bool IsInt => Kind == JsonKind.Int;
    public bool IsLong => Kind == JsonKind.Long;
    public bool IsDouble => Kind == JsonKind.Double;
    public bool IsNumber => Kind is JsonKind.Int or JsonKind.Long or JsonKind.Double;
    public bool IsString => Kind == JsonKind.String;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsObject => Kind == JsonKind.Object;

    // ---- typed reads (no conversion) ----

    public bool AsBoolean() => Kind == JsonKind.Boolean ? _bits != 0 : throw WrongKind(JsonKind.Boolean);
    public int AsInt() => Kind == JsonKind.Int ? (int)_bits : throw WrongKind(JsonKind.Int);
    public long AsLong() => Kind == JsonKind.Long ? _bits : throw WrongKind(JsonKind.Long);
    public double AsDouble() => Kind == JsonKind.Double ? BitConverter.Int64BitsToDouble(_bits) : throw WrongKind(JsonKind.Double);
    public string AsString() => Kind == JsonKind.String ? (string)_ref! : throw WrongKind(JsonKind.String);

    /// <summary>An Int or a Long as a 64-bit integer; a Double is refused.</summary>
    public long AsInteger() => Kind is JsonKind.Int or JsonKind.Long ? _bits : throw WrongKind(JsonKind.Long);

    /// <summary>Any number as a double (an explicit widening the caller asks for).</summary>
    public double AsNumber() => Kind switch
    {
        JsonKind.Double => BitConverter.Int64BitsToDouble(_bits),
        JsonKind.Int or JsonKind.Long => _bits,
        _ => throw WrongKind(JsonKind.Double),
    };

    public bool TryGetBoolean(out bool value) { value = Kind == JsonKind.Boolean && _bits != 0; return Kind == JsonKind.Boolean; }
    public bool TryGetInt(out int value) { value = Kind == JsonKind.Int ? (int)_bits : 0; return Kind == JsonKind.Int; }
    public bool TryGetLong(out long value) { value = Kind == JsonKind.Long ? _bits : 0; return Kind == JsonKind.Long; }
    public bool TryGetDouble(out double value) { value = Kind == JsonKind.Double ? BitConverter.Int64BitsToDouble(_bits) : 0; return Kind == JsonKind.Double; }

    public bool TryGetString([NotNullWhen(true)] out string? value)
    {
        value = _ref as string;
        return Kind == JsonKind.String;
    }

    InvalidOperationException WrongKind(JsonKind wanted) =>
        new($"JSON value is {Describe(Kind)}, not {Describe(wanted)}.");

    static string Describe(JsonKind k) => k switch
    {
        JsonKind.Int => "a 32-bit integer",
        JsonKind.Long => "a 64-bit integer",
        JsonKind.Double => "a floating number",
        JsonKind.Boolean => "a boolean",
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        JsonKind.Object => "an object",
        _ => "null",
    };

    // ---- objects ----

    ObjectStore Obj => Kind == JsonKind.Object ? (ObjectStore)_ref! : throw WrongKind(JsonKind.Object);
    List<JsonValue> Arr => Kind == JsonKind.Array ? (List<JsonValue>)_ref! : throw WrongKind(JsonKind.Array);

    /// <summary>The member of that key; a missing key fails naming it. Setting keeps an existing key's position.</summary>
    public JsonValue this[string key]
    {
        get => Obj.TryGet(key, out var v) ? v : throw new KeyNotFoundException($"JSON object has no member '{key}'.");
        set => Obj.Set(key, value ?? Null);
    }

    public bool ContainsKey(string key) => Obj.IndexOf(key) >= 0;

    public bool TryGetValue(string key, [NotNullWhen(true)] out JsonValue? value)
    {
        if (Obj.TryGet(key, out var v)) { value = v; return true; }
        value = null;
        return false;
    }

    /// <summary>The member of that key, or null (no value at all) when there is none.</summary>
    public JsonValue? Get(string key) => Obj.TryGet(key, out var v) ? v : null;

    public bool Remove(string key) => Obj.Remove(key);

    public IReadOnlyList<KeyValuePair<string, JsonValue>> Members => Obj.Items;

    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var kv in Obj.Items) yield return kv.Key;
        }
    }

    // Typed member reads with a default: the member's value only when it exists and has that kind.
    public bool GetBoolean(string key, bool defaultValue) =>
        IsObject && Obj.TryGet(key, out var v) && v.Kind == JsonKind.Boolean ? v._bits != 0 : defaultValue;
    public int GetInt(string key, int defaultValue) =>
        IsObject && Obj.TryGet(key, out var v) && v.Kind == JsonKind.Int ? (int)v._bits : defaultValue;
    public long GetLong(string key, long defaultValue) =>
        IsObject && Obj.TryGet(key, out var v) && v.Kind == JsonKind.Long ? v._bits : defaultValue;
    public double GetDouble(string key, double defaultValue) =>
        IsObject && Obj.TryGet(key, out var v) && v.Kind == JsonKind.Double ? BitConverter.Int64BitsToDouble(v._bits) : defaultValue;
    public string GetString(string key, string defaultValue) =>
        IsObject && Obj.TryGet(key, out var v) && v.Kind == JsonKind.String ? (string)v._ref! : defaultValue;

    // ---- arrays ----

    public JsonValue this[int index]
    {
        get => Arr[index];
        set => Arr[index] = value ?? Null;
    }

    public void Add(JsonValue item) => Arr.Add(item ?? Null);
    public void Insert(int index, JsonValue item) => Arr.Insert(index, item ?? Null);
    public void RemoveAt(int index) => Arr.RemoveAt(index);
    public IReadOnlyList<JsonValue> Items => Arr;

    /// <summary>Members of an object or items of an array.</summary>
    public int Count => Kind switch
    {
        JsonKind.Object => ((ObjectStore)_ref!).Items.Count,
        JsonKind.Array => ((List<JsonValue>)_ref!).Count,
        _ => throw new InvalidOperationException($"JSON value is {Describe(Kind)}, which has no members."),
    };

    public void Clear()
    {
        if (Kind == JsonKind.Object) ((ObjectStore)_ref!).Clear();
        else Arr.Clear();
    }

    // ---- text ----

    /// <summary>Parses JSON text; fails with a <see cref="JsonParseException"/> that says where.</summary>
    public static JsonValue Parse(string text) => JsonReader.Parse(text);

    public static bool TryParse(string text, [NotNullWhen(true)] out JsonValue? value, out string? error)
    {
        try
        {
            value = JsonReader.Parse(text);
            error = null;
            return true;
        }
        catch (JsonParseException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Compact JSON text (no blanks between tokens; non-ASCII escaped as \uXXXX).</summary>
    public string ToJson() => JsonWriter.Write(this);
    public string ToJson(bool indented) => JsonWriter.Write(this, indented);

    /// <summary>A string's own text; any other value's JSON text (so a number reads as its digits).</summary>
    public override string ToString() => Kind == JsonKind.String ? (string)_ref! : JsonWriter.Write(this);

    // ---- copies and comparison ----

    public JsonValue DeepClone()
    {
        switch (Kind)
        {
            case JsonKind.Array:
                {
                    var a = NewArray();
                    foreach (var i in Arr) a.Add(i.DeepClone());
                    return a;
                }
            case JsonKind.Object:
                {
                    var o = NewObject();
                    foreach (var kv in Obj.Items) o.Obj.Set(kv.Key, kv.Value.DeepClone());
                    return o;
                }
            default:
                return this; // scalars are immutable
        }
    }

    /// <summary>Same kinds, same values, same member order.</summary>
    public bool DeepEquals(JsonValue? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other == null || other.Kind != Kind) return false;
        switch (Kind)
        {
            case JsonKind.Null: return true;
            case JsonKind.String: return (string)_ref! == (string)other._ref!;
            case JsonKind.Array:
                {
                    var a = Arr; var b = other.Arr;
                    if (a.Count != b.Count) return false;
                    for (int i = 0; i < a.Count; i++)
                        if (!a[i].DeepEquals(b[i])) return false;
                    return true;
                }
            case JsonKind.Object:
                {
                    var a = Obj.Items; var b = other.Obj.Items;
                    if (a.Count != b.Count) return false;
                    for (int i = 0; i < a.Count; i++)
                        if (a[i].Key != b[i].Key || !a[i].Value.DeepEquals(b[i].Value)) return false;
                    return true;
                }
            default:
                return _bits == other._bits;
        }
    }

    internal long RawBits => _bits;

    /// <summary>Members in insertion order; a key index is kept once an object grows past a few members.</summary>
    sealed class ObjectStore
    {
        const int IndexThreshold = 8;
        public readonly List<KeyValuePair<string, JsonValue>> Items = new();
        Dictionary<string, int>? _index;

        public int IndexOf(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_index != null) return _index.TryGetValue(key, out var i) ? i : -1;
            for (int i = 0; i < Items.Count; i++)
                if (string.Equals(Items[i].Key, key, StringComparison.Ordinal)) return i;
            return -1;
        }

        public bool TryGet(string key, [NotNullWhen(true)] out JsonValue? value)
        {
            int i = IndexOf(key);
            value = i >= 0 ? Items[i].Value : null;
            return i >= 0;
        }

        public void Set(string key, JsonValue value)
        {
            int i = IndexOf(key);
            if (i >= 0) { Items[i] = new(key, value); return; }
            Items.Add(new(key, value));
            if (_index != null) _index[key] = Items.Count - 1;
            else if (Items.Count > IndexThreshold) Reindex();
        }

        public bool Remove(string key)
        {
            int i = IndexOf(key);
            if (i < 0) return false;
            Items.RemoveAt(i);
            if (_index != null) Reindex();
            return true;
        }

        public void Clear()
        {
            Items.Clear();
            _index = null;
        }

        void Reindex()
        {
            _index ??= new Dictionary<string, int>(StringComparer.Ordinal);
            _index.Clear();
            for (int i = 0; i < Items.Count; i++) _index[Items[i].Key] = i;
        }
    }
}
