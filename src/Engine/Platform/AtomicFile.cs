namespace Engine.Platform;

/// <summary>
/// Replaces a file so that a crash at any point leaves either the old content or the new: the
/// bytes go to "&lt;file&gt;.tmp", are flushed to the disk, and the temporary file is then renamed
/// over the old one (a rename within one folder is atomic).
/// </summary>
internal static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";

    /// <param name="beforeCommit">Runs after the temporary file is complete and before the rename (tests simulate a crash there).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeCommit = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPath(path);
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves a torn (often empty) temporary file: it is no use to anyone.
            DeleteQuietly(tmp);
            throw;
        }
        beforeCommit?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="path"/> the same way.</summary>
    public static void Copy(string source, string path)
    {
        var tmp = TempPath(path);
        try
        {
            File.Copy(source, tmp, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(tmp);
            throw;
        }
        File.Move(tmp, path, overwrite: true);
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A free name beside <paramref name="path"/> for keeping a bad copy: "&lt;name&gt;.&lt;tag&gt;-&lt;stamp&gt;&lt;ext&gt;".</summary>
    public static string AsideName(string path, string tag)
    {
        var dir = Path.GetDirectoryName(path) ?? ".";
        var name = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = Path.Combine(dir, $"{name}.{tag}-{stamp}{ext}");
        for (int i = 2; File.Exists(candidate); i++) candidate = Path.Combine(dir, $"{name}.{tag}-{stamp}-{i}{ext}");
        return candidate;
    }
}
