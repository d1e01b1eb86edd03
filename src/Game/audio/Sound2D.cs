using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Resources;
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

    // The player's state is the world's: two worlds never share a pool or a mute switch.
    sealed class State
    {
        public Sound2D? _instance;
        public readonly SavedSwitch sSoundEffectMute = new(SoundEffectMuteKey);
        public readonly SavedSwitch sBackgroundMute = new(BackgroundMuteKey);
        public AudioSource? sAudioBackgroundSource;
        public string sLastClipResName = "";
        public readonly Dictionary<int, AudioSource> sAudioEffectSources = new();
        public readonly List<AudioSource> sAudioEffectSourceBuffer = new();
        // The id each pooled source last played, at the same index as the pool.
        public readonly List<int> sPoolIds = new();
        public int sAutomaticId;
    }

    static State S => WorldState<State>.Current;

    readonly List<int> mWaitRemoveList = new();

    /// <summary>The player of this run, or null before the facade attached one.</summary>
    public static Sound2D? Instance => S._instance;

    protected override void OnCreate()
    {
        var s = WorldState<State>.Of(World);
        s.sSoundEffectMute.Forget();
        s.sBackgroundMute.Forget();
        s.sAudioBackgroundSource = null;
        s.sLastClipResName = "";
        s.sAudioEffectSources.Clear();
        s.sAudioEffectSourceBuffer.Clear();
        s.sPoolIds.Clear();
        s.sAutomaticId = 0;
        SampleSound2D.ForgetKeys();
        s._instance = this;
        AddComponent<AudioListener>();
    }

    // Forgets effects that have ended; allocates nothing.
    protected override void OnUpdate()
    {
        var sources = WorldState<State>.Of(World).sAudioEffectSources;
        foreach (var (id, source) in sources)
            if (!source.IsPlaying) mWaitRemoveList.Add(id);
        for (int i = 0; i < mWaitRemoveList.Count; i++) sources.Remove(mWaitRemoveList[i]);
        mWaitRemoveList.Clear();
    }

    static Sound2D Player => S._instance is { IsDestroyed: false } p
        ? p
        : throw new InvalidOperationException("No Sound2D player exists: the platform facade attaches one when it is created.");

    // ---- effects ----

    public static int PlayEffect(string clipResName) => PlayEffect(clipResName, false, 0f, 1f);
    public static int PlayEffect(string clipResName, float delay) => PlayEffect(clipResName, false, delay, 1f);

    /// <summary>Starts an effect on a free pooled source (a new one when all are busy) and returns its id.</summary>
    public static int PlayEffect(string clipResName, bool isLoop, float delay, float volume)
    {
        var player = Player;
        var s = S; // read once: the pool walk below reads it per source
        int id = ++s.sAutomaticId;
        int slot = 0;
        while (slot < s.sAudioEffectSourceBuffer.Count && s.sAudioEffectSourceBuffer[slot].IsPlaying) slot++;
        AudioSource source;
        if (slot < s.sAudioEffectSourceBuffer.Count)
        {
            source = s.sAudioEffectSourceBuffer[slot];
            // The source's last effect has ended even if the clean-up has not seen it yet: its id
            // must not follow the source into the new effect (stopping that id would stop this one).
            if (s.sAudioEffectSources.TryGetValue(s.sPoolIds[slot], out var last) && last == source) s.sAudioEffectSources.Remove(s.sPoolIds[slot]);
            s.sPoolIds[slot] = id;
        }
        else
        {
            source = player.AddComponent<AudioSource>();
            s.sAudioEffectSourceBuffer.Add(source);
            s.sPoolIds.Add(id);
        }
        s.sAudioEffectSources[id] = source;

        source.Clip = LoadClip(player.World, clipResName);
        source.Loop = isLoop;
        source.Mute = IsSoundEffectMute;
        source.Volume = volume;
        source.PlayOnAwake = false;
        if (source.Clip == null) return id;
        if (delay <= 0f) source.Play();
        else source.PlayDelayed(delay);
        return id;
    }

    static AudioClip? LoadClip(World world, string clipResName)
    {
        var clip = AudioClip.Load(Assets.Of(world), clipResName);
        if (clip == null) Log.Warning($"Sound clip \"{clipResName}\" not found; nothing plays.");
        return clip;
    }

    public static void StopEffect(int id)
    {
        if (!S.sAudioEffectSources.Remove(id, out var source)) return;
        source.Stop();
    }

    public static void StopAllEffect()
    {
        foreach (var source in S.sAudioEffectSources.Values) source.Stop();
        S.sAudioEffectSources.Clear();
    }

    public static bool IsEffectPlaying(int id) => S.sAudioEffectSources.TryGetValue(id, out var s) && s.IsPlaying;
    public static float GetEffectTime(int id) => S.sAudioEffectSources.TryGetValue(id, out var s) ? s.Time : 0f;
    public static AudioSource? QueryEffect(int id) => S.sAudioEffectSources.GetValueOrDefault(id);

    // ---- background ----

    /// <summary>
    /// Switches the background music: the old track fades out and goes, the new one fades in and
    /// loops. The track already playing is left exactly as it is. Fades run on unscaled time.
    /// </summary>
    public static void PlayBackground(string clipResName, float volume, float fadeInDuration, float lastFadeoutDuration)
    {
        var player = Player;
        S.sAudioBackgroundSource ??= player.AddComponent<AudioSource>();
        if (S.sAudioBackgroundSource.IsPlaying && S.sLastClipResName == clipResName) return;

        var old = S.sAudioBackgroundSource;
        Tweens.Kill(old);
        // Removed when its fade ends, on the same unscaled clock, so a paused game does not keep it.
        FadeVolume(old, 0f, lastFadeoutDuration).OnComplete(() => player.World.Destroy(old));

        S.sLastClipResName = clipResName;
        var source = S.sAudioBackgroundSource = player.AddComponent<AudioSource>();
        source.Clip = LoadClip(player.World, clipResName);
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
        if (S.sAudioBackgroundSource == null || !S.sAudioBackgroundSource.IsPlaying) return;
        S.sAudioBackgroundSource.Stop();
        S.sLastClipResName = "";
    }

    /// <summary>The background source now in use, or null before any music (for inspection).</summary>
    public static AudioSource? BackgroundSource => S.sAudioBackgroundSource;

    // ---- mute switches ----

    public static bool IsSoundEffectMute
    {
        get => S.sSoundEffectMute.Value;
        set
        {
            S.sSoundEffectMute.Value = value;
            foreach (var source in S.sAudioEffectSourceBuffer) source.Mute = value;
        }
    }

    public static bool IsBackgroundMute
    {
        get => S.sBackgroundMute.Value;
        set
        {
            S.sBackgroundMute.Value = value;
            if (S.sAudioBackgroundSource != null) S.sAudioBackgroundSource.Mute = value;
        }
    }
}
