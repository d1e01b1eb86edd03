/*
 * Checks how the device's language is worked out and how its identifier is kept. The language
 * tests feed locale text, environment values or an override and compare the enum or its name. The
 * identifier tests share a data folder between hosts: a new host on the same folder stands for the
 * next run, a new folder for another install. The last two damage or block the identifier file and
 * look at what is left on disk.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    readonly DataFolder _data = new();
    /// <summary>
    /// Not readonly, because a test replaces it to start a second run; Dispose then closes
    /// whichever is current.
    /// </summary>
    HeadlessHost _host;

    public DeviceInfoTests() => _host = new HeadlessHost(_data.NewRun());

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The encoding after "." and the modifier after "@" don't matter. For Chinese the region
    /// decides, except that a script wins over it: "zh-Hant-CN" is traditional despite CN. "C"
    /// counts as English, and a well-formed but unknown language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("fr_FR@euro", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void A_locale_gives_the_english_name_of_its_language(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageFromLocale(locale));
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG. An empty value is passed over like a
    /// missing one, so "" with "ja_JP" gives Japanese. Nothing set means English, but a value that
    /// can't be read gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", null, "en_US.UTF-8", SystemLanguage.Korean)]
    [InlineData("", "ja_JP", "en_US.UTF-8", SystemLanguage.Japanese)]
    [InlineData(null, null, "de_DE.UTF-8", SystemLanguage.German)]
    [InlineData(null, null, null, SystemLanguage.English)]
    [InlineData(null, null, "garbage!", SystemLanguage.Unknown)]
    public void The_environment_is_read_in_posix_order(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in, so the test doesn't touch the variables of the process, which
        // other tests share.
        Assert.Equal(expected, DeviceInfo.LanguageFromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_language_can_be_overridden_by_name_or_locale_and_bad_text_is_refused()
    {
        using var host = new HeadlessHost(new RunContext { DataFolder = _data.Path, Language = "Korean" });
        var device = DeviceInfo.For(host.World);
        Assert.Equal("Korean", device.LanguageName);

        // Names match whatever their case, and a locale is accepted in the same place.
        device.SetLanguage("chinesetraditional");
        Assert.Equal(SystemLanguage.ChineseTraditional, device.Language);
        device.SetLanguage("ja_JP.UTF-8");
        Assert.Equal("Japanese", device.LanguageName);

        var e = Assert.Throws<ArgumentException>(() => device.SetLanguage("Klingon!"));
        // The message lists the accepted names, and the refused call leaves the language set
        // before it.
        Assert.Contains("ChineseSimplified", e.Message);
        Assert.Equal(SystemLanguage.Japanese, device.Language);
    }

    [Fact]
    public void The_device_identifier_is_stable_per_install()
    {
        var first = DeviceInfo.For(_host.World).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", first);

        // The first run must end before the second opens the same folder. An equal identifier
        // afterwards can only have come from disk.
        _host.Dispose();
        _host = new HeadlessHost(_data.NewRun());
        Assert.Equal(first, DeviceInfo.For(_host.World).DeviceId);

        // Another install (another data folder) has another identifier.
        using var other = new DataFolder();
        using var otherInstall = new HeadlessHost(other.NewRun());
        Assert.NotEqual(first, DeviceInfo.For(otherInstall.World).DeviceId);
    }

    [Fact]
    public void A_damaged_identifier_file_is_kept_aside_and_replaced()
    {
        Directory.CreateDirectory(_data.Path);
        // The host already exists here, so the file has to be read when the identifier is asked
        // for, not when the world is made.
        File.WriteAllText(_data.File(DeviceInfo.DeviceIdFileName), "not an id");

        var id = DeviceInfo.For(_host.World).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(_data.File(DeviceInfo.DeviceIdFileName)).Trim());
        // The damaged text survives under another name, so replacing the identifier destroys
        // nothing.
        Assert.Equal("not an id", File.ReadAllText(Assert.Single(Directory.GetFiles(_data.Path, "device-id.bad-*"))));
    }

    [FullDiskFact]
    public void An_identifier_the_disk_refuses_serves_this_run_and_leaves_no_temporary_file()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        Directory.CreateDirectory(_data.Path);
        // The link sits at the temporary name the save writes to first, so that write fails before
        // the real file is touched.
        FullDisk.Link(_data.File(DeviceInfo.DeviceIdFileName + ".tmp"));
        Log.Written += OnLog;
        try
        {
            Assert.Matches("^[0-9a-f]{32}$", DeviceInfo.For(_host.World).DeviceId);
        }
        finally
        {
            // Log.Written is shared by the whole process; a handler left on it would go on
            // collecting other tests' errors.
            Log.Written -= OnLog;
        }
        Assert.Contains("could not be saved", Assert.Single(errors));
        // The link itself counts as a leftover, so the failed save has to delete it.
        Assert.Empty(FullDisk.Leftovers(_data.Path));
        Assert.False(File.Exists(_data.File(DeviceInfo.DeviceIdFileName)));
    }
}
