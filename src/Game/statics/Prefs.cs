/*
 * Passes typed reads, writes, deletes and saving to the PreferenceStore of the world that is
 * ambient at the time of the call. Values set under one ambient world are thus read back through
 * that world's store.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Game.Statics;

/// <summary>The ambient world's <see cref="PreferenceStore"/>, for callers without a world at hand (tests, tools).</summary>
public static class Prefs
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static PreferenceStore Store => PreferenceStore.For(AmbientWorld.Current);
#pragma warning restore RS0030

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// The setters and deletes above forward a single call and do not call this themselves; the
    /// store's own result is returned.
    /// </summary>
    public static bool Save() => Store.Save();
}
