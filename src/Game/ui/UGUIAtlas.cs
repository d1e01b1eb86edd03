using Engine.Core;
using Engine.Resources;
using Engine.UI;

namespace Game.UI;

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
/// loaded from the run's assets folder on its first use and every name is looked up in it once:
/// a name it lacks stays none for the rest of the run.
/// </summary>
public static partial class UGUIAtlas
{
    // Per run: runs side by side, with their own assets folders, never share an atlas.
    sealed class State : IRunPart<State>
    {
        public readonly Dictionary<AtlasType, SpriteAtlasInfo> Atlases = new();
        public AssetStore Assets = null!;

        public static State Create(RunContext run) => new() { Assets = run.Part<AssetStore>() };
    }

    /// <summary>The atlases the world's run has loaded.</summary>
    public static IReadOnlyDictionary<AtlasType, SpriteAtlasInfo> AtlasesOf(World world) => world.Run.Part<State>().Atlases;

    public static Sprite? GetSprite(World world, AtlasType type, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = world.Run.Part<State>();
        if (!state.Atlases.TryGetValue(type, out var info))
        {
            info = new SpriteAtlasInfo(SpriteAtlas.Load(state.Assets, "UI/" + type));
            state.Atlases[type] = info;
        }
        if (!info.sprites.TryGetValue(name, out var sprite))
        {
            sprite = info.spriteAtlas.GetSprite(name);
            info.sprites[name] = sprite;
        }
        return sprite;
    }
}
