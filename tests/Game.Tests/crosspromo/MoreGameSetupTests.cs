/*
 * Checks which channel name reaches the development server when an application starts on the
 * platform rig. Each test starts one kind of application, and LaunchChannel then waits for its
 * launch report and reads the channel out of the body.
 */
using DevServer;
using Game.Config;
using Game.CrossPromo;
using Game.Platform;
using Game.Tests.Platform;

namespace Game.Tests.CrossPromo;

/// <summary>The facade's creation attaches the manager and sets it up with the settings' key and the channel's name.</summary>
public sealed class MoreGameSetupTests : IDisposable
{
    readonly PlatformRig mRig = new();

    public void Dispose() => mRig.Dispose();

    string LaunchChannel()
    {
        // The report travels over HTTP, so frames are stepped until the server has logged it;
        // taking the first request before that would fail.
        mRig.StepUntil(() => mRig.Server.Requests.Count(DevRoute.AppLaunch) == 1);
        var info = mRig.Server.Requests.Of(DevRoute.AppLaunch)[0].Json()!["info"]!;
        Assert.Equal(GameSettings.Current.PromotionApiKey, (string?)info["apiKey"]);
        return (string)info["channel"]!;
    }

    [Fact]
    public void Off_device_the_channel_is_android_googleplay()
    {
        var app = mRig.Start<RecordingApp>();
        var manager = app.GetComponent<MoreGameManager>();
        Assert.NotNull(manager);
        Assert.True(manager.hasSetup);
        Assert.Equal("android_googleplay", LaunchChannel());
    }

    [Fact]
    public void On_the_Android_bridge_the_channel_is_the_hosts()
    {
        // The bridge is installed before Start, and the mixed-case name comes back in lower case:
        // ANDROID_Huawei is reported as android_huawei.
        HostBridge.Install(mRig.World, new SimulatedAndroidHost { Options = new SimulatedHostOptions { Channel = "ANDROID_Huawei" } });
        mRig.Start<KoApplicationAndroidImp>();
        Assert.Equal("android_huawei", LaunchChannel());
    }
}
