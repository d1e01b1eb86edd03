using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweens;
using Engine.UI;

namespace Game;

/// <summary>
/// A toast in the middle of the screen for two seconds. There is at most one: a second message
/// while one is showing replaces its text and starts its two seconds again.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class Tips : Component
{
    public const string TemplatePath = "UI/Prefabs/tips";
    const float FadeInSeconds = 0.15f;
    const float ShowSeconds = 2f;
    const float FadeOutSeconds = 0.3f;

    // One per world: two worlds never share it.
    static WorldSlot<Tips> Slot(World world) => WorldSlot<Tips>.Of(world);

    /// <summary>The tip on screen, or null.</summary>
    public static Tips? LastTips
    {
        get
        {
            if (!AmbientWorld.HasCurrent) return null;
            var t = Slot(AmbientWorld.Current).Value;
            return t != null && !t.IsDestroyed && !t.Node.IsDestroyed ? t : null;
        }
    }

    public static void Show(string text)
    {
        var tip = LastTips;
        if (tip == null)
        {
            var node = KoUtils.Instantiate(TemplatePath, KoUtils.RootCanvas.Node);
            tip = node.AddComponent<Tips>();
            Slot(tip.World).Value = tip;
            tip.Group.Alpha = 0f;
        }

        var group = tip.Group;
        Tweens.Kill(group);
        Fade(group, 1f, FadeInSeconds);

        Tweens.Kill(tip.Node); // transform animations target the node
        var rect = tip.ccTips_RectTransform;
        if (rect != null) rect.AnchoredPosition = Vector2.Zero; // the layout places the node from its anchors
        else tip.ccTipsTransform.LocalPosition = Vector3.Zero;

        tip.ccText_Text!.Value = text;

        Tweens.Sequence()
            .AppendInterval(ShowSeconds)
            .Append(Fade(group, 0f, FadeOutSeconds, standalone: false))
            .AppendCallback(static () =>
            {
                var last = LastTips;
                if (last != null) last.World.Destroy(last.Node);
            })
            .SetUnscaled()
            .SetTarget(group);
    }

    CanvasGroup Group => ccTips_CanvasGroup ?? throw new InvalidOperationException($"The tip template \"{TemplatePath}\" has no CanvasGroup on its root.");

    static Tween Fade(CanvasGroup group, float to, float seconds, bool standalone = true)
    {
        var t = Tweens.To(() => group.Alpha, a => group.Alpha = a, to, seconds);
        return standalone ? t.SetUnscaled().SetTarget(group) : t;
    }

    protected override void OnDestroy()
    {
        if (Slot(World).Value == this) Slot(World).Value = null;
    }
}
