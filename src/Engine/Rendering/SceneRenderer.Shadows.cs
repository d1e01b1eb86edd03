using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    uint _shadowFbo, _shadowDepth;
    int _shadowSize;
    // The depth texture's sampler mode as last set (-1 none yet, 0 hard, 1 filtered).
    int _shadowFiltered = -1;
    // The static scenery's depth from the light, drawn again only when the light's view, the
    // batches or the camera's layers change; each frame starts from a copy of it and adds what moves.
    uint _staticFbo, _staticDepth;
    Matrix4x4 _staticVP;
    int _staticVersion = -1, _staticMask;
    bool _staticValid;

    /// <summary>
    /// Sets the light uniforms and, when the main light casts shadows, draws the casters' depth
    /// from the light: an orthographic view over a sphere that holds the main camera's view up to
    /// the shadow distance, snapped to whole texels so shadows do not shimmer as the camera moves.
    /// </summary>
    void PrepareShadows()
    {
        var settings = Settings;
        var light = _rw.MainLight;
        var dir = light != null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var col = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
        var amb = settings.AmbientLight;

        var cam = _rw.MainCamera ?? (_rw.Cameras.Count > 0 ? _rw.Cameras[0] : null);
        var mode = light == null ? LightShadows.None : (LightShadows)Math.Min((int)light.Shadows, (int)settings.MaxShadows);
        _shadowsOn = light != null && cam != null && mode != LightShadows.None && light.ShadowStrength > 0f;
        bool filtered = _shadowsOn && mode == LightShadows.Soft;
        int taps = !_shadowsOn ? 0 : filtered && settings.SoftShadowTaps >= 4 ? 4 : 1;
        UseLitProgram(taps, filtered);
        var shader = _litMaterial.Shader;
        Raylib.SetShaderValue(shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locLightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        _litMaterial.Maps[1].Texture = GpuResources.WhiteTexture;
        _shadowBase = new Vector4(0f, light?.ShadowBias ?? 0f, 1f / settings.ShadowMapSize, 1f);
        if (Recording != null) { Recording.ShadowFiltered = filtered; Recording.ShadowTaps = taps; }
        if (!_shadowsOn) return;

        EnsureShadowMap(settings.ShadowMapSize);
        if ((filtered ? 1 : 0) != _shadowFiltered)
        {
            Gl.ShadowCompare(_shadowDepth, filtered);
            _shadowFiltered = filtered ? 1 : 0;
        }
        EnsureStaticBatches();
        float d = settings.ShadowDistance;
        var ct = cam!.Transform;
        Vector3 centre;
        float radius;
        if (cam.Orthographic)
        {
            centre = ct.Position + ct.Forward * (d * 0.5f);
            float hx = cam.OrthographicSize * cam.Aspect, hy = cam.OrthographicSize;
            radius = MathF.Sqrt(d * d * 0.25f + hx * hx + hy * hy);
        }
        else
        {
            float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float hy = d * tan, hx = hy * cam.Aspect;
            centre = ct.Position + ct.Forward * (d * 0.5f);
            radius = MathF.Sqrt(d * d * 0.25f + hx * hx + hy * hy) * 0.8f;
        }

        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = MathUtil.LookRotation(dir, up);
        var inv = Quaternion.Inverse(rot);
        var lc = Vector3.Transform(centre, inv);
        // The map covers the view's sphere in light space, cut down to the box of what receives
        // shadows (a level is usually smaller than the view): the same texels land on less ground.
        float x0 = lc.X - radius, x1 = lc.X + radius, y0 = lc.Y - radius, y1 = lc.Y + radius;
        bool cache = settings.CacheStaticShadows && HasStaticCasters(cam);
        if (ReceiverBounds(cam, staticOnly: cache, out var rmin, out var rmax))
        {
            float bx0 = float.MaxValue, bx1 = float.MinValue, by0 = float.MaxValue, by1 = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? rmin.X : rmax.X, (i & 2) == 0 ? rmin.Y : rmax.Y, (i & 4) == 0 ? rmin.Z : rmax.Z);
                var l = Vector3.Transform(corner, inv);
                bx0 = MathF.Min(bx0, l.X); bx1 = MathF.Max(bx1, l.X);
                by0 = MathF.Min(by0, l.Y); by1 = MathF.Max(by1, l.Y);
            }
            if (bx0 < x1 && bx1 > x0 && by0 < y1 && by1 > y0)
            {
                x0 = MathF.Max(x0, bx0); x1 = MathF.Min(x1, bx1);
                y0 = MathF.Max(y0, by0); y1 = MathF.Min(y1, by1);
            }
        }
        // Edges on a coarse grid keep the map's size still while the view moves a little; the
        // texel snap below keeps it from swimming in between.
        float step = radius / 8f;
        x0 = MathF.Floor(x0 / step) * step; x1 = MathF.Ceiling(x1 / step) * step;
        y0 = MathF.Floor(y0 / step) * step; y1 = MathF.Ceiling(y1 / step) * step;
        float hw = (x1 - x0) * 0.5f, hh = (y1 - y0) * 0.5f;
        float tx = 2f * hw / _shadowSize, ty = 2f * hh / _shadowSize;
        lc.X = MathF.Floor((x0 + hw) / tx) * tx;
        lc.Y = MathF.Floor((y0 + hh) / ty) * ty;
        centre = Vector3.Transform(lc, rot);

        const float behind = 60f; // casters up to this far towards the light still cast
        var eye = centre - dir * (radius + behind);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inv) * Matrix4x4.CreateScale(1, 1, -1);
        var proj = Camera.GlOrtho(hw, hh, 0.1f, 2f * radius + behind);
        _lightVP = view * proj;
        _shadowBase.X = Math.Clamp(light!.ShadowStrength, 0f, 1f);
        if (Recording != null)
        {
            Recording.ShadowSize = _shadowSize;
            Recording.LightView = Matrix4x4.Transpose(view);
            Recording.LightProjection = Matrix4x4.Transpose(proj);
            Recording.LightViewProjection = Matrix4x4.Transpose(_lightVP);
            Recording.LightDir = dir;
            Recording.LightColor = col;
            Recording.Ambient = new Vector3(amb.R, amb.G, amb.B);
        }

        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Id = 0, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };
        if (cache && !(_staticValid && _staticVP == _lightVP && _staticVersion == _batchVersion && _staticMask == cam.CullingMask))
        {
            EnsureStaticShadowMap(_shadowSize);
            var staticTarget = target;
            staticTarget.Id = _staticFbo;
            staticTarget.Depth.Id = _staticDepth;
            BeginCasters(staticTarget, view, proj, clear: true);
            DrawStaticCasters(cam, record: false);
            EndCasters();
            (_staticVP, _staticVersion, _staticMask, _staticValid) = (_lightVP, _batchVersion, cam.CullingMask, true);
        }
        // A texel copy where the driver has one (software GL copies memory), else a blit.
        bool copied = cache && Gl.CopyDepthTexture(_staticDepth, _shadowDepth, _shadowSize);
        BeginCasters(target, view, proj, clear: !cache);
        if (!cache || !copied && !Gl.CopyDepth(_staticFbo, _shadowFbo, _shadowSize))
        {
            if (cache) Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
            cache = false;
            DrawStaticCasters(cam, record: true);
        }
        if (Recording != null && cache)
        {
            // The replay keeps the scenery's depth the same way: drawn once, copied each frame.
            Recording.StaticShadowCached = true;
            for (int i = 0; i < _batches.Count; i++)
                if (_batches[i].CastShadows && cam.SeesLayer(_batches[i].Layer)) Recording.StaticCasters.Add((_gpu.Mesh(_batches[i].Mesh), Matrix4x4.Identity));
        }
        var list = _rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.IsStaticBatched || !mr.CastShadows || mr.IsTransparent) continue;
            if (!cam.SeesLayer(mr.Node.Layer)) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || mr.SharedMaterial == null) continue;
            if (mr.ShadowMesh is { TriangleCount: > 0 } standIn && settings.ShadowStandIns) mesh = standIn;
            var model = mr.Transform.LocalToWorldMatrix;
            // Skip casters whose box lies wholly outside the light's column.
            var b = mesh.Bounds.Transform(model);
            var lb = Vector3.Transform(b.Center, inv);
            float reach = b.Extents.Length();
            if (MathF.Abs(lb.X - lc.X) > hw + reach || MathF.Abs(lb.Y - lc.Y) > hh + reach) continue;
            var rlMesh = _gpu.Mesh(mesh);
            Raylib.DrawMesh(rlMesh, _depthMaterial, Matrix4x4.Transpose(model));
            DrawCalls++;
            Recording?.Casters.Add((rlMesh, Matrix4x4.Transpose(model)));
        }
        EndCasters();

        Raylib.SetShaderValueMatrix(shader, _locLightVP, Matrix4x4.Transpose(_lightVP));
        _litMaterial.Maps[1].Texture = new Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
    }

    static void BeginCasters(RenderTexture2D target, in Matrix4x4 view, in Matrix4x4 proj, bool clear)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: open sheets (planes, quads) cast as well; the bias handles acne.
        Rlgl.DisableBackfaceCulling();
    }

    static void EndCasters()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawStaticCasters(Camera cam, bool record)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.CastShadows && cam.SeesLayer(b.Layer))
            {
                var rl = _gpu.Mesh(b.Mesh);
                Raylib.DrawMesh(rl, _depthMaterial, Matrix4x4.Identity);
                DrawCalls++;
                if (record) Recording?.Casters.Add((rl, Matrix4x4.Identity));
            }
        }
    }

    bool HasStaticCasters(Camera cam)
    {
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i].CastShadows && cam.SeesLayer(_batches[i].Layer)) return true;
        return false;
    }

    /// <summary>
    /// The world box of everything lit that receives shadows and that the camera's layers show;
    /// with <paramref name="staticOnly"/>, of the static scenery alone, so the light's view stays
    /// put while characters move and the scenery's depth can be kept.
    /// </summary>
    bool ReceiverBounds(Camera cam, bool staticOnly, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!b.ReceiveShadows || !b.Material.Lit || !cam.SeesLayer(b.Layer)) continue;
            var bounds = b.Mesh.Bounds;
            min = Vector3.Min(min, bounds.Min); max = Vector3.Max(max, bounds.Max);
            any = true;
        }
        if (staticOnly && any) return true;
        var list = _rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.IsStaticBatched || !mr.ReceiveShadows || mr.IsTransparent) continue;
            if (mr.SharedMaterial is not { Lit: true } || mr.Mesh is not { TriangleCount: > 0 } || !cam.SeesLayer(mr.Node.Layer)) continue;
            var bounds = mr.WorldBounds;
            min = Vector3.Min(min, bounds.Min); max = Vector3.Max(max, bounds.Max);
            any = true;
        }
        return any;
    }

    void EnsureShadowMap(int size)
    {
        if (_shadowSize == size && _shadowFbo != 0) return;
        DisposeShadows();
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("The shadow-map framebuffer is incomplete; shadows may be missing.");
        _shadowSize = size;
        _shadowFiltered = -1;
    }

    void EnsureStaticShadowMap(int size)
    {
        if (_staticFbo != 0) return;
        _staticFbo = Rlgl.LoadFramebuffer();
        _staticDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_staticFbo, _staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _staticValid = false;
    }

    void DisposeShadows()
    {
        if (_staticFbo != 0)
        {
            Rlgl.UnloadFramebuffer(_staticFbo);
            Rlgl.UnloadTexture(_staticDepth);
            _staticFbo = _staticDepth = 0;
            _staticValid = false;
        }
        if (_shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = _shadowDepth = 0;
        _shadowSize = 0;
    }
}
