/*
 * Starts MD5 work for the ambient world, which is picked when the method is called, not when
 * onfinished later receives its string.
 */
using Engine.Hosting;

namespace Game.Net;

public static partial class CryptUtils
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static void Md5Asyn(byte[] bytes, Action<string> onfinished) => Md5Asyn(AmbientWorld.Current, bytes, onfinished);

    public static void Md5FromFileAsyn(string filePath, Action<string> onfinished) => Md5FromFileAsyn(AmbientWorld.Current, filePath, onfinished);
#pragma warning restore RS0030
}
