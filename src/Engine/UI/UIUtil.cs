using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Rectangle and group helpers shared by the canvas, the event system and the renderer.</summary>
public static class UIUtil
{
    /// <summary>Product of the alphas of the groups from this node up (stopping at a group that ignores its parents).</summary>
    public static float GroupAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group above the node stops pointer hits.</summary>
    public static bool GroupsAllowHits(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// A screen point as a point in the rectangle's local space, through the canvas the rectangle
    /// is on; false when the canvas is edge-on to the view.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        var canvas = rect.Node.GetComponentInParent<Canvas>();
        local = default;
        if (canvas == null) return false;
        var world = canvas.ScreenToCanvasPlane(screen);
        var p = rect.Transform.InverseTransformPoint(world);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A new node on the interface layer under <paramref name="parent"/>, its rectangle anchored, placed and sized.</summary>
    public static Node AddRectNode(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var n = new Node(parent.World, name) { Layer = Layers.UI };
        n.SetParent(parent, keepWorldPose: false);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return n;
    }

    /// <summary>Whether a screen point falls inside a rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && rect.ContainsLocal(local);
}
