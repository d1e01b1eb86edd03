namespace Engine.Timing;

/// <summary>
/// The frame's clocks. Game time is scaled by <see cref="TimeScale"/>; unscaled time is not.
/// Inside a fixed step <see cref="DeltaTime"/> is the fixed step, as fixed-step code expects.
/// </summary>
public sealed class FrameClock
{
    float _timeScale = 1f;
    float _fixedDeltaTime = 0.02f;
    double _accumulator;
    double _time, _unscaledTime, _fixedTime;
    float _frameDelta;

    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (the fixed-step time inside a fixed step).</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float FixedTime => (float)_fixedTime;
    /// <summary>Seconds of wall time since start; hosts supply it (the headless host counts stepped frames).</summary>
    public float RealtimeSinceStartup => RealTimeSource?.Invoke() ?? (float)_unscaledTime;
    public Func<float>? RealTimeSource { get; set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }
    /// <summary>Frames per second the host aims at; −1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>A long frame advances game time by at most this, so a stall does not burst physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value <= 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step is positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Fraction of a fixed step accumulated beyond the last one (for interpolating drawn poses).</summary>
    public float FixedStepAlpha => (float)Math.Clamp(_accumulator / _fixedDeltaTime, 0, 1);

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        _frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        _time += _frameDelta;
        _accumulator += _frameDelta;
    }

    internal bool TakeFixedStep()
    {
        // A small tolerance keeps 0.03 s steps from drifting a frame late through float sums.
        if (_accumulator + 1e-7 < _fixedDeltaTime) return false;
        _accumulator -= _fixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        _fixedTime += _fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}
