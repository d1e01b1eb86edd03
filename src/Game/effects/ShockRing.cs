using Engine.Core;
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Game.Effects;

/// <summary>
/// The shock ring of a bursting house: a vector grid lying on the ground, clamped at its edges,
/// kicked outward from its centre for the first moments so its lines bunch into a front that
/// runs out across it. The sheet itself stays faint; a bright band lights the points at the
/// front's distance as it travels, and the whole fades out over <see cref="Duration"/> seconds.
/// Purely visual.
/// </summary>
public sealed class ShockRing : Component
{
    public VectorGrid? Grid;
    public float Duration = 1.6f;
    public float KickTime = 0.2f;
    public float Force = 0.05f;
    public float Radius = 0.5f;
    public Color Tint = new(1f, 0.62f, 0.25f);
    /// <summary>Where the bright band ends up (grid units from the centre) and how wide it is.</summary>
    public float RingReach = 1.05f;
    public float RingWidth = 0.1f;
    public float Faint = 0.12f;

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
        if (mAge <= KickTime) grid.AddGridForce(grid.Transform.Position, Force, Radius, Tint, false);
        float left = 1f - mAge / Duration;
        Light(grid, RingReach * MathF.Sqrt(Math.Clamp(mAge / Duration, 0f, 1f)));
        if (mRenderer?.Material is { } m) m.Color = mBase.WithAlpha(mBase.A * Math.Clamp(left, 0f, 1f));
        if (left <= 0f)
        {
            if (mRenderer != null) mRenderer.Enabled = false;
            grid.Enabled = false;
            Enabled = false;
        }
    }

    /// <summary>Colours every point by how near its rest position lies to the band's radius (fast out, slowing down).</summary>
    void Light(VectorGrid grid, float radius)
    {
        int w = grid.m_VectorGridPoints.GetLength(0), h = grid.m_VectorGridPoints.GetLength(1);
        float inv = 1f / RingWidth;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var p = grid.GetPoint(x, y);
                var o = p.m_OriginalPosition;
                float d = (MathF.Sqrt(o.X * o.X + o.Y * o.Y) - radius) * inv;
                float k = MathF.Exp(-d * d);
                var c = new Color(Faint + k * Tint.R, Faint + k * Tint.G, Faint + k * Tint.B, 1f);
                p.m_Color = c;
                p.m_TargetColor = c;
            }
        }
    }
}
