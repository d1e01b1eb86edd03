using Engine.Hosting;
using Engine.Platform;
using Game.Tests.config;

namespace Game.Tests.engagement;

/// <summary>A headless world with a fresh data folder, the shipped tables and its local clock set.</summary>
public sealed class EngagementWorld : IDisposable
{
    readonly ConfigTablesScope mTables = new();
    readonly string mFolder = Directory.CreateTempSubdirectory("engagement-").FullName;

    public EngagementWorld(DateTime now)
    {
        PlatformDefaults.DataFolder = mFolder;
        Host = new HeadlessHost();
        Host.World.Clock.Set(now);
    }

    public HeadlessHost Host { get; }
    public DateTime Now => Host.World.Clock.Now;

    public void SetClock(DateTime at) => Host.World.Clock.Set(at);
    public void Advance(TimeSpan by) => Host.World.Clock.Advance(by);

    public void Dispose()
    {
        Host.Dispose();
        PlatformDefaults.Reset();
        mTables.Dispose();
        try { Directory.Delete(mFolder, recursive: true); } catch (IOException) { }
    }
}
