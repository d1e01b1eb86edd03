namespace Engine.Resources;

/// <summary>
/// The game's data folder, addressed by resource paths without extension
/// ("GlobalTemplate" → assets/GlobalTemplate.txt, "AdsControl/Ads" → assets/AdsControl/Ads.json).
/// </summary>
public static class Assets
{
    static string? s_root;

    /// <summary>Extensions tried, in order, for a text resource.</summary>
    public static readonly string[] TextExtensions = [".txt", ".json", ".csv", ".bytes"];

    /// <summary>
    /// The assets folder: set explicitly, else "assets" beside the executable, else the nearest
    /// "assets" folder above the working directory (running from a source checkout).
    /// </summary>
    public static string Root
    {
        get => s_root ??= FindRoot();
        set => s_root = Path.GetFullPath(value);
    }

    static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>The full file path of a resource path with the given extension; rejects paths that leave the root.</summary>
    public static string FilePath(string resourcePath, string extension = "")
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) throw new ArgumentException("A resource path is not empty.", nameof(resourcePath));
        var root = Root;
        var full = Path.GetFullPath(Path.Combine(root, resourcePath.Replace('\\', '/') + extension));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Resource path '{resourcePath}' leaves the assets folder.", nameof(resourcePath));
        return full;
    }

    /// <summary>The text of a resource, or null when no file of that path exists.</summary>
    public static string? LoadText(string resourcePath)
    {
        foreach (var ext in TextExtensions)
        {
            var f = FilePath(resourcePath, ext);
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        return null;
    }
}
