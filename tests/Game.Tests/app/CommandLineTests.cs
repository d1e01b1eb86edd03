using Game.Config;

namespace Game.Tests.App;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("3", 3, 1)]
    [InlineData("12.4", 12, 4)]
    public void The_level_option_names_a_level_and_optionally_a_mini_level(string value, int level, int mini)
    {
        var o = GameCommandLine.Parse(["--level", value, "--frames", "5"])!;
        Assert.Equal((level, mini, 5), (o.Level, o.MiniLevel, o.Frames));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("3.0")]
    [InlineData("3.")]
    [InlineData("3.2.1")]
    [InlineData("-1")]
    [InlineData("three")]
    public void A_malformed_level_is_refused_with_the_option_named(string value)
    {
        var e = Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--level", value]));
        Assert.Contains("--level", e.Message);
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void Without_the_option_the_saved_progress_is_kept() => Assert.Equal(0, GameCommandLine.Parse([])!.Level);

    [Fact]
    public void Developer_traces_are_off_unless_verbose_is_given()
    {
        Assert.False(GameCommandLine.Parse([])!.Verbose);
        Assert.True(GameCommandLine.Parse(["--level", "2", "--verbose"])!.Verbose);
    }

    [Theory]
    [InlineData("auto", Engine.Rendering.GraphicsQuality.Auto)]
    [InlineData("High", Engine.Rendering.GraphicsQuality.High)]
    [InlineData("low", Engine.Rendering.GraphicsQuality.Low)]
    [InlineData("2", null)]         // a number is no preset name
    [InlineData("ultra", null)]
    public void The_quality_option_names_a_preset(string value, Engine.Rendering.GraphicsQuality? expected)
    {
        if (expected is { } q) Assert.Equal(q, GameCommandLine.Parse(["--quality", value])!.Quality);
        else Assert.Contains("--quality", Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--quality", value])).Message);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--platform", "android" }, "android")]
    [InlineData(new[] { "--platform", "standalone" }, "standalone")]
    public void The_platform_option_chooses_the_bridge_or_leaves_it_to_the_settings(string[] args, string? platform) =>
        Assert.Equal(platform, GameCommandLine.Parse(args)!.Platform);

    [Theory]
    [InlineData("ios")]
    [InlineData("Android")]
    public void An_unknown_platform_is_refused(string value) =>
        Assert.Contains(value, Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--platform", value])).Message);
}
