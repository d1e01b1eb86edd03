using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// Drives every tween of a world once per frame, after the update hooks, routines and timers,
/// on game or unscaled time. Finished and killed tweens are dropped after the walk.
/// </summary>
public sealed class TweenManager : IWorldSystem
{
    readonly List<Tween> _active = new();

    public int Order => 100;
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsActive) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _active.Add(tween);
        return tween;
    }

    public void Update(float dt, float unscaledDt)
    {
        int n = _active.Count; // tweens created now start next frame
        bool sweep = false;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.InSequence) { sweep = true; continue; }
            if (t.IsActive) Advance(t, t.Unscaled ? unscaledDt : dt);
            if (!t.IsActive) sweep = true;
        }
        // A callback may start or kill tweens, never take one out of the list: indices stay valid for the walk.
        System.Diagnostics.Debug.Assert(_active.Count >= n, "Tweens left the list while it was walked.");
        if (sweep) _active.RemoveAll(static t => !t.IsActive || t.InSequence);
    }

    // Callbacks are guarded one by one (Tween.Guard); a value setter that fails ends its tween.
    static void Advance(Tween t, float dt)
    {
        try
        {
            t.Advance(dt);
        }
        catch (HookException)
        {
            throw;
        }
        catch (Exception e)
        {
            t.Kill();
            string where = t.Target switch { Node n => n.Path, Component c => c.Node.Path, _ => "(no target)" };
            Log.Exception(e, $"Tween of '{where}'");
            if (World.Current.RethrowHookExceptions) throw new HookException($"A tween of '{where}' failed: {e.Message}", e);
        }
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int k = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && !t.InSequence && Equals(t.Target, target)) { t.Kill(complete); k++; }
        }
        return k;
    }

    public int KillId(object id, bool complete = false)
    {
        int k = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsActive && !t.InSequence && Equals(t.Id, id)) { t.Kill(complete); k++; }
        }
        return k;
    }

    public int KillAll()
    {
        int k = 0;
        foreach (var t in _active) if (t.IsActive) { t.Kill(); k++; }
        return k;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (t.IsActive && !t.InSequence && Equals(t.Target, target)) return true;
        return false;
    }
}
