using System.Text;
using Engine.Core;
using RenderFont = Engine.Rendering.Font;

namespace Engine.UI;

/// <summary>A label's text broken into lines for one width and size; kept until any of them changes.</summary>
internal sealed class TextLayout
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Parallel to Lines: Add appends to both, so an index names the same line in each.
    /// </summary>
    public readonly List<float> Widths = new();
    public float Size;
    public float LineHeight;
    public TextAnchor Alignment;

    string? _text;
    float _width, _height, _scale;
    int _fontSize;
    bool _wrap, _bestFit;
    RenderFont? _font;

    /// <summary>
    /// Compares the string by reference, which costs the same at any length; an equal but distinct
    /// string causes a rebuild.
    /// </summary>
    public bool Matches(Text t, RenderFont font, float width, float height, float scale) =>
        ReferenceEquals(_text, t.Value) && _font == font && _width == width && _height == height && _scale == scale &&
        _fontSize == t.FontSize && _wrap == t.Wrap && _bestFit == t.BestFit && Alignment == t.Alignment;

    public void Build(Text t, RenderFont font, float width, float height, float scale)
    {
        _text = t.Value; _font = font; _width = width; _height = height; _scale = scale;
        _fontSize = t.FontSize; _wrap = t.Wrap; _bestFit = t.BestFit; Alignment = t.Alignment;
        float size = MathF.Max(1f, t.FontSize * scale);
        float min = MathF.Max(1f, t.MinFontSize * scale);
        // Line breaks depend on the size, so each size tried is broken afresh. At scale 1, size 32
        // with minimum 10 tries 32, 28.8, 25.92 and so on; the clamp to min ends the search even
        // if the text still does not fit.
        while (true)
        {
            Break(t.Value, font, size, t.Wrap ? width : float.PositiveInfinity);
            LineHeight = font.LineHeight(size) * t.LineSpacing;
            if (!t.BestFit || size <= min || Fits(width, height)) break;
            size = MathF.Max(min, size * 0.9f);
        }
        Size = size;
    }

    bool Fits(float width, float height)
    {
        // Half a pixel of tolerance keeps rounding from forcing a smaller size.
        if (LineHeight * Lines.Count > height + 0.5f) return false;
        foreach (var w in Widths) if (w > width + 0.5f) return false;
        return true;
    }

    // Breaks at spaces, and between any two Chinese or Japanese characters, which need no spaces. A label
    // whose layout is rebuilt often (a name label scaled with distance) is one line that fits:
    // that path allocates nothing.
    void Break(string text, RenderFont font, float size, float maxWidth)
    {
        Lines.Clear();
        Widths.Clear();
        int start = 0;
        while (true)
        {
            // An empty text or a trailing newline still gives an empty line, so "a\n" counts as
            // two.
            int nl = text.IndexOf('\n', start);
            var paragraph = start == 0 && nl < 0 ? text : text[start..(nl < 0 ? text.Length : nl)];
            BreakParagraph(paragraph, font, size, maxWidth);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    void BreakParagraph(string paragraph, RenderFont font, float size, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            Add(font, paragraph, size);
            return;
        }
        // Widths only grow along a line, so a paragraph that fits whole breaks nowhere.
        var whole = paragraph.TrimEnd();
        if (font.MeasureText(whole, size).X <= maxWidth)
        {
            Add(font, whole, size);
            return;
        }
        var line = new StringBuilder();
        int i = 0;
        while (i < paragraph.Length)
        {
            int end = NextBreak(paragraph, i);
            var piece = paragraph[i..end];
            var candidate = line.ToString() + piece;
            // An empty line takes its piece without this test, so a word wider than the rectangle
            // stays whole and overflows.
            if (line.Length > 0 && font.MeasureText(candidate.TrimEnd(), size).X > maxWidth)
            {
                Add(font, line.ToString().TrimEnd(), size);
                line.Clear();
                // Pieces carry their leading spaces, which must not indent the new line.
                piece = piece.TrimStart();
            }
            line.Append(piece);
            i = end;
        }
        Add(font, line.ToString().TrimEnd(), size);
    }

    void Add(RenderFont font, string line, float size)
    {
        Lines.Add(line);
        Widths.Add(line.Length == 0 ? 0f : font.MeasureText(line, size).X);
    }

    // One unbreakable piece from start: a word with the spaces before it, or a single Chinese or
    // Japanese character. Korean puts spaces between its words, so Hangul breaks only at spaces.
    // Closing punctuation stays with the piece before it and opening punctuation with the one after,
    // so no line starts with "，" or ends with "（".
    static int NextBreak(string s, int start)
    {
        int i = start;
        while (i < s.Length && s[i] == ' ') i++;
        if (i < s.Length && IsOpening(s[i]) && i + 1 < s.Length && s[i + 1] != ' ') i++;
        if (i < s.Length && BreaksAnywhere(s[i])) i++;
        else while (i < s.Length && s[i] != ' ' && !BreaksAnywhere(s[i])) i++;
        while (i < s.Length && IsClosing(s[i])) i++;
        return Math.Max(i, start + 1);
    }

    static bool BreaksAnywhere(char c) => !IsClosing(c) && !IsOpening(c) &&
        c is >= '\u2E80' and <= '\u9FFF' and not (>= '\u3130' and <= '\u318F') or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    static bool IsClosing(char c) => "，。、！？：；）」』】》〉〕．,.!?:;)]}…～%".Contains(c);

    static bool IsOpening(char c) => "（「『【《〈〔([{".Contains(c);
}
