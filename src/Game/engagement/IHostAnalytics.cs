namespace Game.Engagement;

/// <summary>
/// The host's analytics as the engagement helpers see it. The platform facade implements it and
/// attaches the helpers that report (the online-time tracker) to its own node at its creation, so
/// the helpers sit below the facade and cannot name it; they find this on their node instead.
/// </summary>
public interface IHostAnalytics
{
    void AnalyticsCustom(string eventName, string key, object value);
}
