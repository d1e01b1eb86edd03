using Engine.Timing;

namespace Game;

// A loss a player can read: when a guard strikes the bomber the game runs in slow motion for a
// moment, so the tackle is seen; the camera then holds where the bomber fell (it stops once the
// bomber is lost) and the die panel waits until the strike has been seen.
public sealed partial class GameScene
{
    /// <summary>Time scale of the slow motion after a strike.</summary>
    public const float StruckTimeScale = 0.3f;
    /// <summary>How long the slow motion lasts, unscaled seconds.</summary>
    public const float StruckSlowSeconds = 0.7f;
    /// <summary>Shortest wait for the die panel when the bomber was lost within <see cref="StruckHoldWindow"/> of a strike, seconds.</summary>
    public const float StruckPanelDelay = 1.2f;
    public const float StruckHoldWindow = 3f;

    float mSlowMotionLeft;
    float mStruckAt = float.NegativeInfinity;

    /// <summary>The slow motion of a strike is running.</summary>
    public bool IsSlowMotion => mSlowMotionLeft > 0f;

    /// <summary>A guard has struck the bomber.</summary>
    public void OnPlayerStruck()
    {
        mStruckAt = Time.UnscaledTime;
        mSlowMotionLeft = StruckSlowSeconds;
        if (!PauseMenu.IsOpen) Time.TimeScale = StruckTimeScale;
    }

    /// <summary>The die panel's wait: at least <see cref="StruckPanelDelay"/> right after a strike.</summary>
    float DiePanelDelay(float delay) =>
        Time.UnscaledTime - mStruckAt <= StruckHoldWindow ? MathF.Max(delay, StruckPanelDelay) : delay;

    // Per frame, unscaled; the pause menu stops the count.
    void UpdateSlowMotion()
    {
        if (mSlowMotionLeft <= 0f || PauseMenu.IsOpen) return;
        mSlowMotionLeft -= Time.UnscaledDeltaTime;
        if (mSlowMotionLeft <= 0f) EndSlowMotion();
    }

    void EndSlowMotion()
    {
        mSlowMotionLeft = 0f;
        if (!PauseMenu.IsOpen) Time.TimeScale = 1f;
    }
}
