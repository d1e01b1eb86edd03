using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>A temporary data folder that every world created during the test uses.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Path = Directory.CreateTempSubdirectory("engine-data-").FullName;
        PlatformDefaults.DataFolder = Path;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        PlatformDefaults.Reset();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
