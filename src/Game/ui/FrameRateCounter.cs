using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Shows the frames per second in the text label beside it, counted over half a second of
/// unscaled time. The text changes only when the count does, so a steady rate builds no strings.
/// </summary>
public sealed class FrameRateCounter : Component
{
    public const float Window = 0.5f;

    int mFrames;
    float mElapsed;
    int mShown = -1;
    Text? mText;

    /// <summary>The last count, frames per second (0 before the first half second).</summary>
    public int Fps { get; private set; }

    protected override void OnUpdate()
    {
        mFrames++;
        mElapsed += World.Time.UnscaledDeltaTime;
        if (mElapsed < Window) return;
        Fps = (int)MathF.Round(mFrames / mElapsed);
        mFrames = 0;
        mElapsed = 0f;
        if (Fps == mShown) return;
        mShown = Fps;
        mText ??= GetComponent<Text>();
        if (mText != null) mText.Value = $"FPS {Fps}";
    }
}
