using System.Numerics;
using Engine.Core;

namespace Engine.Resources;

internal sealed class TemplateNodeEntry
{
    public string Name = "Node";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int Parent = -1;

    public TemplateNodeEntry Clone() => (TemplateNodeEntry)MemberwiseClone();
}

internal sealed class TemplateComponentEntry
{
    public required int Node;
    public required Type Type;
    public required Func<Component> Create;
    public required TemplateMember[] Members;
    public required TemplateValue[] Values;
    /// <summary>File and JSON path of the component, for errors raised while a copy is made.</summary>
    public required string File;
    public required string Location;

    public TemplateComponentEntry Shift(int nodeOffset, int componentOffset) => new()
    {
        Node = Node + nodeOffset,
        Type = Type,
        Create = Create,
        Members = Members,
        Values = Array.ConvertAll(Values, v => v.Shift(nodeOffset, componentOffset)),
        File = File,
        Location = Location,
    };
}

/// <summary>
/// The parsed, checked form of a template or scene file: nodes in depth-first order (each after
/// its parent, siblings in file order), components in node order, nested templates already
/// expanded. Immutable once built; every copy is made from it without touching JSON again.
/// </summary>
internal sealed class TemplateTree
{
    public TemplateTree(string source, TemplateNodeEntry[] nodes, TemplateComponentEntry[] components)
    {
        Source = source;
        Nodes = nodes;
        Components = components;
        var roots = new List<int>();
        for (int i = 0; i < nodes.Length; i++)
            if (nodes[i].Parent < 0) roots.Add(i);
        Roots = roots.ToArray();
    }

    public string Source { get; }
    public TemplateNodeEntry[] Nodes { get; }
    public TemplateComponentEntry[] Components { get; }
    public int[] Roots { get; }

    /// <summary>
    /// Makes a copy. Every node is built inactive, components are attached, their fields written
    /// (references resolve to the copy's own nodes), and only then are the roots activated, so
    /// each creation hook sees all of its fields, references included. New roots join the world's
    /// active scene, or become children of <paramref name="parent"/> with their local pose.
    /// Returns the copy's nodes, roots among them at the indices of <see cref="Roots"/>.
    /// </summary>
    public Node[] Instantiate(World world, Node? parent, (Vector3 Position, Quaternion Rotation)? rootPose = null)
    {
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException($"Cannot instantiate '{Source}' under destroyed node '{parent.Name}'.");
        var entries = Nodes;
        var nodes = new Node[entries.Length];
        var components = new Component[Components.Length];
        try
        {
            for (int i = 0; i < entries.Length; i++)
            {
                var s = entries[i];
                var n = new Node(world, s.Name);
                // Roots stay inactive until every field is written; inner nodes keep their own flag.
                if (s.Parent < 0 || !s.Active) n.SetActive(false);
                var p = s.Parent < 0 ? parent : nodes[s.Parent];
                if (p != null) n.Transform.SetParent(p.Transform, false);
                n.Tag = s.Tag;
                n.Layer = s.Layer;
                var t = n.Transform;
                if (s.Parent < 0 && rootPose is { } pose)
                {
                    t.LocalPosition = pose.Position;
                    t.LocalRotation = pose.Rotation;
                }
                else
                {
                    t.LocalPosition = s.Position;
                    t.LocalRotation = s.Rotation;
                }
                t.LocalScale = s.Scale;
                nodes[i] = n;
            }
            var cs = Components;
            for (int i = 0; i < cs.Length; i++)
            {
                var c = cs[i].Create();
                components[i] = c;
                nodes[cs[i].Node].AddComponent(c, null);
            }
            for (int i = 0; i < cs.Length; i++) WriteFields(cs[i], components[i], nodes, components);
        }
        catch
        {
            foreach (var r in Roots)
                if (nodes[r] != null) world.DestroyImmediate(nodes[r]);
            throw;
        }
        foreach (var r in Roots)
            if (entries[r].Active) nodes[r].SetActive(true);
        return nodes;
    }

    static void WriteFields(TemplateComponentEntry entry, Component c, Node[] nodes, Component[] components)
    {
        var members = entry.Members;
        var values = entry.Values;
        for (int m = 0; m < members.Length; m++)
        {
            try
            {
                members[m].Set(c, values[m].Make(nodes, components));
            }
            catch (Exception e) when (e is not TemplateException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw new TemplateException(entry.File, entry.Location + "." + members[m].Name,
                    $"setting {entry.Type.Name}.{members[m].Name} failed: {inner.Message}", inner);
            }
        }
    }
}
