/*
 * Turns the cameras, renderers and overlays registered in a RenderWorld into raylib calls.
 * DrawFrame sorts the cameras, has PrepareShadows fill the shadow map and pick the lit program,
 * then runs DrawCamera for them, which gathers what is visible in Collect and draws it with
 * DrawOpaque and DrawBlended. Window cameras may pass through an offscreen picture that
 * ResolveSceneTarget puts on the window before the overlays. Much of the state is global to
 * OpenGL, so steps flush raylib's pending batch before changing it and put back what they changed.
 * RenderCamera draws a single camera on request, and ReadPixels and CaptureScreen copy pictures
 * back to memory.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// Draws a world with raylib: a shadow map from the main light, then every camera (render-target
/// cameras first, then window cameras, each in ascending depth), each with an opaque pass and a
/// sorted blended pass, and finally the overlays. This is the one place where the left-handed
/// world meets OpenGL: views mirror Z (<see cref="Camera.GlViewMatrix"/>) and clockwise
/// triangles are the front faces. Runs only on a host with a window.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IRenderBackend, IDisposable
{
    readonly World _world;
    readonly RenderWorld _rw;
    readonly GpuResources _gpu = new();
    readonly OverlayContext _overlay;
    readonly List<Camera> _cameraOrder = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _blended = new();
    readonly BlendedOrder _blendedOrder = new();
    Raylib_cs.Material _litMaterial;
    // Unlit materials skip the light and the shadow lookup: software GL runs every instruction
    // of a program for every pixel, and the sky covers much of the picture.
    readonly Raylib_cs.Material _unlitMaterial;
    readonly int _locUnlitUv;
    /// <summary>
    /// NaN compares unequal to any value, itself included, so the first unlit draw uploads its
    /// transform whatever it is.
    /// </summary>
    Vector4 _lastUnlitUv = new(float.NaN);
    readonly Raylib_cs.Material _depthMaterial;
    int _locLightDir, _locLightColor, _locAmbient, _locShadowParams, _locUvTransform, _locLightVP;
    // Shadow lookups compiled into the lit program now (0 none, 1, 4; negative: one unfiltered read).
    int _litTaps = int.MinValue;
    Texture2D _particleDot;
    // The run's font for 3D labels without one of their own, looked up once.
    Font? _defaultFont;

    Vector4 _lastUv = new(float.NaN), _lastShadowParams = new(float.NaN);
    Matrix4x4 _lightVP = Matrix4x4.Identity;
    bool _shadowsOn;
    /// <summary>
    /// X is the shadow strength, Y the bias, Z the size of one shadow texel in 0..1 map space and W
    /// the lit flag. PrepareShadows leaves X at 0 until it has placed the light's view; DrawMesh
    /// adjusts X and W in a copy for each mesh.
    /// </summary>
    Vector4 _shadowBase;

    /// <summary>
    /// A multisampled window switches off both the offscreen scene and the FXAA pass, so the
    /// window's cameras then draw straight into the back buffer.
    /// </summary>
    readonly bool _multisampled;

    /// <summary>
    /// Compiles shaders and uploads textures, so the window and its OpenGL context must exist
    /// first. It also registers itself as the world's backend, which Dispose undoes.
    /// </summary>
    public SceneRenderer(World world, bool multisampled = false)
    {
        _world = world;
        _multisampled = multisampled;
        _rw = RenderWorld.Of(world);
        _rw.Backend = this;
        _overlay = new OverlayContext(_gpu);

        _litMaterial = Raylib.LoadMaterialDefault();
        // The lit program needs to be in place before the first frame; PrepareShadows swaps it
        // when the light or the settings ask for another number of lookups.
        UseLitProgram(1);
        var unlit = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, Shaders.UnlitFragment);
        // A failed compile can come back as raylib's default program as well as 0, so both ids are
        // tested; otherwise meshes would be drawn with a shader that has no uvTransform.
        if (unlit.Id == 0 || unlit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The unlit shader did not compile (see the log above).");
        _unlitMaterial = Raylib.LoadMaterialDefault();
        _unlitMaterial.Shader = unlit;
        _locUnlitUv = Raylib.GetShaderLocation(unlit, "uvTransform");

        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;

        _particleDot = MakeDot();
    }

    public RenderSettings Settings => RenderSettings.Of(_world);
    public IOverlayContext Overlay => _overlay;

    /// <summary>Draw calls issued in the last frame (meshes and batches; immediate quads flush separately).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>When set, the frames drawn are written into it (benchmarks replay them).</summary>
    internal DrawLog? Recording
    {
        get => _recording;
        // The overlay context shares the log, so setting or clearing it here starts or stops
        // recording for cameras and overlays together.
        set => _overlay.Recording = _recording = value;
    }

    DrawLog? _recording;

    /// <summary>Compiles the lit program for this many shadow lookups, filtered or not (when it changes; settings rarely do).</summary>
    void UseLitProgram(int taps, bool filtered = true)
    {
        // One number stands for both arguments: no shadows gives 0, one filtered lookup 1, four
        // filtered lookups 4, and an unfiltered read -1. Without the -1, going from hard to soft
        // shadows at one lookup would look like no change and keep the old program.
        int key = taps > 0 && !filtered ? -1 : taps;
        if (key == _litTaps) return;
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(taps, filtered));
        // Checked before anything is replaced, so a failed compile throws with the previous
        // program still in the material.
        if (lit.Id == 0 || lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The lit shader did not compile (see the log above).");
        // While _litTaps holds its starting value the material still carries raylib's own default
        // shader, which other drawing uses and which must not be unloaded.
        if (_litTaps != int.MinValue) Raylib.UnloadShader(_litMaterial.Shader);
        // Uniform locations belong to one linked program, so they are looked up again after each
        // compile; old ones could point at other uniforms.
        _locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        _locShadowParams = Raylib.GetShaderLocation(lit, "shadowParams");
        _locUvTransform = Raylib.GetShaderLocation(lit, "uvTransform");
        _locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        // raylib binds material map i to texture slot i; map 1 carries the shadow map.
        lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(lit, "shadowMap");
        _litMaterial.Shader = lit;
        _litTaps = key;
        // The new program has none of the values uploaded to the old one. Resetting the remembered
        // values to NaN makes the next lit draw send them again.
        _lastUv = _lastShadowParams = new Vector4(float.NaN);
    }

    /// <summary>
    /// Builds the soft round picture that DrawParticles uses when a particle material has no
    /// texture: white throughout, with only the alpha fading outwards.
    /// </summary>
    static Texture2D MakeDot()
    {
        const int n = 32;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to -1..1, so column 0 lies at -0.96875 and column 31 at
                // 0.96875, which keeps the dot symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                // 1 in the middle, 0 on the circle that touches the edges. The corners lie about
                // 1.37 from the middle and would go negative without the clamp.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // The smoothstep curve flattens the fade at both ends: 0.5 stays 0.5, while 0.25
                // drops to about 0.16, so no hard rim shows.
                img.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }

        fixed (byte* p = img.Pixels)
        {
            // The image only borrows the pinned managed pixels while the upload copies them to the
            // GPU. It must not go to UnloadImage, which would free memory that raylib did not
            // allocate.
            var rl = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(rl);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    // ---- the frame ----

    /// <summary>Draws everything into the window's back buffer (call between BeginDrawing and EndDrawing).</summary>
    public void DrawFrame()
    {
        DrawCalls = 0;
        Recording?.Clear();
        _gpu.Sweep();
        int w = _world.Screen.Width, h = _world.Screen.Height;
        _cameraOrder.Clear();
        // A copy is sorted, not the world's own list, because MainCamera picks the first match in
        // that list and would change with the drawing order.
        _cameraOrder.AddRange(_rw.Cameras);
        // Render-target cameras first (their pictures may show in the window this frame), then by depth.
        _cameraOrder.Sort(static (a, b) =>
        {
            // Cameras with a target get 0 and window cameras 1, so the first comparison separates
            // the groups and depth decides within each. List.Sort is not stable: cameras that must
            // overlap in a fixed order need different depths.
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });

        Rlgl.Viewport(0, 0, w, h);
        // The window gets a plain background only when no window camera clears to a colour of its
        // own, so the common case avoids a second clear.
        bool screenCleared = false;
        foreach (var cam in _cameraOrder)
            if (cam.TargetTexture == null && cam.ClearFlags == CameraClearFlags.SolidColor) { screenCleared = true; break; }
        if (!screenCleared) Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
        // The log's flag has the opposite sense of the local: it is true when this method did the
        // clearing.
        if (Recording != null) { Recording.ScreenCleared = !screenCleared; Recording.ScreenClear = new Raylib_cs.Color(20, 22, 28, 255); }

        // Runs before any camera because they share the map and the lit program, and because it
        // binds framebuffers of its own, which would break off an offscreen scene already begun.
        PrepareShadows();
        bool post = PostProcessing, inTarget = false;
        for (int i = 0; i < _cameraOrder.Count; i++)
        {
            var cam = _cameraOrder[i];
            if (cam.TargetTexture is { IsReleased: true }) continue;
            // Render-target cameras come first; the window's cameras draw into the offscreen scene.
            if (post && !inTarget && cam.TargetTexture == null)
            {
                // Texture modes do not nest: ending one goes back to the window. The scene target
                // is therefore opened at the first window camera, once the sort has put the
                // render-target cameras behind us, and not at all when no window camera draws.
                BeginSceneTarget(w, h);
                // The offscreen picture is a separate framebuffer, so the earlier clear of the
                // window did not reach it and last frame's picture would remain.
                if (!screenCleared) Raylib.ClearBackground(new Raylib_cs.Color(20, 22, 28, 255));
                inTarget = true;
            }
            DrawCamera(cam);
        }
        if (inTarget) ResolveSceneTarget(w, h);
        if (Recording != null)
        {
            Recording.AntiAliasingPass = inTarget;
            Recording.SceneSmoothing = inTarget && Smoothing;
            Recording.SceneWidth = inTarget ? _sceneWidth : w;
            Recording.SceneHeight = inTarget ? _sceneHeight : h;
        }
        // Cameras leave their own matrices, viewport and depth test behind; the overlays need
        // pixel coordinates over the whole window.
        Begin2D(w, h);
        DrawOverlays(w, h);
    }

    /// <summary>
    /// Sets no matrices itself, so the caller puts the 2D state in place first, as DrawFrame does
    /// with Begin2D.
    /// </summary>
    public void DrawOverlays(int w, int h)
    {
        var overlays = _rw.Overlays;
        if (overlays.Count == 0) return;
        _overlay.Begin(w, h);
        for (int i = 0; i < overlays.Count; i++)
        {
            // Each overlay has its own try, so one that throws is logged while the others still
            // draw and End is still reached.
            try { overlays[i].DrawOverlay(_overlay); }
            catch (Exception e) { Log.Exception(e, $"Overlay {overlays[i].GetType().Name}"); }
        }
        _overlay.End();
    }

    /// <summary>raylib's own 2D state: y-down pixels over the whole window, no depth test, CCW culling.</summary>
    static void Begin2D(int w, int h)
    {
        // Queued vertices are drawn with the state at the time of the flush, so they have to go
        // out before the matrices and viewport change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, w, h);
        // Matrices here are built for row vectors and transposed on the way to raylib. Pixel (0,
        // 0) lands at (-1, 1), the top-left of the screen, and (w, h) at (1, -1).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Ortho2D(w, h)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Gl.FrontFaceClockwise(false);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Pixels with the origin top-left and y down, as raylib draws 2D.</summary>
    internal static Matrix4x4 Ortho2D(float w, float h) => new(
        2f / w, 0, 0, 0,
        0, -2f / h, 0, 0,
        0, 0, -1, 0,
        -1, 1, 0, 1);

    // ---- one camera ----

    void IRenderBackend.RenderCamera(Camera camera)
    {
        if (!Raylib.IsWindowReady()) return;
        // This may be called outside DrawFrame, so the shadow map and light uniforms are brought
        // up to date for the scene as it is now.
        PrepareShadows();
        DrawCamera(camera);
        Begin2D(_world.Screen.Width, _world.Screen.Height);
    }

    void DrawCamera(Camera cam)
    {
        var rt = cam.TargetTexture;
        int tw = rt?.Width ?? _world.Screen.Width, th = rt?.Height ?? _world.Screen.Height;
        var pr = cam.PixelRect;
        if (rt == null && _inSceneTarget)
        {
            // The window's cameras draw into the smaller offscreen picture: the same rectangles, scaled.
            float sx = _sceneWidth / (float)tw, sy = _sceneHeight / (float)th;
            // With a 1280×720 window at half scale, the right half (640, 0, 640, 720) becomes
            // (320, 0, 320, 360).
            pr = new Core.Rect(pr.X * sx, pr.Y * sy, pr.Width * sx, pr.Height * sy);
            tw = _sceneWidth;
            th = _sceneHeight;
        }
        // At least one pixel each way, so the aspect ratio computed below does not divide by zero
        // for an empty or tiny rectangle.
        int vx = (int)MathF.Round(pr.X), vy = (int)MathF.Round(pr.Y), vw = Math.Max(1, (int)MathF.Round(pr.Width)), vh = Math.Max(1, (int)MathF.Round(pr.Height));
        bool partial = vx != 0 || vy != 0 || vw != tw || vh != th;

        Rlgl.DrawRenderBatchActive();
        if (rt != null)
        {
            // From now on the texture's ReadPixels and Release reach this renderer; until a camera
            // has drawn into it, ReadPixels returns a blank picture.
            rt.Backend = this;
            var target = _gpu.Target(rt);
            Raylib.BeginTextureMode(target);
        }
        // Comes after BeginTextureMode, which sets a viewport over the whole target and matrices
        // of its own; done earlier, these settings would be lost.
        Rlgl.Viewport(vx, vy, vw, vh);
        // Clearing ignores the viewport but obeys the scissor, so without it a split-screen camera
        // would wipe its neighbours' pictures.
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        // Any other flag clears neither colour nor depth, and the camera draws over what is
        // already there.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(GpuResources.ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                Gl.ClearDepth();
                break;
        }

        var view = cam.GlViewMatrix;
        var proj = cam.GlProjectionMatrix(vw / (float)vh);
        var viewProj = view * proj;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        if (Recording != null && rt == null)
        {
            Recording.Passes.Add(new DrawLog.Pass
            {
                X = vx,
                Y = vy,
                Width = vw,
                Height = vh,
                Clear = cam.ClearFlags == CameraClearFlags.SolidColor ? GpuResources.ToRl(cam.BackgroundColor) : null,
                ClearDepth = cam.ClearFlags == CameraClearFlags.DepthOnly,
                View = Matrix4x4.Transpose(view),
                Projection = Matrix4x4.Transpose(proj),
            });
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Gl.FrontFaceClockwise(true);

        Collect(cam, viewProj);
        DrawOpaque(cam);
        DrawBlended(cam);

        // Sprites and particles may still be queued; they must be drawn before the blend state,
        // the scissor and the target change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Gl.FrontFaceClockwise(false);
        if (partial) Rlgl.DisableScissorTest();
        if (rt != null) Raylib.EndTextureMode();
    }

    internal struct DrawItem
    {
        public Renderer Renderer;
        /// <summary>
        /// Set for mesh renderers alone; sprites, labels and particles build their quads while
        /// drawing.
        /// </summary>
        public Mesh? Mesh;
        public Material? Material;
        public Matrix4x4 Model;   // row-vector local-to-world
        public float Distance;    // from the camera, for sorting blended items
        public int Queue;
    }

    /// <summary>Blended items: sorting layer, then sorting order, then render queue, then far to near.</summary>
    sealed class BlendedOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Renderer.SortingLayerValue.CompareTo(b.Renderer.SortingLayerValue);
            if (c != 0) return c;
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c != 0) return c;
            c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            // The operands are swapped to put the farther item first: for distances 10 and 4 the
            // result is negative and the one at 10 is drawn earlier.
            return b.Distance.CompareTo(a.Distance);
        }
    }

    void Collect(Camera cam, in Matrix4x4 viewProj)
    {
        _opaque.Clear();
        _blended.Clear();
        var frustum = new Frustum(viewProj);
        bool cull = Settings.Culling;
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        var list = _rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Static renderers are already merged into the batches that DrawOpaque draws, so
            // collecting them too would draw them twice.
            if (r.IsStaticBatched || !cam.SeesLayer(r.Node.Layer)) continue;
            Mesh? mesh = null;
            Material? mat = null;
            if (r is MeshRenderer mr)
            {
                mesh = mr.Mesh;
                mat = mr.SharedMaterial;
                // DrawOpaque and DrawBlended rely on this when they use a mesh item's mesh and
                // material without a null check.
                if (mesh == null || mesh.TriangleCount == 0 || mat == null) continue;
            }
            else if (r is ParticleSystemRenderer pr)
            {
                if (pr.System is not { ParticleCount: > 0 }) continue;
                mat = pr.Material;
            }
            if (cull)
            {
                var b = r.WorldBounds;
                if (!frustum.Intersects(b)) continue;
            }
            var model = r.Transform.LocalToWorldMatrix;
            var item = new DrawItem { Renderer = r, Mesh = mesh, Material = mat, Model = model, Queue = mat?.RenderQueue ?? 0 };
            if (r.IsTransparent)
            {
                // Depth along the view direction, not straight-line distance: an item 3 to the
                // side and 4 ahead counts as 4, so items in a plane facing the camera tie.
                item.Distance = Vector3.Dot(model.Translation - camPos, camFwd);
                _blended.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
        }
        _blended.Sort(_blendedOrder);
    }

    void DrawOpaque(Camera cam)
    {
        // PrepareShadows returns before building batches when shadows are off, so they are ensured
        // here too; when nothing changed this costs one comparison.
        EnsureStaticBatches();
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!cam.SeesLayer(b.Layer)) continue;
            // Batch vertices are already in world space, hence the identity matrix.
            DrawMesh(b.Mesh, b.Material, Matrix4x4.Identity, b.ReceiveShadows);
        }
        for (int i = 0; i < _opaque.Count; i++)
        {
            // Takes a reference into the list to avoid copying the whole struct with its matrix.
            // The list must not grow or shrink while it is in use.
            ref var it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque)[i];
            DrawMesh(it.Mesh!, it.Material!, it.Model, it.Renderer.ReceiveShadows);
        }
    }

    void DrawBlended(Camera cam)
    {
        if (_blended.Count == 0) return;
        _inBlended = true;
        // Depth is still tested but no longer written: opaque things hide blended ones, while
        // blended ones do not cut holes into each other.
        Rlgl.DisableDepthMask();
        var mode = BlendMode.Alpha;
        Rlgl.SetBlendMode(mode);
        for (int i = 0; i < _blended.Count; i++)
        {
            var it = _blended[i];
            var want = it.Renderer switch
            {
                SpriteRenderer s => s.Additive ? BlendMode.Additive : BlendMode.Alpha,
                _ => it.Material?.RenderMode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha,
            };
            if (want != mode)
            {
                // Quads queued so far belong to the old mode and would otherwise be blended with
                // the new one.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(want);
                mode = want;
            }
            switch (it.Renderer)
            {
                case MeshRenderer:
                    // Meshes are drawn at once while sprites and particles wait in the batch;
                    // flushing first keeps the far-to-near order between them.
                    Rlgl.DrawRenderBatchActive();
                    DrawMesh(it.Mesh!, it.Material!, it.Model, it.Renderer.ReceiveShadows);
                    break;
                case SpriteRenderer s:
                    DrawSprite(s, it.Model);
                    break;
                case TextLabel3D t:
                    DrawLabel(t, it.Model, cam);
                    break;
                case ParticleSystemRenderer p:
                    DrawParticles(p, it.Model, cam);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _inBlended = false;
    }

    bool _inBlended;

    void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 model, bool receiveShadows)
    {
        var rlMesh = _gpu.Mesh(mesh);
        var tex = mat.MainTexture;
        bool lit = mat.Lit;
        var material = lit ? _litMaterial : _unlitMaterial; // a copy shares the maps it points to
        // The maps still hold the previous mesh's values, since the copy points to the same
        // memory, so both texture and colour are set on every draw.
        material.Maps[0].Texture = _gpu.Texture(tex);
        material.Maps[0].Color = GpuResources.ToRl(mat.Color);
        // Unity-style texture coordinates start at the picture's bottom; uploaded images start at
        // the top, render targets at the bottom. Fold the flip into the tiling transform.
        var s = mat.TextureScale;
        var o = mat.TextureOffset;
        bool flip = tex is not RenderTexture;
        // With xy as scale and zw as offset, the flipped v is 1 - (v * scale + offset). For scale
        // 2, offset 0.25 and v 0.5, that is 1 - 1.25 = -0.25, the same as 0.5 * -2 + 0.75.
        var uv = flip ? new Vector4(s.X, -s.Y, o.X, 1f - o.Y) : new Vector4(s.X, s.Y, o.X, o.Y);
        var sp = _shadowBase;
        if (!(receiveShadows && _shadowsOn)) sp.X = 0f;
        sp.W = lit ? 1f : 0f;
        if (lit)
        {
            // Uploads are skipped while the value stays the same. Code that sets this uniform
            // elsewhere must also update or reset the remembered value, or later meshes draw with
            // a stale transform.
            if (uv != _lastUv)
            {
                Raylib.SetShaderValue(_litMaterial.Shader, _locUvTransform, uv, ShaderUniformDataType.Vec4);
                _lastUv = uv;
            }
            if (sp != _lastShadowParams)
            {
                Raylib.SetShaderValue(_litMaterial.Shader, _locShadowParams, sp, ShaderUniformDataType.Vec4);
                _lastShadowParams = sp;
            }
        }
        else if (uv != _lastUnlitUv)
        {
            Raylib.SetShaderValue(_unlitMaterial.Shader, _locUnlitUv, uv, ShaderUniformDataType.Vec4);
            _lastUnlitUv = uv;
        }
        // A mirroring scale turns clockwise fronts counter-clockwise on screen.
        bool mirrored = model.GetDeterminant() < 0f;
        // Without culling the winding has no effect on what is visible, so a double-sided mesh
        // needs no front-face change even when mirrored. Whichever state is changed is put back
        // after the draw.
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Gl.FrontFaceClockwise(false);
        Raylib.DrawMesh(rlMesh, material, Matrix4x4.Transpose(model));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Gl.FrontFaceClockwise(true);
        DrawCalls++;
        if (Recording is { Passes.Count: > 0 } log)
        {
            log.Passes[^1].Draws.Add(new DrawLog.MeshDraw
            {
                Mesh = rlMesh,
                Dynamic = mesh.IsDynamic,
                Texture = material.Maps[0].Texture.Id,
                Color = material.Maps[0].Color,
                Unlit = !lit,
                Uv = uv,
                ShadowParams = sp,
                Model = Matrix4x4.Transpose(model),
                DoubleSided = mat.DoubleSided,
                Mirrored = mirrored,
                Blended = _inBlended,
                Additive = mat.RenderMode == RenderMode.Additive,
            });
        }
    }

    // ---- immediate quads: sprites, labels, particles ----

    void DrawSprite(SpriteRenderer s, in Matrix4x4 model)
    {
        var sprite = s.Sprite;
        var size = s.DrawSize;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f);
        // The pivot becomes the local origin: for pivot (0.5, 0) and size (2, 3) the quad spans x
        // -1..1 and y 0..3, so it stands on its node.
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var tex = sprite?.Texture;
        var gt = _gpu.Texture(tex);
        // Source rectangle in 0..1 texture space from the bottom-left.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && tex != null)
        {
            u0 = sprite.Rect.X / tex.Width; u1 = sprite.Rect.XMax / tex.Width;
            v0 = sprite.Rect.Y / tex.Height; v1 = sprite.Rect.YMax / tex.Height;
        }
        // Swapping texture coordinates mirrors the picture while the corners, and so the pivot,
        // stay in place.
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        if (tex is not RenderTexture) { v0 = 1f - v0; v1 = 1f - v1; }
        Rlgl.DisableBackfaceCulling();
        Quad(gt.Id, model, new(x0, y0), new(x1, y1), new(u0, v0), new(u1, v1), GpuResources.ToRl(s.Color));
    }

    static void Quad(uint texture, in Matrix4x4 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Raylib_cs.Color c)
    {
        // Corners are transformed here rather than by a GPU matrix, so quads of different nodes
        // can wait in the same batch under the camera's matrices.
        var a = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        var b = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        var d = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        var e = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawLabel(TextLabel3D t, Matrix4x4 model, Camera cam)
    {
        var text = t.Text;
        if (text.Length == 0) return;
        var font = t.Font ?? (_defaultFont ??= Font.Default(Resources.Assets.Of(_world)));
        var face = font.Face(t.FontSize);
        float unit = t.CharacterSize / t.FontSize; // world units per pixel
        if (t.FaceCamera)
        {
            // Keep position and scale, take the camera's orientation.
            var scale = t.Transform.LossyScale;
            // Only the position is kept from the node's matrix; its rotation is replaced, so the
            // label stays parallel to the picture plane however its parents turn.
            model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(model.Translation);
        }
        var size = font.MeasureText(text, t.FontSize);
        // The anchor works in local units, so the pixel size is scaled first. The result is where
        // the layout's top-left goes; at 0.02 units per pixel, a glyph 10 pixels down sits 0.2
        // below it.
        var tl = t.AnchorOffset(size * unit);
        // Glyph layout is in pixels, y down from the top-left; map to local units, y up.
        var toLocal = Matrix4x4.CreateScale(unit, -unit, 1f) * Matrix4x4.CreateTranslation(tl.X, tl.Y, 0f) * model;
        Rlgl.DisableBackfaceCulling();
        TextDrawing.Draw(font, face, text, t.FontSize, 0f, size.X, t.Alignment, toLocal, GpuResources.ToRl(t.Color));
    }

    void DrawParticles(ParticleSystemRenderer r, in Matrix4x4 model, Camera cam)
    {
        // Not null here, because Collect drops particle renderers without a system or without
        // particles.
        var ps = r.System!;
        var live = ps.LiveParticles;
        var mat = r.Material;
        uint tex = mat?.MainTexture != null ? _gpu.Texture(mat.MainTexture).Id : _particleDot.Id;
        var tint = mat?.Color ?? Color.White;
        bool local = ps.SimulationSpace == Particles.ParticleSimulationSpace.Local;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var scale = local ? r.Transform.LossyScale : Vector3.One;
        // The largest axis decides, sign ignored, so particles stay square under uneven scale: (1,
        // -3, 2) gives 3.
        float sizeScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var centre = local ? Vector3.Transform(p.Position, model) : p.Position;
            float half = ps.SizeOf(p) * sizeScale * 0.5f;
            var c = GpuResources.ToRl(ps.ColorOf(p) * tint);
            Vector3 rx = right * half, ry = up * half;
            if (p.Rotation != 0f)
            {
                // Turns the two half-edges within the camera's plane. At 90 degrees the right edge
                // becomes up and the up edge becomes left, a counter-clockwise turn as the camera
                // sees it.
                float a = p.Rotation * MathUtil.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (rx, ry) = (rx * cs + ry * sn, ry * cs - rx * sn);
            }
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var q0 = centre - rx - ry; var q1 = centre - rx + ry; var q2 = centre + rx + ry; var q3 = centre + rx - ry;
            // The lower corners take v = 1 because uploaded images have their top row at v = 0.
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(q0.X, q0.Y, q0.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(q1.X, q1.Y, q1.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(q2.X, q2.Y, q2.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(q3.X, q3.Y, q3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- render textures ----

    PixelImage IRenderBackend.ReadPixels(RenderTexture texture)
    {
        // A texture no camera has drawn into has no GPU copy, so it reads as a blank picture of
        // its own size, as it does without a backend.
        if (texture.Gpu is not GpuResources.GpuTexture || !Raylib.IsWindowReady()) return new PixelImage(texture.Width, texture.Height);
        Rlgl.DrawRenderBatchActive();
        var rl = Raylib.LoadImageFromTexture(_gpu.Texture(texture));
        try
        {
            // Converted to four bytes a pixel first, so the native buffer is as long as the
            // managed one copied from it below.
            Raylib.ImageFormat(&rl, PixelFormat.UncompressedR8G8B8A8);
            var img = new PixelImage(rl.Width, rl.Height);
            new ReadOnlySpan<byte>(rl.Data, img.Pixels.Length).CopyTo(img.Pixels);
            // GL rows start at the bottom.
            img.FlipVertical();
            return img;
        }
        finally
        {
            Raylib.UnloadImage(rl);
        }
    }

    void IRenderBackend.Release(RenderTexture texture) => _gpu.Release(texture);

    /// <summary>The window's back buffer as it is now (before the buffers swap).</summary>
    public PixelImage CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var rl = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(&rl, PixelFormat.UncompressedR8G8B8A8);
            var img = new PixelImage(rl.Width, rl.Height);
            new ReadOnlySpan<byte>(rl.Data, img.Pixels.Length).CopyTo(img.Pixels);
            // No flip here, unlike ReadPixels: raylib already returns a screen capture with the
            // top row first.
            return img;
        }
        finally
        {
            Raylib.UnloadImage(rl);
        }
    }

    public void Dispose()
    {
        // A renderer created later for the same world has taken over the slot, and it must stay
        // registered.
        if (_rw.Backend == this) _rw.Backend = null;
        // Everything from here on frees OpenGL objects, so the window must still be open. The lit
        // material may go on naming the freed shadow texture, so nothing may be drawn afterwards.
        DisposeShadows();
        DisposeBatches();
        DisposePostProcess();
        _gpu.Dispose();
        Raylib.UnloadTexture(_particleDot);
        Raylib.UnloadShader(_litMaterial.Shader);
        Raylib.UnloadShader(_unlitMaterial.Shader);
        Raylib.UnloadShader(_depthMaterial.Shader);
    }
}
