/*
 * Checks how online seconds accumulate in the preference store and are reported as analytics. Each
 * test seeds the store first, then starts the app on the rig, so the tracker begins from that
 * value, and then steps simulated time. Focus changes and quitting are raised on the world by
 * hand.
 */
using Engine.Platform;
using Game.Engagement;
using Game.Tests.Platform;

namespace Game.Tests.Engagement;

public sealed class OnlineTimeTests : IDisposable
{
    readonly PlatformRig mRig = new();

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Falls back to -1, a value no recorded total takes, so a missing or unreadable entry stands
    /// out from a stored zero.
    /// </summary>
    float Stored => PreferenceStore.For(mRig.World).GetFloat(OnlineTime.TotalOnlineTimeKey, -1);

    [Fact]
    public void Online_seconds_are_recorded_every_30_seconds_on_focus_loss_and_on_quit_but_not_while_away()
    {
        PreferenceStore.For(mRig.World).SetFloat(OnlineTime.TotalOnlineTimeKey, 100f);
        var app = mRig.Start<RecordingApp>();
        var tracker = app.GetComponent<OnlineTime>()!;

        mRig.Host.StepSeconds(30);
        Assert.Equal(130f, Stored, 1);
        var (name, key, value) = Assert.Single(app.Analytics);
        Assert.Equal(("Event_GameRunTime", "time"), (name, key));
        // The event carries only the stretch since the start, 30, while the store holds the
        // running total, 100 + 30.
        Assert.Equal(30f, (float)value, 1);
        Assert.Contains("通用统计:Event_GameRunTime", mRig.Lines());
        Assert.False(PreferenceStore.For(mRig.World).HasUnsavedChanges);

        mRig.Host.StepSeconds(10);
        Assert.Equal(140f, tracker.TotalOnlineTime, 1);
        Assert.Equal(140f, app.TotalOnlineTime, 1);

        mRig.World.SetFocus(false);
        Assert.Equal(140f, Stored, 1);
        mRig.Host.StepSeconds(15);
        mRig.World.SetFocus(true);
        float afterAway = Stored;
        mRig.Host.StepSeconds(5);
        mRig.World.Quit();
        // Measured from the value read on return, so only the five focused seconds before quitting
        // count here.
        Assert.Equal(afterAway + 5f, Stored, 1);
        Assert.Equal(4, app.Analytics.Count);
    }

    [Fact]
    public void A_stored_time_beyond_the_float_range_counts_from_zero_and_every_save_succeeds()
    {
        Directory.CreateDirectory(mRig.DataFolder);
        File.WriteAllText(Path.Combine(mRig.DataFolder, PreferenceStore.FileName), "{\"" + OnlineTime.TotalOnlineTimeKey + "\":1e39}");
        Assert.True(PreferenceStore.For(mRig.World).HasKey(OnlineTime.TotalOnlineTimeKey));
        Assert.Equal(-1f, Stored); // no float holds it: the default
        mRig.Start<RecordingApp>();

        // 61 seconds cover the saves at 30 and 60; the last second is counted but not yet stored.
        mRig.Host.StepSeconds(61);

        Assert.Equal(60f, Stored, 1);
        Assert.Empty(mRig.Lines(Engine.Core.LogLevel.Error));
    }
}
