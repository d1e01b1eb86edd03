using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// What the served log shows of a request: secrets by name are replaced in headers, the query,
/// JSON and form bodies; a body that is neither is not shown at all, since its secrets cannot be found.
/// </summary>
internal static class LogRedaction
{
    public const string Redacted = "(redacted)";

    static readonly HashSet<string> s_secretHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Authorization", "Proxy-Authorization", "Cookie", "Set-Cookie", DevServerHost.ControlTokenHeader,
    };

    /// <summary>A name that holds a secret: any key, token, password, secret or authorisation (apiKey, X-Auth-Token, Api-Key …).</summary>
    public static bool IsSecretName(string name) =>
        name.Contains("key", StringComparison.OrdinalIgnoreCase) || name.Contains("token", StringComparison.OrdinalIgnoreCase)
        || name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || name.Contains("auth", StringComparison.OrdinalIgnoreCase) || name.Contains("session", StringComparison.OrdinalIgnoreCase);

    public static IReadOnlyDictionary<string, string> Headers(IReadOnlyDictionary<string, string> headers)
    {
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers) copy[name] = s_secretHeaders.Contains(name) || IsSecretName(name) ? Redacted : value;
        return copy;
    }

    /// <summary>A query ("?a=1&amp;apiKey=…") with the values of secret names replaced.</summary>
    public static string Query(string query)
    {
        if (query.Length == 0) return query;
        bool mark = query[0] == '?';
        return (mark ? "?" : "") + Form(mark ? query[1..] : query);
    }

    /// <summary>A body as the log shows it: JSON and forms redacted by member name; anything else described, not shown.</summary>
    public static string Body(string body, string? contentType)
    {
        if (body.Length == 0) return body;
        if (body.EndsWith(RequestLog.CutMark, StringComparison.Ordinal)) return "(not shown: cut)";
        if (SafeJson.TryParse(body, out var node) && node != null)
        {
            Redact(node);
            if (SafeJson.TryWrite(node, out var text)) return text;
        }
        else if (IsForm(body, contentType))
        {
            return Form(body);
        }

        return $"(not shown: {body.Length} characters that are neither JSON nor a form)";
    }

    static bool IsForm(string body, string? contentType)
    {
        if (contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return true;
        // A form sent under another type still reads as name=value pairs; a JSON that failed to parse never does.
        if (body.Contains('{') || body.Contains('[') || body.Contains('"')) return false;
        foreach (var pair in body.Split('&'))
            if (pair.Length > 0 && !pair.Contains('=')) return false;
        return body.Contains('=');
    }

    static string Form(string text)
    {
        var parts = text.Split('&');
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append('&');
            var pair = parts[i];
            int eq = pair.IndexOf('=');
            var rawName = eq < 0 ? pair : pair[..eq];
            string name;
            try { name = Uri.UnescapeDataString(rawName.Replace('+', ' ')); }
            catch (UriFormatException) { name = rawName; }
            // A name too mangled to read may still be a secret's: its value is not shown either.
            bool secret = IsSecretName(name) || IsSecretName(rawName) || rawName.Contains('%');
            sb.Append(rawName);
            if (eq >= 0) sb.Append('=').Append(secret ? Redacted : pair[(eq + 1)..]);
        }
        return sb.ToString();
    }

    static void Redact(JsonNode node)
    {
        if (node is JsonObject o)
        {
            foreach (var name in o.Select(p => p.Key).ToArray())
            {
                if (IsSecretName(name)) o[name] = Redacted;
                else if (o[name] is { } child) Redact(child);
            }
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
                if (child != null) Redact(child);
        }
    }
}

/// <summary>
/// JSON parsing that gives an answer for any text: System.Text.Json materialises objects lazily,
/// so a duplicate member name or an escape that is no UTF-16 text would otherwise throw later,
/// from whoever first reads the node.
/// </summary>
public static class SafeJson
{
    public static bool TryParse(string text, out JsonNode? node)
    {
        node = null;
        try
        {
            var parsed = JsonNode.Parse(text);
            if (parsed != null) Touch(parsed, 0);
            node = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    public static bool TryWrite(JsonNode node, out string text)
    {
        try
        {
            text = node.ToJsonString();
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    // Reads every member and text once, so whatever would fail later fails here.
    static void Touch(JsonNode node, int depth)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                    if (child != null) Touch(child, depth + 1);
                break;
            case JsonArray a:
                foreach (var child in a)
                    if (child != null) Touch(child, depth + 1);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var s = v.GetValue<string>();
                for (int i = 0; i < s.Length; i++)
                {
                    if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                    if (char.IsSurrogate(s[i])) throw new InvalidOperationException("a lone surrogate in a JSON text");
                }
                break;
        }
    }
}
