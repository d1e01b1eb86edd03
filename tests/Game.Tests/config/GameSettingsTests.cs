using System.Text.Json.Nodes;
using DevServer;
using Game.Config;
using Game.Platform;

namespace Game.Tests.Config;

/// <summary>The game's settings: the shipped file, the overrides, bad and damaged files, and what never shows in their text.</summary>
public sealed class GameSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("flickbomber-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly Func<string, string?> NoEnvironment = _ => null;

    const string Key = DevServerOptions.DefaultApiKey;

    static JsonObject File(string? remote = null, string? key = null) => new()
    {
        ["remoteConfigurationUrl"] = remote ?? "http://127.0.0.1:1/RemoteConfiguration/",
        ["promotionUrl"] = "http://127.0.0.1:1/api/sdk/v3/",
        ["promotionApiKey"] = key ?? Key,
        ["ipGeolocationUrl"] = "http://127.0.0.1:1/",
        ["leaderboardId"] = "board",
        ["packageId"] = "com.example.game",
        ["version"] = "2.0",
    };

    string Write(JsonNode json) => Write(json.ToJsonString());

    string Write(string text)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Shipped_settings_point_at_the_development_server_on_loopback()
    {
        var s = GameSettings.Load([], NoEnvironment);
        foreach (var url in new[] { s.RemoteConfigurationUrl, s.PromotionUrl, s.IpGeolocationUrl })
        {
            var uri = new Uri(url);
            Assert.Equal("127.0.0.1", uri.Host);
            Assert.Equal(DevServerOptions.DefaultPort, uri.Port);
        }
        Assert.EndsWith("/RemoteConfiguration/", s.RemoteConfigurationUrl);
        Assert.EndsWith("/api/sdk/v3/", s.PromotionUrl);
        Assert.Equal(DevServerOptions.DefaultApiKey, s.PromotionApiKey);
        Assert.False(string.IsNullOrEmpty(s.PackageId));
    }

    [Fact]
    public void Overrides_apply_file_then_environment_then_command_line()
    {
        var fromVariable = Write(File("http://127.0.0.1:2/RemoteConfiguration/"));
        var fromOption = Write(File("http://127.0.0.1:3/RemoteConfiguration/"));
        var env = new Dictionary<string, string?>
        {
            [GameSettings.SettingsVariable] = fromVariable,
            [GameSettings.ServerVariable] = "http://127.0.0.1:4",
            [GameSettings.PromotionUrlVariable] = "http://127.0.0.1:5/x/api/sdk/v3",
        };

        var s = GameSettings.Load([], n => env.GetValueOrDefault(n));
        Assert.Equal("http://127.0.0.1:4/RemoteConfiguration/", s.RemoteConfigurationUrl);
        Assert.Equal("http://127.0.0.1:5/x/api/sdk/v3/", s.PromotionUrl);
        Assert.Equal("http://127.0.0.1:4/", s.IpGeolocationUrl);

        env.Remove(GameSettings.ServerVariable);
        env.Remove(GameSettings.PromotionUrlVariable);
        Assert.Equal("http://127.0.0.1:2/RemoteConfiguration/", GameSettings.Load([], n => env.GetValueOrDefault(n)).RemoteConfigurationUrl);
        Assert.Equal("http://127.0.0.1:3/RemoteConfiguration/", GameSettings.Load([GameSettings.SettingsOption, fromOption], n => env.GetValueOrDefault(n)).RemoteConfigurationUrl);

        env[GameSettings.PromotionApiKeyVariable] = new string('k', 40);
        s = GameSettings.Load([GameSettings.ServerOption, "http://127.0.0.1:6/"], n => env.GetValueOrDefault(n));
        Assert.Equal("http://127.0.0.1:6/api/sdk/v3/", s.PromotionUrl);
        Assert.Equal(new string('k', 40), s.PromotionApiKey);
        Assert.Equal("board", s.LeaderboardId);
    }

    [Fact]
    public void The_api_key_never_shows_in_the_text_form()
    {
        var env = new Dictionary<string, string?> { [GameSettings.PromotionApiKeyVariable] = "Secret0123456789Secret0123456789Secret01" };
        var s = GameSettings.Load([GameSettings.SettingsOption, Write(File()), GameSettings.ServerOption, "http://127.0.0.1:9/"], n => env.GetValueOrDefault(n));
        var text = s.ToString();
        Assert.DoesNotContain("Secret", text);
        Assert.Contains("redacted", text);
        Assert.Contains("http://127.0.0.1:9/api/sdk/v3/", text);

        // Nor in the message of a rejected key.
        env[GameSettings.PromotionApiKeyVariable] = "Secret-with-a-dash-0123456789abcdefghijk";
        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Load([GameSettings.SettingsOption, Write(File())], n => env.GetValueOrDefault(n)));
        Assert.DoesNotContain("Secret", e.Message);
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not json", "not JSON" },
        { "[]", "not a JSON object" },
        { Without("version"), "\"version\" is missing" },
        { With("colour", "blue"), "unknown member \"colour\"" },
        { File().ToJsonString().Replace("\"2.0\"", "2"), "\"version\" must be a text" },
        { File("ftp://127.0.0.1/RemoteConfiguration/").ToJsonString(), "not an absolute http" },
        { File("http://127.0.0.1:1/Config/").ToJsonString(), "must end in \"RemoteConfiguration/\"" },
        { File("http://127.0.0.1:1/RemoteConfiguration/?x=1").ToJsonString(), "query" },
        { File(key: "short").ToJsonString(), "40 letters and digits" },
        { With("leaderboardId", " "), "leaderboardId is empty" },
        { With("platform", "ios"), "\"platform\" is \"standalone\" or \"android\"" },
        { With("simulatedHost", "yes"), "\"simulatedHost\" must be an object" },
    };

    static string Without(string member)
    {
        var f = File();
        f.Remove(member);
        return f.ToJsonString();
    }

    static string With(string member, string value)
    {
        var f = File();
        f[member] = value;
        return f.ToJsonString();
    }

    [Fact]
    public void The_platform_and_the_simulated_hosts_answers_are_optional_and_survive_the_overrides()
    {
        Assert.Equal(GameSettings.StandalonePlatform, GameSettings.Load([GameSettings.SettingsOption, Write(File())], NoEnvironment).Platform);

        var f = File();
        f["platform"] = "android";
        f["simulatedHost"] = new JsonObject
        {
            ["channel"] = "android_trenza",
            ["rewarded"] = "early",
            ["leaderboardSupported"] = true,
            ["trenzaConfig"] = new JsonObject { ["p1"] = new JsonObject { ["unit"] = "u" } },
        };
        var s = GameSettings.Load([GameSettings.SettingsOption, Write(f), GameSettings.ServerOption, "http://127.0.0.1:9/"],
            n => n == GameSettings.PromotionApiKeyVariable ? Key : null);
        Assert.Equal(GameSettings.AndroidPlatform, s.Platform);
        var host = SimulatedAndroidHost.OptionsFromJson(s.SimulatedHostJson);
        Assert.Equal(("android_trenza", true), (host.Channel, host.LeaderboardSupported));
        Assert.Same(SimulatedHostOptions.HideThenFail, host.RewardedScript);
        Assert.Null(host.InterstitialScript);
        Assert.Equal("{\"unit\":\"u\"}", host.TrenzaConfig["p1"]);
    }

    [Theory]
    [InlineData("{\"colour\": 1}", "unknown member \"colour\"")]
    [InlineData("{\"channel\": 5}", "simulatedHost:")]
    [InlineData("{\"rewardedSeconds\": \"five\"}", "simulatedHost:")]
    [InlineData("{\"rewarded\": \"sometimes\"}", "\"sometimes\"")]
    public void Bad_simulated_host_answers_are_refused_naming_the_fault(string json, string expected) =>
        Assert.Contains(expected, Assert.Throws<ArgumentException>(() => SimulatedAndroidHost.OptionsFromJson(json)).Message);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_settings_files_are_refused_naming_the_file_and_the_fault(string text, string expected)
    {
        var path = Write(text);
        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Load([GameSettings.SettingsOption, path], NoEnvironment));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData("--settings")]
    [InlineData("--server")]
    [InlineData("--server", "--frames")]
    [InlineData("--server", "not a url")]
    [InlineData("--settings", "/nonexistent/settings.json")]
    public void Bad_command_line_overrides_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<GameSettingsException>(() => GameSettings.Load(args, NoEnvironment));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    public static TheoryData<string, string[]> DamagedFiles() => new()
    {
        // System.Text.Json reads a lone surrogate escape but cannot make a string of it.
        { File().ToJsonString().Replace("\"board\"", "\"\\ud800\""), ["leaderboardId"] },
        { File().ToJsonString().Replace("\"board\"", "7"), ["leaderboardId"] },
        { File(key: "short").ToJsonString(), ["promotionApiKey"] },
        { Without("version"), ["version"] },
        { With("colour", "blue"), ["colour"] },
        { File("ftp://x/").ToJsonString().Replace("\"2.0\"", "null"), ["remoteConfigurationUrl", "version"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_settings_file_is_one_line_per_bad_key_naming_file_and_key_and_that_key_takes_its_default(string text, string[] keys)
    {
        var path = Write(text);
        var lines = new List<string>();

        var s = GameSettings.Load([GameSettings.SettingsOption, path], NoEnvironment, lines.Add);

        Assert.Equal(keys.Length, lines.Count);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Contains(path, lines[i]);
            Assert.Contains(keys[i], lines[i]);
            Assert.DoesNotContain("\n", lines[i]);
        }
        // The good keys are the file's; the bad ones the defaults.
        Assert.Equal(keys.Contains("leaderboardId") ? GameSettings.Defaults.LeaderboardId : "board", s.LeaderboardId);
        Assert.Equal(keys.Contains("version") ? GameSettings.Defaults.Version : "2.0", s.Version);
        Assert.Equal(keys.Contains("promotionApiKey") ? GameSettings.Defaults.PromotionApiKey : Key, s.PromotionApiKey);
        Assert.Equal("com.example.game", s.PackageId);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"version\": \"1")]
    public void A_settings_file_that_is_no_object_is_one_line_and_the_defaults(string text)
    {
        var path = Write(text);
        var lines = new List<string>();
        var s = GameSettings.Load([GameSettings.SettingsOption, path], NoEnvironment, lines.Add);
        Assert.Contains(path, Assert.Single(lines));
        Assert.Equal(GameSettings.Defaults.RemoteConfigurationUrl, s.RemoteConfigurationUrl);

        lines.Clear();
        s = GameSettings.Load([GameSettings.SettingsOption, Path.Combine(_dir, "nowhere.json")], NoEnvironment, lines.Add);
        Assert.Contains("nowhere.json", Assert.Single(lines));
        Assert.Equal(GameSettings.Defaults.PackageId, s.PackageId);
    }

    [Fact]
    public void A_bad_environment_override_is_reported_and_ignored_when_reporting()
    {
        var lines = new List<string>();
        var env = new Dictionary<string, string?> { [GameSettings.PromotionUrlVariable] = "not a url" };
        var s = GameSettings.Load([GameSettings.SettingsOption, Write(File())], n => env.GetValueOrDefault(n), lines.Add);
        Assert.Contains("promotionUrl", Assert.Single(lines));
        Assert.Equal("http://127.0.0.1:1/api/sdk/v3/", s.PromotionUrl);
    }

    [Theory]
    [InlineData("http://user:hunter2@127.0.0.1:9/", "http://***@127.0.0.1:9/")]
    [InlineData("https://only-user@example.test/a/", "https://***@example.test/a/")]
    [InlineData("http://127.0.0.1:9/", "http://127.0.0.1:9/")]
    public void Credentials_in_a_server_url_never_show_in_the_text_form(string server, string shown)
    {
        var s = GameSettings.Load([GameSettings.SettingsOption, Write(File()), GameSettings.ServerOption, server], NoEnvironment);
        var text = s.ToString();
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("only-user", text);
        Assert.Contains("IpGeolocationUrl = " + shown, text);
        Assert.Equal(shown, GameSettings.MaskCredentials(server));
    }
}
