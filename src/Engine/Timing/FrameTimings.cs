using System.Diagnostics;

namespace Engine.Timing;

/// <summary>Where a frame's wall time went; <see cref="FrameTimings"/> splits every frame into these.</summary>
public enum FrameStage
{
    /// <summary>Input events, starts, per-frame hooks, routines, timers and the update-phase systems (tweens, navigation, particles).</summary>
    Update,
    /// <summary>The fixed steps: the components' fixed hooks, the physics step and its contact callbacks.</summary>
    Physics,
    /// <summary>Late hooks, the animator, the post-animation slot and skinning.</summary>
    Animation,
    /// <summary>The host's drawing, up to the moment the frame is handed over to be shown.</summary>
    Draw,
    /// <summary>Showing the frame: the buffer swap and the wait for the frame cap or the screen.</summary>
    Present,
    /// <summary>Everything else: reading input, end-of-frame destruction, the host's own work.</summary>
    Rest,
}

/// <summary>
/// Wall time per <see cref="FrameStage"/> of the last <see cref="Capacity"/> frames, in
/// <see cref="Stopwatch"/> ticks, so a slow frame can be explained. Always recorded (a handful of
/// clock reads a frame, nothing allocated); the F3 overlay only reads it. The stages partition the
/// frame: each lap books the time since the previous one, and what is left at the end is
/// <see cref="FrameStage.Rest"/>, so the stages of a frame add up to its total exactly.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Frames kept: two seconds at 60 frames a second.</summary>
    public const int Capacity = 120;
    public const int StageCount = (int)FrameStage.Rest + 1;

    readonly long[] _stages = new long[Capacity * StageCount];
    readonly long[] _totals = new long[Capacity];
    readonly long[] _current = new long[StageCount];
    long _frameStart, _last;
    bool _open;
    int _next;

    /// <summary>Frames recorded so far, up to <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Whether the F3 overlay shows these timings (off until toggled).</summary>
    public bool Visible { get; set; }

    /// <summary>
    /// Opens a frame now. A host that does more than step the world (drawing) opens and closes its
    /// frames itself. A frame still open (a fault ended it before its end) is dropped.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(_current);
        _frameStart = _last = Stopwatch.GetTimestamp();
        _open = true;
    }

    /// <summary>Books the time since the previous lap (or the frame's start) to <paramref name="stage"/>.</summary>
    public void Lap(FrameStage stage) => Lap(stage, Stopwatch.GetTimestamp());

    /// <summary>Books the time up to <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp taken since the previous lap).</summary>
    public void Lap(FrameStage stage, long timestamp)
    {
        if (!_open) return;
        Debug.Assert(timestamp >= _last, "Laps go forward in time.");
        _current[(int)stage] += timestamp - _last;
        _last = timestamp;
    }

    /// <summary>Closes the frame: what no lap booked goes to <see cref="FrameStage.Rest"/>, and the frame enters the ring.</summary>
    public void EndFrame()
    {
        if (!_open) return;
        Lap(FrameStage.Rest);
        _open = false;
        int row = _next * StageCount;
        for (int i = 0; i < StageCount; i++) _stages[row + i] = _current[i];
        _totals[_next] = _last - _frameStart;
        _next = (_next + 1) % Capacity;
        if (Count < Capacity) Count++;
    }

    public bool IsFrameOpen => _open;

    /// <summary>Ticks of a stage in the frame <paramref name="framesAgo"/> frames back (0: the last one recorded).</summary>
    public long StageTicks(int framesAgo, FrameStage stage) => _stages[Row(framesAgo) * StageCount + (int)stage];

    /// <summary>Ticks from the frame's start to its end.</summary>
    public long TotalTicks(int framesAgo) => _totals[Row(framesAgo)];

    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Mean milliseconds of a stage (or, with null, of the whole frame) over the last <paramref name="frames"/> frames.</summary>
    public double MeanMilliseconds(FrameStage? stage, int frames)
    {
        int n = Math.Min(frames, Count);
        if (n == 0) return 0;
        long sum = 0;
        for (int i = 0; i < n; i++) sum += stage is { } s ? StageTicks(i, s) : TotalTicks(i);
        return ToMilliseconds(sum) / n;
    }

    int Row(int framesAgo)
    {
        if ((uint)framesAgo >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(framesAgo), $"Only {Count} frames are recorded.");
        return (_next - 1 - framesAgo + Capacity) % Capacity;
    }
}
