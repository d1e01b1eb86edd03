using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>
/// Tracks how long the game has been in front of the player, in real seconds: recorded every
/// 30 s, when focus is lost and on quit; time spent in the background is not counted. Lives on
/// the platform facade's node and reports each recorded span as "Event_GameRunTime".
/// </summary>
public sealed class OnlineTime : Component
{
    public const string TotalOnlineTimeKey = "_ko_total_online_time_";
    public const float minRequestInterval = 30f;

    float mTotalOnlineTime;
    float mLastRecordTime;

    float RealNow => World.Time.RealtimeSinceStartup;

    /// <summary>Seconds online: what was recorded plus the span since the last record.</summary>
    public float TotalOnlineTime
    {
        get => mTotalOnlineTime + (RealNow - mLastRecordTime);
        private set
        {
            mTotalOnlineTime = value;
            var prefs = PreferenceStore.For(World);
            prefs.SetFloat(TotalOnlineTimeKey, value);
            prefs.Save();
        }
    }

    protected override void OnCreate()
    {
        mTotalOnlineTime = PreferenceStore.For(World).GetFloat(TotalOnlineTimeKey, 0f);
        mLastRecordTime = RealNow;
        CallRepeating(nameof(TrackOnlineTime), minRequestInterval, minRequestInterval);
    }

    void TrackOnlineTime()
    {
        float now = RealNow;
        float elapsed = now - mLastRecordTime;
        mLastRecordTime = now;
        TotalOnlineTime = mTotalOnlineTime + elapsed;
        GetComponent<IHostAnalytics>()?.AnalyticsCustom("Event_GameRunTime", "time", elapsed);
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused) mLastRecordTime = RealNow;
        else TrackOnlineTime();
    }

    protected override void OnQuit() => TrackOnlineTime();
}
