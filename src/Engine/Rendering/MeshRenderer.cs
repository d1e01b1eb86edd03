using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh of the node's <see cref="MeshFilter"/> with a material, at the node's
/// <see cref="Transform.LocalToWorldMatrix"/>. A <see cref="Static"/> renderer is merged with the
/// other static renderers of the same material into a few large meshes: level geometry then costs
/// a handful of draw calls. Static renderers are expected not to move; the batch is rebuilt only
/// when static renderers come, go or change mesh or material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;
    Material? _material;
    bool _static;

    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            if (IsStaticBatched && RegistryIndex >= 0) RenderWorld.Of(World).StaticVersion++;
        }
    }

    public Material? SharedMaterial { get => Material; set => Material = value; }

    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            bool listed = RegistryIndex >= 0;
            if (listed) RenderWorld.Of(World).Remove(this);
            _static = value;
            if (listed) RenderWorld.Of(World).Add(this);
        }
    }

    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = Node.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    internal override bool IsStaticBatched => _static;
    internal override bool IsTransparent => _material?.IsTransparent ?? false;

    public override Bounds WorldBounds
    {
        get
        {
            var m = Mesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Makes a node with a shape, a filter and a renderer (the shared mesh of that shape).</summary>
    public static Node CreatePrimitive(PrimitiveType type, Material? material = null, string? name = null)
    {
        var node = new Node(name ?? type.ToString());
        node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(type);
        node.AddComponent<MeshRenderer>().Material = material ?? new Material();
        return node;
    }
}
