/*
 * Checks the state a world keeps for its renderer: which mesh renderers are listed, when static
 * batches are out of date, whose material is whose, and in what order overlays draw. It also
 * checks the geometry made from that state, namely merged batches, frustum tests and label bounds.
 * Each test builds its own HeadlessHost and fills that host's world, so renderers from one test
 * don't count in another. Results are read straight from counts, versions and mesh arrays, and
 * only the listing test needs to step the host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Writes its order into a list shared by the test's overlays, so the list ends up as the draw
    /// sequence. The context is ignored, which is what lets the test pass null for it.
    /// </summary>
    sealed class Overlay(int order, List<int> drawn) : IOverlayDrawer
    {
        public int Order => order;
        public void DrawOverlay(IOverlayContext context) => drawn.Add(order);
    }

    [Fact]
    public void Renderers_are_listed_while_active_and_enabled()
    {
        using var host = new HeadlessHost();
        var rw = RenderWorld.Of(host.World);
        var a = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box);
        var b = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Sphere);
        Assert.Equal(2, rw.RendererCount);
        // Switches off the whole node, while the next change disables only the component; either
        // one alone must take a renderer off the list.
        a.SetActive(false);
        Assert.Equal(1, rw.RendererCount);
        b.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal(0, rw.RendererCount);
        // Active again before it is destroyed, so the final zero comes from the destruction and
        // not from the node being inactive.
        a.SetActive(true);
        host.World.Destroy(a);
        host.Step();
        Assert.Equal(0, rw.RendererCount);
    }

    [Fact]
    public void Static_renderers_coming_going_or_changing_ask_for_new_batches()
    {
        using var host = new HeadlessHost();
        var rw = RenderWorld.Of(host.World);
        // Versions are compared only for being different, so the size of a bump is free to change.
        int v0 = rw.StaticVersion;
        var wall = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box);
        Assert.Equal(v0, rw.StaticVersion);          // dynamic renderers do not count
        var r = wall.GetComponent<MeshRenderer>()!;
        r.Static = true;
        int v1 = rw.StaticVersion;
        Assert.NotEqual(v0, v1);
        r.Material = new Material();
        Assert.NotEqual(v1, rw.StaticVersion);
        // Read again before each change, so that every change has to move the version by itself.
        int v2 = rw.StaticVersion;
        wall.GetComponent<MeshFilter>()!.Mesh = Primitives.Shared(PrimitiveType.Cone);
        Assert.NotEqual(v2, rw.StaticVersion);
        int v3 = rw.StaticVersion;
        wall.SetActive(false);
        Assert.NotEqual(v3, rw.StaticVersion);
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        // Each guard's emoji bubble picks its own cell of the shared sheet.
        using var host = new HeadlessHost();
        // A scale of 0.125 by 0.25 shows one cell of a sheet 8 cells wide and 4 high; the offset
        // then picks the cell.
        var sheet = new Material("Emoji") { TextureScale = new Vector2(0.125f, 0.25f) };
        var a = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Quad, sheet).GetComponent<MeshRenderer>()!;
        var b = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Quad, sheet).GetComponent<MeshRenderer>()!;
        var own = a.Material!;
        own.TextureOffset = new Vector2(0.125f, -0.25f);
        Assert.NotSame(sheet, own);
        Assert.Same(own, a.Material);
        Assert.Equal(new Vector2(0.125f, 0.25f), own.TextureScale);
        // Looked up through SharedMaterial because reading Material would give b a copy too, and
        // the comparison would fail.
        Assert.Same(sheet, b.SharedMaterial);
        Assert.Equal(Vector2.Zero, sheet.TextureOffset);
    }

    [Fact]
    public void Overlays_draw_by_order_and_then_by_registration()
    {
        using var host = new HeadlessHost();
        var rw = RenderWorld.Of(host.World);
        var drawn = new List<int>();
        var first10 = new Overlay(10, drawn);
        rw.AddOverlay(first10);
        rw.AddOverlay(new Overlay(-5, drawn));
        rw.AddOverlay(new Overlay(10, drawn));
        rw.AddOverlay(new Overlay(0, drawn));
        rw.AddOverlay(first10); // once only
        Assert.Equal(4, rw.Overlays.Count);
        // Sorted, the orders are -5, 0, 10, 10. Index 2 is the first 10 registered, so equal
        // orders keep their registration order and adding it again didn't move it.
        Assert.Same(first10, rw.Overlays[2]);
        foreach (var o in rw.Overlays) o.DrawOverlay(null!);
        Assert.Equal(new[] { -5, 0, 10, 10 }, drawn);
    }

    [Fact]
    public void Static_batches_merge_equal_looks_in_world_space_and_split_at_the_vertex_limit()
    {
        using var host = new HeadlessHost();
        var rw = RenderWorld.Of(host.World);
        var grey = new Engine.Core.Color(0.6f, 0.6f, 0.6f);
        var stone = new Material("Stone") { Color = grey };
        var wood = new Material("Wood") { Color = new Engine.Core.Color(0.5f, 0.3f, 0.1f) };
        for (int i = 0; i < 3000; i++) // 3000 boxes × 24 vertices: more than one 16-bit mesh
        {
            var n = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box, stone);
            n.Transform.Position = new Vector3(i, 0, 0);
            n.GetComponent<MeshRenderer>()!.Static = true;
        }
        // Another material object of the same look (as every template copy has), tiled differently.
        var tiled = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box, new Material("Stone (copy)")
        {
            Color = grey,
            TextureScale = new Vector2(2, 3),
            TextureOffset = new Vector2(0.5f, 0),
        });
        tiled.Transform.Position = new Vector3(0, -5, 0);
        tiled.GetComponent<MeshRenderer>()!.Static = true;
        var plank = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box, wood);
        plank.Transform.Position = new Vector3(0, 5, 0);
        plank.GetComponent<MeshRenderer>()!.Static = true;
        MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box, wood); // dynamic: not batched

        var batches = StaticBatcher.Build(rw.Renderers);
        // Two for stone, as 3001 boxes × 24 = 72024 vertices don't fit in one mesh, and one for
        // wood.
        Assert.Equal(3, batches.Count);
        var stones = batches.Where(b => b.Material.Color == grey).ToList();
        Assert.Equal(2, stones.Count);
        Assert.Equal(3001 * 24, stones.Sum(b => b.Mesh.VertexCount));
        Assert.All(stones, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxVertices));
        // The tiling went into the merged texture coordinates; the batch draws untiled.
        Assert.All(batches, b => Assert.Equal((Vector2.One, Vector2.Zero), (b.Material.TextureScale, b.Material.TextureOffset)));
        var box = Primitives.Shared(PrimitiveType.Box).Uv;
        var last = stones[^1].Mesh.Uv;
        // The tiled box was the last stone added, so its coordinates are expected at the end of
        // the last stone batch. A corner at (1, 1) becomes (2.5, 3).
        Assert.Equal(box.Select(u => u * new Vector2(2, 3) + new Vector2(0.5f, 0)), last[^box.Length..]);
        var woodBatch = batches.Single(b => b.Material.Color == wood.Color);
        // The centre shows the plank's position is baked into the vertices. Had the dynamic plank
        // at the origin been merged as well, it would be at y = 2.5.
        Assert.Equal(new Vector3(0, 5, 0), woodBatch.Mesh.Bounds.Center);
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of every triangle, so the merge has to
    /// turn them back or the box would show its inside.
    /// </summary>
    [Fact]
    public void A_mirrored_static_object_keeps_its_faces_outside()
    {
        using var host = new HeadlessHost();
        var n = MeshRenderer.CreatePrimitive(host.World, PrimitiveType.Box);
        n.Transform.LocalScale = new Vector3(-2, 1, 1);
        n.GetComponent<MeshRenderer>()!.Static = true;
        var mesh = StaticBatcher.Build(RenderWorld.Of(host.World).Renderers).Single().Mesh;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var normals = mesh.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The box is centred on the origin, so the vector to a triangle's centroid points
            // outward and can be compared with both the winding and the stored normal.
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(normals[t[i]], centroid) > 0, $"normal of triangle {i / 3} points inward");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]     // behind
    [InlineData(40f, 0f, 10f, false)]     // far to the side
    [InlineData(0f, 0f, 2000f, false)]    // past the far plane
    [InlineData(4f, 0f, 10f, true)]       // straddles the edge
    public void Frustum_keeps_boxes_that_can_be_seen(float x, float y, float z, bool visible)
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new Node(host.World, "c").AddComponent<Camera>();
        // System.Numerics multiplies row vectors, so the view matrix comes first and the
        // projection second.
        var f = new Frustum(cam.GlViewMatrix * cam.GlProjectionMatrix(cam.Aspect));
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void Label_bounds_follow_the_anchor()
    {
        using var host = new HeadlessHost();
        var label = new Node(host.World, "l").AddComponent<TextLabel3D>();
        // Needs this font file on the machine; without it the read throws before any bounds are
        // checked.
        label.Font = Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "DejaVuSans");
        label.Text = "Hello";
        label.Anchor = TextAnchor.LowerLeft;
        var b = label.WorldBounds;
        Assert.Equal(0f, b.Min.X, 3);
        Assert.Equal(0f, b.Min.Y, 3);
        Assert.Equal(label.CharacterSize, b.Size.Y, 3);
        // The bounds have already been read once, so this also catches a value kept from the old
        // anchor. The node sits at the origin, which puts the anchored corner at zero.
        label.Anchor = TextAnchor.UpperRight;
        Assert.Equal(0f, label.WorldBounds.Max.X, 3);
        Assert.Equal(0f, label.WorldBounds.Max.Y, 3);
    }
}
