using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests.Structure;

/// <summary>
/// Which folder of src/Game uses which: every name in a file that binds to a type or member
/// declared in another folder is one use. Bound by the compiler's semantic model (not by text),
/// so a local variable that happens to share a type's name does not count.
/// </summary>
static class FolderGraph
{
    /// <summary>The files at the root of src/Game (Program.cs).</summary>
    public const string Root = "(root)";

    /// <summary>The static shim: partial declarations there add static names to types of other folders.</summary>
    public const string Shim = "statics";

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

    /// <summary>(user folder, used folder) → the uses that make the edge, in file order.</summary>
    public static SortedDictionary<(string From, string To), List<Use>> Build(string repoRoot)
    {
        var gameRoot = Path.Combine(repoRoot, "src", "Game");
        var files = Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal).ToList();
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, path: f)).ToList();
        // The build's global usings (the SDK's implicit ones and the project's <Using> items) live
        // in obj/, left out above; without them the edge folder's facades would bind to nothing.
        var usings = new[] { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" }
            .Concat(System.Xml.Linq.XDocument.Load(Path.Combine(gameRoot, "Game.csproj")).Descendants("Using")
                .Select(u => (string?)u.Attribute("Include")).OfType<string>());
        trees.Add(CSharpSyntaxTree.ParseText(string.Concat(usings.Select(u => $"global using {u};\n")), parse, path: Path.Combine(gameRoot, "GlobalUsings.g.cs")));
        // The engine and its libraries as they were built for this test; the game itself comes
        // from source. Generated binding accessors are missing, which costs nothing here: they
        // name only engine types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("FlickBomber", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("FolderGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        var edges = new SortedDictionary<(string, string), List<Use>>();
        foreach (var tree in trees)
        {
            var from = FolderOf(gameRoot, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Resolve(model.GetSymbolInfo(name), name),
                    // new() and implicit conversions name no type in the text.
                    ImplicitObjectCreationExpressionSyntax create => Resolve(model.GetSymbolInfo(create), null),
                    _ => null,
                };
                if (symbol == null) continue;
                foreach (var location in Declarations(gameRoot, symbol))
                {
                    if (location.SourceTree?.FilePath is not { } declared) continue;
                    var to = FolderOf(gameRoot, declared);
                    if (to == from) continue;
                    if (!edges.TryGetValue((from, to), out var uses)) edges[(from, to)] = uses = [];
                    uses.Add(new Use(Path.GetRelativePath(gameRoot, tree.FilePath).Replace('\\', '/'), symbol.ToDisplayString()));
                }
            }
        }
        return edges;
    }

    static ISymbol? Resolve(SymbolInfo info, SimpleNameSyntax? name)
    {
        if (info.Symbol != null || info.CandidateSymbols.Length == 0) return info.Symbol;
        // An argument the compiler cannot bind (a generated accessor left out above) leaves every
        // overload a candidate: the one that takes that many arguments is the one called.
        if ((name?.Parent is MemberAccessExpressionSyntax access && access.Name == name ? access.Parent : name?.Parent) is InvocationExpressionSyntax call)
        {
            int count = call.ArgumentList.Arguments.Count;
            foreach (var candidate in info.CandidateSymbols)
                if (candidate is IMethodSymbol m && m.Parameters.Count(p => !p.IsOptional && !p.IsParams) <= count && (count <= m.Parameters.Length || m.Parameters.Any(p => p.IsParams)))
                    return candidate;
        }
        return info.CandidateSymbols[0];
    }

    /// <summary>Where a symbol is declared in source: a member's own file (a partial class may
    /// spread over folders), a constructed generic's definition. A type's part in the static shim
    /// only adds static names to it, so naming the type uses its other folders, not the shim.</summary>
    static ImmutableArray<Location> Declarations(string gameRoot, ISymbol symbol)
    {
        symbol = symbol.OriginalDefinition;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) symbol = reduced;
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol)
            return [];
        var all = symbol.Locations.Where(l => l.IsInSource).ToImmutableArray();
        if (symbol is not INamedTypeSymbol) return all;
        var outsideShim = all.Where(l => FolderOf(gameRoot, l.SourceTree!.FilePath) != Shim).ToImmutableArray();
        return outsideShim.Length > 0 ? outsideShim : all;
    }
}
