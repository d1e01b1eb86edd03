using Engine.Core;

namespace Game.Platform;

/// <summary>
/// The engine-side analytics service that every game event also goes to, beside the host's own
/// analytics. This build has no analytics back end of its own: events are counted and handed to
/// whoever listens (an uploader, tests). One per world; main thread.
/// </summary>
public sealed class AnalyticsService : IWorldService<AnalyticsService>
{
    AnalyticsService() { }

    static AnalyticsService IWorldService<AnalyticsService>.Create(World world) => new();

    public static AnalyticsService For(World world) => world.Service<AnalyticsService>();

    /// <summary>Raised for every custom event, with its parameters (null when it has none).</summary>
    public event Action<string, IReadOnlyDictionary<string, object>?>? EventSent;

    public int SentCount { get; private set; }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        SentCount++;
        EventSent?.Invoke(eventName, parameters);
    }
}
