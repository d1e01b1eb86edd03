namespace Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: lines of text at three levels. Text passes through as written (colour
/// markup included). Sinks are the console (unless muted) and whatever subscribes to <see cref="Written"/>.
/// May be called from any thread; subscribers run on the calling thread.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();

    /// <summary>Raised for every line, after it is written to the console.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lowest level echoed to the console (tests raise it to keep output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? handlers;
        lock (s_lock)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(level switch
                {
                    LogLevel.Warning => "[warn] " + message,
                    LogLevel.Error => "[error] " + message,
                    _ => message,
                });
            }
            handlers = Written;
        }
        handlers?.Invoke(level, message);
    }
}
