using System.Globalization;
using Engine.Json;

namespace Game.CrossPromo;

/// <summary>
/// Reading the promotion server's answers. Anything that is not the expected shape is a
/// <see cref="FormatException"/>, which the routines log and retry like a transport failure.
/// </summary>
internal static class MoreGameProtocol
{
    /// <summary>The longest answer read from the promotion server; a longer one fails like a transport error.</summary>
    public const long MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// Sites taken from one launch answer. Each makes a group that sends its own requests and may
    /// keep a video; the game shows adverts in two places, so more than this is a faulty server.
    /// </summary>
    public const int MaxSites = 16;

    /// <summary>The answer's "code", its "msg" text ("" when missing) and its "data" (null when missing or null).</summary>
    public static (long Code, string Msg, JsonValue? Data) ReadAnswer(string text)
    {
        if (!JsonValue.TryParse(text, out var root, out var error)) throw new FormatException("the answer is not JSON: " + error);
        if (!root.IsObject) throw new FormatException($"the answer is a JSON {root.Kind}, not an object");
        if (root.Get("code") is not { } code) throw new FormatException("the answer has no \"code\"");
        if (!code.IsInt && !code.IsLong) throw new FormatException($"\"code\" is a JSON {code.Kind}, not an integer");
        var msg = root.Get("msg");
        var data = root.Get("data");
        return (code.AsInteger(), msg == null || msg.IsNull ? "" : msg.ToString(), data == null || data.IsNull ? null : data);
    }

    /// <summary>A member read through its text: a JSON integer or a text holding a decimal integer, exact over the whole 64-bit range.</summary>
    public static long ReadLong(JsonValue obj, string key)
    {
        var v = obj.Get(key) ?? throw new FormatException($"\"{key}\" is missing");
        if (!(v.IsInt || v.IsLong || v.IsString)) throw new FormatException($"\"{key}\" is a JSON {v.Kind}, not an integer");
        var text = v.ToString();
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"\"{key}\" is not a decimal integer: '{Clip(text)}'");
        return n;
    }

    public static int ReadInt(JsonValue obj, string key)
    {
        long n = ReadLong(obj, key);
        if (n is < int.MinValue or > int.MaxValue) throw new FormatException($"\"{key}\" does not fit 32 bits: {n}");
        return (int)n;
    }

    public static string ReadText(JsonValue obj, string key)
    {
        var v = obj.Get(key) ?? throw new FormatException($"\"{key}\" is missing");
        if (!v.IsString) throw new FormatException($"\"{key}\" is a JSON {v.Kind}, not a text");
        return v.AsString();
    }

    public static JsonValue ReadObject(JsonValue obj, string key)
    {
        var v = obj.Get(key) ?? throw new FormatException($"\"{key}\" is missing");
        if (!v.IsObject) throw new FormatException($"\"{key}\" is a JSON {v.Kind}, not an object");
        return v;
    }

    /// <summary>
    /// A video hash the server sends becomes a file name, so only a plain MD5 in hexadecimal
    /// digits is taken: no separators, dots or other text a path could be made of.
    /// </summary>
    public static bool IsVideoHash(string hash)
    {
        if (hash.Length != 32) return false;
        foreach (char c in hash)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    public static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "…";
}
