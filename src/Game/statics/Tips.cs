/*
 * Shows tips in the ambient world; LastTips checks HasCurrent first and gives null without a
 * world, while Show reads Current directly.
 */
using Engine.Hosting;

namespace Game.UI;

public sealed partial class Tips
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>The tip on screen, or null.</summary>
    public static Tips? LastTips => AmbientWorld.HasCurrent ? LastIn(AmbientWorld.Current) : null;

    public static void Show(string text) => Show(AmbientWorld.Current, text);
#pragma warning restore RS0030
}
