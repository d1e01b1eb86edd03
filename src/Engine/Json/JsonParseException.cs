namespace Engine.Json;

/// <summary>
/// JSON text that does not parse. <see cref="Line"/> and <see cref="Column"/> are 1-based and say
/// where: lines end at '\n', and a column counts characters as an editor shows them (a character of
/// several UTF-8 bytes, or a surrogate pair, counts once; a byte-order mark at the start is not counted).
/// </summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string message, long line, long column, Exception? inner = null)
        : base($"{message} (line {line}, column {column})", inner)
    {
        Line = line;
        Column = column;
    }

    public long Line { get; }
    public long Column { get; }
}
