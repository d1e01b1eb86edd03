/*
 * Looks up atlases and their sprites in the ambient world; GetSprite can return null, so callers
 * must handle a missing sprite.
 */
using Engine.Hosting;
using Engine.UI;

namespace Game.UI;

public static partial class UGUIAtlas
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static IReadOnlyDictionary<AtlasType, SpriteAtlasInfo> Atlases => AtlasesOf(AmbientWorld.Current);

    public static Sprite? GetSprite(AtlasType type, string name) => GetSprite(AmbientWorld.Current, type, name);
#pragma warning restore RS0030
}
