using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.App;
using Game.Tests.Structure;

namespace Game.Tests.App;

public sealed class AboutTests
{
    // The engine tells the versions; a package stamped 0.0.0 (Raylib-cs) is named without one.
    [Theory]
    [InlineData(@"^  raylib \d+\.\d+, with GLFW")]
    [InlineData(@"^  Jitter2 \d+\.\d+\.\d+ \(with a fragment of Box2D\): MIT$")]
    [InlineData(@"^  Raylib-cs: zlib/libpng$")]
    public void The_licence_list_names_the_libraries_with_the_versions_they_carry(string line)
    {
        var text = About.Text("1.0.0", "/data", "/data/log.txt");
        Assert.Matches(new Regex(line, RegexOptions.Multiline), text);
        Assert.DoesNotContain("0.0.0", text);
    }

    [Theory]
    [InlineData("1.0.0", null, "1.0.0")]
    [InlineData("1.0.0", "1.0.0", "1.0.0")]
    // A source build: the SDK adds the whole commit, which is shortened as git shows it.
    [InlineData("1.0.0", "1.0.0+eeadf5e0123456789abcdef0123456789abcdef0", "1.0.0+eeadf5e")]
    // A release: git describe's text as given, the archive's name says the same.
    [InlineData("1.0.0", "1.0.0+eeadf5e-dirty", "1.0.0+eeadf5e-dirty")]
    [InlineData("1.0.0", "1.0.0+unknown", "1.0.0+unknown")]
    // Another settings file naming another number: the build's is not hidden.
    [InlineData("2.0.0", "1.0.0+eeadf5e", "2.0.0 (build 1.0.0+eeadf5e)")]
    public void The_version_is_the_settings_number_and_the_build(string settings, string? build, string shown) =>
        Assert.Equal(shown, About.Version(settings, build));

    // The number has one home: the shipped settings' version is the one the game assembly was built with.
    [Fact]
    public void The_game_assembly_carries_the_shipped_settings_version()
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");
        var number = JsonDocument.Parse(File.ReadAllText(settings)).RootElement.GetProperty("version").GetString()!;
        var game = typeof(About).Assembly;
        var v = game.GetName().Version!;
        Assert.Equal(Version.Parse(number), new Version(v.Major, v.Minor, v.Build));
        var informational = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.StartsWith(number, informational, StringComparison.Ordinal);
        Assert.StartsWith(number, About.Version(number), StringComparison.Ordinal);
        Assert.DoesNotContain("(build", About.Version(number), StringComparison.Ordinal);
    }

    [Fact]
    public void The_about_text_names_our_own_licence()
    {
        var text = About.Text("1.0.0+eeadf5e", "/data", "/data/log.txt");
        Assert.StartsWith("Flick Bomber 1.0.0+eeadf5e", text, StringComparison.Ordinal);
        Assert.Contains("Flick Bomber's own code: MIT, Copyright (c) 2027 Kolabs", text, StringComparison.Ordinal);
        Assert.Contains("Copyright (c) 2027 Kolabs", File.ReadAllText(Path.Combine(FolderGraph.RepoRoot(), "LICENSE")), StringComparison.Ordinal);
    }
}
