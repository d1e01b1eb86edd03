using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Effects;

/// <summary>
/// A sheet of point masses joined by springs, drawn as one vertex-coloured mesh in the node's
/// XY plane, that ripples under forces applied at world positions and springs back. One step a
/// frame, no elapsed-time factor (constants per frame). Border points are held by edge springs
/// (or clamped), some interior points by weak loose springs. The mesh arrays are kept and
/// rewritten in place, so a running grid allocates nothing.
/// </summary>
public class VectorGrid : Component
{
    public int m_GridWidth = 16;
    public int m_GridHeight = 16;
    public float m_GridScale = 0.1f;
    public float m_VectorGridPointMass = 1f;
    public float m_VelocityDamping = 0.98f;
    public float m_SpringStiffness = 0.28f;
    public float m_SpringDamping = 0.06f;
    public float m_EdgeSpringStiffness = 1f;
    public float m_EdgeSpringDamping = 0.1f;
    public bool m_ClampEdges;
    public float m_LooseSpringStiffness = 0.002f;
    public float m_LooseSpringDamping = 0.002f;
    public int m_LooseSpringInterval = 3;
    public float m_RestDistanceScalar = 1f;
    public bool m_CalculateNormals;

    internal VectorGridPoint[,] m_VectorGridPoints = new VectorGridPoint[0, 0];
    internal Vector3[] m_Vertices = Array.Empty<Vector3>();
    internal Color[] m_VertexColors = Array.Empty<Color>();
    internal int[] m_Triangles = Array.Empty<int>();
    internal Vector2[] m_UVs = Array.Empty<Vector2>();
    internal Mesh? m_Mesh;
    internal int m_XRowStart;
    internal int m_YRowStart;

    // The size the points were built for: a swap of width and height keeps the count but is a new grid.
    int mBuiltWidth = -1, mBuiltHeight = -1;

    public Mesh? GridMesh => m_Mesh;
    public int PointCount => m_VectorGridPoints.Length;
    public VectorGridPoint GetPoint(int x, int y) => m_VectorGridPoints[x, y];

    protected override void OnStart()
    {
        m_Mesh = new Mesh(Node.Name + " Mesh");
        m_Mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        filter.Mesh = m_Mesh;
        InitGrid();
    }

    protected override void OnUpdate() => Step();

    /// <summary>One frame of the grid: rebuild if the size changed, springs, then positions and colours, then the mesh.</summary>
    public void Step()
    {
        if (mBuiltWidth != m_GridWidth || mBuiltHeight != m_GridHeight) InitGrid();
        UpdateGrid();
        UpdateMesh();
    }

    public void InitGrid()
    {
        mBuiltWidth = m_GridWidth;
        mBuiltHeight = m_GridHeight;
        int w = Math.Max(0, m_GridWidth), h = Math.Max(0, m_GridHeight);
        if ((long)w * h > Mesh.MaxVertices)
        {
            Log.Warning($"VectorGrid on '{Node.Path}': {w} × {h} points exceed the {Mesh.MaxVertices} vertices a mesh holds; the grid is left empty.");
            w = h = 0;
        }
        m_XRowStart = m_YRowStart = 0;
        m_VectorGridPoints = new VectorGridPoint[w, h];
        float s = m_GridScale;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
                m_VectorGridPoints[x, y] = new VectorGridPoint(RestPosition(x, y, w, h, s), m_VectorGridPointMass, m_VelocityDamping);
        }

