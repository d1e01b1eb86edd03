namespace Engine.Json;

/// <summary>JSON text that does not parse; <see cref="Line"/> and <see cref="Position"/> are 1-based where known (0 when not).</summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string message, long line, long position, Exception? inner = null)
        : base(line > 0 ? $"{message} (line {line}, position {position})" : message, inner)
    {
        Line = line;
        Position = position;
    }

    public long Line { get; }
    public long Position { get; }
}
