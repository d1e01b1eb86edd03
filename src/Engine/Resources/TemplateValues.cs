using Engine.Core;

namespace Engine.Resources;

/// <summary>
/// A field value of a compiled template, turned into an object for each copy. Immutable values
/// (numbers, strings, vectors, enums) are made once and shared; arrays, lists and plain objects
/// are made anew per copy so copies never share mutable state; references pick the copy's own
/// node or component by its index in the copy.
/// </summary>
internal abstract class TemplateValue
{
    public abstract object? Make(Node[] nodes, Component[] components);

    /// <summary>The same value for a tree embedded at these offsets (nested templates).</summary>
    public virtual TemplateValue Shift(int nodeOffset, int componentOffset) => this;

    public virtual bool IsConstant => false;
}

internal sealed class ConstantValue(object? value) : TemplateValue
{
    public static readonly ConstantValue Null = new(null);
    public object? Value { get; } = value;
    public override object? Make(Node[] nodes, Component[] components) => Value;
    public override bool IsConstant => true;
}

internal sealed class NodeRefValue(int node, bool asTransform) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components) =>
        asTransform ? nodes[node].Transform : nodes[node];

    public override TemplateValue Shift(int nodeOffset, int componentOffset) => new NodeRefValue(node + nodeOffset, asTransform);
}

internal sealed class ComponentRefValue(int component) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components) => components[component];
    public override TemplateValue Shift(int nodeOffset, int componentOffset) => new ComponentRefValue(component + componentOffset);
}

/// <summary>An array whose items are all constant: cloned from a prototype per copy.</summary>
internal sealed class ConstantArrayValue(Array prototype) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components) => prototype.Clone();
}

/// <summary>An array holding references or nested values: built item by item per copy.</summary>
internal sealed class ArrayValue(Type elementType, TemplateValue[] items) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(nodes, components), i);
        return a;
    }

    public override TemplateValue Shift(int nodeOffset, int componentOffset) =>
        new ArrayValue(elementType, Array.ConvertAll(items, v => v.Shift(nodeOffset, componentOffset)));
}

/// <summary>A List&lt;T&gt; filled from an array value per copy.</summary>
internal sealed class ListValue(Type listType, TemplateValue array) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components) =>
        Activator.CreateInstance(listType, array.Make(nodes, components));

    public override TemplateValue Shift(int nodeOffset, int componentOffset) =>
        new ListValue(listType, array.Shift(nodeOffset, componentOffset));
}

/// <summary>A plain class or struct built from a JSON object per copy.</summary>
internal sealed class ObjectValue(Func<object> create, TemplateMember[] members, TemplateValue[] values) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components)
    {
        var o = create();
        for (int i = 0; i < members.Length; i++) members[i].Set(o, values[i].Make(nodes, components));
        return o;
    }

    public override TemplateValue Shift(int nodeOffset, int componentOffset) =>
        new ObjectValue(create, members, Array.ConvertAll(values, v => v.Shift(nodeOffset, componentOffset)));
}

/// <summary>Another resource named by path (a template, a texture…), fetched from the cache when a copy is made.</summary>
internal sealed class AssetValue(AssetStore assets, Type type, string path) : TemplateValue
{
    public override object? Make(Node[] nodes, Component[] components) => assets.Load(type, path);
}
