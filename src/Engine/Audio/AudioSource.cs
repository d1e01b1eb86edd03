using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays a clip: now, after a delay, once or looping, at a volume, muted or not. Its state and
/// playback position advance with the frames' unscaled time on every host, so a clip "plays" for
/// its length even with no device (the headless host's default) and tests see sounds start and
/// end. A delayed source counts as playing from the call on (it is taken).
/// </summary>
public sealed class AudioSource : Component
{
    enum State { Stopped, Delayed, Playing, Paused }

    State _state;
    float _delay, _position, _volume = 1f;
    bool _mute, _pausedFromDelay;
    AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_state is State.Playing or State.Paused) System.Backend.SetVolume(this, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_state is State.Playing or State.Paused) System.Backend.SetVolume(this, EffectiveVolume);
        }
    }

    internal float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Playing, or waiting out a delay before playing.</summary>
    public bool IsPlaying => _state is State.Playing or State.Delayed;
    public bool IsPaused => _state == State.Paused;

    /// <summary>Playback position in seconds (0 while a delay runs).</summary>
    public float Time
    {
        get => _position;
        set => _position = Math.Clamp(value, 0f, _clip?.Length ?? 0f);
    }

    AudioSystem System => AudioSystem.Of(World);

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; a playing clip restarts.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip == null)
        {
            Log.Warning($"AudioSource on '{Node.Path}': Play with no clip.");
            return;
        }
        if (_state is State.Playing or State.Paused) System.Backend.Stop(this);
        System.Register(this);
        _position = 0f;
        if (delay > 0f)
        {
            _state = State.Delayed;
            _delay = delay;
        }
        else
        {
            Begin();
        }
    }

    /// <summary>Plays <paramref name="clip"/> on this source now (replacing its clip).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Clip = clip;
        Volume = volumeScale;
        Play();
    }

    public void Stop()
    {
        if (_state == State.Stopped) return;
        if (_state is State.Playing or State.Paused) System.Backend.Stop(this);
        _state = State.Stopped;
        _position = 0f;
    }

    public void Pause()
    {
        if (_state == State.Playing) System.Backend.Pause(this);
        if (_state is State.Playing or State.Delayed)
        {
            _pausedFromDelay = _state == State.Delayed;
            _state = State.Paused;
        }
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        if (_pausedFromDelay)
        {
            _state = State.Delayed;
        }
        else
        {
            _state = State.Playing;
            System.Backend.Resume(this);
        }
    }

    void Begin()
    {
        _state = State.Playing;
        System.Backend.Start(this);
    }

    /// <summary>Advances timing by <paramref name="dt"/> unscaled seconds (called by <see cref="AudioSystem"/>).</summary>
    internal void Advance(float dt)
    {
        if (_state == State.Delayed)
        {
            _delay -= dt;
            if (_delay > 0f) return;
            dt = -_delay;
            Begin();
        }
        if (_state != State.Playing) return;
        float length = _clip?.Length ?? 0f;
        _position += dt * MathF.Max(Pitch, 0f);
        if (_position < length) return;
        if (Loop && length > 0f)
        {
            _position %= length;
            System.Backend.Start(this); // the device does not loop a sound by itself
            return;
        }
        _state = State.Stopped;
        _position = 0f;
        System.Backend.Stop(this);
    }

    protected internal override void OnEnable()
    {
        System.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        System.Unregister(this);
    }
}
