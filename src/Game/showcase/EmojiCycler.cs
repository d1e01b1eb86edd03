using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Game.Showcase;

/// <summary>Steps a material's texture offset through the cells of an 8 × 4 sheet, as the guards' emoji bubble does.</summary>
public sealed class EmojiCycler : Component
{
    public Material? Material;
    float _next;
    int _cell;

    protected override void OnUpdate()
    {
        if (Material == null || World.Time.Time < _next) return;
        _next = World.Time.Time + 0.6f;
        _cell = (_cell + 1) % 32;
        int k = _cell % 8, idx = _cell / 8;
        Material.TextureScale = new Vector2(0.125f, 0.25f);
        Material.TextureOffset = new Vector2(k * 0.125f, -idx * 0.25f);
    }
}
