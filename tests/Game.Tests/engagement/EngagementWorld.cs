using Engine.Core;
using Engine.Hosting;
using Game.Config;

namespace Game.Tests.Engagement;

/// <summary>A headless world of a run of its own: a fresh data folder, the shipped tables in English and its local clock set.</summary>
public sealed class EngagementWorld : IDisposable
{
    readonly string mFolder = Directory.CreateTempSubdirectory("engagement-").FullName;

    public EngagementWorld(DateTime now)
    {
        Host = new HeadlessHost(NextRun());
        Host.World.Clock.Set(now);
    }

    /// <summary>A run on this data folder: the world's own, or the game starting again.</summary>
    public RunContext NextRun() => new RunContext { DataFolder = mFolder }.With(new GameRun { TableLanguage = "English" });

    public HeadlessHost Host { get; }
    public DateTime Now => Host.World.Clock.Now;

    public void SetClock(DateTime at) => Host.World.Clock.Set(at);
    public void Advance(TimeSpan by) => Host.World.Clock.Advance(by);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(mFolder, recursive: true); } catch (IOException) { }
    }
}
