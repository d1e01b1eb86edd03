using System.Numerics;
using System.Text.Json.Nodes;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Game.Config;
using Game.CrossPromo;
using Game.UI;

namespace Game.Tests.CrossPromo;

/// <summary>
/// A headless world with its own data folder, talking to the development server in-process on
/// loopback, with every log line kept. A "new run" is a fresh world on the same data folder, as
/// when the game starts again: a run of its own, as is the first.
/// </summary>
public sealed class MoreGameRig : IDisposable
{
    public const string Channel = "android_googleplay";

    readonly GameSettings mSettings;
    readonly bool mConsole;
    readonly List<(LogLevel Level, string Text)> mLines = new();

    public MoreGameRig(DevServerOptions? server = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("moregame-").FullName;
        Server = DevServerHost.Start(server);
        mSettings = GameSettings.Load([]).WithServer(Server.BaseUrl, "test server");
        mConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.Written += OnLog;
        Host = new HeadlessHost(NextRun());
        // The button's hooks are the world's: they go with it.
        CustomButton.sPlayEffect = static _ => { };
        CustomButton.sTapticLight = static () => { };
        Opened = new List<string>();
        UseOpener();
    }

    public DevServerHost Server { get; }
    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public string DataFolder { get; }
    public string VideoFolder => Path.Combine(DataFolder, "MoreGame");
    /// <summary>URLs the game asked the system to open.</summary>
    public List<string> Opened { get; }
    public PreferenceStore Prefs => PreferenceStore.For(World);

    RunContext NextRun() =>
        new RunContext { DataFolder = DataFolder, PackageIdentifier = "com.kolabs.flickbomber" }
            .With(new GameRun { Settings = mSettings, TableLanguage = "English" });

    void UseOpener() => AppInfo.For(World).UrlOpener = url => { Opened.Add(url); return true; };

    void OnLog(LogLevel level, string text)
    {
        lock (mLines) mLines.Add((level, text));
    }

    public List<string> Lines(LogLevel level)
    {
        lock (mLines) return mLines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>A manager on a node of its own, set up with the settings' key and the standalone channel.</summary>
    public MoreGameManager StartManager(string? apiKey = null, string channel = Channel)
    {
        var manager = new Node(World, "app").AddComponent<MoreGameManager>();
        manager.Setup(apiKey ?? GameSettings.Of(World).PromotionApiKey, channel);
        return manager;
    }

    /// <summary>A manager whose groups of both development sites are ready.</summary>
    public MoreGameManager StartReady()
    {
        var manager = StartManager();
        StepUntil(() => manager.groups.Count == 2 && manager.groups.Values.All(g => g.state == MoreGameState.Completed));
        return manager;
    }

    /// <summary>The game starting again: a new world on the same data folder.</summary>
    public void NewRun()
    {
        Host.Dispose();
        Host = new HeadlessHost(NextRun());
        UseOpener();
    }

    /// <summary>Steps frames until the condition holds, with wall time between them for the server. The limit only ends a hang.</summary>
    public void StepUntil(Func<bool> condition, double limitSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of game time, giving the server wall time as well.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public List<JsonObject> Bodies(DevRoute route) =>
        Server.Requests.Of(route).Select(r => (JsonObject)r.Json()!).ToList();

    /// <summary>An interface place of 600 × 170 units on a canvas, where a view can go.</summary>
    public Node Card(float width = 600, float height = 170)
    {
        var canvas = new Node(World, "Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(540, 960);
        canvas.AddComponent<Canvas>();
        var card = new Node(World, "Card");
        card.SetParent(canvas, false);
        card.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        return card;
    }

    /// <summary>Files under the data folder other than the preference store (and its backup), the log and the device id.</summary>
    public List<string> WrittenFiles() =>
        Directory.GetFiles(DataFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(DataFolder, f))
            .Where(f => f is not (PreferenceStore.FileName or PreferenceStore.BackupFileName or DeviceInfo.DeviceIdFileName) && !f.EndsWith(".log", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        Server.Dispose();
        Log.ConsoleEnabled = mConsole;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
