/*
 * Covers the DwHelper utilities: time stamps kept in the preferences, and separate calculations
 * for time text, shuffling, colours, sizes and screen shape. The stamp tests write a stamp under a
 * key, move the settable clock and read back whether the time has come or how many seconds lie
 * between. A missing or unreadable stamp counts as a time that has already come. The calculations
 * need no stamps, though the field of view and top offset depend on the current screen size.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Game.Engagement;

namespace Game.Tests.Engagement;

public sealed class DwHelperTests : IDisposable
{
    static readonly DateTime Start = new(2025, 6, 1, 12, 0, 0);
    readonly EngagementWorld mWorld = new(Start);

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void Cooldown_stamps_are_tick_text_and_count_seconds_on_the_local_clock()
    {
        // A key that was never stamped counts as run out, so a first use does not have to wait.
        Assert.True(DwHelper.GetTimeIsOut("Interstitial_CD", 60));
        DwHelper.SetNowTime("Interstitial_CD");
        Assert.Equal(Start.Ticks.ToString(CultureInfo.InvariantCulture), Prefs.GetString("Interstitial_CD"));
        mWorld.Advance(TimeSpan.FromSeconds(59.9));
        Assert.False(DwHelper.GetTimeIsOut("Interstitial_CD", 60));
        // The limit is inclusive: 59.9 seconds are too few, and exactly 60 are enough.
        mWorld.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(DwHelper.GetTimeIsOut("Interstitial_CD", 60));
    }

    [Fact]
    public void One_time_stamps_lie_ahead_until_they_come()
    {
        Assert.True(DwHelper.GetOneTime("k"));
        Assert.Equal(0, DwHelper.GetOneTimeInt("k"));
        DwHelper.SetOneTime("k", 30);
        Assert.False(DwHelper.GetOneTime("k"));
        // The value is now minus the stamp, so it is negative while the time lies ahead. Fractions
        // are dropped: 30.9 − 30 = 0.9 reads as 0 and 31 − 30 reads as 1. An absent stamp also
        // reads as 0, so 0 alone does not tell the two apart.
        Assert.Equal(-30, DwHelper.GetOneTimeInt("k"));
        mWorld.Advance(TimeSpan.FromSeconds(30.9));
        Assert.True(DwHelper.GetOneTime("k"));
        Assert.Equal(0, DwHelper.GetOneTimeInt("k"));
        mWorld.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, DwHelper.GetOneTimeInt("k"));
    }

    [Fact]
    public void Spin_and_ad_watch_stamps()
    {
        Assert.Equal(TimeSpan.Zero, DwHelper.GetSpinTime());
        Assert.Equal(0, DwHelper.GetWatchAdsEndTime());
        DwHelper.SetNextSpinTime();
        DwHelper.SetWatchAdsBeginTime();
        Assert.Equal(TimeSpan.FromHours(18), DwHelper.GetSpinTime());

        mWorld.Advance(TimeSpan.FromSeconds(90.7));
        Assert.Equal(90, DwHelper.GetWatchAdsEndTime());
        // Together with the earlier 90.7 seconds this passes the 18 hours, and the remaining time
        // stops at zero instead of going negative.
        mWorld.Advance(TimeSpan.FromHours(18));
        Assert.Equal(TimeSpan.Zero, DwHelper.GetSpinTime());

        // The clock now stands a minute before the watch began. The elapsed time would be −60
        // seconds and is held at 0.
        mWorld.SetClock(Start.AddMinutes(-1));
        Assert.Equal(0, DwHelper.GetWatchAdsEndTime());
    }

    /// <summary>
    /// The cases cover plain words, digits followed by a letter, and a number too large for a
    /// 64-bit integer, which fails by overflow and not by format.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("12x")]
    [InlineData("99999999999999999999")]
    public void A_stamp_that_is_not_a_tick_count_reads_as_absent_with_an_error_naming_its_key(string stored)
    {
        Prefs.SetString("Broken_CD", stored);
        var errors = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error && line.Contains("Broken_CD")) errors.Add(line); }
        Log.Written += Listen;
        try
        {
            Assert.True(DwHelper.GetTimeIsOut("Broken_CD", 1));
            Assert.True(DwHelper.GetOneTime("Broken_CD"));
            Assert.Equal(0, DwHelper.GetOneTimeInt("Broken_CD"));
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Each read reports it; the log writes the same error text once and counts the repeats.
        Assert.Single(errors);
        // Reading leaves the bad text in place; it is neither deleted nor replaced.
        Assert.Equal(stored, Prefs.GetString("Broken_CD"));
    }

    [Fact]
    public void A_stamp_decades_old_saturates_the_whole_seconds()
    {
        // Tick 0 is the start of year 1, over 63 billion seconds before the set clock. That is far
        // beyond the int limit of about 2.1 billion, so a plain cast would give a meaningless
        // number.
        Prefs.SetString("old", "0");
        Assert.Equal(int.MaxValue, DwHelper.GetOneTimeInt("old"));
    }

    /// <summary>
    /// Hours are not carried into days, so 360000 seconds read as 100 hours. 3725 is 1 × 3600 + 2 ×
    /// 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(360000, "100:00:00")]
    public void Time_text(int seconds, string text) => Assert.Equal(text, DwHelper.GetTimeStr(seconds));

    [Fact]
    public void A_shuffle_never_leaves_the_first_element_anywhere_but_last()
    {
        var seen = new HashSet<string>();
        // Each round shuffles a new array, so no result starts from the one before. Of the six
        // possible orders, just the two that end in 1 appear.
        for (int i = 0; i < 200; i++) seen.Add(string.Join(",", DwHelper.RandomSort(new[] { 1, 2, 3 })));
        Assert.Equal(["2,3,1", "3,2,1"], seen.Order());
        Assert.Empty(DwHelper.RandomSort(Array.Empty<int>()));
    }

    /// <summary>
    /// Short forms repeat each digit, so F80 becomes FF, 88, 00, or 255, 136, 0. Alpha is 255
    /// unless given. Text that cannot be read, including hex digits without the #, gives all zeros,
    /// which is transparent and not opaque black.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#ff800080", 255, 128, 0, 128)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("Grey", 128, 128, 128, 255)]
    [InlineData("#GG0000", 0, 0, 0, 0)]
    [InlineData("FF0000", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void Html_colours(string text, byte r, byte g, byte b, byte a) =>
        Assert.Equal((r, g, b, a), DwHelper.ConvertColor(text).ToBytes());

    /// <summary>
    /// The scale is the smaller of the two side ratios, held to at most 1: 100 / 150 and 100 / 300
    /// give 1/3, while 100 / 50 and 100 / 80 give 1. One ratio serves all axes, so proportions are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, 100, 0.5f)]
    [InlineData(100, 100, 150, 300, 1 / 3f)]
    [InlineData(100, 100, 50, 80, 1f)]
    [InlineData(100, 100, 100, 100, 1f)]
    public void A_size_is_scaled_down_to_fit_never_up(float ox, float oy, float nx, float ny, float scale) =>
        Assert.Equal(new Vector3(scale), DwHelper.RefreshScale(new Vector2(ox, oy), new Vector2(nx, ny)));

    /// <summary>
    /// Both results move by the same share between their limits, 50 to 60 and 0 to −50. At 540 ×
    /// 960 that share is about 0.65, giving 56.5 and −32.5. Wider and taller screens stay at the
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, 50f, 0f)]
    [InlineData(1024, 768, 50f, 0f)]
    [InlineData(540, 960, 56.5059f, -32.5295f)]
    [InlineData(400, 1000, 60f, -50f)]
    public void Screen_shape_sets_the_field_of_view_and_top_offset(int width, int height, float fov, float offset)
    {
        mWorld.Host.World.Screen.Resize(width, height);
        Assert.Equal(fov, DwHelper.GetCameraFieldOfView(), 3);
        Assert.Equal(offset, DwHelper.GetUGUITopOffsetY(), 3);
    }

    [Fact]
    public void Saturation_changes_around_the_lightness_and_leaves_greys_alone()
    {
        // Red has a lightness of 0.5, and −0.5 halves each channel's distance from it: 0.5 + 0.25
        // = 0.75 and 0.5 − 0.25 = 0.25. The alpha of 0.3 is not kept but comes back as 1.
        var muted = DwHelper.GetIncrementColor(-0.5f, new Color(1, 0, 0, 0.3f));
        Assert.Equal(new Vector4(0.75f, 0.25f, 0.25f, 1f), muted.ToVector4());
        var back = DwHelper.GetIncrementColor(0.5f, muted);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), back.ToVector4());
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), DwHelper.GetIncrementColor(-1f, new Color(0.8f, 0.2f, 0.2f)).ToVector4());
        var grey = new Color(0.4f, 0.4f, 0.4f, 0.5f);
        // A grey has no saturation to change and is returned as it came, with its alpha of 0.5,
        // unlike the colours above.
        Assert.Equal(grey, DwHelper.GetIncrementColor(0.7f, grey));
    }
}
