/*
 * Builds each shape on the CPU by collecting vertices and triangle indices in a Builder, which
 * turns them into a Mesh at the end. Box, Quad and Plane place flat four-cornered cells; Sphere,
 * Capsule, Cylinder and Cone spin a side profile about the Y axis, the last two closing it with
 * discs. Shape code passes an outward direction instead of caring about corner order, because
 * triangles all go through one check that picks the winding. Create supplies the standard sizes,
 * and Shared keeps one result per type behind a lock.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Makes the built-in shapes as meshes with normals and texture coordinates. Every triangle is
/// wound so its front faces outward. The shared instances are cached: treat them as read-only
/// and use <see cref="Create"/> for a mesh of your own to edit.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> s_shared = new();

    /// <summary>A cached mesh of the shape, shared by every renderer that shows it.</summary>
    public static Mesh Shared(PrimitiveType type)
    {
        // The lock covers building as well as lookup, so two threads asking for the same new shape
        // get one instance. If Create throws, nothing is stored.
        lock (s_shared)
        {
            if (!s_shared.TryGetValue(type, out var m)) s_shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 20, 12),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 20, 6),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 20),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Cone => Cone(0.5f, 1f, 20),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Faces share no vertices: each adds its own four, 24 in all, so normals stay flat and edges
    /// look sharp.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes in the face plane.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The normal and u are perpendicular unit axes, so v is the third axis, possibly
            // negative: +Y with u = +X gives −Z. The sign only changes corner order, which
            // OrientedQuad settles.
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            b.Quad(c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv, n,
                new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        }
        return b.ToMesh("Box");
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0), -Vector3.UnitZ,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.ToMesh("Quad");
    }

    public static Mesh Plane(float width, float depth, int cells)
    {
        // Fewer than one cell would divide by zero below.
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                b.Vertex(new((i / (float)cells - 0.5f) * width, 0, (j / (float)cells - 0.5f) * depth), Vector3.UnitY,
                    new(1f - i / (float)cells, 1f - j / (float)cells));
            }
        }

        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                // Vertices were added along z first, so +1 is the next in z and +(cells + 1) the
                // next in x. With 10 cells, i = 1 and j = 2 give corners 13, 14, 25, 24.
                int a = i * (cells + 1) + j;
                b.OrientedQuad(a, a + 1, a + cells + 2, a + cells + 1, Vector3.UnitY);
            }
        }

        return b.ToMesh("Plane");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int i = 0; i <= rings; i++)
        {
            // Runs from −90° at the bottom pole to +90° at the top; 12 rings give 15° steps and 13
            // profile points.
            float a = MathF.PI * i / rings - MathF.PI / 2f;
            profile.Add((MathF.Cos(a) * radius, MathF.Sin(a) * radius, new(MathF.Cos(a), MathF.Sin(a))));
        }
        var b = new Builder();
        b.Revolve(profile, segments);
        return b.ToMesh("Sphere");
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        // Half the straight section: radius 0.5 and height 2 give 0.5. A height under twice the
        // radius gives 0, leaving a sphere of that radius, taller than asked.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2f * i / capRings - MathF.PI / 2f;
            profile.Add((MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius, new(MathF.Cos(a), MathF.Sin(a))));
        }
        // Starts at the equator again, raised by half, so the band between the two equator points
        // becomes the straight side.
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2f * i / capRings;
            profile.Add((MathF.Cos(a) * radius, half + MathF.Sin(a) * radius, new(MathF.Cos(a), MathF.Sin(a))));
        }
        var b = new Builder();
        b.Revolve(profile, segments);
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        float h = height * 0.5f;
        var b = new Builder();
        // Both normals point straight out, and the discs add their own rim vertices, so shading
        // breaks sharply at the rims.
        b.Revolve([(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], segments);
        b.Disc(new(0, h, 0), radius, Vector3.UnitY, segments);
        b.Disc(new(0, -h, 0), radius, -Vector3.UnitY, segments);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments)
    {
        float h = height * 0.5f;
        // The side runs by (−radius, height) in the profile plane, so (height, radius) is
        // perpendicular to it. Radius 0.5 and height 1 give about (0.89, 0.45).
        var slope = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder();
        // The apex is a ring of radius 0 so each side face gets its own normal there.
        b.Revolve([(radius, -h, slope), (0f, h, slope)], segments);
        b.Disc(new(0, -h, 0), radius, -Vector3.UnitY, segments);
        return b.ToMesh("Cone");
    }

    sealed class Builder
    {
        /// <summary>
        /// Parallel lists: entry i of each describes vertex i, and _t holds indices into them,
        /// three per triangle.
        /// </summary>
        readonly List<Vector3> _p = new(), _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int i = Vertex(a, n, ua), j = Vertex(b, n, ub), k = Vertex(c, n, uc), l = Vertex(d, n, ud);
            OrientedQuad(i, j, k, l, n);
        }

        /// <summary>Adds the quad's two triangles wound so their front faces <paramref name="outward"/>.</summary>
        public void OrientedQuad(int a, int b, int c, int d, Vector3 outward)
        {
            // Splits along the a–c diagonal, so the corners must follow the quad's edge in either
            // direction; a crossed order would make the triangles overlap.
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the area. Outward therefore needs only the right general
            // direction, not unit length.
            var n = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (n.LengthSquared() < 1e-14f) return; // degenerate (a pole)
            if (Vector3.Dot(n, outward) >= 0) _t.AddRange([a, b, c]);
            else _t.AddRange([a, c, b]);
        }

        /// <summary>Turns a profile of (radius, height, normal in the radius–height plane) about +Y.</summary>
        public void Revolve(IReadOnlyList<(float r, float y, Vector2 n)> profile, int segments)
        {
            // Indices below are offset by this, so a profile can be added after other geometry.
            int start = _p.Count;
            for (int i = 0; i < profile.Count; i++)
            {
                // One extra column repeats the first position with u = 0 instead of 1, so the
                // texture closes at the seam without running backwards.
                for (int j = 0; j <= segments; j++)
                {
                    float a = MathF.Tau * j / segments;
                    float cs = MathF.Cos(a), sn = MathF.Sin(a);
                    var (r, y, n) = profile[i];
                    // The texture's v follows the profile index, not height, and needs at least
                    // two points: one would give 0/0.
                    Vertex(new(cs * r, y, sn * r), Vector3.Normalize(new(cs * n.X, n.Y, sn * n.X)),
                        new(1f - j / (float)segments, i / (float)(profile.Count - 1)));
                }
            }

            for (int i = 0; i + 1 < profile.Count; i++)
            {
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * (segments + 1) + j, b = a + 1, c = a + segments + 2, d = a + segments + 1;
                    // Outward is taken at the panel's middle angle, from the sum of both rings'
                    // normals, so it suits the whole panel.
                    float mid = MathF.Tau * (j + 0.5f) / segments;
                    var n = profile[i].n + profile[i + 1].n;
                    var outward = new Vector3(MathF.Cos(mid) * n.X, n.Y, MathF.Sin(mid) * n.X);
                    OrientedQuad(a, b, c, d, outward);
                }
            }
        }

        /// <summary>
        /// The rim lies in the XZ plane, so the normal must be +Y or −Y.
        /// </summary>
        public void Disc(Vector3 centre, float radius, Vector3 normal, int segments)
        {
            int c = Vertex(centre, normal, new(0.5f, 0.5f));
            int first = _p.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                Vertex(centre + new Vector3(cs * radius, 0, sn * radius), normal, new(0.5f + cs * 0.5f, 0.5f + sn * 0.5f));
            }
            for (int j = 0; j < segments; j++) Triangle(c, first + j, first + j + 1, normal);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            // These spans view the lists' own storage, so the lists must not grow while they are
            // being read.
            m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_p));
            m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_n));
            m.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uv));
            m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_t));
            m.RecalculateBounds();
            return m;
        }
    }
}
