using System.Numerics;
using Engine.Core;

namespace Game.Effects;

/// <summary>
/// A point mass of the vector grid, in the grid node's local space: where it is and where it
/// rests, its velocity and this step's acceleration, its colour easing toward a target colour,
/// and its three springs (right neighbour, upper neighbour, own rest position).
/// </summary>
public class VectorGridPoint
{
    /// <summary>A squared speed below this counts as rest (the float with bits 0x37BE3586).</summary>
    public static readonly float s_MinVelocity = BitConverter.Int32BitsToSingle(0x37BE3586);

    public readonly VectorGridSpring[] m_GridSpring = new VectorGridSpring[(int)VectorGridSpring.GridSpringType.Max];
    public Vector3 m_Position;
    public Vector3 m_OriginalPosition;
    public Vector3 m_Velocity;
    public Vector3 m_Acceleration;
    public Color m_Color = Color.White;
    public Color m_TargetColor = Color.White;
    public float m_InverseMass;
    public float m_Damping;
    public float m_DefaultDamping;
    public bool m_Clamped;

    public VectorGridPoint()
    {
        for (int i = 0; i < m_GridSpring.Length; i++) m_GridSpring[i] = new VectorGridSpring();
    }

    public VectorGridPoint(Vector3 position, float mass, float velocityDamping) : this() => Init(position, mass, velocityDamping);

    public void Init(Vector3 position, float mass, float velocityDamping)
    {
        m_TargetColor = Color.White;
        m_Color = Color.White;
        m_OriginalPosition = position;
        m_Position = position;
        if (mass > 0f) m_InverseMass = 1f / mass;
        m_Damping = m_DefaultDamping = velocityDamping;
        m_Velocity = Vector3.Zero;
        m_Acceleration = Vector3.Zero;
    }

    public void ConnectTo(VectorGridPoint other, VectorGridSpring.GridSpringType springType, float stiffness, float damping, float restDistanceScalar) =>
        m_GridSpring[(int)springType].Init(this, other, springType, stiffness, damping, restDistanceScalar);

    public void ApplyForce(Vector3 force) => m_Acceleration += force * m_InverseMass;

    public void UpdateSprings()
    {
        var s = m_GridSpring;
        for (int i = 0; i < s.Length; i++)
            if (s[i].IsValid()) s[i].Update();
    }

    public void UpdatePositionAndColor()
    {
        if (!m_Clamped)
        {
            m_Velocity += m_Acceleration;
            m_Position += m_Velocity;
            m_Acceleration = Vector3.Zero;
            if (m_Velocity.LengthSquared() < s_MinVelocity) m_Velocity = Vector3.Zero;
            m_Velocity *= m_Damping;
            m_Damping = m_DefaultDamping;
        }
        var c = m_Color;
        var t = m_TargetColor;
        m_Color = new Color(c.R + (t.R - c.R) * 0.1f, c.G + (t.G - c.G) * 0.1f, c.B + (t.B - c.B) * 0.1f, c.A + (t.A - c.A) * 0.1f);
    }

    public void AdjustPosition(Vector3 amount)
    {
        m_Position += amount;
        m_OriginalPosition += amount;
    }
}
