/*
 * Forwards playing, stopping, querying and muting by sound key to the SoundKeys of the ambient
 * world. The key callbacks, the key-to-id table and the mute switches all belong to that object,
 * so they change together when another world becomes ambient.
 */
using Engine.Audio;
using Engine.Hosting;
using Game.Audio;

namespace Game.Statics;

/// <summary>Sounds by key in the ambient world: the world's <see cref="SoundKeys"/>.</summary>
public static class SampleSound2D
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static SoundKeys S => SoundKeys.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    /// <summary>
    /// A plain delegate property, not an event: "=" replaces whatever callback the ambient world
    /// holds, while "+=" reads it, combines and writes it back.
    /// </summary>
    public static Key2Audio? OnKey2Audio { get => S.OnKey2Audio; set => S.OnKey2Audio = value; }
    public static Key2AudioNoParam? OnKey2AudioNoParam { get => S.OnKey2AudioNoParam; set => S.OnKey2AudioNoParam = value; }

    /// <summary>Key → id of the last effect started for it (0 until one was).</summary>
    public static Dictionary<string, int> sSoundKeys => S.sSoundKeys;

    public static void PlayEffect(string key) => S.PlayEffect(key);
    /// <summary>
    /// Loop, delay and volume come from the caller here, whereas the overload above passes the key
    /// alone.
    /// </summary>
    public static void PlayEffect(string key, bool isLoop, float delay, float volume) => S.PlayEffect(key, isLoop, delay, volume);
    public static void StopEffect(string key) => S.StopEffect(key);
    public static void StopAllEffect() => S.StopAllEffect();
    public static bool IsEffectPlaying(string key) => S.IsEffectPlaying(key);
    public static float GetEffectTime(string key) => S.GetEffectTime(key);
    public static AudioSource? QueryEffect(string key) => S.QueryEffect(key);
    public static void PlayBackground(string key, float fadeInDuration, float lastFadeoutDuration) => S.PlayBackground(key, fadeInDuration, lastFadeoutDuration);
    public static void StopBackground() => S.StopBackground();

    public static bool IsSoundEffectMute { get => S.IsSoundEffectMute; set => S.IsSoundEffectMute = value; }
    public static bool IsBackgroundMute { get => S.IsBackgroundMute; set => S.IsBackgroundMute = value; }
}
