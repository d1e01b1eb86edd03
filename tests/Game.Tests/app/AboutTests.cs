using System.Text.RegularExpressions;
using Game.App;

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
}
