using System.Text.RegularExpressions;

namespace Game.Tests.Structure;

/// <summary>
/// Which folder of src/Game uses which, read from the sources' text: each folder is a namespace
/// of its own, so a file names another folder only through a using line (`using Game.UI;`,
/// `using static …`) or a qualified name (`Game.UI.Tips`). The maker's library namespace `Ko`
/// spans several folders: there a use is a `Ko` type's name in a file that imports `Ko`. The
/// static shim's partial forwards carry the namespace of the class they extend and count as that
/// class's folder.
/// </summary>
static partial class FolderGraph
{
    /// <summary>The files at the root of src/Game (Program.cs).</summary>
    public const string Root = "(root)";
    const string Shim = "statics";

    public sealed record Use(string File, string Name);

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Game"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no src/Game folder above the test's folder");
    }

    public static string FolderOf(string gameRoot, string file)
    {
        var rel = Path.GetRelativePath(gameRoot, file).Replace('\\', '/');
        var slash = rel.IndexOf('/');
        return slash < 0 ? Root : rel[..slash];
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
    [GeneratedRegex(@"^using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
    [GeneratedRegex(@"(?<![\w.])(?:global::)?(Game(?:\.\w+)+)")]
    private static partial Regex QualifiedName();
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file)\s+)*(?:class|struct|interface|enum|record)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    /// <summary>(user folder, used folder) → the uses that make the edge, in file order.</summary>
    public static SortedDictionary<(string From, string To), List<Use>> Build(string repoRoot)
    {
        var gameRoot = Path.Combine(repoRoot, "src", "Game");
        var sep = Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .Order(StringComparer.Ordinal)
            .Select(f => (Path: f, Folder: FolderOf(gameRoot, f), Text: File.ReadAllText(f)))
            .ToList();

        // Namespace → folder; the shim's partials do not own the namespaces they extend.
        var folderOfNamespace = new Dictionary<string, string>(StringComparer.Ordinal);
        var folderOfKoType = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (_, folder, text) in files)
        {
            var ns = NamespaceLine().Match(text).Groups[1].Value;
            if (ns == "Ko")
            {
                foreach (Match t in TopLevelType().Matches(text)) folderOfKoType[t.Groups[1].Value] = folder;
                continue;
            }
            if (folder != Shim || ns == "Game.Statics") folderOfNamespace[ns] = folder;
        }

        var edges = new SortedDictionary<(string, string), List<Use>>();
        void Add(string from, string to, string file, string name)
        {
            if (to == from) return;
            if (!edges.TryGetValue((from, to), out var uses)) edges[(from, to)] = uses = [];
            uses.Add(new Use(Path.GetRelativePath(gameRoot, file).Replace('\\', '/'), name));
        }

        foreach (var (path, from, text) in files)
        {
            foreach (Match u in UsingLine().Matches(text))
            {
                var name = u.Groups[1].Value;
                if (name == "Ko")
                {
                    foreach (var id in Identifier().Matches(text).Select(m => m.Value).Distinct())
                        if (folderOfKoType.TryGetValue(id, out var koFolder)) Add(from, koFolder, path, "Ko." + id);
                }
                else if (Owner(folderOfNamespace, name) is { } to)
                {
                    Add(from, to, path, "using " + name);
                }
            }
            // A file's own namespace line names where it lives, not what it uses; its using lines
            // are counted above.
            foreach (Match q in QualifiedName().Matches(UsingLine().Replace(NamespaceLine().Replace(text, ""), "")))
                if (Owner(folderOfNamespace, q.Groups[1].Value) is { } to) Add(from, to, path, q.Groups[1].Value);
        }
        return edges;
    }

    /// <summary>The folder of the longest namespace that <paramref name="name"/> is or lies in; none for the root namespace alone.</summary>
    static string? Owner(Dictionary<string, string> folderOfNamespace, string name)
    {
        for (var n = name; n.Contains('.'); n = n[..n.LastIndexOf('.')])
            if (folderOfNamespace.TryGetValue(n, out var folder)) return folder;
        return null;
    }
}
