/*
 * Runs the binding generator in memory and hands back everything a test may want to inspect. Run
 * parses the source, wraps each template as an additional file under AssetsRoot, drives the
 * generator, and returns its diagnostics, the compiler's diagnostics and the updated compilation.
 * RootOptions supplies the per-file metadata that a build would pass, telling the generator where
 * resource paths begin. The reference list is costly to build, so it is made once and shared by
 * all runs.
 */
using System.Collections.Immutable;
using BindingGenerator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace BindingGenerator.Tests;

/// <summary>
/// Compiles a small source file against the real engine and game with the generator over a set
/// of in-memory template files, as the build does.
/// </summary>
static class GeneratorHarness
{
    public const string AssetsRoot = "/virtual/assets/";

    /// <summary>
    /// The two diagnostic lists stay apart because compiling the output does not repeat what the
    /// generator reported. Errors joins them, so an empty Errors means that neither side failed.
    /// </summary>
    public sealed record Result(ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compiler, Compilation Output)
    {
        public IEnumerable<Diagnostic> Errors => Generator.Concat(Compiler).Where(d => d.Severity == DiagnosticSeverity.Error);
        /// <summary>
        /// Looks in the compilation after generation, so the type includes its generated members.
        /// An unknown name gives null despite the exclamation mark.
        /// </summary>
        public INamedTypeSymbol Type(string name) => Output.GetTypeByMetadataName(name)!;
    }

    /// <summary>
    /// Lazy runs this once even when test classes start in parallel. The runtime's own assembly
    /// list is cut down to the framework by file name, then the engine and game assemblies are
    /// added through a type from each; Distinct drops repeated paths.
    /// </summary>
    static readonly Lazy<MetadataReference[]> sReferences = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Append(typeof(Engine.Core.Component).Assembly.Location)
            .Append(typeof(Game.Util.KoUtils).Assembly.Location)
            .Distinct();
        return paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    });

    /// <summary>Templates are given as (resource path, JSON).</summary>
    public static Result Run(string source, params (string Path, string Json)[] templates)
    {
        // The driver gets the same options as the source, because a compilation rejects syntax
        // trees with differing language versions.
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // A library needs no entry point, and nullable analysis is on so that annotations show in
        // the generated types. The path "Probe.cs" is what diagnostics in the source report.
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source, parse, path: "Probe.cs")],
            sReferences.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A resource path gains the root and the extension: "UI/Prefabs/Panel" becomes
        // "/virtual/assets/UI/Prefabs/Panel.json".
        var texts = templates.Select(t => (AdditionalText)new MemoryText(AssetsRoot + t.Path + ".json", t.Json)).ToImmutableArray();
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new BindingSourceGenerator().AsSourceGenerator()], texts, parse, new RootOptions());
        // Drivers are immutable, so the call returns a new one. The original compilation also
        // stays unchanged; only output holds the generated sources.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        return new Result(generatorDiagnostics, output.GetDiagnostics(), output);
    }

    sealed class MemoryText(string path, string text) : AdditionalText
    {
        readonly SourceText mText = SourceText.From(text);
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => mText;
    }

    sealed class RootOptions : AnalyzerConfigOptionsProvider
    {
        static readonly Options sNone = new(ImmutableDictionary<string, string>.Empty);
        /// <summary>
        /// The key follows the form MSBuild uses to expose item metadata to generators. Only
        /// additional files receive it; syntax trees and the global options get the empty set.
        /// </summary>
        static readonly Options sRoot = new(ImmutableDictionary<string, string>.Empty.Add("build_metadata.AdditionalFiles.BindingRoot", AssetsRoot));
        public override AnalyzerConfigOptions GlobalOptions => sNone;
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => sNone;
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => sRoot;
    }

    sealed class Options(ImmutableDictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, out string value) => values.TryGetValue(key, out value!);
    }
}
