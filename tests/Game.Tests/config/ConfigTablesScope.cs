using Engine.Core;
using Engine.Hosting;
using Game.Config;

namespace Game.Tests.Config;

/// <summary>
/// A run of its own for the tables, as the game starts it but in English whatever the machine's
/// locale and without the language conversion: the shipped assets, or a folder of fixture
/// resources instead. Its host makes the run's world the ambient one, which the tables' static
/// lookups read.
/// </summary>
public sealed class ConfigTablesScope : IDisposable
{
    readonly bool mConsole;
    string? mFixtureDir;
    HeadlessHost mHost;

    public ConfigTablesScope()
    {
        mConsole = Log.ConsoleEnabled;
        // Data-error cases log on purpose; keep the test output readable.
        Log.ConsoleEnabled = false;
        mHost = Start(null);
    }

    static HeadlessHost Start(string? assetsRoot)
    {
        var run = assetsRoot == null ? new RunContext() : new RunContext { AssetsRoot = assetsRoot };
        var host = new HeadlessHost(run.With(new GameRun { TableLanguage = "English" }));
        ConfigManager.Reset();
        return host;
    }

    /// <summary>Writes the given resources (path without extension → text) as a fresh assets folder and starts a run on it.</summary>
    public void UseResources(IReadOnlyDictionary<string, string> resources)
    {
        mFixtureDir ??= Directory.CreateTempSubdirectory("config-tables-").FullName;
        foreach (var file in Directory.GetFiles(mFixtureDir)) File.Delete(file);
        foreach (var (path, text) in resources) File.WriteAllText(Path.Combine(mFixtureDir, path + ".txt"), text);
        mHost.Dispose();
        mHost = Start(mFixtureDir);
    }

    public void Dispose()
    {
        mHost.Dispose();
        Log.ConsoleEnabled = mConsole;
        if (mFixtureDir != null) Directory.Delete(mFixtureDir, recursive: true);
    }
}
