using Engine.Core;
using Engine.Resources;
using Game;

namespace Game.Tests.config;

/// <summary>
/// Puts the configuration back the way the game starts it (shipped assets, language from the
/// environment, no conversion) when a test is done, and can point the tables at a folder of
/// fixture resources instead.
/// </summary>
public sealed class ConfigTablesScope : IDisposable
{
    readonly string mRoot;
    readonly Func<string> mLanguage;
    readonly bool mConsole;
    string? mFixtureDir;

    public ConfigTablesScope()
    {
        mRoot = Assets.Root;
        mLanguage = ConfigManager.SystemLanguage;
        mConsole = Log.ConsoleEnabled;
        // Data-error cases log on purpose; keep the test output readable.
        Log.ConsoleEnabled = false;
        ConfigManager.onLanguageConvert = null;
        // Tests must not depend on the locale of the machine they run on.
        ConfigManager.SystemLanguage = () => "English";
        ConfigManager.Reset();
    }

    /// <summary>Writes the given resources (path without extension → text) as a fresh assets folder and loads it.</summary>
    public void UseResources(IReadOnlyDictionary<string, string> resources)
    {
        mFixtureDir ??= Directory.CreateTempSubdirectory("config-tables-").FullName;
        foreach (var file in Directory.GetFiles(mFixtureDir)) File.Delete(file);
        foreach (var (path, text) in resources) File.WriteAllText(Path.Combine(mFixtureDir, path + ".txt"), text);
        Assets.Root = mFixtureDir;
        ConfigManager.Reset();
    }

    public void Dispose()
    {
        Assets.Root = mRoot;
        ConfigManager.SystemLanguage = mLanguage;
        ConfigManager.onLanguageConvert = null;
        ConfigManager.Reset();
        Log.ConsoleEnabled = mConsole;
        if (mFixtureDir != null) Directory.Delete(mFixtureDir, recursive: true);
    }
}
