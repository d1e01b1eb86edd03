using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A world's audio: the master volume, the listener and the sources in use, whose timing it
/// advances every frame by unscaled time. Silent unless a host with a device attaches one.
/// </summary>
public sealed class AudioSystem : IWorldService<AudioSystem>, IWorldSystem, IDisposable
{
    AudioSystem(World world) => World = world;

    public static AudioSystem Create(World world) => new(world);

    /// <summary>The world this system serves.</summary>
    public World World { get; }

    readonly List<AudioSource> _sources = new();
    float _master = 1f;

    internal IAudioBackend Backend { get; private set; } = new SilentAudioBackend();

    public static AudioSystem Of(World world) => world.Service<AudioSystem>();

    public int Order => 200;
    public AudioListener? Listener { get; internal set; }
    /// <summary>True when sounds reach a real device.</summary>
    public bool IsAudible => Backend.IsAudible;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            Backend.SetMasterVolume(_master);
        }
    }

    /// <summary>Opens the default audio device; stays silent when there is none. Returns whether sound is audible.</summary>
    public bool UseAudioDevice()
    {
        if (Backend.IsAudible) return true;
        var device = RaylibAudioBackend.TryCreate();
        if (device == null)
        {
            Log.Info("No audio device: sounds run silently.");
            return false;
        }
        Backend.Dispose();
        Backend = device;
        device.SetMasterVolume(_master);
        return true;
    }

    bool _paused;
    readonly List<AudioSource> _pausedSources = new();

    /// <summary>
    /// Pauses every playing source (a pause menu); false resumes exactly those. Sources started
    /// while paused play: the menu's own clicks are heard.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused) return;
            _paused = value;
            if (value)
            {
                for (int i = 0; i < _sources.Count; i++)
                {
                    var s = _sources[i];
                    if (!s.IsPlaying) continue;
                    s.Pause();
                    _pausedSources.Add(s);
                }
                return;
            }
            foreach (var s in _pausedSources)
                if (!s.IsDestroyed && s.IsPaused) s.UnPause();
            _pausedSources.Clear();
        }
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        _sources.Remove(s);
        _pausedSources.Remove(s);
        Backend.Forget(s);
    }

    public void Update(float dt, float unscaledDt)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(unscaledDt);
    }

    public void OnDestroyed(Component component)
    {
        if (component is AudioSource s) Unregister(s);
    }

    public void Dispose()
    {
        Backend.Dispose();
        Backend = new SilentAudioBackend();
    }
}
