namespace Game;

/// <summary>
/// The host's analytics as the engagement helpers see it. The platform facade implements it; the
/// helpers find it on their node, so they need not know the facade that carries them.
/// </summary>
public interface IHostAnalytics
{
    void AnalyticsCustom(string eventName, string key, object value);
}
