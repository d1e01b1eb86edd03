/*
 * Turns classes marked with the binding attribute, together with the project's template files,
 * into generated accessor source. Initialize joins three inputs: a BindingRequest per class, the
 * template files, and the compilation. The output step builds one TemplateReader and one
 * ComponentIndex, shared by the requests of that run, and hands each request to
 * BindingEmitter.Emit, which reports diagnostics and returns source or null. BindingRequest.From
 * has no way to report, so it records problems and suspicious names for Emit to turn into
 * diagnostics.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace BindingGenerator
{
    /// <summary>
    /// Gives every class marked <c>[Binding("path")]</c> the node accessors of that template:
    /// <c>ccX</c>, <c>ccXTransform</c> and <c>ccX_K</c> per node and component, with their cache
    /// slots. The templates are the project's AdditionalFiles that carry BindingRoot metadata, so
    /// a renamed node removes its accessor and every use of it stops compiling.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingSourceGenerator : IIncrementalGenerator
    {
        public const string AttributeName = "Game.UI.BindingAttribute";
        /// <summary>
        /// The compiler exposes item metadata under this key only if the project declares
        /// BindingRoot as CompilerVisibleItemMetadata for AdditionalFiles; without that, ReadFile
        /// drops the templates.
        /// </summary>
        const string RootMetadata = "build_metadata.AdditionalFiles.BindingRoot";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var requests = context.SyntaxProvider.ForAttributeWithMetadataName(
                AttributeName,
                static (node, _) => node is ClassDeclarationSyntax,
                static (ctx, ct) => BindingRequest.From(ctx, ct));

            // Collected into one array because a class names its template by path, which can only
            // be looked up once the files are together.
            var files = context.AdditionalTextsProvider
                .Combine(context.AnalyzerConfigOptionsProvider)
                .Select(static (pair, ct) => ReadFile(pair.Left, pair.Right, ct))
                .Where(static f => f != null)
                .Collect();

            // The compilation is needed to resolve component names to classes, so a change to it
            // reruns the output step even when no template or binding class changed.
            var all = requests.Collect().Combine(files).Combine(context.CompilationProvider);
            context.RegisterSourceOutput(all, static (spc, input) =>
            {
                var ((reqs, templateFiles), compilation) = input;
                // Leaves before the component index is built, which walks whole assemblies.
                if (reqs.IsDefaultOrEmpty) return;
                var reader = new TemplateReader(templateFiles.Select(f => f!), spc.ReportDiagnostic);
                var types = new ComponentIndex(compilation);
                foreach (var req in reqs)
                {
                    spc.CancellationToken.ThrowIfCancellationRequested();
                    var code = BindingEmitter.Emit(req, reader, types, spc.ReportDiagnostic);
                    // AddSource throws on a repeated hint name. The namespace in HintName keeps
                    // equally named classes apart, and nested or generic classes never get here
                    // because Emit returns null for them.
                    if (code != null) spc.AddSource(req.HintName, code);
                }
            });
        }

        static TemplateFile? ReadFile(AdditionalText text, AnalyzerConfigOptionsProvider options, CancellationToken ct)
        {
            if (!options.GetOptions(text).TryGetValue(RootMetadata, out var root) || string.IsNullOrWhiteSpace(root)) return null;
            var resource = TemplateFile.ResourcePathOf(text.Path, root);
            return resource == null ? null : new TemplateFile(text.Path, resource, text.GetText(ct));
        }
    }

    /// <summary>What the generator needs to know of one binding class, read from its declarations.</summary>
    internal sealed class BindingRequest
    {
        public string ClassName = "";
        public string Namespace = "";
        public string DisplayName = "";
        /// <summary>
        /// Null when the attribute does not have exactly one constructor argument or its value is
        /// not a string; Emit then treats the template as not found.
        /// </summary>
        public string? TemplatePath;
        public Location AttributeLocation = Location.None;
        public Location ClassLocation = Location.None;
        public INamedTypeSymbol Symbol = null!;
        /// <summary>
        /// A single entry is enough to stop generation: Emit joins them into one diagnostic and
        /// returns null.
        /// </summary>
        public readonly List<string> Problems = new List<string>();
        /// <summary>Names in the class's own code that look like accessors and resolve to nothing yet.</summary>
        public readonly List<(string Name, Location Location)> Uses = new List<(string, Location)>();

        public string HintName => (Namespace.Length == 0 ? ClassName : Namespace + "." + ClassName) + ".Binding.g.cs";

        public static BindingRequest From(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
        {
            var symbol = (INamedTypeSymbol)ctx.TargetSymbol;
            var attr = ctx.Attributes[0];
            var req = new BindingRequest
            {
                Symbol = symbol,
                ClassName = symbol.Name,
                Namespace = symbol.ContainingNamespace.IsGlobalNamespace ? "" : symbol.ContainingNamespace.ToDisplayString(),
                DisplayName = symbol.ToDisplayString(),
                TemplatePath = attr.ConstructorArguments.Length == 1 ? attr.ConstructorArguments[0].Value as string : null,
                AttributeLocation = attr.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation() ?? Location.None,
                ClassLocation = symbol.Locations.FirstOrDefault() ?? Location.None,
            };

            if (symbol.ContainingType != null) req.Problems.Add("it is nested in another type");
            if (symbol.IsGenericType) req.Problems.Add("it is generic");
            if (!DerivesFrom(symbol, "Engine.Core.Component")) req.Problems.Add("it is not a component (Engine.Core.Component)");

            // The generated half is a partial class, so a declaration without the modifier could
            // not be merged with it. One message is enough, hence the break.
            foreach (var decl in symbol.DeclaringSyntaxReferences)
            {
                var syntax = (TypeDeclarationSyntax)decl.GetSyntax(ct);
                if (!syntax.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword)))
                {
                    req.Problems.Add("it is not declared partial");
                    break;
                }
            }

            foreach (var decl in symbol.DeclaringSyntaxReferences)
            {
                var syntax = decl.GetSyntax(ct);
                // A semantic model answers only for its own syntax tree, so parts of the class in
                // other source files need their own.
                var model = ctx.SemanticModel.SyntaxTree == syntax.SyntaxTree
                    ? ctx.SemanticModel
                    : ctx.SemanticModel.Compilation.GetSemanticModel(syntax.SyntaxTree);
                foreach (var id in syntax.DescendantNodes().OfType<IdentifierNameSyntax>())
                {
                    var name = id.Identifier.ValueText;
                    // Something must follow the prefix: "ccTitle" passes, "cc" alone does not.
                    // Emit relies on this when it cuts off the first two characters to explain an
                    // unbound name.
                    if (name.Length <= 2 || !name.StartsWith("cc", System.StringComparison.Ordinal)) continue;
                    // Only this class's own accessors: a plain name or this.ccX, not other.ccX.
                    if (id.Parent is MemberAccessExpressionSyntax ma && ma.Name == id && !(ma.Expression is ThisExpressionSyntax)) continue;
                    // The name in other?.ccX belongs to another object as well.
                    if (id.Parent is MemberBindingExpressionSyntax) continue;
                    // Generated accessors are not in this compilation yet, so a real use resolves
                    // to nothing here. A name that does resolve, or has candidates, is someone's
                    // own member or local and is left alone. Emit checks the remaining names
                    // against the accessors it is about to write and reports those it will not
                    // generate.
                    var info = model.GetSymbolInfo(id, ct);
                    if (info.Symbol != null || !info.CandidateSymbols.IsEmpty) continue;
                    req.Uses.Add((name, id.GetLocation()));
                }
            }
            return req;
        }

        /// <summary>
        /// Starts at the base type, so a class with the given name does not count as deriving from
        /// itself.
        /// </summary>
        static bool DerivesFrom(INamedTypeSymbol type, string metadataName)
        {
            for (var t = type.BaseType; t != null; t = t.BaseType)
                if (t.ToDisplayString() == metadataName) return true;
            return false;
        }
    }

    /// <summary>
    /// Component classes by name across the compilation and the assemblies that build on the
    /// engine, resolved the way the engine resolves a template's "type": the full name, or a
    /// simple name while only one class has it.
    /// </summary>
    internal sealed class ComponentIndex
    {
        /// <summary>
        /// Gives names without the global:: prefix and with dots for nesting, such as
        /// Game.Outer.Inner; this is the spelling a template must use for a full name.
        /// </summary>
        static readonly SymbolDisplayFormat FullNameFormat = new SymbolDisplayFormat(
            typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces);

        /// <summary>
        /// Keeps all classes sharing a simple name, so Resolve can tell a unique name from an
        /// ambiguous one.
        /// </summary>
        readonly Dictionary<string, List<INamedTypeSymbol>> _bySimple = new Dictionary<string, List<INamedTypeSymbol>>(System.StringComparer.Ordinal);
        readonly Dictionary<string, INamedTypeSymbol> _byFull = new Dictionary<string, INamedTypeSymbol>(System.StringComparer.Ordinal);

        public ComponentIndex(Compilation compilation)
        {
            Component = compilation.GetTypeByMetadataName("Engine.Core.Component");
            Transform = compilation.GetTypeByMetadataName("Engine.Core.Transform");
            RectTransform = compilation.GetTypeByMetadataName("Engine.UI.RectTransform");
            Canvas = compilation.GetTypeByMetadataName("Engine.UI.Canvas");
            Node = compilation.GetTypeByMetadataName("Engine.Core.Node");
            // Without the engine both dictionaries stay empty, and Emit returns before asking for
            // a component.
            if (Component == null) return;
            var engine = Component.ContainingAssembly;
            Add(compilation.Assembly.GlobalNamespace);
            foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
            {
                // Only the engine and assemblies that reference it directly, matched by simple
                // name, are walked; this spares the framework's many namespaces.
                bool buildsOnEngine = SymbolEqualityComparer.Default.Equals(asm, engine)
                    || asm.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == engine.Name));
                if (buildsOnEngine) Add(asm.GlobalNamespace);
            }
        }

        public INamedTypeSymbol? Component { get; }
        public INamedTypeSymbol? Transform { get; }
        /// <summary>
        /// When this is null, the emitter gives even a node with a Canvas the plain transform slot.
        /// </summary>
        public INamedTypeSymbol? RectTransform { get; }
        public INamedTypeSymbol? Canvas { get; }
        public INamedTypeSymbol? Node { get; }

        void Add(INamespaceSymbol ns)
        {
            foreach (var t in ns.GetTypeMembers()) AddType(t);
            foreach (var inner in ns.GetNamespaceMembers()) Add(inner);
        }

        void AddType(INamedTypeSymbol t)
        {
            // Abstract and generic classes are left out, so a template naming one gets the
            // "unknown component type" answer.
            if (t.TypeKind == TypeKind.Class && !t.IsAbstract && !t.IsGenericType && IsComponent(t))
            {
                if (!_bySimple.TryGetValue(t.Name, out var list)) _bySimple[t.Name] = list = new List<INamedTypeSymbol>(1);
                list.Add(t);
                _byFull[t.ToDisplayString(FullNameFormat)] = t;
            }
            // Outside the condition on purpose of reach: a component nested in an ordinary class
            // is still found.
            foreach (var nested in t.GetTypeMembers()) AddType(nested);
        }

        bool IsComponent(INamedTypeSymbol t)
        {
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (SymbolEqualityComparer.Default.Equals(b, Component)) return true;
            return false;
        }

        /// <summary>The class a template's "type" names, or null with the reason.</summary>
        public INamedTypeSymbol? Resolve(string name, out string? problem)
        {
            problem = null;
            // The full name goes first, so a class in the global namespace, whose full name is
            // just "Button", wins over A.Button and B.Button. Without it, "Button" would fit two
            // classes and give null with a problem, while "A.Button" would still resolve.
            if (_byFull.TryGetValue(name, out var full)) return full;
            if (_bySimple.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"component name '{name}' fits {list.Count} classes ({string.Join(", ", list.Select(t => t.ToDisplayString(FullNameFormat)))}); use the full name";
                return null;
            }
            problem = $"unknown component type '{name}'";
            return null;
        }
    }
}
