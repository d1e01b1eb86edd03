using Engine.Audio;
using Engine.Core;

namespace Game;

/// <summary>Resolves a sound key into its clip path, loop flag, delay and volume.</summary>
public delegate void Key2Audio(string key, out string clipResName, out bool isLoop, out float delay, out float volume);

/// <summary>Resolves a sound key into its clip path only.</summary>
public delegate void Key2AudioNoParam(string key, out string clipResName);

/// <summary>
/// Sounds by key ("1002", "4003", "4007"): game code never names a clip. A key resolves through
/// the installed resolver; the last effect started for each key can be stopped and queried.
/// </summary>
public static class SampleSound2D
{
    const string NoResolver = "必须做一个Key转audio信息的代理！";

    // The resolvers and the key map are the world's: two worlds never share them.
    sealed class State
    {
        public Key2Audio? OnKey2Audio;
        public Key2AudioNoParam? OnKey2AudioNoParam;
        public readonly Dictionary<string, int> SoundKeys = new();
    }

    static State S => WorldState<State>.Current;

    public static Key2Audio? OnKey2Audio { get => S.OnKey2Audio; set => S.OnKey2Audio = value; }
    public static Key2AudioNoParam? OnKey2AudioNoParam { get => S.OnKey2AudioNoParam; set => S.OnKey2AudioNoParam = value; }

    /// <summary>Key → id of the last effect started for it (0 until one was).</summary>
    public static Dictionary<string, int> sSoundKeys => S.SoundKeys;

    internal static void ForgetKeys() => sSoundKeys.Clear();

    /// <summary>Plays the key's sound as its record says.</summary>
    public static void PlayEffect(string key)
    {
        sSoundKeys.TryAdd(key, 0);
        if (OnKey2Audio == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2Audio(key, out var clip, out var isLoop, out var delay, out var volume);
        if (string.IsNullOrEmpty(clip)) return;
        sSoundKeys[key] = Sound2D.PlayEffect(clip, isLoop, delay, volume);
    }

    /// <summary>Plays the key's clip with the given loop flag, delay and volume.</summary>
    public static void PlayEffect(string key, bool isLoop, float delay, float volume)
    {
        sSoundKeys.TryAdd(key, 0);
        if (OnKey2AudioNoParam == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2AudioNoParam(key, out var clip);
        if (string.IsNullOrEmpty(clip)) return;
        sSoundKeys[key] = Sound2D.PlayEffect(clip, isLoop, delay, volume);
    }

    public static void StopEffect(string key)
    {
        if (!sSoundKeys.Remove(key, out var id)) return;
        Sound2D.StopEffect(id);
    }

    public static void StopAllEffect()
    {
        Sound2D.StopAllEffect();
        sSoundKeys.Clear();
    }

    public static bool IsEffectPlaying(string key) => sSoundKeys.TryGetValue(key, out var id) && Sound2D.IsEffectPlaying(id);
    public static float GetEffectTime(string key) => sSoundKeys.TryGetValue(key, out var id) ? Sound2D.GetEffectTime(id) : 0f;
    public static AudioSource? QueryEffect(string key) => sSoundKeys.TryGetValue(key, out var id) ? Sound2D.QueryEffect(id) : null;

    /// <summary>Plays the key's clip as looping background music at its record's volume.</summary>
    public static void PlayBackground(string key, float fadeInDuration, float lastFadeoutDuration)
    {
        if (OnKey2Audio == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2Audio(key, out var clip, out _, out _, out var volume);
        if (string.IsNullOrEmpty(clip)) return;
        Sound2D.PlayBackground(clip, volume, fadeInDuration, lastFadeoutDuration);
    }

    public static void StopBackground() => Sound2D.StopBackground();

    public static bool IsSoundEffectMute
    {
        get => Sound2D.IsSoundEffectMute;
        set => Sound2D.IsSoundEffectMute = value;
    }

    public static bool IsBackgroundMute
    {
        get => Sound2D.IsBackgroundMute;
        set => Sound2D.IsBackgroundMute = value;
    }
}
