using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Game.Tests.config;

namespace Game.Tests.platform;

/// <summary>
/// A headless world with its own data folder and the shipped tables, talking to the development
/// server in-process on loopback, with every log line kept. Settings, platform defaults and
/// tables go back to how they were when disposed.
/// </summary>
public sealed class PlatformRig : IDisposable
{
    public const string Package = "com.kolabs.flickbomber";

    readonly ConfigTablesScope mTables = new();
    readonly GameSettings mSettings = GameSettings.Current;
    readonly string mDataFolder;
    readonly List<(LogLevel Level, string Text)> mLines = new();

    public PlatformRig(DevServerOptions? server = null)
    {
        mDataFolder = Directory.CreateTempSubdirectory("platform-").FullName;
        PlatformDefaults.DataFolder = mDataFolder;
        PlatformDefaults.PackageIdentifier = Package;
        Server = DevServerHost.Start(server);
        GameSettings.Current = mSettings.WithServer(Server.BaseUrl, "test server");
        Log.Written += OnLog;
        Host = new HeadlessHost();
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
    public void StepUntil(Func<bool> condition, double limitSeconds = 15)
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
        GameSettings.Current = mSettings;
        PlatformDefaults.Reset();
        mTables.Dispose();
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
