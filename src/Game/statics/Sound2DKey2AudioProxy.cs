/*
 * Resolves a sound key to its clip name and playback settings through the proxy that For returns
 * for the ambient world.
 */
using Engine.Hosting;

namespace Game.Audio;

public sealed partial class Sound2DKey2AudioProxy
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>Resolves a key over the ambient world's sound table.</summary>
    public static void OnKey2Audio(string key, out string clipResName, out bool isLoop, out float delay, out float volume) =>
        For(AmbientWorld.Current).Resolve(key, out clipResName, out isLoop, out delay, out volume);

    /// <summary>
    /// Yields the clip name only, through ResolveClip, for callers that need no loop, delay or
    /// volume.
    /// </summary>
    public static void OnKey2AudioNoParam(string key, out string clipResName) => For(AmbientWorld.Current).ResolveClip(key, out clipResName);
#pragma warning restore RS0030
}
