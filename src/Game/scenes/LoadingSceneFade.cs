using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Util;

namespace Game.Scenes;

/// <summary>The loading scene that fades the screen to white and back, on unscaled time.</summary>
public sealed class LoadingSceneFade : LoadingScene
{
    public Image? image;

    public override void Init()
    {
        image = KoUtils.FindComponent<Image>(Node, "Image");
        if (image != null) image.Color = new Color(1, 1, 1, 0);
    }

    public override void Enter(Action callback) => Fade(1f, callback);

    public override void Exit(Action callback)
    {
        // The new scene is there under the fading white: let presses reach it from now on
        // rather than after the fade (on the first start, its Play button 0.3 s sooner).
        if (image != null) image.RaycastTarget = false;
        Fade(0f, callback);
    }

    void Fade(float alpha, Action callback)
    {
        if (image == null) { callback(); return; }
        var img = image;
        TweenManager.Of(World).To(() => img.Color, c => img.Color = c, new Color(1, 1, 1, alpha), 0.3f)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(img).OnComplete(callback);
    }
}

/// <summary>The empty scene passed through between two scenes, where unused resources are released.</summary>
public sealed class LoadingBlankScene : Component
{
    protected override void OnStart()
    {
        Log.Info("Loading Blank Scene: release resources.");
        Engine.Resources.Assets.Of(World).ReleaseUnused();
        Engine.Resources.Assets.CollectGarbage();
    }
}
