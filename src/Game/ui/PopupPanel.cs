using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Base of the finish and die panels: fades the panel's root in and out through its group alpha
/// (in unscaled time, so it works while the game is paused) and destroys the panel once hidden.
/// </summary>
public abstract class PopupPanel : Component
{
    public const float FadeSeconds = 0.3f;

    protected bool mIsPanelShow;

    /// <summary>The panel is shown (or showing).</summary>
    public bool IsPanelShow => mIsPanelShow;

    protected CanvasGroup PanelGroup => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>Counts the popup as open and fades it in from transparent at the given scale. The callback is not used.</summary>
    public virtual void FadeIn(Action? callback, float scale)
    {
        PopupCount.Of(World).Add();
        var group = PanelGroup;
        group.Alpha = 0f;
        Transform.LocalScale = new Vector3(scale);
        TweenManager.Of(World).To(() => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(group);
    }

    /// <summary>Fades out; then runs the callback, counts the popup as closed and destroys the panel.</summary>
    public virtual void FadeOut(Action? callback)
    {
        var group = PanelGroup;
        TweenManager.Of(World).To(() => group.Alpha, a => group.Alpha = a, 0f, FadeSeconds)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(group)
            .OnComplete(() =>
            {
                callback?.Invoke();
                PopupCount.Of(World).Sub();
                World.Destroy(Node);
            });
    }

    public virtual void Show()
    {
        mIsPanelShow = true;
        FadeIn(null, 1f);
    }

    public virtual void Hide()
    {
        mIsPanelShow = false;
        FadeOut(null);
    }

    /// <summary>With <paramref name="needSwitch"/>, hides a shown panel and shows a hidden one; otherwise only shows a hidden one. Returns whether it is shown.</summary>
    public bool doPanelClickedAction(bool needSwitch)
    {
        if (needSwitch)
        {
            if (mIsPanelShow) Hide();
            else Show();
        }
        else if (!mIsPanelShow)
        {
            Show();
        }
        return mIsPanelShow;
    }
}
