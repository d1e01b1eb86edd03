namespace Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's log: lines of text at four levels. Text passes through as written (colour
/// markup included) to every subscriber of <see cref="Written"/> (the log file among them).
/// The console shows it for a person: on a terminal the colour markup becomes terminal colours,
/// elsewhere (a pipe, a file) it is left out. Debug lines are traces for developers, dropped
/// unless <see cref="DebugEnabled"/> (the game's --verbose).
/// An error that repeats word for word is written once, then only as a count at the 10th,
/// 100th, 1000th … repeat, so a fault that recurs every frame cannot flood the log.
/// May be called from any thread; subscribers run on the calling thread.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    // Repeats seen per text; bounded so a stream of distinct texts cannot grow it without end.
    static readonly Dictionary<string, long> s_repeats = new(StringComparer.Ordinal);
    const int MaxRememberedTexts = 512;

    /// <summary>Raised for every line, after it is written to the console.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lowest level echoed to the console (tests raise it to keep output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Debug lines are kept (console and subscribers); off by default.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Whether the console's two streams are terminals; null asks the process (tests set it).</summary>
    public static bool? ConsoleIsTerminal { get; set; }

    public static void Debug(string message)
    {
        if (DebugEnabled) Write(LogLevel.Debug, message);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    /// <summary>Forgets which texts were seen, so each is written in full once more (a new world starts).</summary>
    public static void ResetRepeats()
    {
        lock (s_lock) s_repeats.Clear();
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugEnabled) return;
        Action<LogLevel, string>? handlers;
        lock (s_lock)
        {
            if (level == LogLevel.Error)
            {
                message ??= "";
                if (s_repeats.TryGetValue(message, out long seen))
                {
                    s_repeats[message] = ++seen;
                    if (seen < 10 || !IsPowerOfTen(seen)) return;
                    message = $"(repeated {seen} times) {FirstLine(message)}";
                }
                else
                {
                    if (s_repeats.Count >= MaxRememberedTexts) s_repeats.Clear();
                    s_repeats[message] = 0;
                }
            }
            // Debug lines, once switched on, show wherever info lines do.
            if (ConsoleEnabled && (level >= ConsoleLevel || level == LogLevel.Debug && ConsoleLevel <= LogLevel.Info))
            {
                bool toOut = level <= LogLevel.Info;
#pragma warning disable RS0030 // the log's own console sink: the one place that writes the console
                var w = toOut ? Console.Out : Console.Error;
                bool terminal = ConsoleIsTerminal ?? !(toOut ? Console.IsOutputRedirected : Console.IsErrorRedirected);
#pragma warning restore RS0030
                w.WriteLine(ConsoleText(level, message, terminal));
            }
            handlers = Written;
        }
        handlers?.Invoke(level, message);
    }

    /// <summary>A line as the console shows it: a level prefix, the colour markup rendered or left out.</summary>
    public static string ConsoleText(LogLevel level, string message, bool terminal)
    {
        var text = ColorMarkup.Render(message, terminal);
        return level switch
        {
            LogLevel.Debug => "[debug] " + text,
            LogLevel.Warning => "[warn] " + text,
            LogLevel.Error => "[error] " + text,
            _ => text,
        };
    }

    static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    // A stack trace is in the first report; the count needs only the headline.
    static string FirstLine(string message)
    {
        int cut = message.IndexOf('\n');
        return cut < 0 ? message : message[..cut].TrimEnd('\r');
    }
}
