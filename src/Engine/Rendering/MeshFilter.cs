using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh its node's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            var r = Node.GetComponent<MeshRenderer>();
            if (r != null && r.IsStaticBatched && r.RegistryIndex >= 0) RenderWorld.Of(World).StaticVersion++;
        }
    }

    /// <summary>Same mesh; kept for callers that name it so.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}
