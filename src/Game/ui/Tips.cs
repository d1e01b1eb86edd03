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

    /// <summary>Canvas units kept between a tip and the button it keeps clear of.</summary>
    public const float ClearGap = 24f;

    /// <summary>Shows <paramref name="text"/> in <paramref name="world"/>'s root canvas, or in the tip already there.</summary>
    public static void Show(World world, string text) => Show(world, text, null);

    /// <summary>
    /// As <see cref="Show(World, string)"/>, but where the tip in the middle of the screen would
    /// cover <paramref name="clearOf"/> (the button just pressed, whose answer it is), it stands
    /// just above it, or below when there is no room above.
    /// </summary>
    public static void Show(World world, string text, Node? clearOf)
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
        if (rect != null) rect.AnchoredPosition = ClearPosition(tip.Node, rect, clearOf); // the layout places the node from its anchors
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

    /// <summary>Where the tip stands in its canvas: the centre, unless that covers <paramref name="clearOf"/>'s rectangle.</summary>
    static Vector2 ClearPosition(Node tip, RectTransform rect, Node? clearOf)
    {
        var avoid = clearOf is { IsDestroyed: false } ? clearOf.GetComponent<RectTransform>() : null;
        var canvas = tip.Parent?.GetComponent<RectTransform>();
        if (avoid == null || canvas == null) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        avoid.GetWorldCorners(corners);
        // The button's rectangle in the canvas's units, about its centre as the tip's position is.
        float bottom = float.MaxValue, top = float.MinValue, left = float.MaxValue, right = float.MinValue;
        foreach (var c in corners)
        {
            var p = canvas.Transform.InverseTransformPoint(c);
            bottom = MathF.Min(bottom, p.Y);
            top = MathF.Max(top, p.Y);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
        }
        var half = rect.Size * 0.5f;
        bool covers = left < half.X && right > -half.X && bottom < half.Y && top > -half.Y;
        if (!covers) return Vector2.Zero;
        float above = top + ClearGap + half.Y;
        float canvasTop = canvas.Size.Y * 0.5f;
        if (above + half.Y <= canvasTop) return new Vector2(0f, above);
        return new Vector2(0f, bottom - ClearGap - half.Y);
    }

    CanvasGroup Group => ccTips_CanvasGroup ?? throw new InvalidOperationException($"The tip template \"{TemplatePath}\" has no CanvasGroup on its root.");

    static Tween Fade(TweenManager tweens, CanvasGroup group, float to, float seconds, bool standalone = true)
    {
        var t = tweens.To(() => group.Alpha, a => group.Alpha = a, to, seconds);
        return standalone ? t.SetUnscaled().SetTarget(group) : t;
    }
}
