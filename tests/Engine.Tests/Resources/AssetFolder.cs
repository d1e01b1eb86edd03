/*
 * Points the global Assets.Root at a fresh temporary directory and puts the old root back in
 * Dispose. The root is static, so users that overlap in time would replace each other's folder.
 */
using Engine.Resources;

namespace Engine.Tests.Resources;

/// <summary>A temporary assets root for one test: files are written on demand, the old root comes back on dispose.</summary>
public sealed class AssetFolder : IDisposable
{
    readonly string? _previousRoot;

    public AssetFolder()
    {
        Path = Directory.CreateTempSubdirectory("engine-assets-").FullName;
        // Reading the root can throw, and null then records that there is nothing to put back.
        try { _previousRoot = Assets.Root; } catch (ArgumentException) { _previousRoot = null; }
        Assets.Root = Path;
    }

    public string Path { get; }

    /// <summary>Writes assets/&lt;resourcePath&gt;.json.</summary>
    public AssetFolder Json(string resourcePath, string text) => File(resourcePath + ".json", text);

    public AssetFolder File(string relativePath, string text)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        // The path may contain folders, as in Props/Lamp.json, and WriteAllText does not create
        // them.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        if (_previousRoot != null) Assets.Root = _previousRoot;
        else Assets.ClearCache();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
