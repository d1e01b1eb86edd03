using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

// The follow camera frames the house and the guards under the interface at the top of the
// screen; the scene tells it how far down that interface reaches, as the window's shape and the
// canvas scaling put it.
public sealed partial class GameScene
{
    void MeasureTopCover()
    {
        var follow = ccMainCamera_FollowCamera;
        var canvas = ccCanvas?.GetComponent<Canvas>();
        int height = World.Screen.Height;
        if (follow == null || canvas == null || height <= 0) return;
        float lowest = float.MaxValue;
        lowest = LowestEdge(ccCoinBg, canvas, lowest);
        lowest = LowestEdge(ccLevelLabel, canvas, lowest);
        lowest = LowestEdge(ccLevelDotLayer, canvas, lowest);
        if (lowest == float.MaxValue) return;
        // Screen pixels run from the bottom up.
        follow.TopCover = Math.Clamp((height - lowest) / height, 0f, 0.5f);
    }

    float LowestEdge(Node? node, Canvas canvas, float lowest)
    {
        if (node == null || !node.ActiveInHierarchy) return lowest;
        var rect = node.GetComponent<RectTransform>();
        if (rect == null) return lowest;
        rect.GetWorldCorners(mCorners);
        for (int i = 0; i < 4; i++) lowest = MathF.Min(lowest, canvas.WorldToScreen(mCorners[i]).Y);
        return lowest;
    }
}
