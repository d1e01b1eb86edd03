/*
 * Defines the errors the binding generator can report, each with a fixed id and a message
 * template. Callers pass the message arguments by position to Diagnostic.Create and the compiler
 * does not check them against the placeholders, so a changed message needs its callers changed
 * too. All have error severity, so a reported one fails the build.
 */
using Microsoft.CodeAnalysis;

namespace BindingGenerator
{
    internal static class Diagnostics
    {
        const string Category = "Binding";

        public static readonly DiagnosticDescriptor TemplateNotFound = new(
            "BIND001", "Binding template not found",
            "{0} binds template '{1}', but no template file has that resource path (template files are AdditionalFiles with BindingRoot metadata)",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor TemplateFaulty = new(
            "BIND002", "Template file is faulty",
            "Template '{0}': {1}",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor NestedTemplate = new(
            "BIND003", "Nested template cannot be used",
            "Template '{0}', node '{1}': {2}",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>
        /// Also reported when two component classes with the same simple name sit on one node, so
        /// the last argument carries the whole reason.
        /// </summary>
        public static readonly DiagnosticDescriptor ComponentType = new(
            "BIND004", "Component type of a template node cannot be resolved",
            "Template '{0}', node '{1}': {2}",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor BindingClass = new(
            "BIND005", "Binding class cannot take generated accessors",
            "{0} cannot be a binding class: {1}",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>
        /// The first node named keeps the accessor and the second loses it. For example, node X
        /// claims ccXTransform for its transform, so a later node named XTransform clashes with it.
        /// </summary>
        public static readonly DiagnosticDescriptor AccessorClash = new(
            "BIND006", "Two template nodes produce the same accessor",
            "Template '{0}': node '{1}' and node '{2}' both produce '{3}'; rename one of them",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        public static readonly DiagnosticDescriptor SceneRoot = new(
            "BIND007", "Scene has no node carrying the binding class",
            "Scene '{0}' has no node with a {1} component, so {1} has no root to bind from",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>
        /// The last argument completes the sentence, as in "has no node named 'X'", and comes from
        /// BindingEmitter.WhyUnbound.
        /// </summary>
        public static readonly DiagnosticDescriptor UnboundAccessor = new(
            "BIND008", "Accessor names a node the template does not have",
            "'{0}' binds nothing: template '{1}' ({2}) {3}",
            Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
    }
}
