namespace Engine.Timing;

/// <summary>
/// The local date and time the game reads for time stamps and reminders. By default the
/// system clock; tests set it, advance it, or let it follow the stepped frames.
/// </summary>
public sealed class LocalClock
{
    DateTime? _set;

    /// <summary>When set, a set clock advances by each frame's unscaled time.</summary>
    public bool FollowsFrames { get; set; }

    public DateTime Now => _set ?? DateTime.Now;
    public DateTime UtcNow => _set?.ToUniversalTime() ?? DateTime.UtcNow;
    public bool IsSet => _set.HasValue;

    public void Set(DateTime localTime, bool followFrames = false)
    {
        _set = DateTime.SpecifyKind(localTime, DateTimeKind.Local);
        FollowsFrames = followFrames;
    }

    public void Advance(TimeSpan by)
    {
        if (_set == null) throw new InvalidOperationException("Only a set clock can be advanced.");
        _set = _set.Value + by;
    }

    public void UseSystemTime()
    {
        _set = null;
        FollowsFrames = false;
    }

    internal void FollowFrame(float unscaledDelta)
    {
        if (FollowsFrames && _set != null) _set = _set.Value + TimeSpan.FromSeconds(unscaledDelta);
    }
}
