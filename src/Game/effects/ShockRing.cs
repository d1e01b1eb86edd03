using Engine.Core;
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Game;

/// <summary>
/// The shock ring of a bursting house: a vector grid lying on the ground, clamped at its edges,
/// kicked outward from its centre for the first moments so a bright front of bunched lines runs
/// out across it, fading out over <see cref="Duration"/> seconds. Purely visual.
/// </summary>
public sealed class ShockRing : Component
{
    public VectorGrid? Grid;
    public float Duration = 1.6f;
    public float KickTime = 0.2f;
    public float Force = 0.05f;
    public float Radius = 0.5f;
    public Color Tint = new(1f, 0.62f, 0.25f);

    MeshRenderer? mRenderer;
    Color mBase;
    float mAge;

    protected override void OnStart()
    {
        mRenderer = Grid?.GetComponent<MeshRenderer>();
        if (mRenderer?.Material is { } m) mBase = m.Color;
    }

    protected override void OnUpdate()
    {
        var grid = Grid;
        if (grid == null || grid.IsDestroyed) return;
        mAge += World.Time.DeltaTime;
        if (mAge <= KickTime) grid.AddGridForce(grid.Transform.Position, Force, Radius, Tint, true);
        float left = 1f - mAge / Duration;
        if (mRenderer?.Material is { } m) m.Color = mBase.WithAlpha(mBase.A * Math.Clamp(left, 0f, 1f));
        if (left <= 0f)
        {
            if (mRenderer != null) mRenderer.Enabled = false;
            grid.Enabled = false;
            Enabled = false;
        }
    }
}
