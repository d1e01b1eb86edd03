using System.Numerics;
using Engine.Core;
using Engine.Resources;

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

    /// <summary>
    /// The sprite named by "atlas path/sprite name" ("UI/Game/coin" is "coin" of the atlas
    /// "UI/Game"), as templates name sprites; null when the atlas or the sprite does not exist.
    /// Atlases are read once and kept by the store. A malformed atlas fails as <see cref="SpriteAtlas.Load"/> does.
    /// </summary>
    public static Sprite? Load(AssetStore assets, string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var path = resourcePath.Replace('\\', '/').Trim('/');
        int slash = path.LastIndexOf('/');
        if (slash <= 0 || slash == path.Length - 1) return null;
        var atlasPath = path[..slash];
        var atlas = assets.Remember(atlasPath, static (store, p) =>
        {
            try
            {
                return SpriteAtlas.Load(store, p);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
        });
        return atlas?.GetSprite(path[(slash + 1)..]);
    }

    public override string ToString() => $"Sprite '{Name}' of {TexturePath}";
}
