using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Tweens;

namespace Game;

/// <summary>
/// The 2D sound player on the application's node: one looping background source and a pool of
/// effect sources that only grows, an id per started effect, and the effect and background mute
/// switches saved in the preference store. Ids whose sound has ended are forgotten each frame.
/// State is class-wide, for one run: a new player (a new world) starts it over.
/// </summary>
public sealed class Sound2D : Component
{
    public const string SoundEffectMuteKey = "IsSoundEffectMute";
    public const string BackgroundMuteKey = "IsBackgroundMute";

    static Sound2D? _instance;
    static readonly SavedSwitch sSoundEffectMute = new(SoundEffectMuteKey);
    static readonly SavedSwitch sBackgroundMute = new(BackgroundMuteKey);
    static AudioSource? sAudioBackgroundSource;
    static string sLastClipResName = "";
    static readonly Dictionary<int, AudioSource> sAudioEffectSources = new();
    static readonly List<AudioSource> sAudioEffectSourceBuffer = new();
    // The id each pooled source last played, at the same index as the pool.
    static readonly List<int> sPoolIds = new();
    static int sAutomaticId;

    readonly List<int> mWaitRemoveList = new();

    /// <summary>The player of this run, or null before the facade attached one.</summary>
    public static Sound2D? Instance => _instance;

    protected override void OnCreate()
    {
        sSoundEffectMute.Forget();
        sBackgroundMute.Forget();
        sAudioBackgroundSource = null;
        sLastClipResName = "";
        sAudioEffectSources.Clear();
        sAudioEffectSourceBuffer.Clear();
        sPoolIds.Clear();
        sAutomaticId = 0;
        SampleSound2D.ForgetKeys();
        _instance = this;
        AddComponent<AudioListener>();
    }

    // Forgets effects that have ended; allocates nothing.
    protected override void OnUpdate()
    {
        foreach (var (id, source) in sAudioEffectSources)
            if (!source.IsPlaying) mWaitRemoveList.Add(id);
        for (int i = 0; i < mWaitRemoveList.Count; i++) sAudioEffectSources.Remove(mWaitRemoveList[i]);
        mWaitRemoveList.Clear();
    }

    static Sound2D Player => _instance is { IsDestroyed: false } p
        ? p
        : throw new InvalidOperationException("No Sound2D player exists: the platform facade attaches one when it is created.");

    // ---- effects ----

    public static int PlayEffect(string clipResName) => PlayEffect(clipResName, false, 0f, 1f);
    public static int PlayEffect(string clipResName, float delay) => PlayEffect(clipResName, false, delay, 1f);

    /// <summary>Starts an effect on a free pooled source (a new one when all are busy) and returns its id.</summary>
    public static int PlayEffect(string clipResName, bool isLoop, float delay, float volume)
    {
        var player = Player;
        int id = ++sAutomaticId;
        int slot = 0;
        while (slot < sAudioEffectSourceBuffer.Count && sAudioEffectSourceBuffer[slot].IsPlaying) slot++;
        AudioSource source;
        if (slot < sAudioEffectSourceBuffer.Count)
        {
            source = sAudioEffectSourceBuffer[slot];
            // The source's last effect has ended even if the clean-up has not seen it yet: its id
            // must not follow the source into the new effect (stopping that id would stop this one).
            if (sAudioEffectSources.TryGetValue(sPoolIds[slot], out var last) && last == source) sAudioEffectSources.Remove(sPoolIds[slot]);
            sPoolIds[slot] = id;
        }
        else
        {
            source = player.AddComponent<AudioSource>();
            sAudioEffectSourceBuffer.Add(source);
            sPoolIds.Add(id);
        }
        sAudioEffectSources[id] = source;

        source.Clip = LoadClip(clipResName);
        source.Loop = isLoop;
        source.Mute = IsSoundEffectMute;
        source.Volume = volume;
        source.PlayOnAwake = false;
        if (source.Clip == null) return id;
        if (delay <= 0f) source.Play();
        else source.PlayDelayed(delay);
        return id;
    }

    static AudioClip? LoadClip(string clipResName)
    {
        var clip = AudioClip.Load(clipResName);
        if (clip == null) Log.Warning($"Sound clip \"{clipResName}\" not found; nothing plays.");
        return clip;
    }

    public static void StopEffect(int id)
    {
        if (!sAudioEffectSources.Remove(id, out var source)) return;
        source.Stop();
    }

    public static void StopAllEffect()
    {
        foreach (var source in sAudioEffectSources.Values) source.Stop();
        sAudioEffectSources.Clear();
    }

    public static bool IsEffectPlaying(int id) => sAudioEffectSources.TryGetValue(id, out var s) && s.IsPlaying;
    public static float GetEffectTime(int id) => sAudioEffectSources.TryGetValue(id, out var s) ? s.Time : 0f;
    public static AudioSource? QueryEffect(int id) => sAudioEffectSources.GetValueOrDefault(id);

    // ---- background ----

    /// <summary>
    /// Switches the background music: the old track fades out and goes, the new one fades in and
    /// loops. The track already playing is left exactly as it is. Fades run on unscaled time.
    /// </summary>
    public static void PlayBackground(string clipResName, float volume, float fadeInDuration, float lastFadeoutDuration)
    {
        var player = Player;
        sAudioBackgroundSource ??= player.AddComponent<AudioSource>();
        if (sAudioBackgroundSource.IsPlaying && sLastClipResName == clipResName) return;

        var old = sAudioBackgroundSource;
        Tweens.Kill(old);
        // Removed when its fade ends, on the same unscaled clock, so a paused game does not keep it.
        FadeVolume(old, 0f, lastFadeoutDuration).OnComplete(() => player.World.Destroy(old));

        sLastClipResName = clipResName;
        var source = sAudioBackgroundSource = player.AddComponent<AudioSource>();
        source.Clip = LoadClip(clipResName);
        source.Loop = true;
        source.Mute = IsBackgroundMute;
        source.Volume = 0f;
        FadeVolume(source, volume, fadeInDuration);
        if (source.Clip != null) source.Play();
    }

    static Tween FadeVolume(AudioSource source, float to, float duration) =>
        Tweens.To(() => source.Volume, v => source.Volume = v, to, duration).SetUnscaled().SetTarget(source);

    public static void StopBackground()
    {
        if (sAudioBackgroundSource == null || !sAudioBackgroundSource.IsPlaying) return;
        sAudioBackgroundSource.Stop();
        sLastClipResName = "";
    }

    /// <summary>The background source now in use, or null before any music (for inspection).</summary>
    public static AudioSource? BackgroundSource => sAudioBackgroundSource;

    // ---- mute switches ----

    public static bool IsSoundEffectMute
    {
        get => sSoundEffectMute.Value;
        set
        {
            sSoundEffectMute.Value = value;
            foreach (var source in sAudioEffectSourceBuffer) source.Mute = value;
        }
    }

    public static bool IsBackgroundMute
    {
        get => sBackgroundMute.Value;
        set
        {
            sBackgroundMute.Value = value;
            if (sAudioBackgroundSource != null) sAudioBackgroundSource.Mute = value;
        }
    }
}
