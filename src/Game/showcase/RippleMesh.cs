/*
 * Draws a square sheet that ripples outward from its centre. OnCreate builds the grid once and
 * gives the mesh to the node's MeshFilter, adding one if needed. OnUpdate then rewrites heights
 * and colours in the same two arrays and uploads them again; triangles and texture coordinates
 * stay as built.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Color = Engine.Core.Color;

namespace Game.Showcase;

/// <summary>A runtime grid mesh whose heights and colours ripple every frame (arrays reused, normals recomputed).</summary>
public sealed class RippleMesh : Component
{
    /// <summary>
    /// Read in OnCreate, so a later change does not rebuild the grid. It must be above zero, since
    /// positions divide by it; 24 cells give 25 by 25 vertices.
    /// </summary>
    public int Cells = 24;
    public float Size = 4f;
    Mesh _mesh = null!;
    Vector3[] _vertices = [];
    Color[] _colors = [];

    protected override void OnCreate()
    {
        int n = Cells + 1;
        _vertices = new Vector3[n * n];
        _colors = new Color[n * n];
        var uv = new Vector2[n * n];
        var tris = new List<int>();
        for (int x = 0; x < n; x++)
        {
            for (int y = 0; y < n; y++)
            {
                _vertices[x * n + y] = new Vector3((x / (float)Cells - 0.5f) * Size, 0f, (y / (float)Cells - 0.5f) * Size);
                _colors[x * n + y] = Color.White;
                uv[x * n + y] = new Vector2(x / (float)Cells, y / (float)Cells);
                if (x > 0 && y > 0)
                {
                    // Clockwise seen from above: the sheet faces up.
                    tris.AddRange([(x - 1) * n + y - 1, (x - 1) * n + y, x * n + y]);
                    tris.AddRange([x * n + y, x * n + y - 1, (x - 1) * n + y - 1]);
                }
            }
        }

        _mesh = new Mesh(Node.Name + " Mesh");
        _mesh.MarkDynamic();
        _mesh.SetVertices(_vertices);
        _mesh.SetColors(_colors);
        _mesh.SetUv(uv);
        _mesh.SetTriangles(tris.ToArray());
        _mesh.RecalculateBounds();
        _mesh.RecalculateNormals();
        (Node.GetComponent<MeshFilter>() ?? Node.AddComponent<MeshFilter>()).Mesh = _mesh;
    }

    protected override void OnUpdate()
    {
        float t = World.Time.Time;
        for (int i = 0; i < _vertices.Length; i++)
        {
            var v = _vertices[i];
            // Uses X and Z alone, which never change, so last frame's height does not feed into
            // this one.
            float r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            // The fade falls with distance: at the default size a corner, 2.83 from the centre,
            // keeps about 29% of the 0.18 amplitude.
            float h = MathF.Sin(r * 3f - t * 4f) * 0.18f * MathF.Max(0f, 1f - r / Size);
            _vertices[i] = new Vector3(v.X, h, v.Z);
            // Maps heights from -0.18 to 0.18 onto 0 to 1, so flat parts get 0.5.
            float k = h / 0.36f + 0.5f;
            _colors[i] = new Color(0.2f + 0.6f * k, 0.5f + 0.3f * k, 1f - 0.4f * k);
        }
        _mesh.SetVertices(_vertices);
        _mesh.SetColors(_colors);
        _mesh.RecalculateNormals();
    }
}
