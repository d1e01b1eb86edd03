using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests.Structure;

/// <summary>
/// The folders of src/Game point one way: a folder uses only folders listed before it in
/// src/Game/README.md, so no two folders use each other and the README's order stays true.
/// </summary>
public class FolderDependencyTests(ITestOutputHelper output)
{
    static readonly Lazy<SortedDictionary<(string From, string To), List<FolderGraph.Use>>> sGraph =
        new(() => FolderGraph.Build(FolderGraph.RepoRoot()));

    /// <summary>The folders as the README's "## Folders" section lists them: lines "- `name/` — …" (the root files as "- `(root)` — …").</summary>
    static List<string> ReadmeOrder()
    {
        var text = File.ReadAllText(Path.Combine(FolderGraph.RepoRoot(), "src", "Game", "README.md"));
        var section = Regex.Match(text, @"^## Folders.*?(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline).Value;
        return Regex.Matches(section, @"^- `([A-Za-z()]+?)/?`", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    [Fact]
    public void No_two_folders_use_each_other()
    {
        var graph = sGraph.Value;
        output.WriteLine(Table(graph));
        var both = new StringBuilder();
        foreach (var ((from, to), uses) in graph)
        {
            if (string.CompareOrdinal(from, to) < 0 && graph.TryGetValue((to, from), out var back))
                both.AppendLine($"{from} ↔ {to}: {Sample(uses)} / {Sample(back)}");
        }

        Assert.True(both.Length == 0, "folders that use each other:\n" + both);
    }

    [Fact]
    public void Every_folder_uses_only_folders_the_readme_lists_before_it()
    {
        var order = ReadmeOrder();
        var gameRoot = Path.Combine(FolderGraph.RepoRoot(), "src", "Game");
        var folders = Directory.EnumerateDirectories(gameRoot).Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj")).Append(FolderGraph.Root).Order(StringComparer.Ordinal);
        Assert.Equal(folders, order.Order(StringComparer.Ordinal));

        var wrong = new StringBuilder();
        foreach (var ((from, to), uses) in sGraph.Value)
        {
            if (order.IndexOf(to) > order.IndexOf(from))
                wrong.AppendLine($"{from} → {to} ({Sample(uses)}) but the README lists {to} after {from}");
        }

        Assert.True(wrong.Length == 0, wrong.ToString());
    }

    static string Sample(List<FolderGraph.Use> uses) =>
        string.Join(", ", uses.Select(u => $"{u.Name} in {u.File}").Distinct().Take(3)) + (uses.Count > 3 ? ", …" : "");

    /// <summary>One row per folder: the folders it uses, each with its count of uses.</summary>
    static string Table(SortedDictionary<(string From, string To), List<FolderGraph.Use>> graph)
    {
        var text = new StringBuilder("| folder | uses (count of uses) |\n|---|---|\n");
        foreach (var group in graph.GroupBy(e => e.Key.From))
            text.AppendLine($"| {group.Key} | {string.Join(", ", group.Select(e => $"{e.Key.To} ({e.Value.Count})"))} |");
        return text.ToString();
    }
}
