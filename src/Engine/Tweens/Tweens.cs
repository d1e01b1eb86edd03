/*
 * Starts, kills and looks up tweens in the TweenManager of the current world. The To overloads
 * pair a getter and a setter with a shared interpolation in a ValueTween and add it to the
 * manager, whose Update then advances it. A tween created while that Update is running first moves
 * on the next frame.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>Creates tweens in the current world.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use, so a change of current world counts from the next call; tweens
    /// already made stay with the manager that took them.
    /// </summary>
    static TweenManager M => World.Current.Service<TweenManager>();

    // Interpolations bound once, so making a tween allocates only the tween.
    static readonly Func<float, float, float, float> s_lerpFloat = static (a, b, t) => a + (b - a) * t;
    /// <summary>
    /// The factor isn't clamped: from 0 to 10, a factor of 1.2 gives 12, which overshooting eases
    /// need, and the third incremental loop at half way passes 2.5 and gives 25.
    /// </summary>
    static readonly Func<Vector3, Vector3, float, Vector3> s_lerpVector = static (a, b, t) => a + (b - a) * t;
    static readonly Func<Color, Color, float, Color> s_lerpColor = static (a, b, t) => Color.LerpUnclamped(a, b, t);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        M.Add(new ValueTween<float>(getter, setter, to, duration, s_lerpFloat));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        M.Add(new ValueTween<Vector3>(getter, setter, to, duration, s_lerpVector));

    /// <summary>
    /// With incremental off, the loop count isn't added to the factor, so each incremental loop
    /// runs between the same two colours.
    /// </summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        M.Add(new ValueTween<Color>(getter, setter, to, duration, s_lerpColor, incremental: false));

    /// <summary>
    /// The sequence is itself a tween in the manager's list. Tweens marked InSequence are skipped
    /// by the manager's Update and swept from that list.
    /// </summary>
    public static Sequence Sequence() => M.Add(new Sequence());

    /// <summary>A tween that does nothing for <paramref name="seconds"/> then completes (a delayed callback).</summary>
    public static Tween Delay(float seconds, Action onComplete) =>
        M.Add(new ValueTween<float>(static () => 0f, static _ => { }, 0f, seconds, s_lerpFloat)).SetEase(Ease.Linear).OnComplete(onComplete);

    /// <summary>
    /// Returns how many were killed. Tweens inside a sequence are passed over, and transform tweens
    /// are found by their node, not by the transform.
    /// </summary>
    public static int Kill(object target, bool complete = false) => M.KillTarget(target, complete);
    public static int KillById(object id, bool complete = false) => M.KillId(id, complete);
    public static bool IsTweening(object target) => M.IsTweening(target);

    // ---- transforms ----

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t.Node);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t.Node);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t.Node);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// The constructor makes the node the target, so none is set here.
    /// </summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        M.Add(new RotationTween(t, euler, duration, mode, local: false));

    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        M.Add(new RotationTween(t, euler, duration, mode, local: true));

    /// <summary>Shakes the position; <paramref name="strength"/> is the largest offset per axis.</summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool local = false) =>
        M.Add(new ShakeTween(t, duration, strength, vibrato, randomness, fadeOut, local));

    /// <summary>
    /// For a duration of 0.5 and a vibrato of 10 the path has 5 segments, with its first and last
    /// offsets zero.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool local = false) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, local);
}
