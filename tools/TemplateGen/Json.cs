/*
 * Builds a tree of JSON nodes from C# values and prints it as text. J.From turns each value into a
 * node, and the containers call it on whatever they are given, so callers can mix plain values
 * with ready nodes. ToText starts Write at indent 0; a container tries its one-line form first
 * and, when that is too wide, opens up and prints its members two columns deeper. Containers hold
 * nodes by reference, so a change made to a nested object before printing shows in the output.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace TemplateGen;

/// <summary>
/// A small JSON tree written the way our templates read best: objects keep their key order,
/// short objects and arrays stay on one line, long number arrays wrap, numbers are rounded to
/// four decimals (so the files are stable from run to run and across machines).
/// </summary>
abstract class J
{
    public static JObj Obj() => new();
    public static JArr Arr(params object?[] items)
    {
        var a = new JArr();
        foreach (var i in items) a.Add(i);
        return a;
    }

    /// <summary>
    /// A ready node passes through as the same object, and null becomes the JSON literal. Vectors
    /// and matrices turn into flat arrays, a matrix row by row. A type without a case, such as
    /// long, throws, so a new kind of value needs its own case here.
    /// </summary>
    public static J From(object? v) => v switch
    {
        null => JLit.Null,
        J j => j,
        string s => new JLit(Quote(s)),
        bool b => new JLit(b ? "true" : "false"),
        int i => new JLit(i.ToString(CultureInfo.InvariantCulture)),
        float f => new JLit(Num(f)),
        double d => new JLit(Num((float)d)),
        Vector2 v2 => Arr(v2.X, v2.Y),
        Vector3 v3 => Arr(v3.X, v3.Y, v3.Z),
        Vector4 v4 => Arr(v4.X, v4.Y, v4.Z, v4.W),
        Matrix4x4 m => Arr(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44),
        _ => throw new ArgumentException($"No JSON form for {v.GetType().Name}."),
    };

    public static string Num(float f)
    {
        double r = Math.Round(f, 4);
        // Small negatives round to minus zero, which could print as "-0"; this gives them the same
        // text as zero. So -0.00001 gives 0, while 3.3f, held as roughly 3.29999995, gives 3.3.
        if (r == 0) return "0";
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            // Quotes, backslashes and control characters may not stand raw in a JSON string. A tab
            // has no case of its own, so it takes the numeric escape with four hex digits, 0009.
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (c < 0x20) sb.Append($"\\u{(int)c:X4}");
                    else sb.Append(c);
                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    /// <summary>The value on one line.</summary>
    public abstract string Inline();

    public abstract void Write(StringBuilder sb, int indent);

    protected const int Width = 118;

    public string ToText()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        return sb.Append('\n').ToString();
    }
}

/// <summary>
/// The text is printed verbatim, so it must already be valid JSON; From does the quoting for
/// strings.
/// </summary>
sealed class JLit(string text) : J
{
    public static readonly JLit Null = new("null");
    public string Text { get; } = text;
    public override string Inline() => Text;
    public override void Write(StringBuilder sb, int indent) => sb.Append(Text);
}

sealed class JObj : J
{
    readonly List<(string Key, J Value)> _members = new();

    /// <summary>The member's value, or null.</summary>
    public J? Get(string key)
    {
        foreach (var (k, v) in _members)
            if (k == key) return v;
        return null;
    }

    /// <summary>
    /// An existing key is replaced in place and keeps its position in the output; a new one goes
    /// last. A null value is stored as a JSON null and does not remove the member, so Get then
    /// returns a node.
    /// </summary>
    public JObj Set(string key, object? value)
    {
        for (int i = 0; i < _members.Count; i++)
            if (_members[i].Key == key) { _members[i] = (key, From(value)); return this; }
        _members.Add((key, From(value)));
        return this;
    }

    public override string Inline() =>
        _members.Count == 0 ? "{}" : "{ " + string.Join(", ", _members.Select(m => $"{From(m.Key).Inline()}: {m.Value.Inline()}")) + " }";

    public override void Write(StringBuilder sb, int indent)
    {
        var line = Inline();
        // An object that holds a "children" key at any depth is opened up however short it is,
        // which keeps the nesting of a node tree visible.
        if (line.Length + indent <= Width && !line.Contains("\"children\"")) { sb.Append(line); return; }
        sb.Append("{\n");
        for (int i = 0; i < _members.Count; i++)
        {
            sb.Append(' ', indent + 2).Append(From(_members[i].Key).Inline()).Append(": ");
            _members[i].Value.Write(sb, indent + 2);
            sb.Append(i + 1 < _members.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append('}');
    }
}

sealed class JArr : J
{
    readonly List<J> _items = new();

    public int Count => _items.Count;

    public JArr Add(object? item)
    {
        _items.Add(From(item));
        return this;
    }

    public override string Inline() => _items.Count == 0 ? "[]" : "[" + string.Join(", ", _items.Select(i => i.Inline())) + "]";

    /// <summary>
    /// True for literals and for arrays of literals, one level deep. An object or a deeper array
    /// among the items makes Write give each item its own line.
    /// </summary>
    bool IsFlat => _items.All(i => i is JLit || i is JArr a && a._items.All(x => x is JLit));

    public override void Write(StringBuilder sb, int indent)
    {
        var line = Inline();
        if (line.Length + indent <= Width) { sb.Append(line); return; }
        sb.Append('[');
        if (IsFlat)
        {
            // Numbers (or small tuples of them) fill lines.
            int col = Width;
            // Because col starts at Width, the first item wraps at once and lands on the line
            // below the bracket.
            for (int i = 0; i < _items.Count; i++)
            {
                var t = _items[i].Inline() + (i + 1 < _items.Count ? "," : "");
                // The 1 stands for the space before the item: with 115 columns used, a text of 2
                // characters still fits and one of 3 wraps.
                if (col + t.Length + 1 > Width)
                {
                    sb.Append('\n').Append(' ', indent + 2);
                    col = indent + 2;
                }
                else
                {
                    sb.Append(' ');
                    col++;
                }
                sb.Append(t);
                col += t.Length;
            }
            sb.Append('\n').Append(' ', indent).Append(']');
            return;
        }
        sb.Append('\n');
        for (int i = 0; i < _items.Count; i++)
        {
            sb.Append(' ', indent + 2);
            _items[i].Write(sb, indent + 2);
            sb.Append(i + 1 < _items.Count ? ",\n" : "\n");
        }
        sb.Append(' ', indent).Append(']');
    }
}
