using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// Resumes routines on the main thread: after each fixed step, once per frame after the
/// update hooks, and at the end of the frame. A routine of a destroyed or deactivated
/// component stops. An exception inside a routine is logged and ends that routine.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    bool _sweep;

    internal RoutineScheduler(World world) => _world = world;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{owner.Node.Path}': its component is destroyed or its node inactive.");
        var r = new Routine { Owner = owner, IsRunning = true };
        r.Frames.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Frames.Clear();
        _sweep = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) Stop(_routines[i]);
    }

    internal void ResumeAfterFixedStep() => ResumeKind(WaitKind.FixedStep);
    internal void ResumeEndOfFrame() => ResumeKind(WaitKind.EndOfFrame);

    void ResumeKind(WaitKind kind)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind == kind) Advance(r);
        }
    }

    internal void ResumeFrame()
    {
        var t = _world.Time;
        double now = t.TimeAsDouble, real = t.UnscaledTimeAsDouble;
        int n = _routines.Count; // routines started now wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            bool ready = r.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => now >= r.ResumeAt - 1e-5,
                WaitKind.RealTime => real >= r.ResumeAt - 1e-5,
                WaitKind.Until => ((WaitUntil)r.WaitObject!).Condition(),
                WaitKind.While => !((WaitWhile)r.WaitObject!).Condition(),
                WaitKind.Operation => ((IAsyncOperation)r.WaitObject!).IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy) { Stop(r); return; }
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {r.Owner.GetType().Name} on '{r.Owner.Node.Path}'");
                Stop(r);
                if (_world.RethrowHookExceptions) throw new HookException($"A routine of {r.Owner.GetType().Name} failed: {e.Message}", e);
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Stop(r); return; }
                continue; // the caller resumes in the same step
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once (a nested iterator).</summary>
    bool SetWait(Routine r, object? y)
    {
        var t = _world.Time;
        r.WaitObject = y;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                r.Kind = WaitKind.GameTime;
                r.ResumeAt = t.TimeAsDouble + s.Seconds;
                return true;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealTime;
                r.ResumeAt = t.UnscaledTimeAsDouble + s.Seconds;
                return true;
            case WaitFixedStep:
                r.Kind = WaitKind.FixedStep;
                return true;
            case WaitEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitUntil:
                r.Kind = WaitKind.Until;
                return true;
            case WaitWhile:
                r.Kind = WaitKind.While;
                return true;
            case IAsyncOperation op:
                r.Kind = WaitKind.Operation;
                if (op.IsDone) { r.Kind = WaitKind.NextFrame; }
                return true;
            case IEnumerator nested:
                r.Frames.Push(nested);
                return false;
            default:
                // Anything else counts as "next frame", as plain values do in most engines.
                r.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    internal void Sweep()
    {
        if (!_sweep) return;
        _sweep = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