        InitSprings();
        BuildMesh();
    }

    static Vector3 RestPosition(int x, int y, int w, int h, float s) =>
        new(x * s - w * s * 0.5f, y * s - h * s * 0.5f, 0f);

    public void InitSprings()
    {
        var pts = m_VectorGridPoints;
        int w = pts.GetLength(0), h = pts.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                int px = (x + m_XRowStart) % w, py = (y + m_YRowStart) % h;
                var p = pts[px, py];
                for (int k = 0; k < p.m_GridSpring.Length; k++) p.m_GridSpring[k].Reset();
                p.m_Clamped = false;
                bool border = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                if (border)
                {
                    if (m_ClampEdges) p.m_Clamped = true;
                    else p.ConnectTo(p, VectorGridSpring.GridSpringType.OriginalPosition, m_EdgeSpringStiffness, m_EdgeSpringDamping, m_RestDistanceScalar);
                }
                // An interval of 0 (or less) means no loose springs rather than a division by zero.
                else if (m_LooseSpringInterval > 0 && (px % m_LooseSpringInterval == 0 || py % m_LooseSpringInterval == 0))
                {
                    p.ConnectTo(p, VectorGridSpring.GridSpringType.OriginalPosition, m_LooseSpringStiffness, m_LooseSpringDamping, m_RestDistanceScalar);
                }
                if (x > 0)
                    pts[(x - 1 + m_XRowStart) % w, py].ConnectTo(p, VectorGridSpring.GridSpringType.Right, m_SpringStiffness, m_SpringDamping, m_RestDistanceScalar);
                if (y > 0)
                    pts[px, (y - 1 + m_YRowStart) % h].ConnectTo(p, VectorGridSpring.GridSpringType.Up, m_SpringStiffness, m_SpringDamping, m_RestDistanceScalar);
            }
        }
    }

    void UpdateGrid()
    {
        var pts = m_VectorGridPoints;
        int w = pts.GetLength(0), h = pts.GetLength(1);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) pts[x, y].UpdateSprings();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++) pts[x, y].UpdatePositionAndColor();
    }

    public void BuildMesh()
    {
        var pts = m_VectorGridPoints;
        int w = pts.GetLength(0), h = pts.GetLength(1), n = w * h;
        m_Vertices = new Vector3[n];
        m_VertexColors = new Color[n];
        m_UVs = new Vector2[n];
        m_Triangles = new int[Math.Max(0, w - 1) * Math.Max(0, h - 1) * 6];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                int v = x * h + y;
                m_Vertices[v] = pts[x, y].m_Position;
                m_VertexColors[v] = pts[x, y].m_Color;
                // A single row or column has no span to spread over: it sits at 0.
                m_UVs[v] = new Vector2(w > 1 ? x / (float)(w - 1) : 0f, h > 1 ? y / (float)(h - 1) : 0f);
            }
        }
        WriteTriangles(w, h, 0, 0);
        if (m_Mesh == null) return;
        m_Mesh.Clear();
        m_Mesh.SetVertices(m_Vertices);
        m_Mesh.SetColors(m_VertexColors);
        m_Mesh.SetUv(m_UVs);
        m_Mesh.SetTriangles(m_Triangles);
        m_Mesh.RecalculateBounds();
        m_Mesh.RecalculateNormals();
    }

    void WriteTriangles(int w, int h, int xs, int ys)
    {
        int t = 0;
        var tri = m_Triangles;
        for (int x = 1; x < w; x++)
        {
            int x0 = (x - 1 + xs) % w, x1 = (x + xs) % w;
            for (int y = 1; y < h; y++)
            {
                int y0 = (y - 1 + ys) % h, y1 = (y + ys) % h;
                tri[t++] = x0 * h + y0;
                tri[t++] = x0 * h + y1;
                tri[t++] = x1 * h + y1;
                tri[t++] = x1 * h + y1;
                tri[t++] = x1 * h + y0;
                tri[t++] = x0 * h + y0;
            }
        }
    }

    void UpdateMesh()
    {
        var pts = m_VectorGridPoints;
        int w = pts.GetLength(0), h = pts.GetLength(1);
        if (w * h == 0) return;
        var min = pts[0, 0].m_Position;
        var max = min;
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < h; j++)
            {
                var p = pts[i, j];
                int v = i * h + j;
                m_Vertices[v] = p.m_Position;
                m_VertexColors[v] = p.m_Color;
                min = Vector3.Min(min, p.m_Position);
                max = Vector3.Max(max, p.m_Position);
            }
        }
        WriteTriangles(w, h, m_XRowStart, m_YRowStart);
        if (m_Mesh == null) return;
        m_Mesh.SetTriangles(m_Triangles);
        m_Mesh.SetVertices(m_Vertices);
        m_Mesh.SetColors(m_VertexColors);
        // Bounds follow the points: a sheet pushed out of its rest rectangle must not be culled.
        m_Mesh.Bounds = Bounds.FromMinMax(min, max);
        if (m_CalculateNormals) m_Mesh.RecalculateNormals();
    }

    /// <summary>Pushes points within <paramref name="radius"/> of the world position away from it (inward for a negative force), tinting them when asked.</summary>
    public void AddGridForce(Vector3 worldPosition, float force, float radius, Color color, bool hasColor) =>
        AddForce(worldPosition, radius, color, hasColor, radial: true, force, Vector3.Zero);

    /// <summary>Pushes points within <paramref name="radius"/> of the world position along <paramref name="force"/> (grid axes), tinting them when asked.</summary>
    public void AddGridForce(Vector3 worldPosition, Vector3 force, float radius, Color color, bool hasColor) =>
        AddForce(worldPosition, radius, color, hasColor, radial: false, 0f, force);

    void AddForce(Vector3 worldPosition, float radius, Color color, bool hasColor, bool radial, float scalar, Vector3 vector)
    {
        var pts = m_VectorGridPoints;
        // A radius of 0 or less reaches no point (a negative one would otherwise grow the push without bound).
        if (pts.Length == 0 || !(radius > 0f)) return;
        var c = Transform.InverseTransformPoint(worldPosition);
        float r2 = radius * radius;
        int w = pts.GetLength(0), h = pts.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var p = pts[x, y];
                var off = p.m_Position - c;
                float d2 = off.LengthSquared();
                if (!(d2 < r2)) continue;
                float d = MathF.Sqrt(d2);
                float t = 1f - d / radius;
                if (radial)
                {
                    // A point on the centre has no "away": it is not pushed, only damped and tinted.
                    if (d > 0f) p.m_Acceleration += off / d * (t * scalar * p.m_InverseMass);
                }
                else
                {
                    p.m_Acceleration += vector * (t * p.m_InverseMass);
                }

                p.m_Damping *= 0.6f;
                if (hasColor)
                {
                    var tc = p.m_TargetColor;
                    p.m_TargetColor = new Color(tc.R + (color.R - tc.R) * t, tc.G + (color.G - tc.G) * t, tc.B + (color.B - tc.B) * t, tc.A);
                }
            }
        }
    }

    /// <summary>Every point back at rest at its grid position, white; the springs stay.</summary>
    public void Reset()
    {
        m_XRowStart = m_YRowStart = 0;
        var pts = m_VectorGridPoints;
        int w = pts.GetLength(0), h = pts.GetLength(1);
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
                pts[x, y].Init(RestPosition(x, y, w, h, m_GridScale), m_VectorGridPointMass, m_VelocityDamping);
        }
    }
}
