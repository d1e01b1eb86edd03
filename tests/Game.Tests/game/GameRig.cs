using Engine.Core;
using Engine.Hosting;
using Game.Tests.platform;

namespace Game.Tests.game;

/// <summary>
/// A headless world for the game state: its own data folder, the shipped tables (or the small
/// ones a test sets), the development server on loopback for the application object's remote
/// fetch, a fresh <see cref="GameManager"/>, and every engine-analytics event and log line kept.
/// </summary>
public sealed class GameRig : IDisposable
{
    readonly PlatformRig mPlatform;
    readonly List<(string Name, List<KeyValuePair<string, object>> Entries)> mEvents = new();

    public GameRig(DevServer.DevServerOptions? server = null)
    {
        mPlatform = new PlatformRig(server);
        GameManager.Clear();
        AnalyticsService.For(World).EventSent += OnEvent;
    }

    public PlatformRig Platform => mPlatform;
    public HeadlessHost Host => mPlatform.Host;
    public World World => mPlatform.World;

    /// <summary>Engine-analytics events in the order sent, each with its entries in order.</summary>
    public IReadOnlyList<(string Name, List<KeyValuePair<string, object>> Entries)> Events => mEvents;

    public List<string> EventNames() => mEvents.Select(e => e.Name).ToList();

    public void ClearEvents()
    {
        mEvents.Clear();
        mPlatform.ClearLines();
    }

    public List<string> Lines(LogLevel level) => mPlatform.Lines(level);

    void OnEvent(string name, IReadOnlyDictionary<string, object>? entries) =>
        mEvents.Add((name, entries == null ? new() : entries.ToList()));

    /// <summary>Tables of a test: the global values and the two level tables as table text.</summary>
    public static void SetTables(string global, string levels, string levelInfo)
    {
        ConfigManager.Reset();
        GlobalTemplate.SetSerializeCsv(global);
        LevelInfoTemplate.SetSerializeCsv(levelInfo);
        LevelsTemplate.SetSerializeCsv(levels);
    }

    /// <summary>A level-info table with one plain record per key.</summary>
    public static string LevelInfoText(params string[] keys) =>
        string.Join("%-%", keys.Select(k => $"{k}%^%Map_{k.Replace(':', '_')}%^%0_0.5_-10%^%%^%%^%%^%%^%%^%%^%"));

    public void Dispose()
    {
        AnalyticsService.For(World).EventSent -= OnEvent;
        GameManager.Clear();
        mPlatform.Dispose();
    }
}

/// <summary>The scene side of the game state, recording what it was asked and what was saved at that moment.</summary>
public sealed class RecordingScene : IGameScene
{
    public readonly List<string> Calls = new();

    void Record(string call) =>
        Calls.Add($"{call} @{Engine.Platform.Prefs.GetInt(GameManager.LevelIndexKey, 1)}.{Engine.Platform.Prefs.GetInt(GameManager.MiniLevelKey, 1)}");

    public void GameDie(float delay) => Record($"GameDie({delay})");
    public void GameFinish() => Record("GameFinish");
    public void GameSkip() => Record("GameSkip");
    public void SendLevelEndEvent(bool isSuccess) => Record($"SendLevelEndEvent({isSuccess})");
    public void SendLevelSkipEvent() => Record("SendLevelSkipEvent");
    public void SendPlayedLevelCountEvent() => Record("SendPlayedLevelCountEvent");
}
