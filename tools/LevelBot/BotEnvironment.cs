using Engine.Core;
using Game.Config;
using Game.Game;

namespace LevelBot;

/// <summary>
/// What the bot's games run under, each as a run of its own (<see cref="NewRun"/>): the assets
/// folder, English string tables, remote services pointed at a closed loopback port (the game
/// plays the same without them, and nothing outside can answer and change a run), a scratch data
/// folder per run, and the game scene as the first scene. The console stays quiet until disposed.
/// </summary>
public sealed class BotEnvironment : IDisposable
{
    /// <summary>A loopback port nothing listens on: every remote call fails at once, the same way every time.</summary>
    public const string ClosedServer = "http://127.0.0.1:9/";
    public const string Package = "com.kolabs.flickbomber";

    readonly bool mConsole;
    readonly string mScratch;
    int mRuns;

    /// <param name="assetsRoot">The game's assets folder; null for the one found from the program (the copy beside it).</param>
    public BotEnvironment(string? assetsRoot = null)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot ?? RunContext.DefaultAssetsRoot);
        Settings = GameSettings.Load([]).WithServer(ClosedServer, "level bot");
        mConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        mScratch = Directory.CreateTempSubdirectory("levelbot-").FullName;
    }

    public string AssetsRoot { get; }

    /// <summary>The settings of the runs made from here on.</summary>
    public GameSettings Settings { get; set; }

    /// <summary>A run of the bot's game on the data folder given.</summary>
    internal RunContext NewRun(string dataFolder) =>
        new RunContext { AssetsRoot = AssetsRoot, DataFolder = dataFolder, PackageIdentifier = Package }
            .With(new GameRun { Settings = Settings, StartupScene = GameScene.SceneName, TableLanguage = "English" });

    /// <summary>An empty data folder for the next run: every run starts from a fresh install.</summary>
    internal string FreshDataFolder()
    {
        var dir = Path.Combine(mScratch, (mRuns++ % 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = mConsole;
        try { Directory.Delete(mScratch, recursive: true); } catch (IOException) { }
    }
}
