using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweens;

namespace Game.Statics;

/// <summary>Creates and kills tweens in the ambient world, for callers without a world at hand (tests, tools).</summary>
public static class Tweens
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static TweenManager M => AmbientWorld.Current.Service<TweenManager>();
#pragma warning restore RS0030

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) => M.To(getter, setter, to, duration);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => M.To(getter, setter, to, duration);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) => M.To(getter, setter, to, duration);
    public static Sequence Sequence() => M.Sequence();

    /// <summary>A tween that does nothing for <paramref name="seconds"/> then completes (a delayed callback).</summary>
    public static Tween Delay(float seconds, Action onComplete) => M.Delay(seconds, onComplete);

    public static int Kill(object target, bool complete = false) => M.KillTarget(target, complete);
    public static int KillById(object id, bool complete = false) => M.KillId(id, complete);
    public static bool IsTweening(object target) => M.IsTweening(target);
}
