using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.UI;

namespace Game.Game;

// How the joystick looks between touches: the knob eases back onto its base after a release, so
// a stick left pushed over never looks like stuck input in the next mini-level, and the whole
// stick fades out while a panel (finish, die, pause) is up, where it is no use.
public sealed partial class GameScene
{
    /// <summary>Time constant of the knob's return, seconds (about 0.2 s until it rests).</summary>
    public const float KnobReturnSeconds = 0.05f;
    /// <summary>Time of the stick's fade in and out, seconds.</summary>
    public const float StickFadeSeconds = 0.15f;

    bool mKnobReturning;
    float mStickAlpha = 1f;
    Color mBaseColor, mKnobColor;
    bool mStickColorsRead;

    /// <summary>The knob is on its way back to the base after a release.</summary>
    public bool IsKnobReturning => mKnobReturning;

    /// <summary>How much of the stick is drawn: 1 in play, 0 on the start screen and while a panel is up.</summary>
    public float StickAlpha => mStickAlpha;

    /// <summary>A finish, die or pause panel is open over the game.</summary>
    public bool IsPanelUp => ccPopLayer1 is { ChildCount: > 0 } || PauseMenu.IsOpenIn(World);

    void ReturnKnob() => mKnobReturning = true;

    void StopKnobReturn() => mKnobReturning = false;

    // Per frame, unscaled time: the return and the fade go on while the game is paused.
    void UpdateStick()
    {
        float dt = World.Time.UnscaledDeltaTime;
        var knob = ccController;
        var stickBase = ccContainer;
        if (mKnobReturning && knob != null && stickBase != null)
        {
            var at = knob.Transform.LocalPosition;
            var rest = stickBase.Transform.LocalPosition;
            var to = new Vector2(rest.X - at.X, rest.Y - at.Y);
            if (to.LengthSquared() < 0.25f)
            {
                SetLocalPosition(knob, new Vector2(rest.X, rest.Y));
                mKnobReturning = false;
            }
            else
            {
                float k = 1f - MathF.Exp(-dt / KnobReturnSeconds);
                SetLocalPosition(knob, new Vector2(at.X, at.Y) + to * k);
            }
        }

        // The start screen is a panel too: its Play button and promotion card stand where the stick is.
        float target = IsPanelUp || IsHome ? 0f : 1f;
        if (mStickAlpha == target) return;
        float step = dt / StickFadeSeconds;
        mStickAlpha = target > mStickAlpha ? MathF.Min(target, mStickAlpha + step) : MathF.Max(target, mStickAlpha - step);
        var baseImage = ccContainer_Image;
        var knobImage = ccController_Image;
        if (baseImage == null || knobImage == null) return;
        if (!mStickColorsRead)
        {
            mBaseColor = baseImage.Color;
            mKnobColor = knobImage.Color;
            mStickColorsRead = true;
        }
        baseImage.Color = mBaseColor with { A = mBaseColor.A * mStickAlpha };
        knobImage.Color = mKnobColor with { A = mKnobColor.A * mStickAlpha };
    }
}
