/*
 * Gives key-value preferences without a world argument, by passing AmbientWorld.Current to the
 * overload that takes one. The world is read on every call, so a value is written to and read from
 * whichever world is current then. No value is cached here and keys are passed on unchanged.
 */
using Engine.Hosting;
using Engine.Json;

namespace Game.Platform;

public static partial class KoPlayerPrefs
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static float GetFloat(string key) => GetFloat(AmbientWorld.Current, key);
    /// <summary>
    /// The default is passed down with the key, so the overload taking a world decides when it
    /// applies.
    /// </summary>
    public static float GetFloat(string key, float defaultValue) => GetFloat(AmbientWorld.Current, key, defaultValue);
    public static int GetInt(string key) => GetInt(AmbientWorld.Current, key);
    public static int GetInt(string key, int defaultValue) => GetInt(AmbientWorld.Current, key, defaultValue);
    public static string GetString(string key) => GetString(AmbientWorld.Current, key);
    public static string GetString(string key, string defaultValue) => GetString(AmbientWorld.Current, key, defaultValue);
    public static void SetFloat(string key, float value) => SetFloat(AmbientWorld.Current, key, value);
    public static void SetInt(string key, int value) => SetInt(AmbientWorld.Current, key, value);
    public static void SetString(string key, string value) => SetString(AmbientWorld.Current, key, value);
    public static void DeleteKey(string key) => DeleteKey(AmbientWorld.Current, key);
    public static void Clear() => Clear(AmbientWorld.Current);
    internal static void Reset() => Reset(AmbientWorld.Current);
    public static string ToJson() => ToJson(AmbientWorld.Current);
    public static void Serialize(string json) => Serialize(AmbientWorld.Current, json);
    /// <summary>
    /// Takes JSON that is already parsed; the string overload above takes it as text.
    /// </summary>
    public static void Serialize(JsonValue root) => Serialize(AmbientWorld.Current, root);
#pragma warning restore RS0030
}
