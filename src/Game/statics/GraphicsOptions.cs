using Engine.Hosting;
using Engine.Rendering;

namespace Game.Config;

public static partial class GraphicsOptions
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The kept choice of the ambient world (an unreadable one reads as Auto).</summary>
    public static GraphicsQuality Saved => SavedIn(AmbientWorld.Current);
#pragma warning restore RS0030
}
