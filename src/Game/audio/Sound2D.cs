using Engine.Audio;
using Engine.Core;
using Engine.Platform;
using Engine.Resources;
using Engine.Tweens;

namespace Game.Audio;

/// <summary>
/// The 2D sound player on the application's node: one looping background source and a pool of
/// effect sources that only grows, an id per started effect, and the effect and background mute
/// switches saved in the preference store (read at the player's first look at them). Ids whose
/// sound has ended are forgotten each frame. One per world: a new player starts it all over.
/// <see cref="SampleSound2D"/> plays by key through it; its static names act on the ambient world's.
/// </summary>
public sealed partial class Sound2D : Component, IOnePerWorld
{
    public const string SoundEffectMuteKey = "IsSoundEffectMute";
    public const string BackgroundMuteKey = "IsBackgroundMute";

    SavedSwitch mEffectsMute = null!;
    SavedSwitch mMusicMute = null!;
    AudioSource? mMusic;
    string mLastClipResName = "";
    readonly Dictionary<int, AudioSource> mEffects = new();
    readonly List<AudioSource> mPool = new();
    // The id each pooled source last played, at the same index as the pool.
    readonly List<int> mPoolIds = new();
    int mAutomaticId;
    readonly List<int> mWaitRemoveList = new();

    protected override void OnCreate()
    {
        var prefs = PreferenceStore.For(World);
        mEffectsMute = new SavedSwitch(prefs, SoundEffectMuteKey);
        mMusicMute = new SavedSwitch(prefs, BackgroundMuteKey);
        SoundKeys.Of(World).sSoundKeys.Clear();
        AddComponent<AudioListener>();
    }

    // Forgets effects that have ended; allocates nothing.
    protected override void OnUpdate()
    {
        foreach (var (id, source) in mEffects)
            if (!source.IsPlaying) mWaitRemoveList.Add(id);
        for (int i = 0; i < mWaitRemoveList.Count; i++) mEffects.Remove(mWaitRemoveList[i]);
        mWaitRemoveList.Clear();
    }

    /// <summary>The player of <paramref name="world"/>; the platform facade attaches one when it is created.</summary>
    public static Sound2D PlayerOf(World world) => world.Single<Sound2D>()
        ?? throw new InvalidOperationException("No Sound2D player exists: the platform facade attaches one when it is created.");

    // ---- effects ----

    /// <summary>Starts an effect on a free pooled source (a new one when all are busy) and returns its id.</summary>
    public int Play(string clipResName, bool isLoop = false, float delay = 0f, float volume = 1f)
    {
        int id = ++mAutomaticId;
        int slot = 0;
        while (slot < mPool.Count && mPool[slot].IsPlaying) slot++;
        AudioSource source;
        if (slot < mPool.Count)
        {
            source = mPool[slot];
            // The source's last effect has ended even if the clean-up has not seen it yet: its id
            // must not follow the source into the new effect (stopping that id would stop this one).
            if (mEffects.TryGetValue(mPoolIds[slot], out var last) && last == source) mEffects.Remove(mPoolIds[slot]);
            mPoolIds[slot] = id;
        }
        else
        {
            source = AddComponent<AudioSource>();
            mPool.Add(source);
            mPoolIds.Add(id);
        }
        mEffects[id] = source;

        source.Clip = LoadClip(clipResName);
        source.Loop = isLoop;
        source.Mute = EffectsMuted;
        source.Volume = volume;
        source.PlayOnAwake = false;
        if (source.Clip == null) return id;
        if (delay <= 0f) source.Play();
        else source.PlayDelayed(delay);
        return id;
    }

    AudioClip? LoadClip(string clipResName)
    {
        var clip = AudioClip.Load(Assets.Of(World), clipResName);
        if (clip == null) Log.Warning($"Sound clip \"{clipResName}\" not found; nothing plays.");
        return clip;
    }

    public void Stop(int id)
    {
        if (!mEffects.Remove(id, out var source)) return;
        source.Stop();
    }

    public void StopAll()
    {
        foreach (var source in mEffects.Values) source.Stop();
        mEffects.Clear();
    }

    public bool IsPlaying(int id) => mEffects.TryGetValue(id, out var s) && s.IsPlaying;
    public float TimeOf(int id) => mEffects.TryGetValue(id, out var s) ? s.Time : 0f;
    public AudioSource? Query(int id) => mEffects.GetValueOrDefault(id);

    // ---- background ----

    /// <summary>
    /// Switches the background music: the old track fades out and goes, the new one fades in and
    /// loops. The track already playing is left exactly as it is. Fades run on unscaled time.
    /// </summary>
    public void PlayMusic(string clipResName, float volume, float fadeInDuration, float lastFadeoutDuration)
    {
        mMusic ??= AddComponent<AudioSource>();
        if (mMusic.IsPlaying && mLastClipResName == clipResName) return;

        var old = mMusic;
        var tweens = TweenManager.Of(World);
        tweens.KillTarget(old);
        // Removed when its fade ends, on the same unscaled clock, so a paused game does not keep it.
        FadeVolume(tweens, old, 0f, lastFadeoutDuration).OnComplete(() => World.Destroy(old));

        mLastClipResName = clipResName;
        var source = mMusic = AddComponent<AudioSource>();
        source.Clip = LoadClip(clipResName);
        source.Loop = true;
        source.Mute = MusicMuted;
        source.Volume = 0f;
        FadeVolume(tweens, source, volume, fadeInDuration);
        if (source.Clip != null) source.Play();
    }

    static Tween FadeVolume(TweenManager tweens, AudioSource source, float to, float duration) =>
        tweens.To(() => source.Volume, v => source.Volume = v, to, duration).SetUnscaled().SetTarget(source);

    public void StopMusic()
    {
        if (mMusic == null || !mMusic.IsPlaying) return;
        mMusic.Stop();
        mLastClipResName = "";
    }

    /// <summary>The background source now in use, or null before any music (for inspection).</summary>
    public AudioSource? Music => mMusic;

    // ---- mute switches ----

    public bool EffectsMuted
    {
        get => mEffectsMute.Value;
        set
        {
            mEffectsMute.Value = value;
            foreach (var source in mPool) source.Mute = value;
        }
    }

    public bool MusicMuted
    {
        get => mMusicMute.Value;
        set
        {
            mMusicMute.Value = value;
            if (mMusic != null) mMusic.Mute = value;
        }
    }

    /// <summary>Whether effects are muted in <paramref name="world"/>: its player's switch, or the saved one while it has no player.</summary>
    public static bool EffectsMutedIn(World world) =>
        world.Single<Sound2D>() is { } p ? p.EffectsMuted : PreferenceStore.For(world).GetInt(SoundEffectMuteKey, 0) == 1;

    public static void MuteEffectsIn(World world, bool mute)
    {
        if (world.Single<Sound2D>() is { } p) p.EffectsMuted = mute;
        else PreferenceStore.For(world).SetInt(SoundEffectMuteKey, mute ? 1 : 0);
    }

    /// <summary>Whether the music is muted in <paramref name="world"/>: its player's switch, or the saved one while it has no player.</summary>
    public static bool MusicMutedIn(World world) =>
        world.Single<Sound2D>() is { } p ? p.MusicMuted : PreferenceStore.For(world).GetInt(BackgroundMuteKey, 0) == 1;

    public static void MuteMusicIn(World world, bool mute)
    {
        if (world.Single<Sound2D>() is { } p) p.MusicMuted = mute;
        else PreferenceStore.For(world).SetInt(BackgroundMuteKey, mute ? 1 : 0);
    }
}
