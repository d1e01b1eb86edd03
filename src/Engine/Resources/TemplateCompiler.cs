/*
 * Compiles parsed JSON into a flat TemplateTree of node entries and component entries that point
 * at each other by index. Pass 1 (AddNode, AddComponent) walks the node objects depth first,
 * copies nested templates in through Embed and queues the components that this file declares. Pass
 * 2 (CompilePending) then turns each queued component's fields into TemplateValue objects, and
 * must come second because a field may refer to a node or component written later in the file.
 * Build packs the lists into the tree, so it runs last. One private instance holds the growing
 * lists for one file, while the constructor and object factories are cached statically behind
 * locks and the chain of templates being compiled is kept per thread.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Json;

namespace Engine.Resources;

/// <summary>
/// Turns the JSON of a template or scene file into a <see cref="TemplateTree"/>. Everything is
/// checked here, once: unknown keys, unknown component types and fields, values of the wrong
/// shape, references that name nothing, nested templates that are missing or include
/// themselves. Each error names the file and the JSON path of the offending value.
/// The file format is described in docs/templates.md.
/// </summary>
internal sealed class TemplateCompiler
{
    /// <summary>
    /// The allowed keys are checked in AddNode before anything is read. A new key needs an entry
    /// here and also a case in ReadNodeKey or handling in AddNode; otherwise it is accepted and has
    /// no effect.
    /// </summary>
    static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template",
    };

    /// <summary>
    /// Compiled constructor calls by component type, shared by all compilations in the process.
    /// Read and write it only while holding the lock on the dictionary itself, as Factory does.
    /// </summary>
    static readonly Dictionary<Type, Func<Component>> s_factories = new();

    // Templates being compiled on this thread, outermost first: a nested include of one of them is a cycle.
    [ThreadStatic] static List<string>? t_compiling;

    /// <summary>
    /// A component whose slot already exists but whose fields are still raw JSON. Only components
    /// declared in this file are queued; those copied by Embed arrive with their values compiled.
    /// </summary>
    sealed class PendingComponent
    {
        public required int Index;       // slot in _components
        public required JsonValue Json;
        public required int Scope;       // node index paths are relative to; -1 for a scene's top level
        public required string Location;
    }

    readonly AssetStore _assets;
    readonly string _file;
    /// <summary>
    /// Also the starting node of Resolve: 0 makes "Arm" a child of the template's root, while -1
    /// makes it one of the scene's root nodes.
    /// </summary>
    readonly int _scope; // node index reference paths start from: the template's root, or -1 for a scene's top level
    /// <summary>
    /// A parent is added before its children, so an entry's Parent is always a smaller index than
    /// its own. References store these indices, so entries must not be removed or reordered once
    /// added.
    /// </summary>
    readonly List<TemplateNodeEntry> _nodes = new();
    /// <summary>
    /// Slots are only appended. Both PendingComponent.Index and ComponentRefValue hold positions in
    /// this list, so a slot has to keep its place until Build.
    /// </summary>
    readonly List<TemplateComponentEntry?> _components = new();
    readonly List<PendingComponent> _pending = new();
    /// <summary>
    /// Child indices per node, null until CompilePending fills it from the finished node list.
    /// Resolve reads it, which is one reason no reference can be resolved during pass 1.
    /// </summary>
    List<int>[]? _children;

    TemplateCompiler(AssetStore assets, string file, int scope)
    {
        _assets = assets;
        _file = file;
        _scope = scope;
    }

    /// <summary>A template file: one node object, the root. Nested templates and resources it names come from <paramref name="assets"/>.</summary>
    public static TemplateTree CompileTemplate(AssetStore assets, JsonValue json, string file)
    {
        // Scope 0 is right because AddNode is called first on an empty list, so the root lands at
        // index 0 whether it is a plain node or the root of an embedded template.
        var c = new TemplateCompiler(assets, file, 0);
        return c.Guard(file, () =>
        {
            // Parent -1 marks a root. The default name applies only to a plain root without a
            // "name" key; an embedded root starts with the name from its own template.
            c.AddNode(json, -1, "", DefaultName(file));
            c.CompilePending();
            return c.Build();
        });
    }

    /// <summary>A scene file: {"nodes": [ node, … ]}, the scene's roots in order.</summary>
    public static TemplateTree CompileScene(AssetStore assets, JsonValue json, string file)
    {
        // Scenes are not run through Guard, so their names never join the include chain; the
        // templates they embed are still checked against it.
        var c = new TemplateCompiler(assets, file, -1);
        if (!json.IsObject) throw c.Error("", "a scene file is a JSON object with a \"nodes\" array");
        foreach (var kv in json.Members)
            if (kv.Key != "nodes") throw c.Error(kv.Key, $"unknown key '{kv.Key}' (a scene file has only \"nodes\")");
        var nodes = json.Get("nodes");
        if (nodes == null || !nodes.IsArray) throw c.Error("nodes", "a scene file lists its root nodes in a \"nodes\" array");
        // Every root gets parent -1, and their order in the array becomes the order in which
        // Resolve tries them. An empty array is accepted and gives a tree with no nodes.
        for (int i = 0; i < nodes.Count; i++) c.AddNode(nodes[i], -1, $"nodes[{i}]", "Node");
        c.CompilePending();
        return c.Build();
    }

    /// <summary>
    /// Keeps the file on this thread's include chain while it compiles, which is what lets Embed
    /// recognise a cycle. The name must be spelled as Assets.Normalize would give it, since Embed
    /// compares normalized paths with this entry.
    /// </summary>
    TemplateTree Guard(string file, Func<TemplateTree> build)
    {
        // Created on demand because a ThreadStatic field starts as null on each new thread; an
        // initializer would run for one thread only.
        var stack = t_compiling ??= new List<string>();
        stack.Add(file);
        try
        {
            return build();
        }
        finally
        {
            // Popped on failure too. A leftover entry would make a later, harmless include of the
            // same template on this thread look like a cycle.
            stack.RemoveAt(stack.Count - 1);
        }
    }

    TemplateTree Build()
    {
        // Components stay in the order they were added: per node that is the file's order.
        var comps = new TemplateComponentEntry[_components.Count];
        for (int i = 0; i < comps.Length; i++) comps[i] = _components[i]!;
        return new TemplateTree(_file, _nodes.ToArray(), comps);
    }

    /// <summary>
    /// The part after the last slash, so "ui/panels/Button" gives "Button"; a name without a slash
    /// is used whole.
    /// </summary>
    static string DefaultName(string file)
    {
        int slash = file.LastIndexOf('/');
        return slash >= 0 ? file[(slash + 1)..] : file;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write it in a throw expression. An
    /// empty location stands for the document as a whole.
    /// </summary>
    TemplateException Error(string location, string problem, Exception? inner = null) => new(_file, location, problem, inner);

    // A number no float holds (1e39, 1e308, or NaN and infinities from elsewhere) would put
    // infinities and NaN into a transform. It is not a defect of the file's shape, so the file
    // still loads: the member it stands in is reported as an error naming the file and the
    // place, and left out, keeping the member's sound default.
    sealed class NonFiniteNumber(TemplateException error) : Exception(error.Message)
    {
        public TemplateException Error { get; } = error;
    }

    /// <summary>
    /// The number is written with the invariant culture, so the message reads the same on every
    /// machine: 1e39 appears as 1E+39.
    /// </summary>
    NonFiniteNumber NotFinite(string location, double value) =>
        new(Error(location, $"{value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is no finite float; the value is left at its default"));

    static void Report(NonFiniteNumber e) => Log.Error(e.Error.Message);

    /// <summary>
    /// The test comes after narrowing, because a finite double can still overflow a float: 1e39
    /// becomes infinity and is rejected, while 1e-50 rounds to 0 and passes. Callers check IsNumber
    /// first.
    /// </summary>
    float Finite(JsonValue v, string where)
    {
        double d = v.AsNumber();
        float f = (float)d;
        return float.IsFinite(f) ? f : throw NotFinite(where, d);
    }

    /// <summary>
    /// Extends a JSON path for error messages: "children[0]" and "tag" give "children[0].tag", and
    /// at the top level the key stands alone without a leading dot.
    /// </summary>
    static string Join(string location, string key) => location.Length == 0 ? key : location + "." + key;

    // ---- pass 1: the node structure ----

    int AddNode(JsonValue json, int parent, string location, string defaultName)
    {
        // Adds one node and everything below it, and returns its index. All keys are checked
        // before the lists are touched, and the node itself is stored before its components and
        // children, because both need its index.
        if (!json.IsObject) throw Error(location, "a node is a JSON object");
        foreach (var kv in json.Members)
        {
            if (!s_nodeKeys.Contains(kv.Key))
                throw Error(Join(location, kv.Key), $"unknown key '{kv.Key}' (a node has {string.Join(", ", s_nodeKeys)})");
        }

        int index;
        var templatePath = json.Get("template");
        if (templatePath != null)
        {
            if (!templatePath.IsString) throw Error(Join(location, "template"), "a template is named by its resource path, a string");
            // Embed appends the whole nested tree and returns the index of its root. From here on
            // that root is treated like a plain node, so the other keys beside "template" override
            // or extend it.
            index = Embed(templatePath.AsString(), parent, Join(location, "template"));
        }
        else
        {
            index = _nodes.Count;
            _nodes.Add(new TemplateNodeEntry { Name = defaultName, Parent = parent });
        }

        // For an embedded template this entry already carries the nested root's values. Only keys
        // present in the JSON are written over them: a "position" here moves the copy and leaves
        // its scale and tag as the nested file set them.
        var entry = _nodes[index];
        foreach (var kv in json.Members)
        {
            var where = Join(location, kv.Key);
            var v = kv.Value;
            // Caught per key, so one number out of range costs only that key. The value is
            // computed before it is assigned, so "position": [0, 1e39, 0] leaves the entire
            // position as it was, not just y. Errors of shape are TemplateException and still end
            // the compilation.
            try
            {
                ReadNodeKey(entry, kv.Key, v, where);
            }
            catch (NonFiniteNumber e)
            {
                Report(e);
            }
        }

        // Components listed here come after those an embedded template brought for the same node.
        // That order matters to Reference, which takes the first component that fits.
        var components = json.Get("components");
        if (components != null)
        {
            if (!components.IsArray) throw Error(Join(location, "components"), "components are a JSON array");
            for (int i = 0; i < components.Count; i++)
                AddComponent(components[i], index, $"{Join(location, "components")}[{i}]");
        }

        var children = json.Get("children");
        if (children != null)
        {
            if (!children.IsArray) throw Error(Join(location, "children"), "children are a JSON array");
            // The index passed as parent is the embedded root when there is a "template" key, so
            // these children join the ones from the nested file and follow them in order.
            for (int i = 0; i < children.Count; i++)
                AddNode(children[i], index, $"{Join(location, "children")}[{i}]", "Node");
        }
        return index;
    }

    /// <summary>
    /// Handles the keys that are stored directly on the entry. "template", "components" and
    /// "children" also reach this switch and fall through it without effect, because AddNode deals
    /// with them itself.
    /// </summary>
    void ReadNodeKey(TemplateNodeEntry entry, string key, JsonValue v, string where)
    {
        switch (key)
        {
            case "name": entry.Name = v.IsString ? v.AsString() : throw Error(where, "a name is a string"); break;
            case "tag": entry.Tag = v.IsString ? v.AsString() : throw Error(where, "a tag is a string"); break;
            case "active": entry.Active = v.IsBoolean ? v.AsBoolean() : throw Error(where, "active is true or false"); break;
            case "layer": entry.Layer = ReadLayer(v, where); break;
            case "position": entry.Position = ToVector3(Floats(v, 3, where)); break;
            case "rotation": entry.Rotation = ReadRotation(v, where); break;
            case "scale":
                // A single number scales all three axes alike: 2 becomes (2, 2, 2).
                entry.Scale = v.IsNumber ? new Vector3(Finite(v, where)) : ToVector3(Floats(v, 3, where));
                break;
        }
    }

    /// <summary>Copies a nested template's compiled tree in; its root goes under <paramref name="parent"/>.</summary>
    int Embed(string path, int parent, string where)
    {
        if (string.IsNullOrWhiteSpace(path)) throw Error(where, "a template path is not empty");
        // Normalized before the cycle check, so two spellings of one path compare equal.
        path = Assets.Normalize(path);
        var stack = t_compiling ??= new List<string>();
        int at = stack.IndexOf(path);
        // The message shows only the loop itself. With "a" including "b" and "b" including "a",
        // the chain is [a, b] when "a" turns up again at position 0, and the text reads a → b → a.
        if (at >= 0)
            throw Error(where, $"template '{path}' includes itself ({string.Join(" → ", stack.Skip(at).Append(path))})");
        TemplateTree nested;
        try
        {
            // Only a missing file is turned into an error at this location. Other exceptions, such
            // as a defect inside the nested template, pass through unchanged.
            nested = _assets.LoadTemplate(path).Tree;
        }
        catch (AssetNotFoundException e)
        {
            throw Error(where, $"no template at '{path}'", e);
        }
        // Both offsets must be taken before anything is appended. With 5 nodes already present,
        // nested node 0 becomes 5, and nested node 1, whose parent was 0, becomes 6 with parent 5.
        int nodeOffset = _nodes.Count;
        int componentOffset = _components.Count;
        foreach (var n in nested.Nodes)
        {
            // Works on a clone, because the new parent and the overrides AddNode applies
            // afterwards must not change the nested template's own tree.
            var copy = n.Clone();
            copy.Parent = n.Parent < 0 ? parent : n.Parent + nodeOffset;
            _nodes.Add(copy);
        }
        // Nested components need no second pass: their references were resolved by name inside
        // their own file and are now indices that only need shifting. Renaming an embedded node
        // from outside therefore does not break them.
        foreach (var c in nested.Components) _components.Add(c.Shift(nodeOffset, componentOffset));
        return nodeOffset;
    }

    /// <summary>
    /// Accepts an index within 0 to Layers.Count - 1 or a layer name; a negative result from
    /// NameToLayer means that the name is unknown.
    /// </summary>
    int ReadLayer(JsonValue v, string where)
    {
        if (v.IsInt)
        {
            int l = v.AsInt();
            return l is >= 0 and < Layers.Count ? l : throw Error(where, $"layer {l} is outside 0–{Layers.Count - 1}");
        }
        if (!v.IsString) throw Error(where, "a layer is a layer name or an index 0–31");
        int byName = Layers.NameToLayer(v.AsString());
        return byName >= 0 ? byName : throw Error(where, $"no layer is named '{v.AsString()}'");
    }

    /// <summary>
    /// The number of elements decides the meaning: three are Euler degrees, four a quaternion.
    /// Quaternions are scaled to unit length, so [0, 0, 0, 2] is stored as [0, 0, 0, 1].
    /// </summary>
    Quaternion ReadRotation(JsonValue v, string where)
    {
        if (!v.IsArray || (v.Count != 3 && v.Count != 4))
            throw Error(where, "a rotation is [x, y, z] Euler degrees or an [x, y, z, w] quaternion");
        var f = Floats(v, v.Count, where);
        return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
    }

    /// <summary>
    /// Demands exactly the given count, and reports a bad element by its own index, such as
    /// "position[1]". An element beyond float range throws NonFiniteNumber, which discards the
    /// whole array and not just that element.
    /// </summary>
    float[] Floats(JsonValue v, int count, string where)
    {
        if (!v.IsArray || v.Count != count) throw Error(where, $"expected an array of {count} numbers");
        var f = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!v[i].IsNumber) throw Error($"{where}[{i}]", "expected a number");
            f[i] = Finite(v[i], $"{where}[{i}]");
        }
        return f;
    }

    static Vector3 ToVector3(float[] f) => new(f[0], f[1], f[2]);

    void AddComponent(JsonValue json, int node, string location)
    {
        if (!json.IsObject) throw Error(location, "a component is a JSON object with a \"type\"");
        var typeName = json.Get("type");
        if (typeName == null || !typeName.IsString) throw Error(Join(location, "type"), "a component names its class in \"type\"");
        Type? type;
        try
        {
            type = ComponentTypes.Find(typeName.AsString());
        }
        catch (AmbiguousMatchException e)
        {
            throw Error(Join(location, "type"), e.Message, e);
        }
        if (type == null) throw Error(Join(location, "type"), $"unknown component type '{typeName.AsString()}'");

        // The slot number is the count before adding, and it ties the queued JSON to its entry.
        // Members and Values stay empty until CompilePending, but Node and Type are set now
        // because Reference searches by them.
        int slot = _components.Count;
        _components.Add(new TemplateComponentEntry
        {
            Node = node,
            Type = type,
            Create = Factory(type, location),
            Members = [],
            Values = [],
            File = _file,
            Location = location,
        });
        _pending.Add(new PendingComponent { Index = slot, Json = json, Scope = _scope, Location = location });
    }

    /// <summary>
    /// Returns a delegate that makes a new component, compiled once per type so that making one
    /// needs no reflection call. Non-public constructors are accepted. A type without a
    /// parameterless constructor throws before anything is cached.
    /// </summary>
    Func<Component> Factory(Type type, string location)
    {
        lock (s_factories)
        {
            if (s_factories.TryGetValue(type, out var f)) return f;
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw Error(Join(location, "type"), $"component type {type.Name} has no parameterless constructor");
            f = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
            s_factories[type] = f;
            return f;
        }
    }

    // ---- pass 2: field values, now that every node of the file exists ----

    void CompilePending()
    {
        // Sized by the final node count, so pass 1 must be complete. Filling it in index order
        // keeps each child list in file order, which Resolve relies on for its first match.
        _children = new List<int>[_nodes.Count];
        for (int i = 0; i < _nodes.Count; i++) _children[i] = new List<int>();
        for (int i = 0; i < _nodes.Count; i++)
            if (_nodes[i].Parent >= 0) _children[_nodes[i].Parent].Add(i);

        foreach (var p in _pending)
        {
            var entry = _components[p.Index]!;
            var members = new List<TemplateMember>();
            var values = new List<TemplateValue>();
            foreach (var kv in p.Json.Members)
            {
                if (kv.Key == "type") continue;
                var where = Join(p.Location, kv.Key);
                // The member's declared type drives how the JSON is read, so the member has to be
                // found before its value can be compiled.
                var member = TemplateMembers.Find(entry.Type, kv.Key, out var problem)
                    ?? throw Error(where, problem!);
                TemplateValue value;
                // The exception may come from deep inside the value, and the whole component
                // member is then skipped. If an object field holds {"speed": 1e39, "count": 3},
                // count is dropped along with speed.
                try
                {
                    value = Value(member.Type, kv.Value, p.Scope, where);
                }
                catch (NonFiniteNumber e)
                {
                    Report(e);
                    continue;
                }
                // Both lists grow together, and only after the value has compiled. Members[i]
                // belongs to Values[i], so a skipped member must leave neither behind.
                members.Add(member);
                values.Add(value);
            }
            entry.Members = members.ToArray();
            entry.Values = values.ToArray();
        }
    }

    /// <summary>
    /// Picks the conversion by declared type and calls itself for nullables, and through ArrayOf
    /// and PlainObject for elements and fields. The order of the tests matters: specific types come
    /// first and plain objects last, as that test would also accept structs with their own JSON
    /// form. NonFiniteNumber is not caught here.
    /// </summary>
    TemplateValue Value(Type type, JsonValue v, int scope, string where)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return v.IsNull ? ConstantValue.Null : Value(nullable, v, scope, where);

        if (type == typeof(string))
            return v.IsString ? new ConstantValue(v.AsString()) : v.IsNull ? ConstantValue.Null : throw Error(where, "expected a string");
        if (type == typeof(bool))
            return v.IsBoolean ? new ConstantValue(v.AsBoolean()) : throw Error(where, "expected true or false");
        if (IsInteger(type))
        {
            // Fractions are refused rather than rounded. Range is checked by the conversion: 300
            // for a byte, or -1 for a uint, overflows and is reported as not fitting the type.
            if (!v.IsInt && !v.IsLong) throw Error(where, $"expected a whole number for {type.Name}");
            try
            {
                return new ConstantValue(Convert.ChangeType(v.AsInteger(), type, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw Error(where, $"{v.AsInteger()} does not fit {type.Name}");
            }
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!v.IsNumber) throw Error(where, $"expected a number for {type.Name}");
            double d = v.AsNumber();
            // The limit depends on the field: 1e39 is left out for a float but kept for a double.
            if (type == typeof(float)) return new ConstantValue(Finite(v, where));
            if (!double.IsFinite(d)) throw NotFinite(where, d);
            return new ConstantValue(type == typeof(double) ? d : (decimal)d);
        }
        if (type.IsEnum) return new ConstantValue(EnumValue(type, v, where));
        if (type == typeof(Vector2)) { var f = Floats(v, 2, where); return new ConstantValue(new Vector2(f[0], f[1])); }
        if (type == typeof(Vector3)) return new ConstantValue(ToVector3(Floats(v, 3, where)));
        if (type == typeof(Vector4)) { var f = Floats(v, 4, where); return new ConstantValue(new Vector4(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Quaternion)) return new ConstantValue(ReadRotation(v, where));
        if (type == typeof(Color)) return new ConstantValue(ColorValue(v, where));
        if (type == typeof(Rect)) return new ConstantValue(RectValue(v, where));
        if (type == typeof(Matrix4x4)) return new ConstantValue(MatrixValue(v, where));

        // An interface field counts as a reference only when the JSON is null or an object with
        // "ref"; any other JSON goes on to the later tests.
        if (type == typeof(Node) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface && IsReference(v))
        {
            if (v.IsNull) return ConstantValue.Null;
            return Reference(type, v, scope, where);
        }
        if (Assets.IsLoadable(type))
        {
            if (v.IsNull) return ConstantValue.Null;
            if (!v.IsString) throw Error(where, $"a {type.Name} is named by its resource path, a string");
            var path = v.AsString();
            // Only the existence of the asset is checked here. The AssetValue receives the store,
            // type and path, not a loaded asset.
            if (!_assets.Exists(type, path)) throw Error(where, $"no {type.Name} at resource path '{path}'");
            return new AssetValue(_assets, type, path);
        }
        if (StaticLoader(type) is { } load)
        {
            if (v.IsNull) return ConstantValue.Null;
            if (!v.IsString) throw Error(where, $"a {type.Name} is named by its resource path, a string");
            // Unlike the AssetValue case above, the resource is loaded during compilation, and the
            // resulting object becomes the constant.
            return new ConstantValue(LoadByPath(type, load, v.AsString(), where));
        }
        if (type.IsArray && type.GetArrayRank() == 1) return ArrayOf(type.GetElementType()!, v, scope, where);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Null is handled before ArrayOf, so that a null list stays null and is not wrapped in
            // a ListValue.
            if (v.IsNull) return ConstantValue.Null;
            var element = type.GetGenericArguments()[0];
            return new ListValue(type, ArrayOf(element, v, scope, where));
        }
        if (IsPlainObject(type))
        {
            // Null is allowed for classes only; for a struct it goes on to PlainObject, which
            // rejects it as not being an object.
            if (v.IsNull && !type.IsValueType) return ConstantValue.Null;
            return PlainObject(type, v, scope, where);
        }
        throw Error(where, $"fields of type {type.Name} cannot be set from a template");
    }

    static bool IsReference(JsonValue v) => v.IsNull || v.IsObject && v.ContainsKey("ref");

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Decides which types may be built field by field from a JSON object. Structs need no usable
    /// constructor, since ObjectFactory can fall back to their default value; classes need one that
    /// DefaultConstructor finds. Collections and delegates are kept out because their members do
    /// not describe their content.
    /// </summary>
    static bool IsPlainObject(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition && !typeof(Delegate).IsAssignableFrom(t) &&
        !typeof(IEnumerable).IsAssignableFrom(t) && !IsFrameworkOrEngineCore(t.Namespace) &&
        (t.IsValueType || DefaultConstructor(t) != null);

    /// <summary>A public constructor callable without arguments: none, or all with default values (<c>Material(string name = "Material")</c>).</summary>
    internal static ConstructorInfo? DefaultConstructor(Type t)
    {
        // A constructor without parameters wins wherever it stands in the list; otherwise the
        // first one whose parameters all have defaults is taken.
        ConstructorInfo? best = null;
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length == 0) return c;
            if (best == null && ps.All(p => p.HasDefaultValue)) best = c;
        }
        return best;
    }

    /// <summary>
    /// A kind that loads itself by resource path: a public static <c>Load(AssetStore, string)</c> returning it
    /// (textures, sprites, fonts, audio clips, animator controllers). Null for other types.
    /// </summary>
    static MethodInfo? StaticLoader(Type t)
    {
        if (t.IsValueType || t.IsAbstract || t.IsInterface) return null;
        var m = t.GetMethod("Load", BindingFlags.Public | BindingFlags.Static, [typeof(AssetStore), typeof(string)]);
        // The return type must be exactly this type. A Load that returns a base class or an
        // interface does not count.
        return m != null && m.ReturnType == t ? m : null;
    }

    /// <summary>Loads once, here: a path that names nothing, or a file that fails to load, is this template's defect.</summary>
    object LoadByPath(Type type, MethodInfo load, string path, string where)
    {
        if (string.IsNullOrWhiteSpace(path)) throw Error(where, $"a {type.Name} path is not empty");
        object? value;
        try
        {
            value = load.Invoke(null, [_assets, path]);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the loader throws, so the inner exception is taken out to
            // put the real cause in the message.
            var inner = e.InnerException ?? e;
            throw Error(where, $"the {type.Name} at '{path}' cannot be loaded: {inner.Message}", inner);
        }
        return value ?? throw Error(where, $"no {type.Name} at resource path '{path}'");
    }

    // Worlds, scenes and framework types are never made from template data.
    static bool IsFrameworkOrEngineCore(string? ns) =>
        ns != null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns == "Engine.Core" || ns.StartsWith("Engine.Core.", StringComparison.Ordinal));

    object EnumValue(Type type, JsonValue v, string where)
    {
        if (!v.IsString) throw Error(where, $"a {type.Name} is given by name ({string.Join(", ", Enum.GetNames(type))})");
        var text = v.AsString().Trim();
        // Enum.TryParse also takes digits; names only, so data says what it means.
        bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-' || text[0] == '+');
        // The exact spelling is tried first, so an enum with both Low and LOW still gets the one
        // written; only then is case ignored. Enum.TryParse also accepts names separated by commas
        // and combines them, which suits flags.
        if (!numeric && (Enum.TryParse(type, text, false, out var e) || Enum.TryParse(type, text, true, out e)))
            return e!;
        throw Error(where, $"'{v.AsString()}' is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    Color ColorValue(JsonValue v, string where)
    {
        if (v.IsString)
            return Color.TryParseHex(v.AsString(), out var c) ? c : throw Error(where, $"'{v.AsString()}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        if (v.IsArray && (v.Count == 3 || v.Count == 4))
        {
            var f = Floats(v, v.Count, where);
            // Three numbers give an opaque colour, with alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error(where, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
    }

    /// <summary>Sixteen numbers, row by row (M11 … M14, M21 … M44), as System.Numerics stores them: translation is M41–M43.</summary>
    Matrix4x4 MatrixValue(JsonValue v, string where)
    {
        var f = Floats(v, 16, where);
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }

    Rect RectValue(JsonValue v, string where)
    {
        if (v.IsArray) { var f = Floats(v, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (v.IsObject)
        {
            // Reads one required side. A missing key and a value that is no number give the same
            // error, located at the key, as in "area.width".
            float Part(string key)
            {
                var p = v.Get(key);
                return p != null && p.IsNumber ? Finite(p, Join(where, key)) : throw Error(Join(where, key), "expected a number");
            }
            foreach (var kv in v.Members)
                if (kv.Key is not ("x" or "y" or "width" or "height")) throw Error(Join(where, kv.Key), $"unknown key '{kv.Key}' (a rect has x, y, width, height)");
            return new Rect(Part("x"), Part("y"), Part("width"), Part("height"));
        }
        throw Error(where, "a rect is [x, y, width, height] or {\"x\", \"y\", \"width\", \"height\"}");
    }

    TemplateValue ArrayOf(Type element, JsonValue v, int scope, string where)
    {
        if (v.IsNull) return ConstantValue.Null;
        if (!v.IsArray) throw Error(where, $"expected an array of {element.Name}");
        var items = new TemplateValue[v.Count];
        // Stays true for an empty array, which therefore becomes a constant of length zero.
        bool constant = true;
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = Value(element, v[i], scope, $"{where}[{i}]");
            constant &= items[i].IsConstant;
        }
        // One item that is not constant, such as a node reference, makes the whole array an
        // ArrayValue that keeps its items as separate TemplateValue objects.
        if (!constant) return new ArrayValue(element, items);
        var prototype = Array.CreateInstance(element, items.Length);
        // The cast relies on IsConstant being true only for ConstantValue objects. A new kind of
        // value that reports itself constant must derive from that class or be handled here.
        for (int i = 0; i < items.Length; i++) prototype.SetValue(((ConstantValue)items[i]).Value, i);
        return new ConstantArrayValue(prototype);
    }

    /// <summary>
    /// Compiles an object's fields with the same member lookup as a component's. Keys that are
    /// absent are not recorded, so those fields keep what the factory's constructor gives them.
    /// </summary>
    TemplateValue PlainObject(Type type, JsonValue v, int scope, string where)
    {
        if (!v.IsObject) throw Error(where, $"a {type.Name} is a JSON object of its fields");
        var members = new List<TemplateMember>();
        var values = new List<TemplateValue>();
        foreach (var kv in v.Members)
        {
            var w = Join(where, kv.Key);
            var m = TemplateMembers.Find(type, kv.Key, out var problem) ?? throw Error(w, problem!);
            members.Add(m);
            values.Add(Value(m.Type, kv.Value, scope, w));
        }
        return new ObjectValue(ObjectFactory(type), members.ToArray(), values.ToArray());
    }

    /// <summary>
    /// Separate from s_factories because these delegates return object and follow other constructor
    /// rules. It too is guarded by a lock on itself.
    /// </summary>
    static readonly Dictionary<Type, Func<object>> s_objectFactories = new();

    static Func<object> ObjectFactory(Type type)
    {
        lock (s_objectFactories)
        {
            if (s_objectFactories.TryGetValue(type, out var f)) return f;
            // A struct's widest constructor (a positional record's) gives its declared defaults,
            // such as ParticleBurst's one cycle; parameters without one start at zero as the struct would.
            var ctor = type.IsValueType
                ? type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                : DefaultConstructor(type);
            if (ctor == null)
            {
                // Reached by structs that declare no public constructor; classes get here only
                // after IsPlainObject has found one for them.
                f = () => Activator.CreateInstance(type)!;
            }
            else
            {
                // A value-type parameter declared with "= default" reports null as its default,
                // and Expression.Constant rejects null for such a type, so Expression.Default
                // supplies the zero value.
                var args = Array.ConvertAll(ctor.GetParameters(), p => !p.HasDefaultValue || p.DefaultValue == null && p.ParameterType.IsValueType
                    ? (Expression)Expression.Default(p.ParameterType)
                    : Expression.Constant(p.DefaultValue, p.ParameterType));
                // The conversion to object boxes structs, which lets one delegate type serve both
                // structs and classes.
                f = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor, args), typeof(object))).Compile();
            }
            s_objectFactories[type] = f;
            return f;
        }
    }

    // ---- references to nodes and components of the same file ----

    TemplateValue Reference(Type type, JsonValue v, int scope, string where)
    {
        // Turns {"ref": …} into an index: first the path is resolved to a node, then, for
        // component types, a component on that node is searched. Names are used only here, during
        // compilation; the resulting values hold positions in _nodes or _components.
        if (!v.IsObject || v.Get("ref") is not { IsString: true } refPath)
            throw Error(where, $"a reference to a {type.Name} is {{\"ref\": \"path/to/node\"}}");
        foreach (var kv in v.Members)
        {
            if (kv.Key is not ("ref" or "component"))
                throw Error(Join(where, kv.Key), $"unknown key '{kv.Key}' (a reference has \"ref\" and optionally \"component\")");
        }

        var path = refPath.AsString();
        int node = Resolve(scope, path);
        // A path without any name part, such as ".", means the root in a template but fails in a
        // scene, where the scope is -1 and there is no single root to return.
        if (node < 0) throw Error(Join(where, "ref"), $"'{path}' names no node of this file");

        if (type == typeof(Node)) return new NodeRefValue(node, false);
        if (type == typeof(Transform)) return new NodeRefValue(node, true);

        string? wanted = null;
        if (v.Get("component") is { } named)
            wanted = named.IsString ? named.AsString() : throw Error(Join(where, "component"), "a component is named by its class name");
        // The first component in slot order that is on the node and fits the field's type wins, so
        // one from an embedded template comes before one added by the including file. "component"
        // narrows the choice when several fit.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i]!;
            if (c.Node != node || !type.IsAssignableFrom(c.Type)) continue;
            // The wanted name may be the component's own class or one of its base classes, so
            // naming a base class finds a derived component.
            if (wanted != null && !ComponentTypes.IsNamed(c.Type, wanted) && !Inherits(c.Type, wanted)) continue;
            return new ComponentRefValue(i);
        }
        var what = wanted != null ? $"{wanted} (as {type.Name})" : type.Name;
        throw Error(Join(where, "ref"), $"node '{path}' has no {what} component");
    }

    /// <summary>
    /// Walks up the base classes and stops before Component itself, so the name of that common base
    /// does not match every component. The type's own name is tested by the caller.
    /// </summary>
    static bool Inherits(Type t, string name)
    {
        for (var b = t.BaseType; b != null && b != typeof(Component); b = b.BaseType)
            if (ComponentTypes.IsNamed(b, name)) return true;
        return false;
    }

    /// <summary>Follows child names from the scope; "" (or ".") is the scope's own root. First match wins, as in Node.FindByPath.</summary>
    int Resolve(int scope, string path)
    {
        // With root 0, its child Arm at 1 and Hand under it at 2, "Arm/Hand" from scope 0 moves
        // from 0 to 1 to 2. The root's own name is not part of a template path, but in a scene the
        // first part must name a root.
        int current = scope;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            int next = -1;
            if (current < 0)
            {
                // Only the first step from a scene's top level comes here, since current is a real
                // index afterwards. There is no child list for the top level, so the nodes without
                // a parent are scanned in order.
                for (int i = 0; i < _nodes.Count && next < 0; i++)
                    if (_nodes[i].Parent < 0 && _nodes[i].Name == part) next = i;
            }
            else
            {
                foreach (var child in _children![current])
                    if (_nodes[child].Name == part) { next = child; break; }
            }
            // A missing part ends the search at once. There is no way upwards: ".." is looked up
            // as an ordinary name.
            if (next < 0) return -1;
            current = next;
        }
        return current;
    }
}
