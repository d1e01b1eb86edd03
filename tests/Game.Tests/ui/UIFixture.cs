using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.UI;

/// <summary>Builds small screen-space interfaces for pointer tests.</summary>
static class UIFixture
{
    /// <summary>A screen-space canvas named "Canvas" covering the screen.</summary>
    public static Node Canvas()
    {
        var n = new Node(AmbientWorld.Current, "Canvas") { Layer = Layers.UI };
        n.AddComponent<Canvas>();
        return n;
    }

    /// <summary>A hit-testable square of <paramref name="size"/> units centred at <paramref name="offset"/> from the parent's centre.</summary>
    public static Node Box(string name, Node parent, Vector2 offset, float size = 100f)
    {
        var n = new Node(AmbientWorld.Current, name) { Layer = Layers.UI };
        n.SetParent(parent, keepWorldPose: false);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchoredPosition = offset;
        rt.SizeDelta = new Vector2(size);
        n.AddComponent<Image>();
        return n;
    }
}
