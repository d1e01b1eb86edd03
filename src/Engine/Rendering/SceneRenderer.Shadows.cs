using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    uint _shadowFbo, _shadowDepth;
    int _shadowSize;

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
        var shader = _litMaterial.Shader;
        Raylib.SetShaderValue(shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locLightColor, col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);

        var cam = _rw.MainCamera ?? (_rw.Cameras.Count > 0 ? _rw.Cameras[0] : null);
        _shadowsOn = light != null && cam != null && light.Shadows != LightShadows.None && light.ShadowStrength > 0f;
        _litMaterial.Maps[1].Texture = GpuResources.WhiteTexture;
        _shadowBase = new Vector4(0f, light?.ShadowBias ?? 0f, 1f / settings.ShadowMapSize, 1f);
        if (!_shadowsOn) return;

        EnsureShadowMap(settings.ShadowMapSize);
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
        float texel = 2f * radius / _shadowSize;
        var lc = Vector3.Transform(centre, inv);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        centre = Vector3.Transform(lc, rot);

        const float behind = 60f; // casters up to this far towards the light still cast
        var eye = centre - dir * (radius + behind);
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(inv) * Matrix4x4.CreateScale(1, 1, -1);
        var proj = Camera.GlOrtho(radius, radius, 0.1f, 2f * radius + behind);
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
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: open sheets (planes, quads) cast as well; the bias handles acne.
        Rlgl.DisableBackfaceCulling();

        EnsureStaticBatches();
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.CastShadows && cam.SeesLayer(b.Layer))
            {
                var rl = _gpu.Mesh(b.Mesh);
                Raylib.DrawMesh(rl, _depthMaterial, Matrix4x4.Identity);
                DrawCalls++;
                Recording?.Casters.Add((rl, Matrix4x4.Identity));
            }
        }
        var list = _rw.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.IsStaticBatched || !mr.CastShadows || mr.IsTransparent) continue;
            if (!cam.SeesLayer(mr.Node.Layer)) continue;
            var mesh = mr.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || mr.SharedMaterial == null) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            // Skip casters whose box lies wholly outside the light's column.
            var b = mesh.Bounds.Transform(model);
            var off = b.Center - centre;
            off -= dir * Vector3.Dot(off, dir);
            if (off.Length() > radius + b.Extents.Length()) continue;
            var rlMesh = _gpu.Mesh(mesh);
            Raylib.DrawMesh(rlMesh, _depthMaterial, Matrix4x4.Transpose(model));
            DrawCalls++;
            Recording?.Casters.Add((rlMesh, Matrix4x4.Transpose(model)));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();

        Raylib.SetShaderValueMatrix(shader, _locLightVP, Matrix4x4.Transpose(_lightVP));
        _litMaterial.Maps[1].Texture = new Texture2D { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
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
    }

    void DisposeShadows()
    {
        if (_shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = _shadowDepth = 0;
        _shadowSize = 0;
    }
}
