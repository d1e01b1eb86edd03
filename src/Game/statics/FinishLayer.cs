using Engine.Hosting;

namespace Game.Game;

public sealed partial class FinishLayer
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The open finish panel, or null.</summary>
    public static FinishLayer? Instance => AmbientWorld.Current.Single<FinishLayer>();
#pragma warning restore RS0030
}
