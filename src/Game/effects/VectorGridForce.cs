using System.Numerics;
using Engine.Core;

namespace Game.Effects;

/// <summary>
/// Pushes a vector grid every frame from this node's position: outward (or inward, for a
/// negative scale) within the radius, or along a fixed direction; may tint what it touches.
/// Takes effect in the grid's next step.
/// </summary>
public class VectorGridForce : Component
{
    public VectorGrid? m_VectorGrid;
    public float m_ForceScale;
    public bool m_Directional;
    public Vector3 m_ForceDirection;
    public float m_Radius;
    public Color m_Color = Color.White;
    public bool m_HasColor;

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        var grid = m_VectorGrid;
        if (grid == null || grid.IsDestroyed) return;
        var at = Transform.Position;
        if (m_Directional) grid.AddGridForce(at, m_ForceDirection * m_ForceScale, m_Radius, m_Color, m_HasColor);
        else grid.AddGridForce(at, m_ForceScale, m_Radius, m_Color, m_HasColor);
    }
}
