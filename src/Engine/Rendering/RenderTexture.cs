namespace Engine.Rendering;

/// <summary>
/// A texture a camera draws into. Read it back with <see cref="ReadPixels"/>. On the headless host
/// nothing is drawn, so it reads back as transparent black of the right size.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture") : base(width, height, name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture is at least 1×1 pixels, not {width}×{height}.");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth bits are 0, 16, 24 or 32.");
        DepthBits = depthBits;
        Wrap = TextureWrapMode.Clamp;
    }

    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Set by the renderer when a camera drew into it.</summary>
    internal IRenderBackend? Backend;

    /// <summary>The picture it holds now, top row first.</summary>
    public PixelImage ReadPixels()
    {
        if (IsReleased) throw new ObjectDisposedException(Name, "The render texture was released.");
        return Backend?.ReadPixels(this) ?? new PixelImage(Width, Height);
    }

    /// <summary>Frees the GPU copy; the texture is not used again.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Backend?.Release(this);
    }
}
