namespace Engine.Audio;

/// <summary>
/// Where sounds go. The engine keeps every source's state and timing itself and tells the
/// backend only what to start, stop and how loud; the silent backend ignores all of it.
/// </summary>
internal interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsAudible { get; }
    void Start(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>Volume after mute, 0..1.</summary>
    void SetVolume(AudioSource source, float volume);
    void SetMasterVolume(float volume);
    void Forget(AudioSource source);
}

/// <summary>No device: sources run their timing in game frames without a sound.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public void Start(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Forget(AudioSource source) { }
    public void Dispose() { }
}
