using System.Numerics;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry in the node's local space: positions, optional normals, vertex colours and
/// texture coordinates, and a triangle list (three vertex indices each, clockwise seen from the
/// front, as the left-handed world expects). Setters copy into buffers the mesh keeps, so
/// rewriting the same number of vertices every frame allocates nothing; getters return copies.
/// Only the renderer talks to the GPU, when it draws; a mesh changed between frames is re-sent
/// then, only the channels that changed when the counts stayed the same.
/// </summary>
public sealed class Mesh
{
    /// <summary>Vertex indices are 16-bit on the GPU.</summary>
    public const int MaxVertices = 65535;

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Color[] _colors = [];
    Vector2[] _uv = [];
    int[] _triangles = [];
    int _vertexCount, _indexCount;
    bool _hasNormals, _hasColors, _hasUv;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Bounds Bounds { get; set; }

    /// <summary>Hint that the mesh changes often (the GPU copy is kept in a dynamic buffer).</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    // Versions let the renderer send only what changed. Layout changes (counts, channels present)
    // force a full upload; content changes update one buffer.
    internal int LayoutVersion { get; private set; }
    internal int PositionsVersion { get; private set; }
    internal int NormalsVersion { get; private set; }
    internal int ColorsVersion { get; private set; }
    internal int UvVersion { get; private set; }
    internal int TrianglesVersion { get; private set; }
    /// <summary>Bumps on every change; static batches compare it.</summary>
    public int Version => LayoutVersion + PositionsVersion + NormalsVersion + ColorsVersion + UvVersion + TrianglesVersion;

    /// <summary>GPU copy, owned by the renderer.</summary>
    internal object? Gpu;

    public int VertexCount => _vertexCount;
    public int TriangleCount => _indexCount / 3;
    public bool HasNormals => _hasNormals;
    public bool HasColors => _hasColors;
    public bool HasUv => _hasUv;

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<Vector3> NormalSpan => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<Color> ColorSpan => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<Vector2> UvSpan => _hasUv ? _uv.AsSpan(0, _vertexCount) : default;
    internal ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _indexCount);

    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalSpan.ToArray();
        set => SetNormals(value);
    }

    public Color[] Colors
    {
        get => ColorSpan.ToArray();
        set => SetColors(value);
    }

    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set => SetUv(value);
    }

    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value);
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}': {vertices.Length} vertices; a mesh holds at most {MaxVertices}.", nameof(vertices));
        if (vertices.Length != _vertexCount)
        {
            for (int i = 0; i < _indexCount; i++)
            {
                if (_triangles[i] >= vertices.Length)
                    throw new ArgumentException($"Mesh '{Name}': the triangles use vertex {_triangles[i]} but only {vertices.Length} vertices are given; Clear() the mesh before shrinking it.", nameof(vertices));
            }

            _vertexCount = vertices.Length;
            // Per-vertex channels of another length no longer fit.
            _hasNormals = _hasColors = _hasUv = false;
            LayoutVersion++;
        }
        Fit(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        PositionsVersion++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (!SetChannel(normals, ref _normals, ref _hasNormals, "normals")) return;
        NormalsVersion++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (!SetChannel(colors, ref _colors, ref _hasColors, "colours")) return;
        ColorsVersion++;
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (!SetChannel(uv, ref _uv, ref _hasUv, "texture coordinates")) return;
        UvVersion++;
    }

    bool SetChannel<T>(ReadOnlySpan<T> values, ref T[] buffer, ref bool present, string what)
    {
        if (values.Length == 0)
        {
            if (present) { present = false; LayoutVersion++; }
            return false;
        }
        if (values.Length != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}': {values.Length} {what} for {_vertexCount} vertices; give one per vertex.", what);
        Fit(ref buffer, values.Length);
        values.CopyTo(buffer);
        if (!present) { present = true; LayoutVersion++; }
        return true;
    }

    /// <summary>Sets the triangle list (three indices per triangle). An unchanged list costs a compare, not an upload.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} triangle indices is not a multiple of 3.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertexCount)
                throw new ArgumentException($"Mesh '{Name}': triangle index {triangles[i]} at {i} is outside the {_vertexCount} vertices; set the vertices first.", nameof(triangles));
        }

        if (triangles.Length == _indexCount && triangles.SequenceEqual(_triangles.AsSpan(0, _indexCount))) return;
        if (triangles.Length != _indexCount) LayoutVersion++;
        Fit(ref _triangles, triangles.Length);
        triangles.CopyTo(_triangles);
        _indexCount = triangles.Length;
        TrianglesVersion++;
    }

    /// <summary>Removes all vertices, channels and triangles (the buffers are kept for reuse).</summary>
    public void Clear()
    {
        _vertexCount = _indexCount = 0;
        _hasNormals = _hasColors = _hasUv = false;
        Bounds = default;
        LayoutVersion++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted sum of the normals of
    /// the faces that use it. A face's front is the side from which its corners run clockwise.
    /// </summary>
    public void RecalculateNormals()
    {
        Fit(ref _normals, _vertexCount);
        Array.Clear(_normals, 0, _vertexCount);
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            var n = _normals[i];
            float len = n.Length();
            _normals[i] = len > 1e-12f ? n / len : Vector3.UnitY;
        }
        if (!_hasNormals) { _hasNormals = true; LayoutVersion++; }
        NormalsVersion++;
    }

    static void Fit<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
    }

    public override string ToString() => $"{Name} ({_vertexCount} vertices, {TriangleCount} triangles)";
}
