using System.Numerics;
using Engine.Resources;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture the renderer can draw with. It holds its pixels in memory until it is first drawn;
/// the GPU copy is made then (so textures load and measure on the headless host).
/// </summary>
public class Texture
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrap = TextureWrapMode.Repeat;

    protected Texture(int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
    }

    public Texture(PixelImage image, string name = "Texture") : this(image.Width, image.Height, name)
    {
        Image = image;
    }

    public string Name { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public Vector2 Size => new(Width, Height);

    /// <summary>The pixels; changes reach the GPU after <see cref="Apply"/>.</summary>
    public PixelImage? Image { get; private set; }

    public FilterMode Filter { get => _filter; set { _filter = value; SamplerVersion++; } }
    public TextureWrapMode Wrap { get => _wrap; set { _wrap = value; SamplerVersion++; } }

    internal int PixelsVersion { get; private set; }
    internal int SamplerVersion { get; private set; }
    /// <summary>GPU copy, owned by the renderer.</summary>
    internal object? Gpu;
    internal GpuResources? GpuOwner;

    /// <summary>Frees the GPU copy now instead of when the texture is collected; drawing it again makes a new one.</summary>
    public void FreeGpuCopy() => GpuOwner?.Release(this);

    /// <summary>Sends edited pixels to the GPU at the next draw.</summary>
    public void Apply() => PixelsVersion++;

    /// <summary>Loads "path" → assets/path.png (or .jpg); kept by the store per path, null when no file exists.</summary>
    public static Texture? Load(AssetStore assets, string resourcePath) => assets.Remember(resourcePath, static (store, path) =>
    {
        foreach (var ext in (string[])[".png", ".jpg", ".jpeg", ".tga", ".bmp"])
        {
            var file = store.FilePath(path, ext);
            if (File.Exists(file)) return new Texture(PixelImage.Load(file), Path.GetFileName(path));
        }
        return null;
    });

    /// <summary>A 1×1 texture of one colour (for tests and placeholders).</summary>
    public static Texture Solid(Engine.Core.Color color, string name = "Solid")
    {
        var img = new PixelImage(1, 1);
        img.Fill(color);
        return new Texture(img, name);
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
