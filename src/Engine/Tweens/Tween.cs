using Engine.Core;

namespace Engine.Tweens;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>
/// An animation of a value over time. Created by <see cref="Tweens"/> or the extension methods,
/// configured fluently, driven by the world's <see cref="TweenManager"/> (or by the sequence it
/// belongs to). Start values are read when the tween first runs after its delay. A tween whose
/// <see cref="Target"/> node or component is destroyed stops silently (no completion callback).
/// </summary>
public abstract class Tween
{
    internal bool Started;
    internal bool InSequence;
    /// <summary>The world whose tween manager drives it (set when it is added).</summary>
    internal World? World;
    double _elapsed; // seconds since play, delay included

    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    Action? _onComplete, _onUpdate, _onStart;

    /// <summary>Total length of one play including loops (infinite loops: +∞), without the delay.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Duration * (double)Loops;
    public double Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    /// <summary>Number of plays; −1 loops forever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    /// <summary>Runs on unscaled time (unaffected by the time scale), for fades during pauses.</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !double.IsInfinity(FullDuration))
        {
            Goto(Delay + FullDuration);
            return;
        }
        IsKilled = true;
    }

    internal bool TargetGone => Target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's clock.</summary>
    internal void Advance(double dt)
    {
        if (!IsActive || IsPaused) return;
        Goto(_elapsed + dt);
    }

    /// <summary>Moves to an absolute time since play (delay included) and applies the value there.</summary>
    internal void Goto(double elapsed)
    {
        if (!IsActive) return;
        if (TargetGone) { IsKilled = true; return; }
        _elapsed = Math.Max(0, elapsed);
        double t = _elapsed - Delay;
        if (t < 0) return;
        if (!Started)
        {
            Started = true;
            Begin();
            if (_onStart != null) Guard(_onStart, "start");
        }
        double full = FullDuration;
        bool done = t >= full - 1e-6;
        if (done) t = full;

        int loop;
        double inLoop;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            inLoop = 1;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration);
            inLoop = t / Duration - loop;
            if (done && Loops > 0) { loop = Loops - 1; inLoop = 1; }
        }
        float p = (float)inLoop;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p), LoopType == LoopType.Incremental ? loop : 0);
        if (_onUpdate != null) Guard(_onUpdate, "update");
        if (done)
        {
            IsComplete = true;
            if (_onComplete != null) Guard(_onComplete, "completion");
        }
    }

    /// <summary>
    /// Runs a callback; a fault is logged with the tween's node and the callback named and the
    /// frame goes on, as for component hooks, routines and timers (hosts that rethrow see it).
    /// </summary>
    internal void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            string where = Target switch
            {
                Node n => n.Path,
                Component c => c.Node.Path,
                _ => "(no target)",
            };
            string context = $"Tween {what} {callback.Method.DeclaringType?.Name}.{callback.Method.Name} on '{where}'";
            Log.Exception(e, context);
            if (World?.RethrowHookExceptions == true) throw new HookException($"{context} failed: {e.Message}", e);
        }
    }

    /// <summary>Reads start values (first run after the delay).</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the eased progress <paramref name="eased"/> of loop number <paramref name="increments"/> (incremental loops).</summary>
    protected abstract void Apply(float eased, int increments);
}
