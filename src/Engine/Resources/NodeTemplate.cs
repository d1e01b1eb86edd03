using System.Numerics;
using Engine.Core;
using Engine.Json;

namespace Engine.Resources;

/// <summary>
/// A node template: a tree of nodes with their components and field values, parsed and checked
/// once (see docs/templates.md for the file format). <see cref="Instantiate(Node?)"/> makes an
/// independent deep copy; every component of the copy runs its creation hook as the copy is made
/// (when the copy ends up active), with all template fields and references already set.
/// Load one by resource path with <see cref="AssetStore.LoadTemplate"/>.
/// </summary>
public sealed class NodeTemplate
{
    internal NodeTemplate(TemplateTree tree) => Tree = tree;

    internal TemplateTree Tree { get; }

    /// <summary>The resource path (or source name) it was read from.</summary>
    public string Source => Tree.Source;

    /// <summary>The name the root of every copy gets.</summary>
    public string Name => Tree.Nodes[0].Name;

    /// <summary>Nodes per copy, nested templates included.</summary>
    public int NodeCount => Tree.Nodes.Length;

    /// <summary>Reads a template from JSON text (tests and generated content); nested templates and resources still load by path from <paramref name="assets"/>.</summary>
    public static NodeTemplate Parse(AssetStore assets, string json, string sourceName = "<inline>")
    {
        JsonValue root;
        try
        {
            root = JsonValue.Parse(json);
        }
        catch (JsonParseException e)
        {
            throw new TemplateException(sourceName, "", e.Message, e);
        }
        return new NodeTemplate(TemplateCompiler.CompileTemplate(assets, root, sourceName));
    }

    /// <summary>
    /// A copy under <paramref name="parent"/> (keeping the template's local pose), or at the top
    /// level of the active scene of <paramref name="world"/> with the template's pose.
    /// </summary>
    public Node Instantiate(Node parent) => Tree.Instantiate(parent.World, parent)[0];

    public Node Instantiate(World world, Node? parent = null)
    {
        if (parent != null && parent.World != world) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        return Tree.Instantiate(world, parent)[0];
    }

    /// <summary>A copy placed at a position and rotation (local to <paramref name="parent"/> when given, else world), set before any creation hook runs.</summary>
    public Node Instantiate(Vector3 position, Quaternion rotation, Node parent) =>
        Tree.Instantiate(parent.World, parent, (position, rotation))[0];

    public Node Instantiate(World world, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        if (parent != null && parent.World != world) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        return Tree.Instantiate(world, parent, (position, rotation))[0];
    }

    public override string ToString() => $"NodeTemplate '{Source}' ({NodeCount} nodes)";
}
