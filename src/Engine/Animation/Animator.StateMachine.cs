namespace Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Where one layer is: its state and play time, and a running transition if any.</summary>
    struct LayerRun
    {
        public int Current;   // state index, −1 for a layer without states
        public float Time;    // seconds played in the current state (grows past its length)
        public int Next;      // state a transition leads to, −1 when none runs
        public float NextTime;
        public float Elapsed; // seconds of the running transition
        public float Duration;
        public AnimatorTransition? Transition;
    }

    LayerRun[] _layers = Array.Empty<LayerRun>();

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>),
    /// takes at most one transition per layer, and poses the nodes. Called by
    /// <see cref="AnimatorSystem"/> each frame; call it directly to drive an animator by hand.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        var c = _controller;
        if (c == null) return;
        var plan = c.Plan();
        if (!ReferenceEquals(plan, _plan))
        {
            // The controller changed (or is new): pick up added parameters and layers, and rebind.
            SyncShape();
            _plan = plan;
            _bound = false;
        }
        float dt = deltaTime * _speed;
        var layers = c.Layers;
        for (int l = 0; l < layers.Count; l++) StepLayer(layers[l], ref _layers[l], dt);
        // Triggers are consumed after every layer had its look, so two layers may answer one trigger.
        for (int p = 0; p < _consumed.Length; p++)
        {
            if (!_consumed[p]) continue;
            _consumed[p] = false;
            _bools[p] = false;
        }
        Pose();
    }

    void StepLayer(AnimatorLayer layer, ref LayerRun run, float dt)
    {
        if (run.Current < 0) return;
        var states = layer.States;
        var current = states[run.Current];
        float length = LengthOf(current);
        float before = run.Time / length;
        run.Time += dt * current.Speed;
        float now = run.Time / length;

        if (run.Next >= 0)
        {
            // No interruptions: a running transition plays out before another is considered.
            run.NextTime += dt * states[run.Next].Speed;
            run.Elapsed += dt;
            if (run.Elapsed >= run.Duration)
            {
                run.Current = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
                run.Transition = null;
            }
            return;
        }

        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Passes(t, before, now)) { Begin(ref run, t); return; }
        }
        var own = current.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Passes(t, before, now)) { Begin(ref run, t); return; }
        }
    }

    bool Passes(AnimatorTransition t, float before, float now)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, before, now)) return false;
        var conditions = t.Conditions;
        var index = t.ConditionParameters;
        for (int i = 0; i < index.Length; i++)
        {
            var cond = conditions[i];
            int p = index[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => Number(p) > cond.Threshold,
                AnimatorConditionMode.Less => Number(p) < cond.Threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)MathF.Round(cond.Threshold),
                AnimatorConditionMode.NotEqual => _ints[p] != (int)MathF.Round(cond.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    float Number(int p) => _controller!.Parameters[p].Type == AnimatorParameterType.Int ? _ints[p] : _floats[p];

    /// <summary>
    /// An exit time below 1 is met each time a play passes that fraction; from 1 up it is met
    /// once the state has played that far, and stays met.
    /// </summary>
    static bool ExitReached(float exit, float before, float now)
    {
        if (exit < 1f) return MathF.Floor(now - exit) > MathF.Floor(before - exit);
        return now >= exit;
    }

    void Begin(ref LayerRun run, AnimatorTransition t)
    {
        var index = t.ConditionParameters;
        var parameters = _controller!.Parameters;
        for (int i = 0; i < index.Length; i++)
            if (parameters[index[i]].Type == AnimatorParameterType.Trigger) _consumed[index[i]] = true;

        var dest = t.Destination;
        float start = t.Offset * LengthOf(dest);
        if (t.Duration <= 0f)
        {
            run.Current = dest.Index;
            run.Time = start;
            return;
        }
        run.Next = dest.Index;
        run.NextTime = start;
        run.Elapsed = 0f;
        run.Duration = t.Duration;
        run.Transition = t;
    }
}
