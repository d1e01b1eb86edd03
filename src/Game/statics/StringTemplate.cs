/*
 * Formats a keyed text with one value by passing the ambient world to the world-taking overload.
 */
using Engine.Hosting;

namespace Game.Config;

public sealed partial class StringTemplate
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static string Format(string key, object value) => Format(AmbientWorld.Current, key, value);
#pragma warning restore RS0030
}
