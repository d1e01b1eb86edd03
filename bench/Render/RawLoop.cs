/*
 * Draws the benchmark layout with direct raylib calls, in two passes a frame. The constructor
 * opens the window and prepares the meshes, shaders and depth framebuffer, so it must finish
 * before Frame is called. Frame first renders the objects' depth from the light, then draws the
 * scene with a material that samples that depth texture, handing the light's matrix from the first
 * pass to the second. Dispose releases the graphics objects and closes the window last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using CameraProjection = Raylib_cs.CameraProjection;
using Color = Engine.Core.Color;

namespace Bench.Render;

/// <summary>
/// The comparison: raylib used directly, as a hand-written game loop would. The same primitive
/// meshes, the engine's lit and depth shaders, a 2048² shadow pass through an orthographic light
/// camera, one DrawMesh per object, no scene graph, no culling, no sorting.
/// </summary>
internal sealed unsafe class RawLoop : IDisposable
{
    public static readonly Vector3 Eye = new(0f, 9f, -16f), Target = new(0f, 0f, 4f);
    /// <summary>
    /// Points from the light towards the scene, and has unit length so that Frame can step back
    /// along it by an exact distance.
    /// </summary>
    public static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public const float Fov = 55f;

    /// <summary>Width of the engine's shadow view: 0.8 × the radius of the view's sphere up to 40 units, doubled.</summary>
    static readonly float ShadowSpan = ComputeShadowSpan();

    /// <summary>
    /// The sphere is centred halfway along the 40-unit view axis and reaches the far corners, hence
    /// d² × 0.25 plus the squared half-width and half-height there. With a 55° field of view hy is
    /// about 20.8; a square window would give a radius near 35.6 and a span near 57. Multiplying hy
    /// by Width before dividing by Height keeps the ratio in floating point.
    /// </summary>
    static float ComputeShadowSpan()
    {
        float d = 40f, hy = d * MathF.Tan(Fov * MathF.PI / 360f), hx = hy * RenderFrameBenchmarks.Width / RenderFrameBenchmarks.Height;
        return 2f * 0.8f * MathF.Sqrt(d * d * 0.25f + hx * hx + hy * hy);
    }

    readonly Raylib_cs.Mesh[] _meshes;
    readonly Raylib_cs.Mesh _ground;
    /// <summary>
    /// The mesh number is an index into _meshes.
    /// </summary>
    readonly (Vector3 pos, int mesh, Raylib_cs.Color color)[] _objects;
    readonly Raylib_cs.Material _lit, _depth;
    readonly uint _fbo, _depthTex;
    readonly int _locLightVP, _locShadow;
    /// <summary>
    /// Rotation in radians, shared by all objects and by both passes, so that shadows match the
    /// shapes casting them.
    /// </summary>
    float _angle;

    /// <summary>
    /// The order matters: the anti-aliasing flag is read when the window is created, and the
    /// uploads and shaders below need the graphics context that InitWindow makes.
    /// </summary>
    public RawLoop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        // The same raster threads as the engine's window asks for, so the two are compared alike.
        global::Engine.Rendering.RasterThreads.Apply();
        Raylib.InitWindow(RenderFrameBenchmarks.Width, RenderFrameBenchmarks.Height, "Raw bench");
        Raylib.SetTargetFPS(0);

        // This order defines the mesh numbers: a cylinder in the layout becomes 2. A type missing
        // here would get -1 from IndexOf and fail when Frame indexes _meshes, so new layout types
        // must be added here too.
        PrimitiveType[] kinds = [PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];
        _meshes = kinds.Select(k => Upload(Primitives.Create(k))).ToArray();
        _ground = Upload(Primitives.Plane(40f, 40f, 10));
        _objects = RenderFrameBenchmarks.Layout().Select(o => (o.pos, Array.IndexOf(kinds, o.type), ToRl(o.color))).ToArray();

        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // raylib binds a material's map 1 to the shader location kept in the metalness slot.
        // Putting shadowMap there makes DrawMesh bind the depth texture with no extra call; it
        // pairs with Maps[1] below.
        lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(lit, "shadowMap");
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = lit;
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), LightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), new Vector3(1f, 0.96f, 0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), new Vector3(0.42f, 0.45f, 0.52f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "uvTransform"), new Vector4(1, -1, 0, 1), ShaderUniformDataType.Vec4);
        _locShadow = Raylib.GetShaderLocation(lit, "shadowParams");
        // The third component is the size of one shadow map texel, about 0.00049 for a 2048 map,
        // so it must follow ShadowMapSize.
        Raylib.SetShaderValue(lit, _locShadow, new Vector4(0.8f, 0.0015f, 1f / RenderFrameBenchmarks.ShadowMapSize, 1f), ShaderUniformDataType.Vec4);
        _locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);

        int size = RenderFrameBenchmarks.ShadowMapSize;
        _fbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture rather than a renderbuffer, since the lit pass has to
        // sample it.
        _depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // With the compare done in the sampler, a lookup yields a filtered comparison instead of a
        // depth. The border depth of 1 leaves points beyond the map's edges unshadowed.
        RawGl.ShadowCompare(_depthTex, filtered: true);
        _lit.Maps[1].Texture = new Texture2D { Id = _depthTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    static Raylib_cs.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Copies an engine mesh into raylib's layout: 12 bytes a position or normal, 8 a texture
    /// coordinate, 4 a colour, 2 an index. The buffers come from Raylib.MemAlloc because UnloadMesh
    /// later frees them with raylib's own allocator. Normals and coordinates must not outnumber the
    /// vertices, or CopyTo throws.
    /// </summary>
    static Raylib_cs.Mesh Upload(global::Engine.Rendering.Mesh src)
    {
        var m = new Raylib_cs.Mesh(src.VertexCount, src.TriangleCount);
        var v = src.Vertices; var n = src.Normals; var uv = src.Uv; var t = src.Triangles;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(v.Length * 8));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(v.Length * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * 2));
        MemoryMarshal.AsBytes(v.AsSpan()).CopyTo(new Span<byte>(m.Vertices, v.Length * 12));
        MemoryMarshal.AsBytes(n.AsSpan()).CopyTo(new Span<byte>(m.Normals, v.Length * 12));
        MemoryMarshal.AsBytes(uv.AsSpan()).CopyTo(new Span<byte>(m.TexCoords, v.Length * 8));
        new Span<byte>(m.Colors, v.Length * 4).Fill(255);
        // Indices narrow to 16 bits, so a mesh can address vertices up to 65,535 only; a larger
        // index would wrap.
        for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
        // Writes the buffer ids into m, so the struct must be returned after this call, not copied
        // before it.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Frame()
    {
        // Turns 40 degrees a second by the previous frame's duration: at 1/60 s that is about
        // 0.67°, or 0.0116 radians.
        _angle += 40f * Raylib.GetFrameTime() * MathF.PI / 180f;
        int size = RenderFrameBenchmarks.ShadowMapSize;

        // Shadow pass from an orthographic light camera over the play field, as wide as the
        // engine's shadow view for this camera and shadow distance (same fill in the map).
        var lightCam = new Camera3D(Target - LightDir * 60f, Target, Vector3.UnitY, ShadowSpan, CameraProjection.Orthographic);
        // BeginTextureMode takes the viewport from Texture's width and height, so these are set
        // although no colour texture exists. Being equal, they make the light's view square,
        // ShadowSpan on both sides.
        var target = new RenderTexture2D
        {
            Id = _fbo,
            Texture = new Texture2D { Width = size, Height = size },
            Depth = new Texture2D { Id = _depthTex, Width = size, Height = size },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.BeginMode3D(lightCam);
        // Must be read between BeginMode3D and EndMode3D, while the light camera's matrices are
        // current.
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Both sides of the triangles write depth in this pass; culling is restored before the
        // colour pass.
        Rlgl.DisableBackfaceCulling();
        foreach (var (pos, mesh, _) in _objects)
            Raylib.DrawMesh(_meshes[mesh], _depth, Raymath.MatrixMultiply(Raymath.MatrixRotateY(_angle), Raymath.MatrixTranslate(pos.X, pos.Y, pos.Z)));
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // The lit draws below use this matrix to find their place in the shadow map, so it is set
        // before them.
        Raylib.SetShaderValueMatrix(_lit.Shader, _locLightVP, lightVP);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(115, 158, 217, 255));
        Raylib.BeginMode3D(new Camera3D(Eye, Target, Vector3.UnitY, Fov, CameraProjection.Perspective));
        _lit.Maps[0].Color = new Raylib_cs.Color(128, 153, 115, 255);
        Raylib.DrawMesh(_ground, _lit, Matrix4x4.Identity);
        foreach (var (pos, mesh, color) in _objects)
        {
            // One material serves all objects, so its colour has to be set before each draw.
            // Rotation comes before translation in the product below, which spins an object about
            // its own centre rather than around the world's origin.
            _lit.Maps[0].Color = color;
            Raylib.DrawMesh(_meshes[mesh], _lit, Raymath.MatrixMultiply(Raymath.MatrixRotateY(_angle), Raymath.MatrixTranslate(pos.X, pos.Y, pos.Z)));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The window goes last because closing it destroys the graphics context that the unload calls
    /// need.
    /// </summary>
    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_ground);
        Raylib.CloseWindow();
    }
}
