using Engine.Core;
using Engine.Resources;

namespace Engine.Tests.Resources;

/// <summary>A temporary assets folder for one test, written on demand, and the runs that read it.</summary>
public sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Path = Directory.CreateTempSubdirectory("engine-assets-").FullName;
    }

    public string Path { get; }

    /// <summary>A new run whose assets folder this is: hand it to the test's host.</summary>
    public RunContext NewRun() => new() { AssetsRoot = Path };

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
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
