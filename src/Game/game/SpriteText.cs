using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>Puts a text mesh into its parent's draw order: same sorting layer, same sorting order.</summary>
public sealed class SpriteText : Component
{
    protected override void OnStart()
    {
        var own = GetComponent<Renderer>();
        var parent = Node.Parent?.GetComponent<Renderer>();
        if (own == null || parent == null) return;
        own.SortingLayerValue = parent.SortingLayerValue;
        own.SortingOrder = parent.SortingOrder;
    }
}
