using Engine.Core;
using Engine.Platform;
using Engine.Resources;
using Game;

namespace LevelBot;

/// <summary>
/// The process-wide settings the bot's games run under, put back as they were when disposed:
/// the assets folder, English string tables, quiet console, remote services pointed at a closed
/// loopback port (the game plays the same without them, and nothing outside can answer and
/// change a run), a scratch data folder per run, and the game scene as the first scene.
/// </summary>
public sealed class BotEnvironment : IDisposable
{
    /// <summary>A loopback port nothing listens on: every remote call fails at once, the same way every time.</summary>
    public const string ClosedServer = "http://127.0.0.1:9/";
    public const string Package = "com.kolabs.flickbomber";

    readonly string mAssetsRoot;
    readonly GameSettings mSettings;
    readonly Func<string> mLanguage;
    readonly bool mConsole;
    readonly string mStartupScene;
    readonly string mScratch;
    int mRuns;

    /// <param name="assetsRoot">The game's assets folder; null keeps the current one (the copy beside the program).</param>
    public BotEnvironment(string? assetsRoot = null)
    {
        mAssetsRoot = Assets.Root;
        mSettings = GameSettings.Current;
        mLanguage = ConfigManager.SystemLanguage;
        mConsole = Log.ConsoleEnabled;
        mStartupScene = GameApplication.StartupScene;

        if (assetsRoot != null) Assets.Root = assetsRoot;
        GameSettings.Current = mSettings.WithServer(ClosedServer, "level bot");
        ConfigManager.onLanguageConvert = null;
        ConfigManager.SystemLanguage = () => "English";
        ConfigManager.Reset();
        Log.ConsoleEnabled = false;
        mScratch = Directory.CreateTempSubdirectory("levelbot-").FullName;
    }

    public string AssetsRoot => Assets.Root;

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
        GameApplication.StartupScene = mStartupScene;
        GameSettings.Current = mSettings;
        ConfigManager.SystemLanguage = mLanguage;
        ConfigManager.onLanguageConvert = null;
        if (Assets.Root != mAssetsRoot) Assets.Root = mAssetsRoot;
        ConfigManager.Reset();
        Log.ConsoleEnabled = mConsole;
        PlatformDefaults.Reset();
        try { Directory.Delete(mScratch, recursive: true); } catch (IOException) { }
    }
}
