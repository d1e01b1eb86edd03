/*
 * Builds node trees from JSON template and scene files and reports defects as diagnostics at their
 * place in the source. TemplateReader indexes the files by resource path; Template and Scene get
 * the parsed JSON from Json and pass it to ReadNode, which recurses through children. A "template"
 * key goes through Nested back to Template, and the result is cloned into the including node.
 * Parsed JSON and finished templates are cached, failures included, while _loading holds the paths
 * now being read so that cycles are caught. A null tree means that the reason has been reported.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace BindingGenerator
{
    /// <summary>A template or scene file the project hands the compiler, with its resource path.</summary>
    internal sealed class TemplateFile : IEquatable<TemplateFile>
    {
        public TemplateFile(string filePath, string resourcePath, SourceText? text)
        {
            FilePath = filePath;
            ResourcePath = resourcePath;
            Text = text;
        }

        public string FilePath { get; }
        public string ResourcePath { get; }
        /// <summary>
        /// Null stands for a file that could not be read; TemplateReader reports that when the file
        /// is first needed.
        /// </summary>
        public SourceText? Text { get; }

        /// <summary>
        /// "…/assets/UI/Prefabs/tips.json" under the root "…/assets/" is "UI/Prefabs/tips"; null for
        /// a file outside the root or not a .json file.
        /// </summary>
        public static string? ResourcePathOf(string filePath, string root)
        {
            if (!filePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
            string file, dir;
            try
            {
                // Both paths are made absolute with forward slashes, so that relative parts or
                // ".." cannot upset the prefix test below.
                file = Path.GetFullPath(filePath).Replace('\\', '/');
                dir = Path.GetFullPath(root).Replace('\\', '/');
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                // A path the platform rejects is treated like one outside the root.
                return null;
            }
            // Without the closing slash, a root "/p/assets" would also match
            // "/p/assets2/tips.json".
            if (!dir.EndsWith("/", StringComparison.Ordinal)) dir += "/";
            if (!file.StartsWith(dir, StringComparison.Ordinal)) return null;
            // For "/p/assets/UI/tips.json" under "/p/assets/" the length is 22 - 10 - 5 = 7, which
            // leaves "UI/tips".
            var rel = file.Substring(dir.Length, file.Length - dir.Length - ".json".Length);
            return Normalize(rel);
        }

        /// <summary>As the engine normalises resource paths: forward slashes, none doubled or at either end.</summary>
        public static string Normalize(string path)
        {
            // One pass only shortens a run of slashes, hence the loop: "a///b" becomes "a//b",
            // then "a/b".
            var p = path.Replace('\\', '/').Trim('/');
            while (p.Contains("//")) p = p.Replace("//", "/");
            return p;
        }

        /// <summary>
        /// The text is compared by reference, so a new SourceText with the same characters makes
        /// the files unequal.
        /// </summary>
        public bool Equals(TemplateFile? other) =>
            other != null && FilePath == other.FilePath && ResourcePath == other.ResourcePath && ReferenceEquals(Text, other.Text);

        public override bool Equals(object? obj) => Equals(obj as TemplateFile);
        /// <summary>
        /// Leaves out the text, which keeps to the contract: equal files have equal paths and so
        /// equal hashes.
        /// </summary>
        public override int GetHashCode() => FilePath.GetHashCode() ^ ResourcePath.GetHashCode();
    }

    /// <summary>One node of a template as the engine will build it, with where it was written.</summary>
    internal sealed class TemplateNode
    {
        public string Name = "Node";
        /// <summary>
        /// Null for a root. A nested template's root gets its parent when it is cloned into the
        /// including node.
        /// </summary>
        public TemplateNode? Parent;
        public readonly List<TemplateNode> Children = new List<TemplateNode>();
        public readonly List<TemplateComponent> Components = new List<TemplateComponent>();
        /// <summary>
        /// The name's value where one is written, else the node's opening brace. Nodes below a
        /// nested template's root keep their places in that template's file.
        /// </summary>
        public Location Location = Location.None;

        /// <summary>
        /// Worked out on each read by walking up the parents, so renaming a node also changes the
        /// paths of those below it.
        /// </summary>
        public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

        /// <summary>
        /// Copies the nodes all the way down but shares the TemplateComponent objects, which have
        /// no setters. The caller adds the copy to the parent's Children.
        /// </summary>
        public TemplateNode Clone(TemplateNode? parent)
        {
            var c = new TemplateNode { Name = Name, Parent = parent, Location = Location };
            c.Components.AddRange(Components);
            foreach (var child in Children) c.Children.Add(child.Clone(c));
            return c;
        }

        /// <summary>
        /// The first descendant of that name: the direct children are compared before any of them is
        /// descended into, then the descent is depth-first (the game's runtime name search).
        /// </summary>
        public TemplateNode? FindInAllChildren(string name)
        {
            // This node itself is not compared, only what is below it.
            foreach (var c in Children)
                if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
            // Not a breadth-first search: with A/C/X and B/X below this node, A is searched to the
            // bottom first, so A/C/X is found.
            foreach (var c in Children)
            {
                var found = c.FindInAllChildren(name);
                if (found != null) return found;
            }
            return null;
        }

        /// <summary>This node and all below it, parents before children, in file order.</summary>
        public IEnumerable<TemplateNode> SelfAndDescendants()
        {
            // Runs lazily, so changing a Children list while enumerating it makes the enumeration
            // throw.
            yield return this;
            foreach (var c in Children)
                foreach (var d in c.SelfAndDescendants())
                    yield return d;
        }
    }

    internal sealed class TemplateComponent
    {
        public TemplateComponent(string typeName, Location location)
        {
            TypeName = typeName;
            Location = location;
        }

        /// <summary>
        /// The class name as written in "type"; it is not checked against any real class here.
        /// </summary>
        public string TypeName { get; }
        public Location Location { get; }
    }

    /// <summary>
    /// Reads template and scene files into node trees the way the engine's template compiler does
    /// (names and their defaults, nested templates, components in file order, children in order),
    /// reporting every defect at its place in the file. Field values are the engine's to check.
    /// </summary>
    internal sealed class TemplateReader
    {
        /// <summary>
        /// The keys a node may have. ReadNode uses only name, template, components and children;
        /// the others are accepted without a look at their values.
        /// </summary>
        static readonly HashSet<string> NodeKeys = new HashSet<string>(StringComparer.Ordinal)
        {
            "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template",
        };

        /// <summary>
        /// Lookups normalise the path they are given but the keys are stored as they come, so each
        /// ResourcePath must already be in normalised form.
        /// </summary>
        readonly Dictionary<string, TemplateFile> _files = new Dictionary<string, TemplateFile>(StringComparer.Ordinal);
        /// <summary>
        /// A null value records a file that failed, so its JSON defect is reported once however
        /// often it is asked for.
        /// </summary>
        readonly Dictionary<string, JsonNode?> _parsed = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        /// <summary>
        /// Finished trees, or null for templates that failed; a path still being read is not in
        /// here yet.
        /// </summary>
        readonly Dictionary<string, TemplateNode?> _templates = new Dictionary<string, TemplateNode?>(StringComparer.Ordinal);
        /// <summary>
        /// Used as a stack, outermost first: each nested template is pushed before its nodes are
        /// read and popped afterwards.
        /// </summary>
        readonly List<string> _loading = new List<string>();
        readonly Action<Diagnostic> _report;

        public TemplateReader(IEnumerable<TemplateFile> files, Action<Diagnostic> report)
        {
            _report = report;
            // The first file with a given path wins: "tips.json" and "tips.JSON" in one folder
            // both have the path "tips".
            foreach (var f in files)
                if (!_files.ContainsKey(f.ResourcePath)) _files[f.ResourcePath] = f;
        }

        public bool Has(string resourcePath) => _files.ContainsKey(TemplateFile.Normalize(resourcePath));

        public TemplateFile? File(string resourcePath) =>
            _files.TryGetValue(TemplateFile.Normalize(resourcePath), out var f) ? f : null;

        /// <summary>Whether the file is a scene (an object listing its roots in "nodes").</summary>
        public bool IsScene(string resourcePath)
        {
            // Parses the file if that has not been done, so a question about a scene may report a
            // JSON defect. The path must be a known one. An object with both "nodes" and "name"
            // counts as a template.
            var json = Json(TemplateFile.Normalize(resourcePath));
            return json != null && json.Kind == JsonKind.Object && json.Get("nodes") != null && json.Get("name") == null;
        }

        /// <summary>The root of the template at that path, or null after reporting why it cannot be read.</summary>
        public TemplateNode? Template(string resourcePath)
        {
            resourcePath = TemplateFile.Normalize(resourcePath);
            // The cached tree itself is returned, so callers must not change it; ReadNode clones
            // it before adding anything.
            if (_templates.TryGetValue(resourcePath, out var done)) return done;
            var json = Json(resourcePath);
            TemplateNode? root = null;
            if (json != null)
            {
                _loading.Add(resourcePath);
                try
                {
                    root = ReadNode(resourcePath, json, null, DefaultName(resourcePath));
                }
                finally
                {
                    // In a finally block so that the stack stays balanced even if reading throws;
                    // a path left behind would later look like a cycle.
                    _loading.RemoveAt(_loading.Count - 1);
                }
            }
            // Failures are stored too. If A and B include each other, reading A reports the cycle
            // once, and both end up as null.
            _templates[resourcePath] = root;
            return root;
        }

        /// <summary>The root nodes of a scene file, or null after reporting why it cannot be read.</summary>
        public List<TemplateNode>? Scene(string resourcePath)
        {
            // Needs a path for which IsScene holds. The result is not cached: each call builds new
            // nodes and repeats the reports about the scene's own nodes.
            resourcePath = TemplateFile.Normalize(resourcePath);
            var json = Json(resourcePath);
            if (json == null) return null;
            foreach (var m in json.Members!)
                if (m.Key.Name != "nodes")
                {
                    Faulty(resourcePath, m.Key.Start, m.Key.End, $"unknown key '{m.Key.Name}' (a scene file has only \"nodes\")");
                    return null;
                }
            var nodes = json.Get("nodes")!;
            if (nodes.Kind != JsonKind.Array)
            {
                Faulty(resourcePath, nodes.Start, nodes.End, "a scene file lists its root nodes in a \"nodes\" array");
                return null;
            }
            var roots = new List<TemplateNode>();
            // The scene is on the stack too, so a node in it that names this scene as its template
            // is reported as a cycle.
            _loading.Add(resourcePath);
            try
            {
                foreach (var item in nodes.Items!)
                {
                    var n = ReadNode(resourcePath, item, null, "Node");
                    // One faulty root discards the whole scene, so callers never get a partial
                    // list.
                    if (n == null) return null;
                    roots.Add(n);
                }
            }
            finally
            {
                _loading.RemoveAt(_loading.Count - 1);
            }
            return roots;
        }

        static string DefaultName(string resourcePath)
        {
            // "UI/Prefabs/tips" gives "tips"; a path without a slash is its own name.
            int slash = resourcePath.LastIndexOf('/');
            return slash >= 0 ? resourcePath.Substring(slash + 1) : resourcePath;
        }

        JsonNode? Json(string resourcePath)
        {
            if (_parsed.TryGetValue(resourcePath, out var cached)) return cached;
            JsonNode? json = null;
            // The indexer throws for an unknown path, so callers must have checked it; Nested does
            // so before it calls IsScene.
            var file = _files[resourcePath];
            if (file.Text == null)
            {
                _report(Diagnostic.Create(Diagnostics.TemplateFaulty, Location.Create(file.FilePath, default, default), resourcePath, "the file cannot be read"));
            }
            else
            {
                try
                {
                    json = TemplateJson.Parse(file.Text.ToString());
                    if (json.Kind != JsonKind.Object)
                    {
                        Faulty(resourcePath, json.Start, json.End, "a template file is one node object; a scene file an object with \"nodes\"");
                        // Cleared so that callers can rely on getting an object, and so on Members
                        // being there, whenever the result is not null.
                        json = null;
                    }
                }
                catch (JsonSyntaxException e)
                {
                    // The parser gives a single offset, so the span is empty; json is still null
                    // and is cached as a failure.
                    Faulty(resourcePath, e.Position, e.Position, "not valid JSON: " + e.Message);
                }
            }
            _parsed[resourcePath] = json;
            return json;
        }

        public Location At(string resourcePath, int start, int end)
        {
            var file = _files[resourcePath];
            if (file.Text == null) return Location.Create(file.FilePath, default, default);
            // Clamped because a span may run past the text, which would make the line lookup
            // throw: in a text of length 10, offsets 10 to 11 become 10 to 10.
            start = Math.Max(0, Math.Min(start, file.Text.Length));
            end = Math.Max(start, Math.Min(end, file.Text.Length));
            var span = TextSpan.FromBounds(start, end);
            return Location.Create(file.FilePath, span, file.Text.Lines.GetLinePositionSpan(span));
        }

        void Faulty(string resourcePath, int start, int end, string problem) =>
            _report(Diagnostic.Create(Diagnostics.TemplateFaulty, At(resourcePath, start, end), resourcePath, problem));

        /// <summary>
        /// Stops at the first defect and returns null, which each caller passes on, so one bad node
        /// fails its whole file and the templates that include it. The new node knows its parent,
        /// but the caller adds it to Children.
        /// </summary>
        TemplateNode? ReadNode(string file, JsonNode json, TemplateNode? parent, string defaultName)
        {
            // Names the node in messages until its real name has been read.
            string where = parent == null ? defaultName : parent.Path + "/" + defaultName;
            if (json.Kind != JsonKind.Object)
            {
                Faulty(file, json.Start, json.End, $"node under '{parent?.Path}': a node is a JSON object, not {json.Describe()}");
                return null;
            }
            foreach (var m in json.Members!)
                if (!NodeKeys.Contains(m.Key.Name))
                {
                    Faulty(file, m.Key.Start, m.Key.End, $"node '{NameOf(json, where, parent)}': unknown key '{m.Key.Name}'");
                    return null;
                }

            TemplateNode node;
            var nested = json.Get("template");
            if (nested != null)
            {
                var copy = Nested(file, nested, NameOf(json, where, parent));
                if (copy == null) return null;
                // The clone keeps the name, components and children added below out of the cached
                // template, which other nodes may include as well.
                node = copy.Clone(parent);
            }
            else
            {
                node = new TemplateNode { Name = defaultName, Parent = parent };
            }
            // Covers only the opening brace, and replaces the location cloned from the nested
            // template.
            node.Location = At(file, json.Start, json.Start + 1);

            // Comes after the clone so that a written name overrides the nested root's. Without
            // one, a nested "tips" stays "tips" and defaultName goes unused.
            var name = json.Get("name");
            if (name != null)
            {
                if (name.Kind != JsonKind.String)
                {
                    Faulty(file, name.Start, name.End, $"node '{where}': a name is a string");
                    return null;
                }
                node.Name = name.Text!;
                node.Location = At(file, name.Start, name.End);
            }

            var components = json.Get("components");
            if (components != null)
            {
                if (components.Kind != JsonKind.Array)
                {
                    Faulty(file, components.Start, components.End, $"node '{node.Path}': components are a JSON array");
                    return null;
                }
                foreach (var c in components.Items!)
                {
                    var type = c.Kind == JsonKind.Object ? c.Get("type") : null;
                    if (type == null || type.Kind != JsonKind.String)
                    {
                        Faulty(file, c.Start, c.End, $"node '{node.Path}': a component is a JSON object naming its class in \"type\"");
                        return null;
                    }
                    // Appended after those from the nested template: if that has A and this node
                    // lists B, the order is A, B.
                    node.Components.Add(new TemplateComponent(type.Text!, At(file, type.Start, type.End)));
                }
            }

            var children = json.Get("children");
            if (children != null)
            {
                if (children.Kind != JsonKind.Array)
                {
                    Faulty(file, children.Start, children.End, $"node '{node.Path}': children are a JSON array");
                    return null;
                }
                foreach (var c in children.Items!)
                {
                    // The name is settled by now, so paths in the children's messages are right.
                    // New children follow the nested template's own.
                    var child = ReadNode(file, c, node, "Node");
                    if (child == null) return null;
                    node.Children.Add(child);
                }
            }
            return node;
        }

        /// <summary>
        /// For messages only: gives the written name when it is usable, else the fallback, without
        /// reporting a bad one.
        /// </summary>
        static string NameOf(JsonNode json, string fallback, TemplateNode? parent)
        {
            var name = json.Get("name");
            if (name == null || name.Kind != JsonKind.String) return fallback;
            return parent == null ? name.Text! : parent.Path + "/" + name.Text;
        }

        /// <summary>
        /// Returns the shared cached tree, not a copy, or null once a defect has been reported.
        /// </summary>
        TemplateNode? Nested(string file, JsonNode value, string nodePath)
        {
            var loc = At(file, value.Start, value.End);
            if (value.Kind != JsonKind.String || string.IsNullOrWhiteSpace(value.Text))
            {
                _report(Diagnostic.Create(Diagnostics.NestedTemplate, loc, file, nodePath, "a nested template is named by its resource path, a string"));
                return null;
            }
            var path = TemplateFile.Normalize(value.Text!);
            // Must come before the call to Template: a path still being read is not cached there,
            // so a cycle would recurse without end.
            int at = _loading.IndexOf(path);
            if (at >= 0)
            {
                // With X, A, B loading and A named again, the range starts at 1 and the message
                // reads "A → B → A".
                var cycle = string.Join(" → ", _loading.GetRange(at, _loading.Count - at)) + " → " + path;
                _report(Diagnostic.Create(Diagnostics.NestedTemplate, loc, file, nodePath, $"template '{path}' includes itself ({cycle})"));
                return null;
            }
            if (!_files.ContainsKey(path))
            {
                _report(Diagnostic.Create(Diagnostics.NestedTemplate, loc, file, nodePath, $"no template file has the resource path '{path}'"));
                return null;
            }
            if (IsScene(path))
            {
                _report(Diagnostic.Create(Diagnostics.NestedTemplate, loc, file, nodePath, $"'{path}' is a scene, not a template"));
                return null;
            }
            // If the file's JSON is bad, IsScene has returned false and reported it there; this
            // then gives null without a second report here.
            return Template(path);
        }
    }
}
