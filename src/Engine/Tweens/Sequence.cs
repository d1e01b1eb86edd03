namespace Engine.Tweens;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline. The sequence drives its children;
/// callbacks run when the timeline reaches their time. Linear by default.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(double at, Tween tween)> _tweens = new();
    readonly List<(double at, Action action)> _callbacks = new();
    double _lastAppendAt;
    double _time = -1; // timeline position last applied; −1 before the first

    internal Sequence() => SetEase(Ease.Linear);

    public Sequence Append(Tween t)
    {
        _lastAppendAt = Duration;
        return Insert(Duration, t);
    }

    /// <summary>Starts with the last appended tween.</summary>
    public Sequence Join(Tween t) => Insert(_lastAppendAt, t);

    public Sequence Insert(double at, Tween t)
    {
        if (t.InSequence) throw new InvalidOperationException("A tween can belong to one sequence only.");
        t.InSequence = true;
        _tweens.Add((at, t));
        Duration = (float)Math.Max(Duration, at + t.Delay + t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    public Sequence InsertCallback(double at, Action action)
    {
        _callbacks.Add((at, action));
        Duration = (float)Math.Max(Duration, at);
        return this;
    }

    protected override void Apply(float eased, int increments)
    {
        // A microsecond of slack so float frame sums land on the times they aim at.
        double now = eased * (double)Duration + 1e-6;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var (at, tw) = _tweens[i];
            if (now >= at) tw.Goto(now - at);
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var (at, action) = _callbacks[i];
            // Fire on the frame the timeline passes the callback's time (time 0 fires on the first frame).
            if (at <= now && (at > _time || (_time < 0 && at <= 0))) Guard(action, "callback");
        }
        // A restart loop begins again from the start.
        _time = now >= Duration ? -1 : now;
    }
}
