using System.Globalization;
using System.Text;
using Engine.Core;

namespace Game.Config;

/// <summary>
/// What the shared table code needs from a record class: a way to make a blank record (only the
/// parser makes records) and the names of the fields after the key, in column order.
/// </summary>
public interface IConfigTable<TSelf> where TSelf : ConfigTemplate<TSelf>, IConfigTable<TSelf>
{
    static abstract TSelf NewRecord();
    static abstract string[] FieldNames { get; }
}

/// <summary>
/// One configuration table and its records. The text is records split by "%-%", each record
/// fields split by "%^%", field 0 the key; nothing is trimmed. Each run keeps every table's own
/// state (a part of the run per table class), parses it on its first lookup, and reports data
/// defects through its <see cref="ConfigTables.DataErrors"/>. Lookups name the world whose run's
/// table they read; the forms without a world are the static shim's.
/// </summary>
public abstract partial class ConfigTemplate<T> where T : ConfigTemplate<T>, IConfigTable<T>
{
    public const string RecordSeparator = "%-%";
    public const string FieldSeparator = "%^%";

    // The table of a run: two runs side by side never share one.
    sealed class TableState : IRunPart<TableState>
    {
        public Dictionary<string, T> msData = new(StringComparer.Ordinal);
        // Table order for Lis: the dictionary's enumeration order is not a promise.
        public List<T> msList = new();
        public string sCSV = "";
        public bool sInitialized;
        // Resource the text came from, for data errors; null when set by hand.
        public string? sResource;
        public RunContext Run = null!;

        public static TableState Create(RunContext run) => new() { Run = run };
    }

    // The run whose table holds this record: its reports go to that run's tables, and the tables
    // it names are that run's.
    RunContext mRun = null!;

    /// <summary>Field 0 of the record.</summary>
    public string key { get; private set; } = "";

    /// <summary>The run whose table holds this record.</summary>
    private protected RunContext Run => mRun;

    /// <summary>Fills the record from its fields (0 is the key). Missing fields read as empty.</summary>
    private protected abstract void Read(in ConfigFields fields);

    /// <summary>
    /// Whether the record just read may be used. A table whose records feed the scene checks them
    /// here, once, reporting each bad field (saying the record is skipped); a record it refuses is left out of the table, so its
    /// users see a missing record and take their usual recovery.
    /// </summary>
    private protected virtual bool Accept() => true;

    /// <summary>
    /// Stores the table text of the world's run and marks the table unparsed. <see cref="ConfigTables.Initialize"/>
    /// loads the shipped texts on the first lookup of any table, over whatever was set before it.
    /// </summary>
    public static void SetSerializeCsv(World world, string csv) => SetSerializeCsv(world.Run, csv, null);

    internal static void SetSerializeCsv(RunContext run, string? csv, string? resource)
    {
        var s = run.Part<TableState>();
        s.sCSV = csv ?? "";
        s.sResource = resource;
        s.sInitialized = false;
    }

    /// <summary>Parses the world's table into records unless that was done since the text was set.</summary>
    public static void Serialize(World world) => Parsed(world.Run);

    static TableState Parsed(RunContext run)
    {
        // Loading the texts marks every table unparsed, so it has to come before the check:
        // otherwise the first table looked up would be parsed twice.
        run.Part<ConfigTables>().Initialize();
        var s = run.Part<TableState>();
        if (s.sInitialized) return s;
        // Marked before parsing, so a lookup into this table from inside the parse sees what
        // has been added so far instead of starting over.
        s.sInitialized = true;
        s.msData = new Dictionary<string, T>(StringComparer.Ordinal);
        s.msList = new List<T>();
        Parse(s, s.sCSV);
        return s;
    }

    /// <summary>The record of the world's table stored under exactly this key, or null.</summary>
    public static T? Tem(World world, string key) => Tem(world.Run, key);

    /// <summary>The record of the run's table stored under exactly this key, or null (for the tables' own references to each other).</summary>
    internal static T? Tem(RunContext run, string key) =>
        Parsed(run).msData.TryGetValue(key ?? "", out var record) ? record : null;

    /// <summary>The record whose key is the parts' texts joined by ":", or null.</summary>
    public static T? Tem(World world, params object?[] keys) => Tem(world.Run, JoinKey(keys, trailingColon: false));

    /// <summary>
    /// In table order, every record whose key is the parts joined by ":" or begins with that
    /// followed by ":". With no parts, every record.
    /// </summary>
    public static List<T> Lis(World world, params object?[] keys) => Lis(world.Run, keys);

    static List<T> Lis(RunContext run, object?[] keys)
    {
        var s = Parsed(run);
        var prefix = JoinKey(keys, trailingColon: true);
        var result = new List<T>();
        foreach (var record in s.msList)
        {
            // Same as (key + ":").StartsWith(prefix), without building the string.
            var k = record.key;
            bool match = prefix.Length == 0
                || (k.Length >= prefix.Length
                    ? k.StartsWith(prefix, StringComparison.Ordinal)
                    : k.Length == prefix.Length - 1 && prefix.AsSpan(0, k.Length).SequenceEqual(k));
            if (match) result.Add(record);
        }
        return result;
    }

    /// <summary>Every record of the world's table by key. Read-only: the tables are never written at run time.</summary>
    public static IReadOnlyDictionary<string, T> Dic(World world) => Parsed(world.Run).msData;

