/*
 * Replays a DrawLog through direct raylib and rlgl calls, as a yardstick for the engine's own
 * frame. The constructor needs an open window: it loads shaders and render targets, sends the
 * uniforms that stay fixed and collects the meshes to re-send. Frame then keeps a set order:
 * buffer uploads, shadow map, camera passes, scaling to the window if the log has that pass, and
 * the interface through Overlay. The shadow map comes before the cameras because the lit draws
 * sample it. The stages share GL state, so each sets what it needs and restores what later ones
 * rely on.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Bench.Render;

/// <summary>
/// The comparison for the game scene: one recorded frame of the engine (the light, the shadow
/// casters, the camera's mesh draws with their textures, colours and matrices, the interface's
/// quads and text) drawn again every frame with plain raylib calls, as a hand-written loop would:
/// its own lit and depth shaders (the engine's sources), its own shadow map of the same size,
/// one DrawMesh per draw, skinned vertex buffers re-sent as the engine sends them, the interface
/// as immediate quads. No scene graph, no game, no culling or sorting: the same window.
/// </summary>
internal sealed unsafe class GameSceneRawLoop : IDisposable
{
    readonly DrawLog _log;
    readonly Raylib_cs.Material _lit, _depth;
    readonly uint _fbo, _depthTex, _staticFbo, _staticTex;
    /// <summary>
    /// Set once the static map is filled and not reset, since one log with one light is replayed
    /// and the scenery's depth stays valid.
    /// </summary>
    bool _staticDrawn;
    readonly int _locShadow, _locUv, _locLightVP, _locUnlitUv;
    Raylib_cs.Material _unlit;
    readonly int _width, _height, _sceneWidth, _sceneHeight;
    readonly List<Raylib_cs.Mesh> _dynamic = new();
    readonly RenderTexture2D _scene;
    readonly Raylib_cs.Shader _fxaa;

    public GameSceneRawLoop(DrawLog log, int width, int height)
    {
        _log = log;
        foreach (var p in log.Passes)
        {
            // A mesh may be drawn many times across the passes; matching on VaoId keeps one entry,
            // so its buffers are uploaded once a frame.
            foreach (var d in p.Draws)
                if (d.Dynamic && !_dynamic.Exists(m => m.VaoId == d.Mesh.VaoId)) _dynamic.Add(d.Mesh);
        }

        _width = width;
        _height = height;
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(log.ShadowSize > 0 ? log.ShadowTaps : 0, log.ShadowFiltered));
        // DrawMesh binds Maps[i] to the sampler at Locs[MapDiffuse + i]. Pointing the metalness
        // slot, index 1, at shadowMap lets the depth texture placed in Maps[1] below reach the lit
        // shader.
        lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(lit, "shadowMap");
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = lit;
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightDir"), log.LightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "lightColor"), log.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambient"), log.Ambient, ShaderUniformDataType.Vec3);
        _locShadow = Raylib.GetShaderLocation(lit, "shadowParams");
        _locUv = Raylib.GetShaderLocation(lit, "uvTransform");
        _locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        _unlit = Raylib.LoadMaterialDefault();
        _unlit.Shader = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, Shaders.UnlitFragment);
        _locUnlitUv = Raylib.GetShaderLocation(_unlit.Shader, "uvTransform");
        _depth = Raylib.LoadMaterialDefault();
        _depth.Shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);

        // The picture the game's window cameras drew into: its size, scaled up to the window.
        _sceneWidth = log.AntiAliasingPass ? log.SceneWidth : width;
        _sceneHeight = log.AntiAliasingPass ? log.SceneHeight : height;
        _scene = Raylib.LoadRenderTexture(_sceneWidth, _sceneHeight);
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        Raylib.SetShaderValue(_fxaa, Raylib.GetShaderLocation(_fxaa, "texel"), new Vector2(1f / _sceneWidth, 1f / _sceneHeight), ShaderUniformDataType.Vec2);
        // A log without shadows has size 0, but a texture needs at least one texel, so a 1 × 1 map
        // is made and the lit material still has something to bind.
        int size = Math.Max(1, log.ShadowSize);
        _fbo = Rlgl.LoadFramebuffer();
        _depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        RawGl.ShadowCompare(_depthTex, log.ShadowFiltered);
        if (log.StaticShadowCached)
        {
            _staticFbo = Rlgl.LoadFramebuffer();
            _staticTex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(_staticFbo, _staticTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        _lit.Maps[1].Texture = new Texture2D { Id = _depthTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    /// <summary>
    /// Draws repeated in each frame. Static casters are left out because they are drawn once: 40
    /// casters with passes of 200 and 100 draws give 340.
    /// </summary>
    public int MeshDraws => _log.Casters.Count + _log.Passes.Sum(p => p.Draws.Count);
    public int StaticCasters => _log.StaticCasters.Count;
    public int OverlayCalls => _log.Overlay.Count;
    public int Casters => _log.Casters.Count;
    public string Passes => string.Join(" + ", _log.Passes.Select(p => $"{p.Width}×{p.Height}: {p.Draws.Count} draws"));

    public void Frame()
    {
        var log = _log;
        Raylib.BeginDrawing();
        // Skinned meshes: the posed positions and normals go up once a frame, before any pass uses them.
        foreach (var m in _dynamic)
        {
            // Buffer 0 holds positions and buffer 2 normals, each three 4-byte floats, hence 12
            // bytes a vertex: 500 vertices send 6000 bytes.
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 12, 0);
        }
        if (log.ScreenCleared) Raylib.ClearBackground(log.ScreenClear);

        if (log.ShadowSize > 0)
        {
            int size = log.ShadowSize;
            // Put together by hand because the framebuffer has depth only. BeginTextureMode takes
            // its viewport size from Texture, so the width and height are needed there even
            // without a colour texture.
            var target = new RenderTexture2D
            {
                Id = _fbo,
                Texture = new Texture2D { Width = size, Height = size },
                Depth = new Texture2D { Id = _depthTex, Width = size, Height = size },
            };
            if (log.StaticShadowCached && !_staticDrawn)
            {
                // The scenery's depth, once.
                var st = target;
                st.Id = _staticFbo;
                st.Depth.Id = _staticTex;
                Raylib.BeginTextureMode(st);
                Raylib.ClearBackground(Raylib_cs.Color.White);
                // Must follow BeginTextureMode, which loads 2D matrices of its own; DrawMesh uses
                // whichever are current.
                Rlgl.SetMatrixProjection(log.LightProjection);
                Rlgl.SetMatrixModelView(log.LightView);
                Rlgl.EnableDepthTest();
                Rlgl.DisableBackfaceCulling();
                foreach (var (mesh, model) in log.StaticCasters) Raylib.DrawMesh(mesh, _depth, model);
                Raylib.EndTextureMode();
                _staticDrawn = true;
            }
            // The copy takes the place of a clear: the map starts with the scenery's depth and the
            // other casters are drawn over it. Clearing after it would wipe out the scenery's
            // shadows.
            if (log.StaticShadowCached) RawGl.CopyDepthTexture(_staticTex, _depthTex, size);
            Raylib.BeginTextureMode(target);
            if (!log.StaticShadowCached) Raylib.ClearBackground(Raylib_cs.Color.White);
            Rlgl.SetMatrixProjection(log.LightProjection);
            Rlgl.SetMatrixModelView(log.LightView);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, model) in log.Casters) Raylib.DrawMesh(mesh, _depth, model);
            Raylib.EndTextureMode();
            Rlgl.EnableBackfaceCulling();
            Raylib.SetShaderValueMatrix(_lit.Shader, _locLightVP, log.LightViewProjection);
        }

        if (log.AntiAliasingPass)
        {
            Raylib.BeginTextureMode(_scene);
            if (log.ScreenCleared) Raylib.ClearBackground(log.ScreenClear);
        }
        foreach (var pass in log.Passes)
        {
            Rlgl.Viewport(pass.X, pass.Y, pass.Width, pass.Height);
            if (pass.Clear is { } c) Raylib.ClearBackground(c);
            else if (pass.ClearDepth) Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(pass.Projection);
            Rlgl.SetMatrixModelView(pass.View);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            RawGl.FrontFace(true);
            bool blending = false;
            // NaN is unequal to everything, itself included, so the first draw of a pass sends its
            // uniforms. After that only a changed value is sent: three lit draws in a row with the
            // same Uv cost one upload.
            Vector4 uv = new(float.NaN), sp = new(float.NaN), unlitUv = new(float.NaN);
            foreach (var d in pass.Draws)
            {
                if (d.Blended != blending)
                {
                    // Blended draws still test depth but do not write it, so they do not hide what
                    // is drawn behind them later.
                    blending = d.Blended;
                    if (blending) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                }
                if (d.Blended) Rlgl.SetBlendMode(d.Additive ? BlendMode.Additive : BlendMode.Alpha);
                var texture = new Texture2D { Id = d.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (d.Unlit)
                {
                    _unlit.Maps[0].Texture = texture;
                    _unlit.Maps[0].Color = d.Color;
                    if (d.Uv != unlitUv) Raylib.SetShaderValue(_unlit.Shader, _locUnlitUv, unlitUv = d.Uv, ShaderUniformDataType.Vec4);
                }
                else
                {
                    _lit.Maps[0].Texture = texture;
                    _lit.Maps[0].Color = d.Color;
                    if (d.Uv != uv) Raylib.SetShaderValue(_lit.Shader, _locUv, uv = d.Uv, ShaderUniformDataType.Vec4);
                    if (d.ShadowParams != sp) Raylib.SetShaderValue(_lit.Shader, _locShadow, sp = d.ShadowParams, ShaderUniformDataType.Vec4);
                }
                // Mirroring reverses the winding of the triangles, so the front-face setting is
                // turned for this one draw and turned back after it. A double-sided draw has no
                // culling, so winding does not matter and it needs no turn.
                if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
                else if (d.Mirrored) RawGl.FrontFace(false);
                Raylib.DrawMesh(d.Mesh, d.Unlit ? _unlit : _lit, d.Model);
                if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
                else if (d.Mirrored) RawGl.FrontFace(true);
            }
            Rlgl.DrawRenderBatchActive();
            // A pass that ends on a blended draw leaves depth writes off. Without this the next
            // pass would start with them off, against blending = false, and its clear would not
            // touch the depth buffer.
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            RawGl.FrontFace(false);
        }

        // The interface: raylib's 2D state, the same quads and glyphs.
        Rlgl.DrawRenderBatchActive();
        if (log.AntiAliasingPass) Raylib.EndTextureMode();
        // The camera passes leave their own viewport and matrices behind, so all three are set
        // anew. In a 540 × 960 window the projection takes pixel (0, 0) to (-1, 1) and (540, 960)
        // to (1, -1).
        Rlgl.Viewport(0, 0, _width, _height);
        // Pixels from the top-left, y down.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(new Matrix4x4(2f / _width, 0, 0, 0, 0, -2f / _height, 0, 0, 0, 0, -1, 0, -1, 1, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (log.AntiAliasingPass)
        {
            if (log.SceneSmoothing) Raylib.BeginShaderMode(_fxaa);
            // The negative source height turns the picture upright, since a render texture is
            // stored with its bottom row first.
            Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            if (log.SceneSmoothing) Raylib.EndShaderMode();
        }
        foreach (var op in log.Overlay) Overlay(op);
        // Flushed before the scissor goes off, or quads still queued under a clip would be drawn
        // without it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    void Overlay(in DrawLog.OverlayOp op)
    {
        // What Box holds depends on Kind: position and size for a rectangle or clip, the two end
        // points for a line. Quads do not use it.
        var b = op.Box;
        switch (op.Kind)
        {
            case DrawLog.OverlayKind.Rect:
                Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, b.Z, b.W), op.Color);
                break;
            case DrawLog.OverlayKind.Line:
                Raylib.DrawLineEx(new Vector2(b.X, b.Y), new Vector2(b.Z, b.W), op.Thickness, op.Color);
                break;
            case DrawLog.OverlayKind.Quads:
                {
                    var verts = _log.Vertices;
                    Rlgl.SetTexture(op.Texture);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    // First and Count index single vertices in the log's shared list, four to a
                    // quad: First 8 and Count 8 draw vertices 8 to 15 as two quads. The colour set
                    // above applies to them all.
                    for (int i = op.First, end = op.First + op.Count; i < end; i++)
                    {
                        var (p, uv) = verts[i];
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                }
            case DrawLog.OverlayKind.PushClip:
                // Quads are batched, so those queued earlier must be drawn before the scissor
                // changes or the new clip would cut them. Sizes round up: a width of 10.2 becomes
                // 11.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)b.X, (int)b.Y, (int)MathF.Ceiling(b.Z), (int)MathF.Ceiling(b.W));
                break;
            case DrawLog.OverlayKind.PopClip:
                Rlgl.DrawRenderBatchActive();
                // For a pop, Count is no vertex count: 0 switches clipping off, and anything else
                // means Box holds the rectangle to clip to from here on.
                if (op.Count == 0) Rlgl.DisableScissorTest();
                else Rlgl.Scissor((int)b.X, (int)b.Y, (int)MathF.Ceiling(b.Z), (int)MathF.Ceiling(b.W));
                break;
        }
    }

    public void Dispose()
    {
        // Needs the GL context, so it has to run before the window closes. The log's meshes and
        // textures are not released here.
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        // Zero means the log had no cached static map and the constructor made no second target.
        if (_staticFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_staticFbo);
            Rlgl.UnloadTexture(_staticTex);
        }
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_depth.Shader);
        Raylib.UnloadShader(_fxaa);
        Raylib.UnloadRenderTexture(_scene);
    }
}
