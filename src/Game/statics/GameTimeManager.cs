using Engine.Hosting;

namespace Game.Game;

public sealed partial class GameTimeManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The level clock of the ambient world, made on first use (and again in a new world once the old one's node is gone).</summary>
    public static GameTimeManager getInstance() => Of(AmbientWorld.Current);
#pragma warning restore RS0030
}
