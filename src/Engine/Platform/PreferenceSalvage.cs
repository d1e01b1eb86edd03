using System.Text.Json;
using Engine.Json;

namespace Engine.Platform;

/// <summary>
/// Reads what it can from a damaged preferences file: the top-level members of an object, one by
/// one. A member that does not read (a torn value, bytes that are not UTF-8, a lone surrogate) is
/// listed and skipped, and reading goes on at the next member, so one bad key costs only itself.
/// A number or literal that runs to the very end of the bytes may have been cut (4560 torn to
/// 45 reads as a number all the same), so it is no value: the key is listed as cut and left to
/// the backup. A key met twice keeps its last value and is listed apart. Runs once, when a
/// damaged file is found.
/// </summary>
internal static class PreferenceSalvage
{
    public static JsonValue Read(ReadOnlySpan<byte> bytes, List<string> unreadable, List<string> repeated)
    {
        var result = JsonValue.NewObject();
        int pos = bytes.IndexOf((byte)'{');
        if (pos < 0)
        {
            if (bytes.Length > 0) unreadable.Add("(everything: no object in the file)");
            return result;
        }
        pos++;
        while (true)
        {
            pos = SkipBlanks(bytes, pos);
            if (pos >= bytes.Length || bytes[pos] == '}') break;
            int start = pos;
            if (TryMember(bytes, ref pos, out var key, out var value, out bool cut))
            {
                if (result.ContainsKey(key!) && !repeated.Contains($"'{key}'")) repeated.Add($"'{key}'");
                result[key!] = value!;
                pos = SkipBlanks(bytes, pos);
                if (pos < bytes.Length && bytes[pos] == ',') { pos++; continue; }
                if (pos >= bytes.Length || bytes[pos] == '}') break;
            }
            else
            {
                var (line, column) = JsonReader.PlaceInFile(bytes, start);
                unreadable.Add(key == null ? $"(a member at line {line}, column {column})"
                    : cut ? $"'{key}' (cut off at the end)" : $"'{key}' (line {line}, column {column})");
            }
            // Lost the thread: go on at the next '"' that follows a ',' (the next member, as far as can be told).
            int next = NextMember(bytes, Math.Max(pos, start + 1));
            if (next < 0) break;
            pos = next;
        }
        return result;
    }

    static bool TryMember(ReadOnlySpan<byte> bytes, ref int pos, out string? key, out JsonValue? value, out bool cut)
    {
        key = null;
        value = null;
        cut = false;
        try
        {
            if (bytes[pos] != '"') return false;
            // A lone string is a complete JSON document: read the key as one.
            var keyReader = new Utf8JsonReader(bytes[pos..], new JsonReaderOptions { AllowMultipleValues = true });
            if (!keyReader.Read() || keyReader.TokenType != JsonTokenType.String) return false;
            key = keyReader.GetString();
            pos += (int)keyReader.BytesConsumed;
            pos = SkipBlanks(bytes, pos);
            if (pos >= bytes.Length || bytes[pos] != ':') return false;
            pos = SkipBlanks(bytes, pos + 1);
            if (pos >= bytes.Length) return false;
            var valueReader = new Utf8JsonReader(bytes[pos..], new JsonReaderOptions { AllowMultipleValues = true });
            if (!valueReader.Read()) return false;
            if (valueReader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) valueReader.Skip();
            int length = (int)valueReader.BytesConsumed;
            // Strings and containers carry their own end; a bare number or literal ends only where
            // something follows it.
            bool selfEnding = valueReader.TokenType is JsonTokenType.String or JsonTokenType.EndObject or JsonTokenType.EndArray;
            if (!selfEnding && pos + length >= bytes.Length)
            {
                cut = true;
                return false;
            }
            value = JsonReader.Parse(bytes.Slice(pos, length));
            pos += length;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    static int SkipBlanks(ReadOnlySpan<byte> bytes, int pos)
    {
        while (pos < bytes.Length && bytes[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
        return pos;
    }

    static int NextMember(ReadOnlySpan<byte> bytes, int from)
    {
        for (int i = from; i < bytes.Length; i++)
        {
            if (bytes[i] != ',') continue;
            int j = SkipBlanks(bytes, i + 1);
            if (j < bytes.Length && bytes[j] == '"') return j;
        }
        return -1;
    }
}
