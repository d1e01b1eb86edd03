using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    RenderTexture2D _sceneTarget;
    Raylib_cs.Shader _fxaa;
    int _locFxaaTexel = -1;

    /// <summary>Window cameras draw into an offscreen picture that the anti-aliasing pass then puts on screen.</summary>
    bool PostProcessing => Settings.AntiAliasing == AntiAliasing.Fxaa && !_multisampled;

    void BeginSceneTarget(int w, int h)
    {
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != w || _sceneTarget.Texture.Height != h)
        {
            if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        }
        if (_fxaa.Id == 0)
        {
            _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
            _locFxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        }
        Raylib.BeginTextureMode(_sceneTarget);
    }

    /// <summary>Ends the offscreen scene and draws it to the window through the anti-aliasing pass.</summary>
    void ResolveSceneTarget(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Begin2D(w, h);
        Raylib.SetShaderValue(_fxaa, _locFxaaTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_fxaa);
        // Render targets start at the bottom: a negative height flips the picture upright.
        Raylib.DrawTextureRec(_sceneTarget.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    void DisposePostProcess()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_fxaa.Id != 0) Raylib.UnloadShader(_fxaa);
        _sceneTarget = default;
        _fxaa = default;
    }
}
