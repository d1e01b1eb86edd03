using System.Globalization;

namespace DevServer;

/// <summary>What a faulty route does instead of (or before) its normal answer.</summary>
public enum FaultKind
{
    /// <summary>Answer normally.</summary>
    None,
    /// <summary>Wait <see cref="Fault.Value"/> milliseconds, then answer normally.</summary>
    Delay,
    /// <summary>Answer with the HTTP status <see cref="Fault.Value"/> and a short text body.</summary>
    Status,
    /// <summary>Answer 200 with a body that is not JSON (for a video: not a video).</summary>
    NotJson,
    /// <summary>Answer 200 with JSON of the wrong shape for the route (for a video: a truncated file).</summary>
    WrongShape,
    /// <summary>Close the connection without any answer.</summary>
    Drop,
    /// <summary>Send the normal answer <see cref="Fault.Value"/> bytes at a time, every <see cref="Fault.Interval"/> ms.</summary>
    Trickle,
}

/// <summary>
/// A fault set on a route. <see cref="Times"/> limits it to that many requests (0: until cleared).
/// Text form, used by the command line and the control endpoint: "delay:1500", "status:503",
/// "notjson", "wrongshape", "drop", "trickle:64:200" (bytes per chunk, ms between chunks), each
/// optionally followed by "*N" for the next N requests only; "none" clears.
/// </summary>
public sealed record Fault(FaultKind Kind, int Value = 0, int Interval = 0, int Times = 0)
{
    public static readonly Fault None = new(FaultKind.None);

    public static Fault Delay(int milliseconds, int times = 0) => new(FaultKind.Delay, Check(milliseconds, 0, "delay"), 0, times);
    public static Fault Status(int status, int times = 0) => new(FaultKind.Status, Check(status, 100, "status", 599), 0, times);
    public static Fault NotJson(int times = 0) => new(FaultKind.NotJson, 0, 0, times);
    public static Fault WrongShape(int times = 0) => new(FaultKind.WrongShape, 0, 0, times);
    public static Fault Drop(int times = 0) => new(FaultKind.Drop, 0, 0, times);
    public static Fault Trickle(int bytesPerChunk, int intervalMilliseconds, int times = 0) =>
        new(FaultKind.Trickle, Check(bytesPerChunk, 1, "trickle chunk"), Check(intervalMilliseconds, 0, "trickle interval"), times);

    public static Fault Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var faultText = text.Trim();
        int times = 0;
        int star = faultText.IndexOf('*');
        if (star >= 0)
        {
            times = Number(faultText[(star + 1)..], "times");
            if (times < 1) throw Bad(text, "the count after '*' is at least 1");
            faultText = faultText[..star];
        }
        var parts = faultText.Split(':');
        var kind = parts[0].Trim().ToLowerInvariant();
        try
        {
            return (kind, parts.Length) switch
            {
                ("none", 1) => None,
                ("delay", 2) => Delay(Number(parts[1], "delay"), times),
                ("status", 2) => Status(Number(parts[1], "status"), times),
                ("notjson", 1) => NotJson(times),
                ("wrongshape", 1) => WrongShape(times),
                ("drop", 1) => Drop(times),
                ("trickle", 3) => Trickle(Number(parts[1], "chunk"), Number(parts[2], "interval"), times),
                _ => throw Bad(text, "expected delay:MS, status:CODE, notjson, wrongshape, drop, trickle:BYTES:MS or none, optionally *N"),
            };
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw Bad(text, e.Message);
        }
    }

    public override string ToString()
    {
        var body = Kind switch
        {
            FaultKind.None => "none",
            FaultKind.Delay => $"delay:{Value}",
            FaultKind.Status => $"status:{Value}",
            FaultKind.NotJson => "notjson",
            FaultKind.WrongShape => "wrongshape",
            FaultKind.Drop => "drop",
            FaultKind.Trickle => $"trickle:{Value}:{Interval}",
            _ => Kind.ToString(),
        };
        return Times > 0 ? $"{body}*{Times}" : body;
    }

    static int Number(string s, string what)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"Fault {what} '{s}' is not a whole number.");
        return n;
    }

    static int Check(int value, int min, string what, int max = int.MaxValue) =>
        value < min || value > max
            ? throw new ArgumentOutOfRangeException(what, value, $"The {what} must be in {min}..{max}.")
            : value;

    static FormatException Bad(string text, string why) => new($"Bad fault '{text}': {why}.");
}
