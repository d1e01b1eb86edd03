using System.Text.RegularExpressions;

namespace Game.Tests.Structure;

/// <summary>
/// What a folder may name: Raylib only in the engine's drawing and audio folders (and the raw
/// raylib loops the render benchmarks compare against, which are raylib by design); the engine
/// no game, since the program gives its title, screenshot prefix and run command.
/// </summary>
public class SourceBoundaryTests
{
    public static TheoryData<string, string, string[], string[]> Boundaries => new()
    {
        {
            "Raylib outside Rendering and Audio",
            @"using Raylib_cs|\bRaylib\.|\bRlgl\.|\bRaylib_cs\.",
            ["src", "bench", "tools", "tests"],
            ["src/Engine/Rendering/", "src/Engine/Audio/", "bench/Render/RawLoop.cs", "bench/Render/GameSceneRawLoop.cs", "tests/Game.Tests/structure/"]
        },
        {
            "the game's name in the engine",
            @"(?i)flick ?bomber|kolabs|dotnet run --project src/Game|bomberman",
            ["src/Engine"],
            []
        },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void No_file_crosses_the_boundary(string boundary, string pattern, string[] roots, string[] allowed)
    {
        var repo = FolderGraph.RepoRoot();
        var regex = new Regex(pattern);
        var crossing = new List<string>();
        foreach (var root in roots)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, root), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(repo, file).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/") || allowed.Any(a => rel.StartsWith(a, StringComparison.Ordinal))) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (regex.IsMatch(lines[i])) crossing.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
            }
        }

        Assert.True(crossing.Count == 0, $"{boundary}:\n{string.Join("\n", crossing)}");
    }
}
