/*
 * Checks the desktop bridge, whose calls answer on the spot and mostly just write a line to the
 * log. The tests run for two apps: this class starts the standalone one, and the derived class
 * hands over a delegate that starts the Android one in a world without a host. Both must therefore
 * give the same lines and answers. The constructor starts the app, replaces the system's URL
 * opener with one that records into mOpened, and clears the lines written so far.
 */
using Engine.Core;
using Engine.Platform;
using Game.Platform;

namespace Game.Tests.Platform;

public class StandaloneTests : IDisposable
{
    readonly PlatformRig mRig = new();
    readonly KoApplicationStandaloneImp mApp;

    /// <summary>
    /// xUnit creates the class through its public constructor. The protected one lets a derived
    /// class choose another app and still inherit the tests.
    /// </summary>
    public StandaloneTests() : this(static rig => rig.Start<KoApplicationStandaloneImp>()) { }

    protected StandaloneTests(Func<PlatformRig, KoApplicationStandaloneImp> start)
    {
        mApp = start(mRig);
        // The page RateByUrl opens is written down, not handed to the system.
        AppInfo.For(mRig.World).UrlOpener = url => { mOpened.Add(url); return true; };
        mRig.ClearLines();
    }

    public void Dispose() => mRig.Dispose();

    /// <summary>
    /// Field initialisers run before the constructor body, so the list exists by the time the URL
    /// opener can be called, although it is declared below.
    /// </summary>
    readonly List<string> mOpened = new();

