using DevServer;
using Engine.Core;
using Engine.Hosting;
using Game.Config;
using Game.Platform;

namespace Game.Tests.Platform;

/// <summary>
/// A headless world of a run of its own: its own data folder, the shipped tables in English
/// (whatever the machine's locale), the development server in-process on loopback as every remote
/// service, with every log line kept.
/// </summary>
public sealed class PlatformRig : IDisposable
{
    public const string Package = "com.kolabs.flickbomber";

    readonly string mDataFolder;
    readonly bool mConsole;
    readonly GameSettings mSettings;
    readonly Action<GameRun>? mGame;
    readonly List<(LogLevel Level, string Text)> mLines = new();

    /// <param name="game">Sets the game's part of the run before the host starts (the start-up scene, say).</param>
    public PlatformRig(DevServerOptions? server = null, Action<GameRun>? game = null)
    {
        mDataFolder = Directory.CreateTempSubdirectory("platform-").FullName;
        Server = DevServerHost.Start(server);
        mSettings = GameSettings.Load([]).WithServer(Server.BaseUrl, "test server");
        mGame = game;
        // Data-error cases log on purpose; keep the test output readable.
        mConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        Host = new HeadlessHost(NextRun());
        // Loaded now, so tables a test sets before the start stay set (the first lookup would load over them).
        ConfigManager.Initialize();
    }

    /// <summary>A run of the game on this data folder and server: the rig's own, or the game starting again.</summary>
    public RunContext NextRun()
    {
        var part = new GameRun { Settings = mSettings, TableLanguage = "English" };
        mGame?.Invoke(part);
        return new RunContext { DataFolder = mDataFolder, PackageIdentifier = Package }.With(part);
    }

    public DevServerHost Server { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataFolder => mDataFolder;

    void OnLog(LogLevel level, string text)
    {
        lock (mLines) mLines.Add((level, text));
    }

    public List<string> Lines(LogLevel level)
    {
        lock (mLines) return mLines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> Lines()
    {
        lock (mLines) return mLines.Select(l => l.Text).ToList();
    }

    /// <summary>Forgets the lines so far; the log's repeat counts start afresh too, so a fault logged before shows again in full.</summary>
    public void ClearLines()
    {
        lock (mLines) mLines.Clear();
        Log.ResetRepeats();
    }

    /// <summary>Makes the facade (or application object) of type T on a new root node.</summary>
    public T Start<T>() where T : KoApplication, new() => new Node(AmbientWorld.Current, "app").AddComponent<T>();

    /// <summary>
    /// Steps frames until the condition holds, giving the loopback server wall time between
    /// them. The limit is wall time and only ends a hang.
    /// </summary>
    public void StepUntil(Func<bool> condition, double limitSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Server.Dispose();
        Log.ConsoleEnabled = mConsole;
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The standalone facade, with the reminders and notification calls it is handed kept for inspection.</summary>
public class RecordingApp : KoApplicationStandaloneImp
{
    public readonly List<(string Text, float Wait)> Reminders = new();
    public int Clears;
    public readonly List<(string Event, string Key, object Value)> Analytics = new();

    public override void AddLocalNotification(string notifiText, float waitSecond) => Reminders.Add((notifiText, waitSecond));
    public override void ClearAllLocalNotifications() => Clears++;

    public override void AnalyticsCustom(string eventName, string key, object value)
    {
        Analytics.Add((eventName, key, value));
        base.AnalyticsCustom(eventName, key, value);
    }
}
