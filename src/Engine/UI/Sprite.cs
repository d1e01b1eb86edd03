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
    static readonly Dictionary<string, SpriteAtlas?> s_atlases = new(StringComparer.Ordinal);

    // Loaded by resource path, so it goes with the assets' own cache.
    static Sprite() => Assets.CacheCleared += () => { lock (s_atlases) s_atlases.Clear(); };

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
    /// Atlases are read once and kept. A malformed atlas fails as <see cref="SpriteAtlas.Load"/> does.
    /// </summary>
    public static Sprite? Load(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        var path = resourcePath.Replace('\\', '/').Trim('/');
        int slash = path.LastIndexOf('/');
        if (slash <= 0 || slash == path.Length - 1) return null;
        var atlasPath = path[..slash];
        SpriteAtlas? atlas;
        lock (s_atlases)
        {
            if (!s_atlases.TryGetValue(atlasPath, out atlas))
            {
                try
                {
                    atlas = SpriteAtlas.Load(atlasPath);
                }
                catch (FileNotFoundException)
                {
                    atlas = null;
                }
                s_atlases[atlasPath] = atlas;
            }
        }
        return atlas?.GetSprite(path[(slash + 1)..]);
    }

    public override string ToString() => $"Sprite '{Name}' of {TexturePath}";
}