    [Fact]
    public void RateByUrl_opens_the_games_store_page_on_the_desktop()
    {
        mApp.RateByUrl();
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + PlatformRig.Package], mOpened);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the call, and the exact lines it must write.
    /// The data is static and has no test instance, so a call receives the app as its argument. The
    /// callback in the InitTrenza row throws, which fails the test if the bridge ever invokes it.
    /// </summary>
    public static TheoryData<string, Action<KoApplication>, string[]> LoggedCalls() => new()
    {
        { "ManuallyInitializeAds", a => a.ManuallyInitializeAds(AdsType.KO_BYTEDANCEUNION_ADS), ["手动初始化广告: KO_BYTEDANCEUNION_ADS"] },
        { "ShowBanner", a => a.ShowBanner(true), ["ShowBanner"] },
        { "HideBanner", a => a.HideBanner(), ["HideBanner"] },
        { "ShowInterstitialAd", a => a.ShowInterstitialAd(null), ["ShowInterstitialAd"] },
        { "ShowInterstitialAdForTag", a => a.ShowInterstitialAdForTag("Finish", null), ["ShowInterstitialAd:Finish"] },
        { "ShowIncentivizedAdForTag", a => a.ShowIncentivizedAdForTag("Die", null, 2f), ["ShowIncentivizedAd"] },
        { "QuitApp", a => a.QuitApp(), ["QuitApp"] },
        { "RateByUrl", a => a.RateByUrl(), ["RateByUrl"] },
        { "RateInGame", a => a.RateInGame(), ["RateInGame"] },
        { "Share", a => a.Share("look", "/tmp/x.png"), ["look -  /tmp/x.png"] },
        { "Share path only", a => a.Share("/tmp/x.png"), [" -  /tmp/x.png"] },
        { "AnalyticsCustom dictionary", a => a.AnalyticsCustom("UEvent_Login", new Dictionary<string, object> { ["levelId"] = 1 }), ["通用统计:UEvent_Login"] },
        { "AnalyticsCustom key", a => a.AnalyticsCustom("E1", "k", 2), ["通用统计:E1"] },
        { "AnalyticsCustom bare", a => a.AnalyticsCustom("E2"), ["通用统计:E2"] },
        { "AnalyticsCustomSingleParam", a => a.AnalyticsCustomSingleParam("E3", 4.5f), ["通用统计:E3"] },
        { "SendEmail", a => a.SendEmail("Hi", "a@b.c", "body"), ["SendEmail: subject:Hi  recipients:a@b.c emailBody:body"] },
        { "InitTrenza", a => a.InitTrenzaAdConfigWithGameAccountId("g7", true, 1, () => throw new InvalidOperationException("not to be called")),
            ["InitTrenzaAdConfigWithGameAccountId:  gameAccountId:g7  completeTask:True  isPaid:1 "] },
        { "silent calls", a =>
            {
                // These eight calls must write nothing at all, hence the empty list of lines.
                a.TapticImpact(TapticImpactType.Heavy);
                a.GA_ProgressEvent(GAProgressionStatus.Complete, "1", "2", "3");
                a.RegisterLocalNotification();
                a.AddLocalNotification("x", 5);
                a.ClearAllLocalNotifications();
                a.FacebookLogout();
                a.LoginLeaderboard();
                a.ReportScoreToLeaderboard(10, "board");
            }, [] },
    };

    [Theory]
    [MemberData(nameof(LoggedCalls))]
    public void Each_call_writes_exactly_its_line(string name, Action<KoApplication> call, string[] lines)
    {
        call(mApp);
        // The whole log is compared, so an extra line fails as surely as a missing one.
        Assert.True(lines.SequenceEqual(mRig.Lines()), $"{name}: [{string.Join(" | ", mRig.Lines())}]");
        // Holds for the QuitApp row as well: on this bridge the call only logs and does not ask
        // the world to quit.
        Assert.False(mRig.World.QuitRequested);
    }

    [Fact]
    public void An_image_is_shared_as_a_PNG_file_in_the_data_folder_replacing_the_last()
    {
        var path = Path.Combine(mRig.DataFolder, "temp_share_image.png");
        // Text is not a decodable image, so the decode below succeeds only if the share replaced
        // the old content.
        File.WriteAllText(path, "an older share");
        var image = new Engine.Rendering.PixelImage(3, 2);
        image.Fill(Color.Red);
        mApp.Share("look", image);
        mApp.Share(image);

        Assert.Equal([$"look -  {mRig.DataFolder}/temp_share_image.png", $" -  {mRig.DataFolder}/temp_share_image.png"], mRig.Lines());
        var back = Engine.Rendering.PixelImage.Decode(File.ReadAllBytes(path));
        // Pixel (2, 1) is the last one of a 3 by 2 image, counted from zero, so the picture was
        // written to its end.
        Assert.Equal((3, 2, Color.Red), (back.Width, back.Height, back.GetPixel(2, 1)));
    }

    [Fact]
    public void Fixed_answers()
    {
        Assert.True(mApp.IsBannerVisible());
        Assert.Equal(100, mApp.GetBannerHeight());
        Assert.False(mApp.CanRateInGame());
        Assert.Equal(Channel.android_googleplay, mApp.channel);
        Assert.Equal(DeviceInfo.For(mRig.World).DeviceId, mApp.udid);
        Assert.Matches("^[0-9a-f]{32}$", mApp.udid);
        Assert.False(mApp.FacebookHasAuthorized);
        Assert.Equal("none", mApp.FacebookUserId);
        Assert.Empty(mApp.GetTrenzaAdConfigWithPlacementID("p"));
        Assert.False(mApp.leaderboardSupported);
        Assert.False(mApp.ShowLeaderboard());
        (bool, string)? login = null;
        mApp.FacebookLogin((ok, id) => login = (ok, id));
        // No frame is stepped in between, so the callback must have run inside FacebookLogin.
        Assert.Equal((false, "none"), login);
    }

    [Fact]
    public void Completions_run_before_the_call_returns_and_before_its_line()
    {
        var seen = new List<string>();
        // Each callback notes how many lines exist when it runs. The counts 0, 1, 2, 3 show that
        // the earlier calls have written their lines and the current one has not yet.
        mApp.ShowIncentivizedAd(ok => seen.Add($"rewarded {ok}, lines {mRig.Lines().Count}"));
        mApp.ShowIncentivizedAd(ok => seen.Add($"rewarded {ok}, lines {mRig.Lines().Count}"), 0f);
        mApp.ShowIncentivizedAdForTag("t", ok => seen.Add($"rewarded {ok}, lines {mRig.Lines().Count}"));
        mApp.ShowInterstitialAd(() => seen.Add($"interstitial, lines {mRig.Lines().Count}"));
        Assert.Equal(["rewarded True, lines 0", "rewarded True, lines 1", "rewarded True, lines 2", "interstitial, lines 3"], seen);
        // Rewarded callbacks that report true still leave this flag unset.
        Assert.False(mApp.HasGettedADRewards);
    }

    [Fact]
    public void Availability_is_a_fresh_half_chance_and_the_plain_interstitial_shows_only_when_available()
    {
        var checks = new Func<bool>[]
        {
            mApp.IsInterstitialAdAvailable, () => mApp.IsInterstitialAdAvailableForTag("t"),
            mApp.IsIncentivizedAdAvailable, () => mApp.IsIncentivizedAdAvailableForTag("t"),
        };
        // 400 draws at one half average 200 with a standard deviation of 10, so the range of 150
        // to 250 allows five deviations either way. Answers that were fixed would give 0 or 400
        // and fail.
        foreach (var check in checks)
            Assert.InRange(Enumerable.Range(0, 400).Count(_ => check()), 150, 250);

        // These overloads take no callback and depend on the chance. The ones that do take a
        // callback, even a null one, write their line every time, as the rows of LoggedCalls
        // expect.
        for (int i = 0; i < 400; i++) mApp.ShowInterstitialAd();
        for (int i = 0; i < 400; i++) mApp.ShowInterstitialAdForTag("Finish");
        Assert.InRange(mRig.Lines().Count(l => l == "ShowInterstitialAd"), 150, 250);
        Assert.InRange(mRig.Lines().Count(l => l == "ShowInterstitialAd:Finish"), 150, 250);
    }
}

/// <summary>The Android bridge in a world without a host (a desktop run) is the standalone bridge, call for call.</summary>
public sealed class AndroidBridgeWithoutHostTests : StandaloneTests
{
    /// <summary>
    /// No host is installed here, and that alone makes the Android app behave as the desktop one.
    /// Its type must convert to KoApplicationStandaloneImp to fit the delegate.
    /// </summary>
    public AndroidBridgeWithoutHostTests() : base(static rig => rig.Start<KoApplicationAndroidImp>()) { }
}
