using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace BindingGenerator
{
    /// <summary>Works out the bound nodes of one binding class and writes their accessors.</summary>
    internal static class BindingEmitter
    {
        const string NodeType = "global::Engine.Core.Node";
        const string TransformType = "global::Engine.Core.Transform";
        const string FindByName = "global::Game.UI.BindingSearch.Find";

        enum SlotKind { Transform, Component }

        sealed class Slot
        {
            public string K = "";
            public string TypeName = "";
            public SlotKind Kind;
            public INamedTypeSymbol? Symbol;
        }

        sealed class Bound
        {
            public string Name = "";
            public TemplateNode Node = null!;
            public bool IsRoot;
            public readonly List<Slot> Slots = new List<Slot>();
            public bool HasTransformAccessor = true;
        }

        public static string? Emit(BindingRequest req, TemplateReader reader, ComponentIndex types, Action<Diagnostic> report)
        {
            if (req.Problems.Count > 0)
            {
                report(Diagnostic.Create(Diagnostics.BindingClass, req.ClassLocation, req.DisplayName, string.Join("; ", req.Problems)));
                return null;
            }
            if (types.Component == null) return null; // the engine is not referenced: nothing to bind to
            var path = req.TemplatePath == null ? null : TemplateFile.Normalize(req.TemplatePath);
            if (string.IsNullOrEmpty(path) || !reader.Has(path!))
            {
                report(Diagnostic.Create(Diagnostics.TemplateNotFound, req.AttributeLocation, req.DisplayName, req.TemplatePath ?? "(null)"));
                return null;
            }
            var file = reader.File(path!)!;

            TemplateNode? root;
            if (reader.IsScene(path!))
            {
                var roots = reader.Scene(path!);
                if (roots == null) return null;
                root = FindCarrier(roots, req.Symbol, types);
                if (root == null)
                {
                    report(Diagnostic.Create(Diagnostics.SceneRoot, reader.At(path!, 0, 0), new[] { req.AttributeLocation }, path, req.ClassName));
                    return null;
                }
            }
            else
            {
                root = reader.Template(path!);
                if (root == null) return null;
            }

            var bound = Collect(req, root, path!, types, report);

            var generated = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in bound)
            {
                generated.Add("cc" + b.Name);
                if (b.HasTransformAccessor) generated.Add("cc" + b.Name + "Transform");
                foreach (var s in b.Slots) generated.Add("cc" + b.Name + "_" + s.K);
            }
            foreach (var (name, location) in req.Uses)
            {
                if (generated.Contains(name)) continue;
                report(Diagnostic.Create(Diagnostics.UnboundAccessor, location, new[] { reader.At(path!, 0, 0) },
                    name, path, file.FilePath, WhyUnbound(name, bound)));
            }

            return Write(req, path!, bound);
        }

        static TemplateNode? FindCarrier(List<TemplateNode> roots, INamedTypeSymbol cls, ComponentIndex types)
        {
            foreach (var r in roots)
                foreach (var n in r.SelfAndDescendants())
                    foreach (var c in n.Components)
                        if (SymbolEqualityComparer.Default.Equals(types.Resolve(c.TypeName, out _), cls)) return n;
            return null;
        }

        static List<Bound> Collect(BindingRequest req, TemplateNode root, string path, ComponentIndex types, Action<Diagnostic> report)
        {
            var bound = new List<Bound> { new Bound { Name = req.ClassName, Node = root, IsRoot = true } };
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in root.SelfAndDescendants().Skip(1))
            {
                if (!IsBindable(n.Name) || !seen.Add(n.Name)) continue;
                // The node the runtime search finds, which for a repeated name is not always the first in the file.
                bound.Add(new Bound { Name = n.Name, Node = root.FindInAllChildren(n.Name)! });
            }

            foreach (var b in bound) FillSlots(b, req, path, types, report);

            // Every member name belongs to one node; a later node that would reuse one loses it.
            var owner = new Dictionary<string, Bound>(StringComparer.Ordinal);
            foreach (var b in bound)
            {
                if (!Claim(owner, "cc" + b.Name, b, path, report))
                {
                    b.Slots.Clear();
                    b.HasTransformAccessor = false;
                    b.Name = "";
                    continue;
                }
                if (!Claim(owner, "cc" + b.Name + "Transform", b, path, report)) b.HasTransformAccessor = false;
                b.Slots.RemoveAll(s => !Claim(owner, "cc" + b.Name + "_" + s.K, b, path, report));
            }
            bound.RemoveAll(b => b.Name.Length == 0);
            return bound;
        }

        static bool Claim(Dictionary<string, Bound> owner, string member, Bound b, string path, Action<Diagnostic> report)
        {
            if (!owner.TryGetValue(member, out var first))
            {
                owner[member] = b;
                return true;
            }
            if (first == b) return true;
            report(Diagnostic.Create(Diagnostics.AccessorClash, b.Node.Location, new[] { first.Node.Location },
                path, first.IsRoot ? first.Node.Path + " (the root)" : first.Node.Path, b.Node.Path, member));
            return false;
        }

        static bool IsBindable(string name) =>
            name.Length > 0 && SyntaxFacts.IsValidIdentifier("cc" + name) && !name.StartsWith("@", StringComparison.Ordinal);

        static void FillSlots(Bound b, BindingRequest req, string path, ComponentIndex types, Action<Diagnostic> report)
        {
            var resolved = new List<INamedTypeSymbol>();
            foreach (var c in b.Node.Components)
            {
                var t = types.Resolve(c.TypeName, out var problem);
                if (t == null)
                {
                    report(Diagnostic.Create(Diagnostics.ComponentType, c.Location, path, b.Node.Path, problem));
                    continue;
                }
                resolved.Add(t);
            }
            if (b.IsRoot && !resolved.Any(t => SymbolEqualityComparer.Default.Equals(t, req.Symbol))) resolved.Add(req.Symbol);

            // First the node's own transform: the layout rectangle of a UI node, else the plain one.
            bool ui = resolved.Any(t => Same(t, types.RectTransform) || Same(t, types.Canvas));
            if (ui && types.RectTransform != null)
                b.Slots.Add(new Slot { K = "RectTransform", Kind = SlotKind.Component, Symbol = types.RectTransform, TypeName = Global(types.RectTransform) });
            else
                b.Slots.Add(new Slot { K = "Transform", Kind = SlotKind.Transform, TypeName = TransformType });

            foreach (var t in resolved)
            {
                if (b.Slots.Any(s => Same(s.Symbol, t))) continue; // a second component of a kind: the accessor serves the first
                var clash = b.Slots.FirstOrDefault(s => s.K == t.Name);
                if (clash != null)
                {
                    var loc = b.Node.Components.FirstOrDefault(c => c.TypeName == t.Name || c.TypeName.EndsWith("." + t.Name, StringComparison.Ordinal))?.Location ?? b.Node.Location;
                    report(Diagnostic.Create(Diagnostics.ComponentType, loc, path, b.Node.Path,
                        $"two component classes named {t.Name} on one node would share the accessor 'cc{b.Name}_{t.Name}'"));
                    continue;
                }
                b.Slots.Add(new Slot { K = t.Name, Kind = SlotKind.Component, Symbol = t, TypeName = Global(t) });
            }
        }

        static bool Same(ISymbol? a, ISymbol? b) => a != null && SymbolEqualityComparer.Default.Equals(a, b);

        static string Global(INamedTypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        static string WhyUnbound(string name, List<Bound> bound)
        {
            // ccX_K with a known X: the node is there but does not carry K.
            Bound? best = null;
            foreach (var b in bound)
                if (name.StartsWith("cc" + b.Name + "_", StringComparison.Ordinal) && (best == null || b.Name.Length > best.Name.Length)) best = b;
            if (best != null)
            {
                var k = name.Substring(2 + best.Name.Length + 1);
                return $"has node '{best.Node.Path}', but it carries no {k}";
            }
            var rest = name.Substring(2);
            if (rest.EndsWith("Transform", StringComparison.Ordinal) && rest.Length > "Transform".Length)
                rest = rest.Substring(0, rest.Length - "Transform".Length);
            else if (rest.LastIndexOf('_') > 0)
                rest = rest.Substring(0, rest.LastIndexOf('_'));
            return $"has no node named '{rest}'";
        }

        static string Write(BindingRequest req, string path, List<Bound> bound)
        {
            var sb = new StringBuilder();
            var literalPath = SymbolDisplay.FormatLiteral(path, quote: true);
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine($"// Node accessors of {req.DisplayName}, bound to {literalPath}.");
            sb.AppendLine("#nullable enable");
            string indent = "";
            if (req.Namespace.Length > 0)
            {
                sb.AppendLine($"namespace {req.Namespace}");
                sb.AppendLine("{");
                indent = "    ";
            }
            sb.AppendLine($"{indent}partial class {req.ClassName}");
            sb.AppendLine($"{indent}{{");
            string i2 = indent + "    ";

            foreach (var b in bound)
            {
                var n = b.Name;
                var lit = SymbolDisplay.FormatLiteral(n, quote: true);
                sb.AppendLine($"{i2}{NodeType}? m{n};");
                if (b.HasTransformAccessor) sb.AppendLine($"{i2}{TransformType}? m{n}Transform;");
                foreach (var s in b.Slots) sb.AppendLine($"{i2}{s.TypeName}? m{n}_{s.K};");

                var what = b.IsRoot ? $"Root of {literalPath}: the node this {req.ClassName} is attached to" : $"Node {lit} ({b.Node.Path})";
                sb.AppendLine($"{i2}/// <summary>{Xml(what)}.</summary>");
                if (b.IsRoot)
                    sb.AppendLine($"{i2}public {NodeType}? cc{n} => m{n} != null && !m{n}.IsDestroyed ? m{n} : (m{n} = Node);");
                else
                    sb.AppendLine($"{i2}public {NodeType}? cc{n} => m{n} != null && !m{n}.IsDestroyed ? m{n} : (m{n} = {FindByName}(cc{req.ClassName}, {lit}));");
                if (b.HasTransformAccessor)
                    sb.AppendLine($"{i2}public {TransformType} cc{n}Transform => m{n}Transform != null && !m{n}Transform.Node.IsDestroyed ? m{n}Transform : (m{n}Transform = (cc{n} ?? throw BindingNodeMissing({lit})).Transform);");
                foreach (var s in b.Slots)
                {
                    var slot = $"m{n}_{s.K}";
                    if (s.Kind == SlotKind.Transform)
                        sb.AppendLine($"{i2}public {TransformType} cc{n}_{s.K} => {slot} != null && !{slot}.Node.IsDestroyed ? {slot} : ({slot} = (cc{n} ?? throw BindingNodeMissing({lit})).Transform);");
                    else
                        sb.AppendLine($"{i2}public {s.TypeName}? cc{n}_{s.K} => {slot} != null && !{slot}.IsDestroyed ? {slot} : ({slot} = (cc{n} ?? throw BindingNodeMissing({lit})).GetComponent<{s.TypeName}>());");
                }
                sb.AppendLine();
            }

            sb.AppendLine($"{i2}global::System.InvalidOperationException BindingNodeMissing(string node) =>");
            sb.AppendLine($"{i2}    new global::System.InvalidOperationException(\"{req.ClassName}: node \\\"\" + node + \"\\\" of \" + {SymbolDisplay.FormatLiteral(literalPath, quote: true)} + \" is missing under '\" + (Node == null ? \"(not attached)\" : Node.Path) + \"'.\");");
            sb.AppendLine($"{indent}}}");
            if (req.Namespace.Length > 0) sb.AppendLine("}");
            return sb.ToString();
        }

        static string Xml(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
    }
}
