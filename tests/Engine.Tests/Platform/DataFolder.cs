using Engine.Core;

namespace Engine.Tests.Platform;

/// <summary>A temporary data folder, and a run whose worlds keep their data in it.</summary>
public sealed class DataFolder : IDisposable
{
    public DataFolder()
    {
        Path = Directory.CreateTempSubdirectory("engine-data-").FullName;
    }

    public string Path { get; }

    /// <summary>A new run (a start of the program) that keeps its data here.</summary>
    public RunContext NewRun() => new() { DataFolder = Path };

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
