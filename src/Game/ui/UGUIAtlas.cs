using Engine.UI;

namespace Game;

public enum AtlasType
{
    Game = 0,
    Background = 1,
    PhysicsObject = 2,
}

/// <summary>A loaded atlas and the lookups made in it so far, misses included.</summary>
public sealed class SpriteAtlasInfo
{
    public SpriteAtlasInfo(SpriteAtlas atlas) => spriteAtlas = atlas;

    public SpriteAtlas spriteAtlas;
    public Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
}

/// <summary>
/// Sprites by atlas and name. Each atlas ("UI/Game", "UI/Background", "UI/PhysicsObject") is
/// loaded on its first use and every name is looked up in it once: a name it lacks stays none
/// for the rest of the run.
/// </summary>
public static class UGUIAtlas
{
    static readonly Dictionary<AtlasType, SpriteAtlasInfo> msAtlases = new();

    // The atlases come from the assets folder: a new folder or a cleared cache drops them too.
    static UGUIAtlas() => Engine.Resources.Assets.CacheCleared += Clear;

    public static IReadOnlyDictionary<AtlasType, SpriteAtlasInfo> Atlases => msAtlases;

    public static Sprite? GetSprite(AtlasType type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!msAtlases.TryGetValue(type, out var info))
        {
            info = new SpriteAtlasInfo(SpriteAtlas.Load("UI/" + type));
            msAtlases[type] = info;
        }
        if (!info.sprites.TryGetValue(name, out var sprite))
        {
            sprite = info.spriteAtlas.GetSprite(name);
            info.sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>Forgets every atlas (a new assets folder, tests).</summary>
    internal static void Clear() => msAtlases.Clear();
}
