/*
 * Starts tweens on a transform in the TweenManager of the world that owns its node, so that
 * world's updates drive them whichever world is current. Position and scale run through a getter
 * and a setter; rotation and shakes have their own tween classes. The target is the node in each
 * case, which is what KillTarget and IsTweening compare against.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>Tweens of a transform, made in the world of the transform's node.</summary>
public static class TweenExtensions
{
    static TweenManager M(Transform t) => t.Node.World.Service<TweenManager>();

    /// <summary>
    /// The lambdas hold on to the transform, and the start value is read when the tween begins, not
    /// when this is called.
    /// </summary>
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t.Node);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t.Node);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        M(t).To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t.Node);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// No SetTarget here, because the RotationTween constructor sets the node itself. In Fast mode,
    /// a turn from 0 to 270 degrees about Z goes 90 degrees the other way.
    /// </summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        M(t).Add(new RotationTween(t, euler, duration, mode, local: false));

    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        M(t).Add(new RotationTween(t, euler, duration, mode, local: true));

    /// <summary>Shakes the position; <paramref name="strength"/> is the largest offset per axis.</summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool local = false) =>
        M(t).Add(new ShakeTween(t, duration, strength, vibrato, randomness, fadeOut, local));

    /// <summary>
    /// Puts the same strength on all three axes and passes the rest on unchanged.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool local = false) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut, local);
}
