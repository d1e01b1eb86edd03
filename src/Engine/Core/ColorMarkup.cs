using System.Globalization;
using System.Text;

namespace Engine.Core;

/// <summary>
/// The colour markup of log text, "&lt;color=#RRGGBB&gt;…&lt;/color&gt;" (also #RRGGBBAA), for a
/// console: as 24-bit terminal colours, or left out. Anything that is not such a tag stays.
/// </summary>
public static class ColorMarkup
{
    const string Open = "<color=", Close = "</color>";
    const string Reset = "\u001b[39m";

    /// <summary>The text with its tags as terminal colour codes (<paramref name="terminal"/>) or without them.</summary>
    public static string Render(string text, bool terminal)
    {
        if (!text.Contains("<color=", StringComparison.Ordinal) && !text.Contains(Close, StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text.Length + 16);
        int depth = 0;
        for (int i = 0; i < text.Length;)
        {
            if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
            {
                if (terminal) sb.Append(Reset);
                if (depth > 0) depth--;
                i += Close.Length;
                continue;
            }
            if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0 && TryColour(text, i + Open.Length, out var rgb, out int end))
            {
                if (terminal)
                {
                    sb.Append("\u001b[38;2;").Append(rgb.R.ToString(CultureInfo.InvariantCulture)).Append(';')
                        .Append(rgb.G.ToString(CultureInfo.InvariantCulture)).Append(';')
                        .Append(rgb.B.ToString(CultureInfo.InvariantCulture)).Append('m');
                }

                depth++;
                i = end;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        if (terminal && depth > 0) sb.Append(Reset);
        return sb.ToString();
    }

    // "#RRGGBB>" or "#RRGGBBAA>" (quotes allowed) at start; end is just past ">".
    static bool TryColour(string s, int start, out (int R, int G, int B) rgb, out int end)
    {
        rgb = default;
        end = 0;
        int i = start;
        if (i < s.Length && s[i] == '"') i++;
        if (i >= s.Length || s[i] != '#') return false;
        int hexStart = ++i;
        while (i < s.Length && Uri.IsHexDigit(s[i])) i++;
        int n = i - hexStart;
        if (n != 6 && n != 8) return false;
        if (i < s.Length && s[i] == '"') i++;
        if (i >= s.Length || s[i] != '>') return false;
        int v = int.Parse(s.AsSpan(hexStart, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        rgb = ((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF);
        end = i + 1;
        return true;
    }
}
