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
    readonly Stream _stream;
    readonly StreamWriter _writer;
    bool _disposed;

    LogFile(string path, Stream stream)
    {
        FilePath = path;
        _stream = stream;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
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
        return OpenPath(path);
    }

    /// <summary>Starts logging to the file at <paramref name="path"/>, replacing what it held.</summary>
    internal static LogFile OpenPath(string path)
    {
        // Unbuffered: a line the disk refused must not wait in a buffer to be written again (and
        // fail again) when the file closes. The writer flushes each line as it is written.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        return new LogFile(path, stream);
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
                // One write a line: a refused line is lost whole, never half of it.
                _writer.Write($"{stamp} [{tag}] {message}{_writer.NewLine}");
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
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // The disk refused the last bytes: they are lost, the file is closed all the same.
                try { _stream.Dispose(); }
                catch (IOException) { }
            }
        }
    }
}
