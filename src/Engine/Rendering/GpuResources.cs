/*
 * Keeps GPU copies of the meshes and textures that get drawn, and sends again only what changed.
 * Mesh and Texture find or create a record hung on the object's Gpu field, compare the versions
 * stored there with the object's own, and upload the difference before returning the raylib
 * handle. The records also sit in two lists that hold their owners weakly, so Sweep can free
 * copies of collected objects and Dispose the rest. These calls reach OpenGL, so its context must
 * be current on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>GPU copies of meshes and textures, made and refreshed at draw time from their versions.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh Rl;
        /// <summary>
        /// Versions of the data last sent. Layout -1 means nothing is on the GPU yet; the others
        /// can start at 0 because the first call then takes the full upload, which sets them all.
        /// </summary>
        public int Layout = -1, Positions, Normals, Colors, Uv, Triangles;
        /// <summary>
        /// Weak, because _meshes holds this record: a strong reference would keep the mesh alive
        /// and Sweep would never find it collected.
        /// </summary>
        public WeakReference<Mesh> Owner = null!;
    }

    internal sealed class GpuTexture
    {
        public Texture2D Rl;
        public RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>
        /// Pixels is -1 while no GPU texture exists, which Free relies on; Sampler is -1 until
        /// filter and wrap have been set on the current one.
        /// </summary>
        public int Pixels = -1, Sampler = -1;
        public WeakReference<Texture> Owner = null!;
    }

    readonly List<GpuMesh> _meshes = new();
    readonly List<GpuTexture> _textures = new();
    int _sweepCountdown = 600;

    /// <summary>
    /// raylib's built-in white texture, used where a texture is null. It has no record here, so
    /// neither Sweep nor Dispose unloads it.
    /// </summary>
    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded or updated to its current contents.</summary>
    public Raylib_cs.Mesh Mesh(Mesh mesh)
    {
        if (mesh.Gpu is not GpuMesh g)
        {
            g = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            mesh.Gpu = g;
            _meshes.Add(g);
        }
        // Must come before the version checks: filling in missing normals raises LayoutVersion, so
        // they go out in the full upload below.
        if (!mesh.HasNormals && mesh.VertexCount > 0) mesh.RecalculateNormals();
        // Changed triangles also take the full path, as the partial updates below cover vertex
        // channels only. Past this test the counts match, so the existing buffers have the right
        // size.
        if (g.Layout != mesh.LayoutVersion || g.Triangles != mesh.TrianglesVersion)
        {
            Upload(g, mesh);
            return g.Rl;
        }
        if (g.Positions != mesh.PositionsVersion)
        {
            // 12 bytes are three floats, so 100 vertices send 1200 bytes. The second argument of
            // UpdateMeshBuffer is raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours.
            MemoryMarshal.AsBytes(mesh.VertexSpan).CopyTo(new Span<byte>(g.Rl.Vertices, mesh.VertexCount * 12));
            Raylib.UpdateMeshBuffer(g.Rl, 0, g.Rl.Vertices, mesh.VertexCount * 12, 0);
            g.Positions = mesh.PositionsVersion;
        }
        if (g.Normals != mesh.NormalsVersion)
        {
            MemoryMarshal.AsBytes(mesh.NormalSpan).CopyTo(new Span<byte>(g.Rl.Normals, mesh.VertexCount * 12));
            Raylib.UpdateMeshBuffer(g.Rl, 2, g.Rl.Normals, mesh.VertexCount * 12, 0);
            g.Normals = mesh.NormalsVersion;
        }
        if (g.Colors != mesh.ColorsVersion)
        {
            FillColors(mesh, g.Rl.Colors);
            Raylib.UpdateMeshBuffer(g.Rl, 3, g.Rl.Colors, mesh.VertexCount * 4, 0);
            g.Colors = mesh.ColorsVersion;
        }
        if (g.Uv != mesh.UvVersion)
        {
            FillUv(mesh, g.Rl.TexCoords);
            Raylib.UpdateMeshBuffer(g.Rl, 1, g.Rl.TexCoords, mesh.VertexCount * 8, 0);
            g.Uv = mesh.UvVersion;
        }
        return g.Rl;
    }

    static void Upload(GpuMesh g, Mesh mesh)
    {
        if (g.Layout >= 0) Raylib.UnloadMesh(g.Rl);
        int n = mesh.VertexCount;
        var m = new Raylib_cs.Mesh(n, mesh.TriangleCount);
        // These arrays come from raylib's allocator because UnloadMesh frees them; they outlive
        // the upload, and partial updates write into them. Math.Max keeps the request above zero
        // for an empty mesh.
        m.Vertices = (float*)Raylib.MemAlloc((uint)Math.Max(1, n * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)Math.Max(1, n * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)Math.Max(1, n * 8));
        m.Colors = (byte*)Raylib.MemAlloc((uint)Math.Max(1, n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(1, mesh.TriangleCount * 6));
        MemoryMarshal.AsBytes(mesh.VertexSpan).CopyTo(new Span<byte>(m.Vertices, n * 12));
        MemoryMarshal.AsBytes(mesh.NormalSpan).CopyTo(new Span<byte>(m.Normals, n * 12));
        FillUv(mesh, m.TexCoords);
        FillColors(mesh, m.Colors);
        var tris = mesh.TriangleSpan;
        // The cast loses nothing: Mesh allows at most 65535 vertices and checks indices against
        // the count, so the largest index is 65534.
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, mesh.IsDynamic);
        g.Rl = m;
        g.Layout = mesh.LayoutVersion;
        g.Positions = mesh.PositionsVersion;
        g.Normals = mesh.NormalsVersion;
        g.Colors = mesh.ColorsVersion;
        g.Uv = mesh.UvVersion;
        g.Triangles = mesh.TrianglesVersion;
    }

    static void FillUv(Mesh mesh, float* dst)
    {
        var uv = mesh.UvSpan;
        var span = new Span<Vector2>(dst, mesh.VertexCount);
        if (uv.IsEmpty) span.Clear();
        else uv.CopyTo(span);
    }

    static void FillColors(Mesh mesh, byte* dst)
    {
        var c = mesh.ColorSpan;
        int n = mesh.VertexCount;
        if (c.IsEmpty)
        {
            new Span<byte>(dst, n * 4).Fill(255);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var (r, g, b, a) = c[i].ToBytes();
            dst[i * 4] = r; dst[i * 4 + 1] = g; dst[i * 4 + 2] = b; dst[i * 4 + 3] = a;
        }
    }

    /// <summary>The texture on the GPU (a render target's colour buffer for render textures).</summary>
    public Texture2D Texture(Texture? texture)
    {
        if (texture == null) return WhiteTexture;
        var g = Get(texture);
        if (texture is RenderTexture rt)
        {
            // A target is created once and its pixels come from drawing, so Pixels only moves from
            // -1 to 0 to mark that it exists.
            if (g.Pixels < 0)
            {
                g.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                g.Rl = g.Target.Texture;
                g.IsTarget = true;
                g.Pixels = 0;
            }
        }
        else if (g.Pixels != texture.PixelsVersion)
        {
            var img = texture.Image!;
            if (g.Pixels >= 0 && g.Rl.Width == img.Width && g.Rl.Height == img.Height)
            {
                // Same size (a video frame, say): new pixels into the texture there is.
                fixed (byte* p = img.Pixels) Raylib.UpdateTexture(g.Rl, p);
                g.Pixels = texture.PixelsVersion;
            }
            else
            {
                if (g.Pixels >= 0) Raylib.UnloadTexture(g.Rl);
                fixed (byte* p = img.Pixels)
                {
                    var rlImg = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Rl = Raylib.LoadTextureFromImage(rlImg);
                }
                g.Pixels = texture.PixelsVersion;
                // A new GPU texture starts with default sampling, so the block below must apply
                // filter and wrap again.
                g.Sampler = -1;
            }
        }
        if (g.Sampler != texture.SamplerVersion)
        {
            Raylib.SetTextureFilter(g.Rl, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Rl, texture.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Sampler = texture.SamplerVersion;
        }
        return g.Rl;
    }

    public RenderTexture2D Target(RenderTexture texture)
    {
        // Called for its side effect: it creates the record and the framebuffer on first use, so
        // the cast below finds them.
        Texture(texture);
        return ((GpuTexture)texture.Gpu!).Target;
    }

    GpuTexture Get(Texture texture)
    {
        if (texture.Gpu is GpuTexture g) return g;
        g = new GpuTexture { Owner = new WeakReference<Texture>(texture) };
        texture.Gpu = g;
        texture.GpuOwner = this;
        _textures.Add(g);
        return g;
    }

    public void Release(Texture texture)
    {
        if (texture.Gpu is not GpuTexture g) return;
        Free(g);
        _textures.Remove(g);
        texture.Gpu = null;
        texture.GpuOwner = null;
    }

    static void Free(GpuTexture g)
    {
        if (g.Pixels < 0) return;
        // Unloading a render target also frees its colour texture, which is what Rl refers to, so
        // only one branch may run.
        if (g.IsTarget) Raylib.UnloadRenderTexture(g.Target);
        else Raylib.UnloadTexture(g.Rl);
        g.Pixels = -1;
    }

    /// <summary>Every few hundred frames, frees GPU copies whose meshes and textures were collected.</summary>
    public void Sweep()
    {
        // Counts calls: the first 599 return here and the 600th sweeps.
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                if (_meshes[i].Layout >= 0) Raylib.UnloadMesh(_meshes[i].Rl);
                _meshes.RemoveAt(i);
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                Free(_textures[i]);
                _textures.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes)
        {
            if (g.Layout >= 0) Raylib.UnloadMesh(g.Rl);
            // Living meshes lose their record, so a later GpuResources uploads afresh instead of
            // using handles freed here.
            if (g.Owner.TryGetTarget(out var m)) m.Gpu = null;
        }
        foreach (var g in _textures)
        {
            Free(g);
            if (g.Owner.TryGetTarget(out var t)) t.Gpu = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }

    public static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
