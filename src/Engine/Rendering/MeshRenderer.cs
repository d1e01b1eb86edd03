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
    bool _ownsMaterial;
    bool _static;

    /// <summary>
    /// This renderer's own material: the first read copies a shared material, so changing it
    /// (a texture offset, a colour) changes this renderer only. Assigning makes the given
    /// material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _material != null)
            {
                SetMaterial(_material.Clone(_material.Name + " (Instance)"));
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            SetMaterial(value);
            _ownsMaterial = value != null;
        }
    }

    /// <summary>The material as assigned, possibly shared with other renderers; reading it copies nothing.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            SetMaterial(value);
            _ownsMaterial = false;
        }
    }

    void SetMaterial(Material? value)
    {
        if (_material == value) return;
        _material = value;
        if (IsStaticBatched && RegistryIndex >= 0) RenderWorld.Of(World).StaticVersion++;
    }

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

    /// <summary>What the shadow pass draws instead of <see cref="Mesh"/> (a skinned mesh's low-detail stand-in), when set.</summary>
    internal Mesh? ShadowMesh { get; set; }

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
    public static Node CreatePrimitive(World world, PrimitiveType type, Material? material = null, string? name = null)
    {
        var node = new Node(world, name ?? type.ToString());
        node.AddComponent<MeshFilter>().Mesh = Primitives.Shared(type);
        node.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material();
        return node;
    }
}
