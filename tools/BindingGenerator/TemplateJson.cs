/*
 * Turns JSON text into a tree of nodes that remember where they stood in the text. One reader
 * instance serves one parse: its methods share the text and a cursor, and each value method starts
 * with the cursor on the value's first character and leaves it just past the last. Value picks the
 * method from that character, and Object and Array call back into Value for their contents. The
 * first problem ends the parse with an exception carrying a position, so no partial tree is
 * returned.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace BindingGenerator
{
    internal enum JsonKind { Object, Array, String, Number, True, False, Null }

    /// <summary>
    /// A JSON value with the character span it came from, so a problem in a template can be
    /// reported at its place in the file. Members keep their order.
    /// </summary>
    internal sealed class JsonNode
    {
        /// <summary>
        /// Decides which of the fields below are set: Members for an object, Items for an array,
        /// Text for a string or number. The others stay null.
        /// </summary>
        public JsonKind Kind;
        /// <summary>
        /// Character indexes into the parsed text, with End exclusive. A string's span includes its
        /// quotes and counts escapes as written, so it can be longer than Text.
        /// </summary>
        public int Start, End;
        public string? Text;                        // strings (decoded) and numbers (as written)
        public List<KeyValuePair<JsonKey, JsonNode>>? Members;
        public List<JsonNode>? Items;

        /// <summary>
        /// Compares names exactly, case included, in a linear scan. Null means either no such
        /// member or a node that is not an object; a member written as null comes back as a node of
        /// kind Null.
        /// </summary>
        public JsonNode? Get(string key)
        {
            if (Members == null) return null;
            foreach (var m in Members)
                if (m.Key.Name == key) return m.Value;
            return null;
        }

        /// <summary>
        /// True and False share the last arm, so a kind added to the enum would also read as "true
        /// or false" until it gets its own.
        /// </summary>
        public string Describe() => Kind switch
        {
            JsonKind.Object => "an object",
            JsonKind.Array => "an array",
            JsonKind.String => "a string",
            JsonKind.Number => "a number",
            JsonKind.Null => "null",
            _ => "true or false",
        };
    }

    /// <summary>
    /// A member name after decoding its escapes, with the span of the quoted name, so a message can
    /// point at the key and not at its value.
    /// </summary>
    internal readonly struct JsonKey
    {
        public JsonKey(string name, int start, int end) { Name = name; Start = start; End = end; }
        public string Name { get; }
        public int Start { get; }
        public int End { get; }
    }

    internal sealed class JsonSyntaxException : Exception
    {
        public JsonSyntaxException(string message, int position) : base(message) => Position = position;
        /// <summary>
        /// Zero-based character index into the text given to Parse, not a line or column; at the
        /// end of the input it equals the text length.
        /// </summary>
        public int Position { get; }
    }

    /// <summary>A strict JSON reader (no comments, no trailing commas), reading templates as the engine does.</summary>
    internal sealed class TemplateJson
    {
        readonly string _s;
        int _p;

        TemplateJson(string s) => _s = s;

        public static JsonNode Parse(string text)
        {
            var r = new TemplateJson(text);
            // A leading byte order mark is skipped by moving the cursor, not by cutting the text,
            // so positions still index the string the caller passed.
            if (text.Length > 0 && text[0] == '\uFEFF') r._p = 1;
            r.SkipSpace();
            var v = r.Value(0);
            r.SkipSpace();
            // Value stops after one complete value, so leftovers have to be caught here: "{} x"
            // fails at position 3.
            if (r._p < text.Length) throw new JsonSyntaxException("unexpected text after the JSON value", r._p);
            return v;
        }

        void SkipSpace()
        {
            while (_p < _s.Length && (_s[_p] == ' ' || _s[_p] == '\t' || _s[_p] == '\n' || _s[_p] == '\r')) _p++;
        }

        JsonNode Value(int depth)
        {
            // Bounds the recursion through Object and Array, because a stack overflow would end
            // the process instead of raising an exception. The root has depth 0 and each container
            // adds one, so a value at depth 512 is read and one at 513 is refused.
            if (depth > 512) throw new JsonSyntaxException("nested too deeply", _p);
            if (_p >= _s.Length) throw new JsonSyntaxException("unexpected end of the file", _p);
            char c = _s[_p];
            switch (c)
            {
                case '{': return Object(depth);
                case '[': return Array(depth);
                case '"':
                    {
                        int start = _p;
                        var text = String();
                        return new JsonNode { Kind = JsonKind.String, Start = start, End = _p, Text = text };
                    }
                case 't': return Word("true", JsonKind.True);
                case 'f': return Word("false", JsonKind.False);
                case 'n': return Word("null", JsonKind.Null);
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return Number();
                    throw new JsonSyntaxException($"unexpected character '{c}'", _p);
            }
        }

        JsonNode Word(string word, JsonKind kind)
        {
            // Ordinal comparison also fails when the input ends early, as in "tru". Letters after
            // a match are left for the caller, so "truex" fails there and not here.
            if (string.CompareOrdinal(_s, _p, word, 0, word.Length) != 0) throw new JsonSyntaxException("unexpected word", _p);
            var n = new JsonNode { Kind = kind, Start = _p, End = _p + word.Length };
            _p += word.Length;
            return n;
        }

        JsonNode Number()
        {
            int start = _p;
            if (_s[_p] == '-') _p++;
            if (_p >= _s.Length || !char.IsDigit(_s[_p])) throw new JsonSyntaxException("a number needs digits", _p);
            // A leading zero stands alone: for "01" the number ends after "0", and the caller then
            // rejects the "1".
            if (_s[_p] == '0') _p++;
            else while (_p < _s.Length && char.IsDigit(_s[_p])) _p++;
            if (_p < _s.Length && _s[_p] == '.')
            {
                _p++;
                if (_p >= _s.Length || !char.IsDigit(_s[_p])) throw new JsonSyntaxException("digits must follow the decimal point", _p);
                while (_p < _s.Length && char.IsDigit(_s[_p])) _p++;
            }
            if (_p < _s.Length && (_s[_p] == 'e' || _s[_p] == 'E'))
            {
                _p++;
                if (_p < _s.Length && (_s[_p] == '+' || _s[_p] == '-')) _p++;
                if (_p >= _s.Length || !char.IsDigit(_s[_p])) throw new JsonSyntaxException("digits must follow the exponent", _p);
                while (_p < _s.Length && char.IsDigit(_s[_p])) _p++;
            }
            // Text keeps the number as written, so "1.50" or a value too large for any numeric
            // type loses nothing here; converting it is left to whoever reads the node.
            return new JsonNode { Kind = JsonKind.Number, Start = start, End = _p, Text = _s.Substring(start, _p - start) };
        }

        /// <summary>
        /// Returns the decoded text. The cursor must be on the opening quote and ends just after
        /// the closing one, which lets callers take the span from the cursor before and after.
        /// </summary>
        string String()
        {
            _p++; // opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (_p >= _s.Length) throw new JsonSyntaxException("unterminated string", _p);
                char c = _s[_p++];
                if (c == '"') return sb.ToString();
                // The cursor has already moved past the character, so one is subtracted to point
                // at it.
                if (c < ' ') throw new JsonSyntaxException("control character in a string", _p - 1);
                if (c != '\\') { sb.Append(c); continue; }
                if (_p >= _s.Length) throw new JsonSyntaxException("unterminated string", _p);
                char e = _s[_p++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_p + 4 > _s.Length || !int.TryParse(_s.Substring(_p, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int code))
                            throw new JsonSyntaxException("bad \\u escape", _p);
                        sb.Append((char)code);
                        _p += 4;
                        break;
                    default: throw new JsonSyntaxException($"bad escape '\\{e}'", _p - 1);
                }
            }
        }

        JsonNode Object(int depth)
        {
            var n = new JsonNode { Kind = JsonKind.Object, Start = _p, Members = new List<KeyValuePair<JsonKey, JsonNode>>() };
            _p++;
            SkipSpace();
            // The empty object is handled before the loop, because the loop demands a name each
            // time round. That is also why a comma before the closing brace is an error.
            if (_p < _s.Length && _s[_p] == '}') { _p++; n.End = _p; return n; }
            while (true)
            {
                SkipSpace();
                if (_p >= _s.Length || _s[_p] != '"') throw new JsonSyntaxException("expected a member name in quotes", _p);
                int keyStart = _p;
                var key = String();
                var jsonKey = new JsonKey(key, keyStart, _p);
                SkipSpace();
                if (_p >= _s.Length || _s[_p] != ':') throw new JsonSyntaxException("expected ':'", _p);
                _p++;
                SkipSpace();
                var value = Value(depth + 1);
                // As the engine reads it: a repeated key keeps its first place and takes the last value.
                int at = n.Members.FindIndex(m => m.Key.Name == key);
                // In {"a":1,"b":2,"a":3} the members come out as a=3, b=2: the key's span is the
                // first one, 1 to 4, while the value's is the last, 17 to 18. Names are compared
                // after decoding, so an escaped spelling counts as the same key.
                if (at >= 0) n.Members[at] = new KeyValuePair<JsonKey, JsonNode>(n.Members[at].Key, value);
                else n.Members.Add(new KeyValuePair<JsonKey, JsonNode>(jsonKey, value));
                SkipSpace();
                if (_p < _s.Length && _s[_p] == ',') { _p++; continue; }
                if (_p < _s.Length && _s[_p] == '}') { _p++; n.End = _p; return n; }
                throw new JsonSyntaxException("expected ',' or '}'", _p);
            }
        }

        JsonNode Array(int depth)
        {
            var n = new JsonNode { Kind = JsonKind.Array, Start = _p, Items = new List<JsonNode>() };
            _p++;
            SkipSpace();
            if (_p < _s.Length && _s[_p] == ']') { _p++; n.End = _p; return n; }
            while (true)
            {
                SkipSpace();
                // After a comma a value is required, so "[1,]" fails in Value on the bracket.
                n.Items.Add(Value(depth + 1));
                SkipSpace();
                if (_p < _s.Length && _s[_p] == ',') { _p++; continue; }
                if (_p < _s.Length && _s[_p] == ']') { _p++; n.End = _p; return n; }
                throw new JsonSyntaxException("expected ',' or ']'", _p);
            }
        }
    }
}