    static string JoinKey(object?[]? parts, bool trailingColon)
    {
        if (parts == null || parts.Length == 0) return "";
        if (parts.Length == 1 && !trailingColon) return TextOf(parts[0]);
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(':');
            sb.Append(TextOf(parts[i]));
        }
        if (trailingColon) sb.Append(':');
        return sb.ToString();
    }

    static string TextOf(object? part) => Convert.ToString(part, CultureInfo.InvariantCulture) ?? "";

    static void Parse(TableState s, string text)
    {
        if (text.Length == 0)
        {
            Report(s, null, null, "the table text is empty");
            return;
        }
        var names = T.FieldNames;
        int wanted = names.Length + 1;
        var found = new Range[wanted];
        int start = 0;
        while (true)
        {
            int cut = text.IndexOf(RecordSeparator, start, StringComparison.Ordinal);
            int end = cut < 0 ? text.Length : cut;
            ParseRecord(s, text, start, end, found, names);
            if (cut < 0) break;
            start = cut + RecordSeparator.Length;
        }
    }

    static void ParseRecord(TableState s, string text, int start, int end, Range[] found, string[] names)
    {
        // Split the piece at "%^%"; fields beyond the table's are ignored.
        int count = 0;
        int pos = start;
        while (count < found.Length)
        {
            int cut = text.AsSpan(pos, end - pos).IndexOf(FieldSeparator, StringComparison.Ordinal);
            if (cut < 0)
            {
                found[count++] = new Range(pos, end);
                break;
            }
            found[count++] = new Range(pos, pos + cut);
            pos += cut + FieldSeparator.Length;
        }
        var fields = new ConfigFields(text, found.AsSpan(0, count));
        var keySpan = fields.Span(0);

        if (count < found.Length)
        {
            // A piece with no fields and nothing but blanks is what a trailing "%-%" leaves: it
            // holds no data, so it is reported and dropped rather than filed under a blank key.
            if (count == 1 && keySpan.IsWhiteSpace())
            {
                Report(s, keySpan.ToString(), names[0], "empty record (a stray \"%-%\"?); skipped");
                return;
            }
            Report(s, keySpan.ToString(), names[count - 1],
                $"missing: the record has {count - 1} of {names.Length} fields; the missing ones read as empty");
        }

        var key = keySpan.ToString();
        if (s.msData.ContainsKey(key))
        {
            Report(s, key, "key", "duplicate key; the first record is kept");
            return;
        }
        var record = T.NewRecord();
        record.key = key;
        record.mRun = s.Run;
        record.Read(fields);
        // Refused: Accept has reported why.
        if (!record.Accept()) return;
        s.msData.Add(key, record);
        s.msList.Add(record);
    }

    /// <summary>Reports a data defect of this record's table (field may be null).</summary>
    private protected void Report(string? recordKey, string? field, string problem) => Report(mRun.Part<TableState>(), recordKey, field, problem);

    static void Report(TableState s, string? recordKey, string? field, string problem) =>
        s.Run.Part<ConfigTables>().ReportDataError(new ConfigDataError(typeof(T).Name, s.sResource, recordKey, field, problem));

    /// <summary>Splits a list field at <paramref name="separator"/>, dropping empty entries.</summary>
    private protected static string[] SplitList(string field, char separator) =>
        field.Split(separator, StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>The fields of one record, as ranges of the table text; read on demand.</summary>
internal readonly ref struct ConfigFields
{
    readonly string mText;
    readonly ReadOnlySpan<Range> mFields;

    public ConfigFields(string text, ReadOnlySpan<Range> fields)
    {
        mText = text;
        mFields = fields;
    }

    public int Count => mFields.Length;

    public ReadOnlySpan<char> Span(int i) => i < mFields.Length ? mText.AsSpan(mFields[i]) : default;

    public string Text(int i) => i < mFields.Length ? mText[mFields[i]] : "";

    /// <summary>A plain decimal number ("-" and digits, at most one "."); anything else (blanks, "+", exponents, too large) is 0.</summary>
    public float Float(int i) => ParseFloat(Span(i));

    /// <summary>"True" in any letter case is true; anything else (blanks or other characters around it too) is false.</summary>
    public bool Bool(int i) => WithoutCr(Span(i)).Equals("True", StringComparison.OrdinalIgnoreCase);

    public static float ParseFloat(ReadOnlySpan<char> s)
    {
        s = WithoutCr(s);
        return IsPlainDecimal(s)
            && float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            && float.IsFinite(v) ? v : 0f;
    }

    // Nothing is trimmed but one trailing "\r": a table saved with CRLF line ends keeps it on a
    // value that ends a line.
    static ReadOnlySpan<char> WithoutCr(ReadOnlySpan<char> s) => s.Length > 0 && s[^1] == '\r' ? s[..^1] : s;

    /// <summary>"-", digits and at most one ".", with at least one digit.</summary>
    internal static bool IsPlainDecimal(ReadOnlySpan<char> s)
    {
        if (s.Length > 0 && s[0] == '-') s = s[1..];
        bool digit = false, point = false;
        foreach (char c in s)
        {
            if (char.IsAsciiDigit(c)) digit = true;
            else if (c == '.' && !point) point = true;
            else return false;
        }
        return digit;
    }
}
