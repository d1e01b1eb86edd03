using System.Globalization;
using System.Text;

namespace Engine.Json;

/// <summary>
/// Writes JSON text. Compact by default: no blanks or line breaks between tokens. In strings,
/// '"' and '\' get a backslash, the controls 8, 9, 10, 12, 13 are \b \t \n \f \r, and every other
/// UTF-16 unit below 0x20 or above 0x7E is \u with four upper-case hex digits; '/' stays as it is
/// (a lone surrogate, which no reader accepts, is written as \uFFFD).
/// Floating numbers are written in their shortest round-trip form and always show a '.' or an
/// exponent, so they read back as floating ("3.0", not "3").
/// </summary>
public static class JsonWriter
{
    public static string Write(JsonValue value, bool indented = false)
    {
        var sb = new StringBuilder();
        Write(value, sb, indented);
        return sb.ToString();
    }

    public static void Write(JsonValue value, StringBuilder sb, bool indented = false) =>
        WriteValue(value, sb, indented ? 0 : -1);

    /// <summary>Appends a quoted, escaped JSON string.</summary>
    public static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A lone surrogate has no UTF-8 form and no reader takes it back: write U+FFFD instead,
            // so one bad character cannot make a whole saved file unreadable.
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    AppendUnit(sb, c);
                    AppendUnit(sb, text[++i]);
                }
                else
                {
                    sb.Append("\\uFFFD");
                }

                continue;
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E) AppendUnit(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    static void AppendUnit(StringBuilder sb, char c)
    {
        sb.Append("\\u");
        sb.Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
    }

    /// <summary>The text of a floating number as this writer emits it.</summary>
    public static string FormatDouble(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0 && s.IndexOf('e') < 0) s += ".0";
        return s;
    }

    // depth < 0: compact; otherwise the current indentation level.
    static void WriteValue(JsonValue v, StringBuilder sb, int depth)
    {
        switch (v.Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Boolean: sb.Append(v.AsBoolean() ? "true" : "false"); break;
            case JsonKind.Int:
            case JsonKind.Long: sb.Append(v.RawBits.ToString(CultureInfo.InvariantCulture)); break;
            case JsonKind.Double: sb.Append(FormatDouble(v.AsDouble())); break;
            case JsonKind.String: WriteString(sb, v.AsString()); break;
            case JsonKind.Array:
                {
                    var items = v.Items;
                    sb.Append('[');
                    for (int i = 0; i < items.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        NewLine(sb, depth, 1);
                        WriteValue(items[i], sb, depth < 0 ? -1 : depth + 1);
                    }
                    if (items.Count > 0) NewLine(sb, depth, 0);
                    sb.Append(']');
                    break;
                }
            case JsonKind.Object:
                {
                    var members = v.Members;
                    sb.Append('{');
                    for (int i = 0; i < members.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        NewLine(sb, depth, 1);
                        WriteString(sb, members[i].Key);
                        sb.Append(depth < 0 ? ":" : ": ");
                        WriteValue(members[i].Value, sb, depth < 0 ? -1 : depth + 1);
                    }
                    if (members.Count > 0) NewLine(sb, depth, 0);
                    sb.Append('}');
                    break;
                }
        }
    }

    static void NewLine(StringBuilder sb, int depth, int extra)
    {
        if (depth < 0) return;
        sb.Append('\n');
        sb.Append(' ', (depth + extra) * 2);
    }
}
