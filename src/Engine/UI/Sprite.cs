using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A named region of a texture file (pixels, origin top-left as image files store them), with
/// nine-slice borders (left, bottom, right, top, in pixels) and pixels per canvas unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string texturePath, Rect pixelRect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Name = name;
        TexturePath = texturePath;
        PixelRect = pixelRect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    /// <summary>Resource path of the texture file (the renderer resolves and caches it).</summary>
    public string TexturePath { get; }
    public Rect PixelRect { get; }
    /// <summary>Left, bottom, right, top borders for nine-slicing, in pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public bool HasBorder => Border != Vector4.Zero;
    public Vector2 NativeSize => PixelRect.Size / PixelsPerUnit;

    public override string ToString() => $"Sprite '{Name}' of {TexturePath}";
}
