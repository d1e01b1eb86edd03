using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    RenderTexture2D _sceneTarget;
    Raylib_cs.Shader _fxaa;
    int _locFxaaTexel = -1;
    int _sceneWidth, _sceneHeight;
    bool _inSceneTarget;

    /// <summary>
    /// Window cameras draw into an offscreen picture (at the settings' scale of the window) that
    /// one pass then scales up to the window, smoothing edges on the way when asked.
    /// </summary>
    bool PostProcessing => !_multisampled && (Smoothing || Settings.SceneScale < 1f);

    bool Smoothing => Settings.AntiAliasing == AntiAliasing.Fxaa && !_multisampled;

    void BeginSceneTarget(int w, int h)
    {
        float scale = Settings.SceneScale;
        int sw = Math.Clamp((int)MathF.Round(w * scale), 1, w), sh = Math.Clamp((int)MathF.Round(h * scale), 1, h);
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != sw || _sceneTarget.Texture.Height != sh)
        {
            if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
        }
        _sceneWidth = sw;
        _sceneHeight = sh;
        if (_fxaa.Id == 0)
        {
            _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
            _locFxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        }
        Raylib.BeginTextureMode(_sceneTarget);
        _inSceneTarget = true;
    }

    /// <summary>Ends the offscreen scene and draws it over the whole window, through the smoothing pass when it is on.</summary>
    void ResolveSceneTarget(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _inSceneTarget = false;
        Begin2D(w, h);
        bool smooth = Smoothing;
        if (smooth)
        {
            Raylib.SetShaderValue(_fxaa, _locFxaaTexel, new Vector2(1f / _sceneWidth, 1f / _sceneHeight), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_fxaa);
        }
        // Render targets start at the bottom: a negative height flips the picture upright.
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (smooth) Raylib.EndShaderMode();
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
