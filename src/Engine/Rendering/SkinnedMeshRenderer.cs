using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws the <see cref="SkinnedMesh"/> of its node: a mesh of its own, rewritten every frame from
/// the bones' poses after the animator has posed them, shown by the node's mesh renderer (added
/// when missing). The bones may be inactive nodes; their poses still count. With no drawing
/// backend (headless) nothing draws the mesh, so it is rewritten only when <see cref="Mesh"/> is read.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    SkinnedMesh? _skin;
    Mesh? _mesh;
    ShadowStandIn? _standIn;
    MeshRenderer? _renderer;
    SkinningSystem? _system;
    int _vertexCount;
    // The bones may have moved since the mesh was last rewritten (headless frames skip the work).
    bool _stale;

    /// <summary>Material of the mesh renderer it drives (set in templates).</summary>
    public Material? Material;

    public SkinnedMesh? Skin => _skin;
    /// <summary>The low-detail copy that casts its shadow, when the mesh is detailed enough to have one.</summary>
    internal Mesh? ShadowMesh => _standIn?.Mesh;
    /// <summary>The drawn mesh, bent to the bones' poses (headless: as they stand when it is read).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_stale) Refresh();
            return _mesh;
        }
    }

    protected internal override void OnCreate()
    {
        _skin = Node.GetComponent<SkinnedMesh>();
        if (_skin == null)
        {
            Log.Error($"SkinnedMeshRenderer on '{Node.Path}' has no SkinnedMesh to draw.");
            return;
        }
        _mesh = new Mesh(Node.Name + " (skinned)");
        _mesh.MarkDynamic();
        _mesh.SetVertices(_skin.Vertices);
        if (_skin.Normals.Length == _skin.Vertices.Length) _mesh.SetNormals(_skin.Normals);
        if (_skin.Uvs != null && _skin.Uvs.Length == _skin.Vertices.Length) _mesh.SetUv(_skin.Uvs);
        if (_skin.Colors != null && _skin.Colors.Length == _skin.Vertices.Length) _mesh.SetColors(_skin.Colors);
        _mesh.SetTriangles(_skin.Triangles);
        _mesh.RecalculateBounds();
        var filter = Node.GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>();
        filter.Mesh = _mesh;
        var renderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        if (Material != null) renderer.SharedMaterial = Material;
        _renderer = renderer;
        _standIn = ShadowStandIn.Build(Node.Name + " (shadow)", _skin.Vertices, _skin.BoneIndices, _skin.Triangles);
        _vertexCount = _skin.VertexCount;
        _system = World.Service<SkinningSystem>();
        _system.Add(this);
    }

    internal void MarkStale() => _stale = true;

    protected internal override void OnDestroy() => World.TryGetService<SkinningSystem>()?.Remove(this);

    /// <summary>Rewrites the mesh from the bones (the skinning system calls it after the animator).</summary>
    internal void Refresh()
    {
        _stale = false;
        if (_skin == null || _mesh == null || _skin.IsDestroyed || !Node.ActiveInHierarchy) return;
        if (_vertexCount != _skin.VertexCount) return; // the mesh data was swapped: drawn as it was
        bool normals = _skin.Normals.Length == _vertexCount;
        _system!.Scratch(_vertexCount, out var positions, out var skinnedNormals);
        _skin.ComputeSkinnedVertices(positions, normals ? skinnedNormals : Span<Vector3>.Empty, SkinSpace.Mesh);
        // The triangles index the vertices as first set: the rewrite must keep their number.
        Debug.Assert(_mesh.VertexCount == _vertexCount, "The skinned mesh changed its vertex count.");
        _mesh.SetVertices(positions);
        if (normals) _mesh.SetNormals(skinnedNormals);
        _mesh.RecalculateBounds();
        if (_standIn != null && _renderer != null)
        {
            _standIn.Pose(positions);
            _renderer.ShadowMesh = _standIn.Mesh;
        }
    }
}

/// <summary>Skins every skinned mesh renderer once a frame, after animation.</summary>
internal sealed class SkinningSystem : IWorldService<SkinningSystem>, IWorldSystem
{
    SkinningSystem(World world) => World = world;

    public static SkinningSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<SkinnedMeshRenderer> _renderers = new();

    public int Order => 250; // after the animator (200)

    RenderWorld? _render;
    // One pair of buffers for all: skinning runs one mesh at a time and the mesh keeps a copy.
    Vector3[] _positions = [], _normals = [];

    public void Scratch(int vertices, out Span<Vector3> positions, out Span<Vector3> normals)
    {
        if (_positions.Length < vertices)
        {
            _positions = new Vector3[vertices];
            _normals = new Vector3[vertices];
        }
        positions = _positions.AsSpan(0, vertices);
        normals = _normals.AsSpan(0, vertices);
    }

    public void Add(SkinnedMeshRenderer r)
    {
        _render ??= RenderWorld.Of(r.World);
        _renderers.Add(r);
    }
    public void Remove(SkinnedMeshRenderer r) => _renderers.Remove(r);

    public void LateUpdate(float dt)
    {
        // Headless, nothing draws: the meshes are only marked, and rewritten when read.
        bool drawn = _render?.Backend != null;
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (drawn) _renderers[i].Refresh();
            else _renderers[i].MarkStale();
        }
    }
}
