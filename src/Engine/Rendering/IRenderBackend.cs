namespace Engine.Rendering;

/// <summary>What headless objects ask of the drawing backend when one exists (the desktop host's).</summary>
internal interface IRenderBackend
{
    void RenderCamera(Camera camera);
    PixelImage ReadPixels(RenderTexture texture);
    void Release(RenderTexture texture);
}
