using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Game.Effects;

/// <summary>
/// The small generated pictures under the characters and at the landing marker: a round blob
/// that fades out to its rim, and a ring with soft edges. White, so a material's colour tints
/// them; made once a process, as the built-in meshes are.
/// </summary>
public static class SoftDisc
{
    const int Size = 64;
    static readonly Lazy<Texture> sBlob = new(() => Make("SoftBlob", BlobAlpha));
    static readonly Lazy<Texture> sRing = new(() => Make("SoftRing", RingAlpha));
    static readonly Lazy<Mesh> sFlatQuad = new(() => Primitives.Quad(1f, 1f));
    static readonly Lazy<Mesh> sDot = new(() => Primitives.Sphere(0.5f, 8, 6));

    /// <summary>Alpha 1 at the centre falling smoothly to 0 at the rim.</summary>
    public static Texture Blob => sBlob.Value;
    /// <summary>A ring a third of the radius wide, soft on both sides.</summary>
    public static Texture Ring => sRing.Value;
    /// <summary>A unit quad in the x-y plane (turn it to lie on a surface).</summary>
    public static Mesh Quad => sFlatQuad.Value;
    /// <summary>A coarse unit sphere for the marker's dots.</summary>
    public static Mesh Dot => sDot.Value;

    /// <summary>Alpha of the blob at <paramref name="r"/> (0 centre, 1 rim).</summary>
    public static float BlobAlpha(float r)
    {
        float t = Math.Clamp(1f - r, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float RingAlpha(float r)
    {
        float d = MathF.Abs(r - 0.78f) / 0.17f;
        return Math.Clamp(1f - d * d, 0f, 1f);
    }

    static Texture Make(string name, Func<float, float> alpha)
    {
        var image = new PixelImage(Size, Size);
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                image.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(r)));
            }
        }
        return new Texture(image, name) { Filter = FilterMode.Bilinear, Wrap = TextureWrapMode.Clamp };
    }

    /// <summary>An unlit, blended material of its own over <paramref name="texture"/>, which casts and takes no shadow.</summary>
    public static Material Material(Texture texture, Color color, string name) => new(color, name)
    {
        MainTexture = texture,
        RenderMode = RenderMode.Transparent,
        Lit = false,
        DoubleSided = true,
    };
}
