/*
 * Plays effects and background music by clip resource name in the ambient world. Playback calls
 * fetch that world's player through PlayerOf and act on it, while the mute switches go to helpers
 * that take the world itself. Starting an effect returns an int id, which the stop, playing, time
 * and query calls take to address that effect.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Game.Audio;

public sealed partial class Sound2D
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    /// <summary>
    /// Read anew on each use, so an id should be used while the world it was obtained in is still
    /// ambient.
    /// </summary>
    static Engine.Core.World Ambient => AmbientWorld.Current;
#pragma warning restore RS0030

    /// <summary>The player of this run, or null before the facade attached one.</summary>
    public static Sound2D? Instance => Ambient.Single<Sound2D>();

    public static int PlayEffect(string clipResName) => PlayerOf(Ambient).Play(clipResName);
    /// <summary>
    /// Passes false for looping and leaves the volume to Play.
    /// </summary>
    public static int PlayEffect(string clipResName, float delay) => PlayerOf(Ambient).Play(clipResName, false, delay);
    public static int PlayEffect(string clipResName, bool isLoop, float delay, float volume) => PlayerOf(Ambient).Play(clipResName, isLoop, delay, volume);
    public static void StopEffect(int id) => PlayerOf(Ambient).Stop(id);
    public static void StopAllEffect() => PlayerOf(Ambient).StopAll();
    public static bool IsEffectPlaying(int id) => PlayerOf(Ambient).IsPlaying(id);
    public static float GetEffectTime(int id) => PlayerOf(Ambient).TimeOf(id);
    public static AudioSource? QueryEffect(int id) => PlayerOf(Ambient).Query(id);

    public static void PlayBackground(string clipResName, float volume, float fadeInDuration, float lastFadeoutDuration) =>
        PlayerOf(Ambient).PlayMusic(clipResName, volume, fadeInDuration, lastFadeoutDuration);

    public static void StopBackground() => PlayerOf(Ambient).StopMusic();

    /// <summary>The background source now in use, or null before any music (for inspection).</summary>
    public static AudioSource? BackgroundSource => PlayerOf(Ambient).Music;

    /// <summary>
    /// Takes the world and not a player, so this line does not go through PlayerOf.
    /// </summary>
    public static bool IsSoundEffectMute { get => EffectsMutedIn(Ambient); set => MuteEffectsIn(Ambient, value); }
    public static bool IsBackgroundMute { get => MusicMutedIn(Ambient); set => MuteMusicIn(Ambient, value); }
}
