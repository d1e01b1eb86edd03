/*
 * Checks GameCommandLine: which arguments it accepts, what they become in the launch options, and
 * how it refuses the rest. Parse has three outcomes that the tests tell apart: an options object,
 * null when help is asked for, and a FormatException whose message names the faulty argument. One
 * test compares the option list of Help with the table in README.md, so an option added to one
 * must be added to the other; the static Options method turns both texts into comparable sets.
 */
using System.Text.RegularExpressions;
using Game.Config;
using Game.Tests.Structure;

namespace Game.Tests.App;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("3", 3, 1)]
    [InlineData("12.4", 12, 4)]
    public void The_level_option_names_a_level_and_optionally_a_mini_level(string value, int level, int mini)
    {
        // A level without a dot gets mini-level 1, so "3" gives (3, 1) and "12.4" gives (12, 4).
        // The extra --frames shows that parsing goes on after the level's value.
        var o = GameCommandLine.Parse(["--level", value, "--frames", "5"])!;
        Assert.Equal((level, mini, 5), (o.Level, o.MiniLevel, o.Frames));
    }

    /// <summary>
    /// Levels and mini-levels count from 1, so "0" and "3.0" are refused like text that is no
    /// number, and at most one dot is allowed.
    /// </summary>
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

    /// <summary>
    /// Level 0 stands for "not given". It cannot be mistaken for a request, since "--level 0" is
    /// refused.
    /// </summary>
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
        // A null expectation marks a value that must be refused. Accepted names ignore case, as
        // "High" and "low" show.
        if (expected is { } q) Assert.Equal(q, GameCommandLine.Parse(["--quality", value])!.Quality);
        else Assert.Contains("--quality", Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--quality", value])).Message);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--platform", "android" }, "android")]
    [InlineData(new[] { "--platform", "standalone" }, "standalone")]
    public void The_platform_option_chooses_the_bridge_or_leaves_it_to_the_settings(string[] args, string? platform) =>
        Assert.Equal(platform, GameCommandLine.Parse(args)!.Platform);

    /// <summary>
    /// Unlike the quality presets, platform names are matched by case: "android" is accepted and
    /// "Android" is not.
    /// </summary>
    [Theory]
    [InlineData("ios")]
    [InlineData("Android")]
    public void An_unknown_platform_is_refused(string value) =>
        Assert.Contains(value, Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--platform", value])).Message);

    // Each option with the name of its value ("--frames N"; "--about" alone), as a reader of the help or the README sees it.
    static SortedSet<string> Options(IEnumerable<string> firstColumns, string valueOpen, string valueClose) =>
        new(firstColumns.SelectMany(c => Regex.Matches(c, $@"(?<![\w-])(--?[a-z?][a-z-]*)(?: {Regex.Escape(valueOpen)}([^ ,{Regex.Escape(valueClose)}]+){Regex.Escape(valueClose)})?")
            .Select(m => m.Groups[2].Success ? $"{m.Groups[1].Value} {m.Groups[2].Value}" : m.Groups[1].Value)), StringComparer.Ordinal);

    [Fact]
    public void The_readme_table_and_the_help_name_the_same_options_and_values()
    {
        var help = GameCommandLine.Help();
        // Keeps the indented lines that start with a hyphen and cuts each at the first run of two
        // or more spaces, so "  --frames <N>  some text" leaves "--frames <N>". A help line with
        // only one space before its description would carry that text along.
        var helpColumns = help[help.IndexOf("Options:", StringComparison.Ordinal)..].Split('\n').Skip(1)
            .Where(l => l.StartsWith("  -", StringComparison.Ordinal)).Select(l => Regex.Split(l.Trim(), " {2,}")[0]);
        var readme = File.ReadAllText(Path.Combine(FolderGraph.RepoRoot(), "README.md"));
        var section = readme[readme.IndexOf("## Command line", StringComparison.Ordinal)..];
        // The section ends at the next second-level heading. One has to follow it in the README:
        // without it IndexOf gives -1 and the range throws.
        section = section[..section.IndexOf("\n## ", 3, StringComparison.Ordinal)];
        // A row begins with a bar, so element 0 of the split is empty and element 1 is the first
        // column.
        var readmeColumns = section.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).Select(l => l.Split('|')[1].Replace("`", ""));

        var inHelp = Options(helpColumns, "<", ">");
        inHelp.Remove("-?"); // the help's own third spelling, not worth a README mention
        // README values have no brackets; the closing mark is the space that follows. In the row
        // "| `--frames N` |" the cell becomes " --frames N ", whose last space ends the value and
        // gives "--frames N".
        var inReadme = Options(readmeColumns, "", " ");
        // Comparing joined names with an empty string makes a failure print the options that
        // differ.
        Assert.Equal("", string.Join(", ", inHelp.Except(inReadme)));   // in --help, missing from the README's table
        Assert.Equal("", string.Join(", ", inReadme.Except(inHelp)));   // in the README's table, not in --help
        // Two empty sets, or sets that lost their value names, would also agree; these two entries
        // prove that the extraction works.
        Assert.Contains("--frames N", inHelp);
        Assert.Contains("--settings PATH", inHelp);
    }

    [Fact]
    public void Help_is_asked_for_by_either_spelling_and_the_crash_test_switch_parses_unlisted()
    {
        // Help wins even after other valid options: the result is null instead of options with a
        // level.
        Assert.Null(GameCommandLine.Parse(["--level", "2", "--help"]));
        Assert.Null(GameCommandLine.Parse(["-h"]));
        Assert.True(GameCommandLine.Parse(["--crash-test"])!.CrashTest);
        Assert.DoesNotContain("--crash-test", GameCommandLine.Help());
    }

    /// <summary>
    /// The second string is what the message must contain: the option when its value is missing or
    /// out of range, or the stray argument or bad value itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]                         // nothing after it
    [InlineData(new[] { "--screenshot", "--frames", "5" }, "--screenshot")] // the next option is no value
    [InlineData(new[] { "--colour", "blue" }, "--colour")]
    [InlineData(new[] { "3" }, "3")]
    [InlineData(new[] { "--size", "2x2" }, "2x2")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    public void A_bad_command_line_is_refused_naming_what_is_wrong(string[] args, string named) =>
        Assert.Contains(named, Assert.Throws<FormatException>(() => GameCommandLine.Parse(args)).Message);

    [Fact]
    public void Every_value_reaches_the_launch_options()
    {
        // The capital X in "800X600" is deliberate, as either case separates width and height.
        var o = GameCommandLine.Parse(["--frames", "7", "--screenshot", "@shot.png", "--size", "800X600", "--scene", "EditorScene",
            "--language", "Korean", "--timings", "--about", GameSettings.SettingsOption, "s.json", GameSettings.ServerOption, "http://127.0.0.1:9/"])!;
        Assert.Equal((7, "@shot.png", 800, 600, true, "EditorScene", "Korean", true, true, "s.json", "http://127.0.0.1:9/"),
            (o.Frames, o.ScreenshotPath, o.Width, o.Height, o.WindowSizeGiven, o.Scene, o.Language, o.Timings, o.About, o.SettingsPath, o.Server));
        // The defaults of an empty command line. WindowSizeGiven is what separates the default 540
        // × 960 from the same size asked for.
        var plain = GameCommandLine.Parse([])!;
        Assert.Equal((540, 960, false, "GameScene", false, null, null, null), (plain.Width, plain.Height, plain.WindowSizeGiven, plain.Scene, plain.Timings, plain.Quality, plain.SettingsPath, plain.Server));
    }
}
