using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh its node's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    PrimitiveType? _primitive;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            _primitive = null;
            var r = Node.GetComponent<MeshRenderer>();
            if (r != null && r.IsStaticBatched && r.RegistryIndex >= 0) RenderWorld.Of(World).StaticVersion++;
        }
    }

    /// <summary>The built-in shape shown (its shared mesh), or null for any other mesh; how templates name a shape.</summary>
    public PrimitiveType? Primitive
    {
        get => _primitive;
        set
        {
            Mesh = value is { } type ? Primitives.Shared(type) : null;
            _primitive = value;
        }
    }

    /// <summary>Same mesh; kept for callers that name it so.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}
