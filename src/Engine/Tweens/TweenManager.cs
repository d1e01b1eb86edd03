using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>
/// Drives every tween of a world once per frame, after the update hooks, routines and timers,
/// on game or unscaled time. Finished and killed tweens are dropped after the walk.
/// </summary>
public sealed class TweenManager : IWorldService<TweenManager>, IWorldSystem
{
    TweenManager(World world) => World = world;

    public static TweenManager Create(World world) => new(world);

    public static TweenManager Of(World world) => world.Service<TweenManager>();

    /// <summary>The world this system serves.</summary>
    public World World { get; }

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
        tween.World = World;
        _active.Add(tween);
        return tween;
    }

    // Interpolations bound once, so making a tween allocates only the tween.
    static readonly Func<float, float, float, float> s_lerpFloat = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Vector3, Vector3, float, Vector3> s_lerpVector = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Color, Color, float, Color> s_lerpColor = static (a, b, t) => Color.LerpUnclamped(a, b, t);

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, to, duration, s_lerpFloat));

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, to, duration, s_lerpVector));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Add(new ValueTween<Color>(getter, setter, to, duration, s_lerpColor, incremental: false));

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>A tween that does nothing for <paramref name="seconds"/> then completes (a delayed callback).</summary>
    public Tween Delay(float seconds, Action onComplete) =>
        Add(new ValueTween<float>(static () => 0f, static _ => { }, 0f, seconds, s_lerpFloat)).SetEase(Ease.Linear).OnComplete(onComplete);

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
    void Advance(Tween t, float dt)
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
            if (World.RethrowHookExceptions) throw new HookException($"A tween of '{where}' failed: {e.Message}", e);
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
