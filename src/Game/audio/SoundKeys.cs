using Engine.Audio;
using Engine.Core;

namespace Game.Audio;

/// <summary>
/// Sounds by key in one world ("1002", "4003", "4007"): game code never names a clip. A key
/// resolves through the installed resolver; the last effect started for each key can be stopped
/// and queried. The world's player (<see cref="Sound2D"/>) plays them. <see cref="SampleSound2D"/>
/// gives the same operations on the ambient world.
/// </summary>
public sealed class SoundKeys : IWorldService<SoundKeys>
{
    const string NoResolver = "必须做一个Key转audio信息的代理！";

    readonly World mWorld;

    SoundKeys(World world) => mWorld = world;

    static SoundKeys IWorldService<SoundKeys>.Create(World world) => new(world);

    public static SoundKeys Of(World world) => world.Service<SoundKeys>();

    public Key2Audio? OnKey2Audio { get; set; }
    public Key2AudioNoParam? OnKey2AudioNoParam { get; set; }

    /// <summary>Key → id of the last effect started for it (0 until one was).</summary>
    public Dictionary<string, int> sSoundKeys { get; } = new();

    Sound2D Player => Sound2D.PlayerOf(mWorld);

    /// <summary>Plays the key's sound as its record says.</summary>
    public void PlayEffect(string key)
    {
        sSoundKeys.TryAdd(key, 0);
        if (OnKey2Audio == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2Audio(key, out var clip, out var isLoop, out var delay, out var volume);
        if (string.IsNullOrEmpty(clip)) return;
        sSoundKeys[key] = Player.Play(clip, isLoop, delay, volume);
    }

    /// <summary>Plays the key's clip with the given loop flag, delay and volume.</summary>
    public void PlayEffect(string key, bool isLoop, float delay, float volume)
    {
        sSoundKeys.TryAdd(key, 0);
        if (OnKey2AudioNoParam == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2AudioNoParam(key, out var clip);
        if (string.IsNullOrEmpty(clip)) return;
        sSoundKeys[key] = Player.Play(clip, isLoop, delay, volume);
    }

    public void StopEffect(string key)
    {
        if (!sSoundKeys.Remove(key, out var id)) return;
        Player.Stop(id);
    }

    public void StopAllEffect()
    {
        Player.StopAll();
        sSoundKeys.Clear();
    }

    public bool IsEffectPlaying(string key) => sSoundKeys.TryGetValue(key, out var id) && Player.IsPlaying(id);
    public float GetEffectTime(string key) => sSoundKeys.TryGetValue(key, out var id) ? Player.TimeOf(id) : 0f;
    public AudioSource? QueryEffect(string key) => sSoundKeys.TryGetValue(key, out var id) ? Player.Query(id) : null;

    /// <summary>Plays the key's clip as looping background music at its record's volume.</summary>
    public void PlayBackground(string key, float fadeInDuration, float lastFadeoutDuration)
    {
        if (OnKey2Audio == null)
        {
            Log.Error(NoResolver);
            return;
        }
        OnKey2Audio(key, out var clip, out _, out _, out var volume);
        if (string.IsNullOrEmpty(clip)) return;
        Player.PlayMusic(clip, volume, fadeInDuration, lastFadeoutDuration);
    }

    public void StopBackground() => Player.StopMusic();

    public bool IsSoundEffectMute
    {
        get => Sound2D.EffectsMutedIn(mWorld);
        set => Sound2D.MuteEffectsIn(mWorld, value);
    }

    public bool IsBackgroundMute
    {
        get => Sound2D.MusicMutedIn(mWorld);
        set => Sound2D.MuteMusicIn(mWorld, value);
    }
}
