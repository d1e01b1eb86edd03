/*
 * Plays sounds for the audio system through raylib and also measures clips for hosts that have no
 * device. TryCreate is the way to an instance, so one exists only once the device reported ready.
 * Start goes through Voice, which finds or makes the source's alias, and ClipSound, which decodes
 * the clip's bytes on first use and keeps the result on the clip. The other per-source calls only
 * look up an existing voice and do nothing without one. Timing and looping stay with AudioSource,
 * which calls Start again for each pass of a loop.
 */
using System.Text;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>Sound through raylib's audio device: one sound per clip, one alias of it per playing source.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    readonly List<Sound> _clipSounds = new();
    readonly Dictionary<AudioSource, (AudioClip clip, Sound alias)> _voices = new();

    RaylibAudioBackend() { }

    /// <summary>Opens the default audio device; null (and the game runs silent) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        // The probe of a machine without sound is noisy: raylib warns and ALSA prints its search;
        // the caller says it once. Raylib's warnings come back right after.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool ready;
        try
        {
            ready = AlsaQuiet.During(static () =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return ready ? new RaylibAudioBackend() : null;
    }

    public bool IsAudible => true;

    /// <summary>Decodes a file in memory to learn its length (no device needed).</summary>
    internal static (int frames, int rate, int channels) Probe(byte[] data, string extension, string name)
    {
        if (data.Length == 0) throw new InvalidDataException($"Audio clip '{name}' is empty.");
        // Raylib takes the type as a C string with its dot, so "WAV" becomes ".wav" plus a closing
        // zero byte.
        var type = Encoding.ASCII.GetBytes((extension.StartsWith('.') ? extension : "." + extension).ToLowerInvariant() + "\0");
        Wave w;
        fixed (byte* p = data)
        fixed (byte* t = type)
            w = Raylib.LoadWaveFromMemory((sbyte*)t, p, data.Length);
        if (w.Data == null || w.SampleRate == 0)
            throw new InvalidDataException($"Audio clip '{name}' could not be decoded as {extension}.");
        // The first value serves as frames, not samples times channels: 88200 at a rate of 44100
        // gives a clip of 2 seconds.
        var result = ((int)w.SampleCount, (int)w.SampleRate, (int)w.Channels);
        Raylib.UnloadWave(w);
        return result;
    }

    Sound ClipSound(AudioClip clip)
    {
        if (clip.Device is Sound s) return s;
        if (clip.FileData == null)
        {
            // A clip without file data, such as a silent one, stores an empty sound; its zero
            // FrameCount makes Voice return false, so Start plays nothing.
            clip.Device = default(Sound);
            return default;
        }
        var type = Encoding.ASCII.GetBytes(clip.FileExtension!.ToLowerInvariant() + "\0");
        Wave w;
        fixed (byte* p = clip.FileData)
        fixed (byte* t = type)
            w = Raylib.LoadWaveFromMemory((sbyte*)t, p, clip.FileData.Length);
        s = Raylib.LoadSoundFromWave(w);
        Raylib.UnloadWave(w);
        clip.Device = s;
        _clipSounds.Add(s);
        return s;
    }

    bool Voice(AudioSource source, out Sound alias)
    {
        alias = default;
        var clip = source.Clip;
        if (clip == null) return false;
        if (_voices.TryGetValue(source, out var v) && v.clip == clip) { alias = v.alias; return alias.FrameCount > 0; }
        // The source now has another clip, so its old alias is stopped and unloaded before a new
        // one replaces it.
        if (_voices.ContainsKey(source)) Forget(source);
        var baseSound = ClipSound(clip);
        if (baseSound.FrameCount == 0) return false;
        alias = Raylib.LoadSoundAlias(baseSound);
        _voices[source] = (clip, alias);
        return true;
    }

    public void Start(AudioSource source)
    {
        if (!Voice(source, out var s)) return;
        // AudioSource forwards volume changes only while playing or paused, so a value set while
        // stopped reaches the device here.
        Raylib.SetSoundVolume(s, source.EffectiveVolume);
        Raylib.SetSoundPitch(s, source.Pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(AudioSource source)
    {
        // The alias stays in the table, so the next Start with the same clip reuses it.
        if (_voices.TryGetValue(source, out var v)) Raylib.StopSound(v.alias);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.PauseSound(v.alias);
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v.alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v.alias, volume);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Forget(AudioSource source)
    {
        // Removing first makes a repeated call harmless, as when a source is disabled and then
        // destroyed.
        if (!_voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
    }

    public void Dispose()
    {
        // Aliases share the sample data of their clip's sound, so they go before the sounds, and
        // the device closes last.
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.alias);
        _voices.Clear();
        foreach (var s in _clipSounds) Raylib.UnloadSound(s);
        _clipSounds.Clear();
        Raylib.CloseAudioDevice();
        Log.Debug("Audio device closed.");
    }
}
