using System.Numerics;
using Engine.Core;
using Game.UI;

namespace Game.Game;

/// <summary>
/// Feedback that lands, on the main camera: a short freeze (game time stands still) and a shake
/// of the drawn view on a guard's strike and, stronger, on the house burst. The shake is an
/// offset added to wherever the follow camera put the camera, after it moved, so the camera's
/// heading (which the joystick's direction is taken against) never changes; the shake runs on
/// unscaled time, through the freeze. Both are off with reduced motion.
/// </summary>
public sealed class ImpactFeedback : Component
{
    /// <summary>Freeze of a strike and of the burst, unscaled seconds.</summary>
    public const float StrikeFreeze = 0.07f, BurstFreeze = 0.12f;
    public const float StrikeShake = 0.22f, BurstShake = 0.5f;
    public const float StrikeShakeSeconds = 0.3f, BurstShakeSeconds = 0.45f;

    float mShakeLeft, mShakeSeconds, mShakeStrength;
    float mFreezeLeft;
    bool mFrozen;
    Vector3 mBase, mShaken;
    bool mShaking;

    /// <summary>The offset the view is drawn with now.</summary>
    public Vector3 Offset { get; private set; }
    /// <summary>Game time stands still for the freeze.</summary>
    public bool Frozen => mFrozen;

    /// <summary>A guard's strike reached the bomber. Returns the freeze it started, seconds (0 with reduced motion).</summary>
    public float Strike() => Hit(StrikeFreeze, StrikeShake, StrikeShakeSeconds);

    /// <summary>The house bursts.</summary>
    public float Burst() => Hit(BurstFreeze, BurstShake, BurstShakeSeconds);

    float Hit(float freeze, float strength, float seconds)
    {
        if (MotionPreference.IsReduced(World)) return 0f;
        mShakeSeconds = mShakeLeft = seconds;
        mShakeStrength = strength;
        mFreezeLeft = MathF.Max(mFreezeLeft, freeze);
        if (!mFrozen && World.Time.TimeScale > 0f)
        {
            mFrozen = true;
            World.Time.TimeScale = 0f;
        }
        return freeze;
    }

    // Gone with its scene in a freeze: the game must not stay still.
    protected override void OnDestroy()
    {
        if (mFrozen && !PauseMenu.IsOpenIn(World)) World.Time.TimeScale = 1f;
        mFrozen = false;
    }

    // Per frame, unscaled: the freeze ends by the clock on the wall, not by the stopped game clock.
    protected override void OnUpdate()
    {
        if (!mFrozen) return;
        mFreezeLeft -= World.Time.UnscaledDeltaTime;
        // The pause menu keeps the game still itself; the freeze ends once it is closed.
        if (mFreezeLeft > 0f || PauseMenu.IsOpenIn(World)) return;
        mFrozen = false;
        World.Time.TimeScale = 1f;
    }

    // After the follow camera has placed the camera for this frame.
    protected override void OnLateUpdate()
    {
        var t = Transform;
        var now = t.Position;
        // Left where the last shake put it: the follow camera has not moved it since.
        if (!mShaking || now != mShaken) mBase = now;
        if (mShakeLeft <= 0f)
        {
            if (mShaking) t.Position = mBase;
            mShaking = false;
            Offset = Vector3.Zero;
            return;
        }
        mShakeLeft -= World.Time.UnscaledDeltaTime;
        float age = mShakeSeconds - mShakeLeft;
        float fade = Math.Clamp(mShakeLeft / mShakeSeconds, 0f, 1f);
        fade *= fade;
        // Two unrelated frequencies across the view: a rattle, not a sway; no random numbers.
        var offset = mShakeStrength * fade * (MathF.Sin(age * 71f) * t.Right + MathF.Sin(age * 53f + 1.3f) * t.Up);
        Offset = offset;
        mShaken = mBase + offset;
        t.Position = mShaken;
        mShaking = true;
    }
}
