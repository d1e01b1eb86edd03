using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Util;

namespace Game.UI;

/// <summary>Keeps a full-screen UI layer inside the display's safe area: insets it by the unsafe margins.</summary>
public sealed class ScreenAdapter : Component
{
    protected override void OnCreate()
    {
        var rect = GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"ScreenAdapter on '{Node.Path}' needs a RectTransform.");
        var size = rect.Size;
        float w = size.X, h = size.Y;
        var margins = KoUtils.SafeAreaMargins(World.Screen);
        rect.OffsetMax = new Vector2(-w * margins.Right, -h * margins.Top);
        rect.OffsetMin = new Vector2(w * margins.Left, h * margins.Bottom);
    }
}
