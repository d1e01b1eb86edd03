using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The touch button of every screen. A press gives feedback (a short scale or fade, the click
/// sound, a light haptic tap) and the release over the button clicks. Dragging off the button
/// cancels the press; dragging back onto it presses it again. The button takes the drag, so a
/// drag that starts on it does not reach the layers below.
/// </summary>
public partial class CustomButton : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum TouchAction
    {
        none = 0,
        Fade = 1,
        Scale = 2,
    }

    public const string ClickSound = "1002";
    const float FeedbackSeconds = 0.1f;
    const float PressedScale = 1.1f;
    const float PressedAlpha = 0.3f;

    // The press feedback goes through the world's ButtonFeedback, which tests replace; its haptic
    // tap is the facade's, installed by the application object for its world.

    public TouchAction touchAction = TouchAction.none;
    /// <summary>Click callback receiving the pointer event; used only when <see cref="onClick"/> has no callbacks.</summary>
    public Action<PointerEventData>? onClickedEvent;
    /// <summary>Click callbacks; the screens add their handlers here.</summary>
    public event Action? onClick;
    /// <summary>Play the click sound on press.</summary>
    public bool NeedClickUpSound = true;
    /// <summary>Resting scale factor.</summary>
    public float ShowScale = 1f;

    CanvasGroup? mCanvasGroup;
    Transform? mTransform;
    ButtonFeedback mFeedback = null!;
    bool mTouched;
    /// <summary>Whether the button accepts presses (the finish panel sets it directly).</summary>
    internal bool mEnabled = true;
    Vector3 mSavedScale = Vector3.One;

    public bool IsTouched => mTouched;
    public bool IsEnabled => mEnabled;

    public void setEnable(bool enable) => mEnabled = enable;

    protected override void OnCreate()
    {
        mCanvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        mFeedback = ButtonFeedback.Of(World);
        if (mTransform == null)
        {
            mTransform = Transform;
            mSavedScale = ShowScale * Vector3.One;
        }
    }

    // A button shown again while it was held returns to rest.
    protected override void OnEnable() => Untouch();

    public void Touch()
    {
        if (mTouched || !mEnabled) return;
        Animate(pressed: true);
        if (NeedClickUpSound) mFeedback.PlayEffect(ClickSound);
        mFeedback.Tap();
        mTouched = true;
    }

    public void Untouch()
    {
        if (!mTouched) return;
        Animate(pressed: false);
        mTouched = false;
    }

    void Animate(bool pressed)
    {
        switch (touchAction)
        {
            case TouchAction.Scale when mTransform != null:
                TweenManager.Of(World).KillTarget(mTransform.Node); // transform tweens target the node
                mTransform.TweenScale(pressed ? mSavedScale * PressedScale : mSavedScale, FeedbackSeconds)
                    .SetEase(Ease.Linear).SetUnscaled();
                break;
            case TouchAction.Fade when mCanvasGroup != null:
                var group = mCanvasGroup;
                var tweens = TweenManager.Of(World);
                tweens.KillTarget(group);
                tweens.To(() => group.Alpha, a => group.Alpha = a, pressed ? PressedAlpha : 1f, FeedbackSeconds)
                    .SetEase(Ease.Linear).SetUnscaled().SetTarget(group);
                break;
        }
    }

    /// <summary>Whether the pointer is over the node that took the press (or something inside it).</summary>
    public static bool IsInButton(PointerEventData e)
    {
        var press = e.PointerPress;
        if (press == null) return false;
        for (var n = e.PointerCurrent; n != null; n = n.Parent)
            if (n == press) return true;
        return false;
    }

    public virtual void OnPointerDown(PointerEventData e) => Touch();

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (mTouched)
        {
            if (onClick != null) onClick();
            else onClickedEvent?.Invoke(e);
        }
        Untouch();
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsInButton(e)) Touch();
        else Untouch();
    }

    public virtual void OnEndDrag(PointerEventData e) { }
}
