using Engine.Timing;

namespace Game.Game;

// A loss a player can read: when the bomber is lost shortly after a guard struck it, the camera
// holds where the bomber fell (it stops once the bomber is lost) and the die panel waits until
// the strike and the flight have been seen, instead of covering them at once. Time itself runs
// at its usual rate: the play, and the level bot's recorded wins, stay the same.
public sealed partial class GameScene
{
    /// <summary>Shortest wait for the die panel when the bomber was lost within <see cref="StruckHoldWindow"/> of a strike, seconds.</summary>
    public const float StruckPanelDelay = 1.2f;
    public const float StruckHoldWindow = 3f;

    float mStruckAt = float.NegativeInfinity;

    /// <summary>A guard has struck the bomber.</summary>
    public float OnPlayerStruck()
    {
        mStruckAt = World.Time.UnscaledTime;
        return mImpactFeedback?.Strike() ?? 0f;
    }

    /// <summary>The die panel's wait: at least <see cref="StruckPanelDelay"/> right after a strike.</summary>
    float DiePanelDelay(float delay) =>
        World.Time.UnscaledTime - mStruckAt <= StruckHoldWindow ? MathF.Max(delay, StruckPanelDelay) : delay;
}
