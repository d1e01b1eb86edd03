using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Util;

namespace Game.UI;

/// <summary>
/// A toast in the middle of the screen for two seconds. There is at most one a world: a second
/// message while one is showing replaces its text and starts its two seconds again.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class Tips : Component, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/tips";
    const float FadeInSeconds = 0.15f;
    const float ShowSeconds = 2f;
    const float FadeOutSeconds = 0.3f;

    /// <summary>The tip on screen in <paramref name="world"/>, or null.</summary>
    public static Tips? LastIn(World world) => world.Single<Tips>();

    /// <summary>Shows <paramref name="text"/> in <paramref name="world"/>'s root canvas, or in the tip already there.</summary>
    public static void Show(World world, string text)
    {
        var tip = LastIn(world);
        if (tip == null)
        {
            var node = KoUtils.Instantiate(world, TemplatePath, KoUtils.FindRootCanvas(world).Node);
            tip = node.AddComponent<Tips>();
            tip.Group.Alpha = 0f;
        }

        var tweens = TweenManager.Of(world);
        var group = tip.Group;
        tweens.KillTarget(group);
        Fade(tweens, group, 1f, FadeInSeconds);

        tweens.KillTarget(tip.Node); // transform animations target the node
        var rect = tip.ccTips_RectTransform;
        if (rect != null) rect.AnchoredPosition = Vector2.Zero; // the layout places the node from its anchors
        else tip.ccTipsTransform.LocalPosition = Vector3.Zero;

        tip.ccText_Text!.Value = text;

        tweens.Sequence()
            .AppendInterval(ShowSeconds)
            .Append(Fade(tweens, group, 0f, FadeOutSeconds, standalone: false))
            .AppendCallback(() =>
            {
                var last = LastIn(world);
                if (last != null) world.Destroy(last.Node);
            })
            .SetUnscaled()
            .SetTarget(group);
    }

    CanvasGroup Group => ccTips_CanvasGroup ?? throw new InvalidOperationException($"The tip template \"{TemplatePath}\" has no CanvasGroup on its root.");

    static Tween Fade(TweenManager tweens, CanvasGroup group, float to, float seconds, bool standalone = true)
    {
        var t = tweens.To(() => group.Alpha, a => group.Alpha = a, to, seconds);
        return standalone ? t.SetUnscaled().SetTarget(group) : t;
    }
}
