using Engine.Hosting;

namespace Game.Config;

public sealed partial class GameSettings
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The settings of the ambient world's run (<see cref="Of(Engine.Core.RunContext)"/>).</summary>
    public static GameSettings Current => Of(AmbientWorld.Current);
#pragma warning restore RS0030
}
