using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Copies every log line to a file, next to the console: "yyyy-MM-dd HH:mm:ss.fff [level] text",
/// the text exactly as logged (colour markup included). Opening starts a fresh file and keeps the
/// previous run's as "&lt;name&gt;-prev&lt;ext&gt;". Lines are flushed as written, so a crash loses none.
/// Safe to use from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultFileName = "log.txt";

    readonly object _lock = new();
    readonly StreamWriter _writer;
    bool _disposed;

    LogFile(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
        Log.Written += OnWritten;
    }

    public string FilePath { get; }

    /// <summary>Starts logging to <paramref name="folder"/>/<paramref name="fileName"/> until disposed.</summary>
    public static LogFile Open(string folder, string fileName = DefaultFileName)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        if (File.Exists(path))
        {
            var prev = Path.Combine(folder, Path.GetFileNameWithoutExtension(fileName) + "-prev" + Path.GetExtension(fileName));
            File.Move(path, prev, overwrite: true);
        }
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        return new LogFile(path, writer);
    }

    /// <summary>Logs into the data folder of the application.</summary>
    public static LogFile OpenInDataFolder(AppInfo app) => Open(app.EnsureDataFolder());

    void OnWritten(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                _writer.Write(stamp);
                _writer.Write(" [");
                _writer.Write(tag);
                _writer.Write("] ");
                _writer.WriteLine(message);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        Log.Written -= OnWritten;
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
