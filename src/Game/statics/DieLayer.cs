using Engine.Hosting;

namespace Game.Game;

public sealed partial class DieLayer
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The open die panel, or null.</summary>
    public static DieLayer? Instance => AmbientWorld.Current.Single<DieLayer>();
#pragma warning restore RS0030
}
