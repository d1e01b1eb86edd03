/*
 * Checks the mesh data model and two ways of filling it: built-in primitives and parsed OBJ text.
 * Each test makes its own meshes, drives them through the property setters and the Recalculate
 * methods, then reads back channels, version counters or exception text. Faces are clockwise seen
 * from their front, so Cross(b - a, c - a) points out of the front. The winding and normal checks
 * rest on that convention.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Box)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cone)]
    public void Closed_primitives_face_outward_and_fit_their_size(PrimitiveType type)
    {
        var m = Primitives.Create(type);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var n = Vector3.Cross(b - a, c - a); // the front of a clockwise triangle
            // The centroid doubles as the outward direction, which works only for convex shapes
            // built around the origin. A collapsed triangle has a zero normal, so it fails the
            // strict comparison below too.
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0, $"{type} triangle {i / 3} faces inward");
        }
        var size = m.Bounds.Size;
        // Capsule and cylinder take the default arm, two units tall and one wide. A new closed
        // shape of another size needs its own arm here.
        var expected = type switch
        {
            PrimitiveType.Box or PrimitiveType.Sphere or PrimitiveType.Cone => Vector3.One,
            _ => new Vector3(1, 2, 1),
        };
        Assert.True(Vector3.Distance(expected, size) < 1e-3f, $"{type} is {size}");
    }

    [Theory]
    [InlineData(PrimitiveType.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveType.Quad, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_side(PrimitiveType type, float x, float y, float z)
    {
        var m = Primitives.Create(type);
        // Taken before the recalculation, because the last assertion wants the normals derived
        // from the winding to equal the ones the primitive came with, without any tolerance.
        var before = m.Normals;
        m.RecalculateNormals();
        foreach (var n in m.Normals) Assert.True(Vector3.Distance(new Vector3(x, y, z), n) < 1e-4f, $"{type} normal {n}");
        Assert.Equal(before, m.Normals);
    }

    [Fact]
    public void Normals_of_a_clockwise_triangle_point_at_the_viewer_it_is_clockwise_to()
    {
        // Seen from −Z with +X right and +Y up, (0,0) → (0,1) → (1,1) runs clockwise.
        var m = new Mesh();
        m.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        m.Triangles = [0, 1, 2];
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Bad_channel_data_is_refused_with_the_mesh_named()
    {
        var m = new Mesh("Grid");
        m.Vertices = new Vector3[4];
        // Four vertices allow the indices 0 to 3, so 4 is one past the end.
        var e1 = Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 4]);
        Assert.Contains("Grid", e1.Message);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.Colors = new Color[3]);
        // Index 3 is the one that a three-vertex array would leave dangling in the next step.
        m.Triangles = [0, 1, 3];
        // Shrinking under the triangles is refused until the mesh is cleared; nothing is lost.
        Assert.Throws<ArgumentException>(() => m.Vertices = new Vector3[3]);
        Assert.Equal(4, m.VertexCount);
        m.Clear();
        m.Vertices = new Vector3[3];
        Assert.Equal(0, m.TriangleCount);
    }

    [Fact]
    public void Rewriting_the_same_layout_touches_only_the_changed_channels()
    {
        var m = new Mesh();
        m.Vertices = new Vector3[4];
        m.Colors = new Color[4];
        m.Triangles = [0, 1, 2, 2, 3, 0];
        // Snapshots taken after the setup, so the comparisons below measure only the rewrites.
        int layout = m.LayoutVersion, tris = m.TrianglesVersion, pos = m.PositionsVersion;
        m.Triangles = [0, 1, 2, 2, 3, 0];          // unchanged list: nothing to send
        // Same count with new values: the position counter moves by one for the one assignment,
        // while the layout and the colours stay.
        m.Vertices = [Vector3.One, Vector3.One, Vector3.One, Vector3.One];
        Assert.Equal(layout, m.LayoutVersion);
        Assert.Equal(tris, m.TrianglesVersion);
        Assert.Equal(pos + 1, m.PositionsVersion);
        Assert.True(m.HasColors);
        // The triangles may stay in place here, since their highest index, 3, is still valid with
        // five vertices.
        m.Vertices = new Vector3[5];                // new count: channels of the old size are dropped
        Assert.NotEqual(layout, m.LayoutVersion);
        Assert.False(m.HasColors);
    }

    [Fact]
    public void Getters_copy_so_callers_cannot_change_the_mesh_behind_its_back()
    {
        var m = new Mesh();
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        m.Vertices = v;
        // This write and the next one try both ways in: the array handed to the setter and the
        // array handed out by the getter. The mesh has to copy in both directions to pass.
        v[0] = new Vector3(9, 9, 9);
        m.Vertices[1] = new Vector3(9, 9, 9);
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, m.Vertices);
        m.RecalculateBounds();
        // The points span (0, 0, 0) to (1, 1, 0), so the centre is (0.5, 0.5, 0). The second
        // argument is the half size, not the full size.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0)), m.Bounds);
    }

    [Fact]
    public void Obj_files_come_in_mirrored_with_their_faces_still_in_front()
    {
        // A right-handed square facing +Z (towards a right-handed viewer at +Z), as tools export it.
        const string obj = """
            # square
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            f 1/1 2/2 3/3 4/4
            """;
        var m = MeshFile.ParseObj(obj, "Square");
        // One face with four corners is split into two triangles.
        Assert.Equal(2, m.TriangleCount);
        // The corner (1, 0, 0) arrives with its X negated. Mirroring one axis turns the winding
        // round, so the corner order has to be reversed as well, or the normals below would come
        // out as −Z.
        Assert.Contains(new Vector3(-1, 0, 0), m.Vertices);
        // Mirrored in X, the viewer at +Z stays at +Z: the square still faces it.
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(new Vector3(0, 0, 1), n) < 1e-5f, $"{n}"));
    }

    [Fact]
    public void A_broken_obj_line_is_reported_with_its_number()
    {
        // Lines count from 1. The first text fails on a number that cannot be parsed, the second
        // on a face naming vertices 2 and 3 when only one exists.
        var e = Assert.Throws<FormatException>(() => MeshFile.ParseObj("v 0 0 0\nv 1 x 0\n", "Bad"));
        Assert.Contains("line 2", e.Message);
        var e2 = Assert.Throws<FormatException>(() => MeshFile.ParseObj("v 0 0 0\nf 1 2 3\n", "Bad"));
        Assert.Contains("line 2", e2.Message);
    }
}
