using System.Numerics;

namespace Game.Effects;

/// <summary>
/// A spring of the vector grid: between two points, or (<see cref="GridSpringType.OriginalPosition"/>)
/// from a point to its own rest position. It only pulls: ends nearer than the rest length feel
/// nothing. One step per frame, constants per frame.
/// </summary>
public class VectorGridSpring
{
    public enum GridSpringType { Right = 0, Up = 1, OriginalPosition = 2, Max = 3 }

    public VectorGridPoint? m_Point1;
    public VectorGridPoint? m_Point2;
    public GridSpringType m_SpringType;
    public float m_Stiffness;
    public float m_Damping;
    public float m_RestDistance;
    public float m_RestDistance_2;

    public void Init(VectorGridPoint point1, VectorGridPoint point2, GridSpringType type, float stiffness, float damping, float restDistanceScalar)
    {
        m_Point1 = point1;
        m_Point2 = point2;
        m_SpringType = type;
        m_Stiffness = stiffness;
        m_Damping = damping;
        m_RestDistance = Vector3.Distance(point1.m_OriginalPosition, point2.m_OriginalPosition) * restDistanceScalar;
        m_RestDistance_2 = m_RestDistance * m_RestDistance;
    }

    public void Reset()
    {
        m_Point1 = null;
        m_Point2 = null;
    }

    public bool IsValid() => m_Point1 != null;

    public void Update()
    {
        var p1 = m_Point1;
        var p2 = m_Point2;
        if (p1 == null || p2 == null) return;
        bool toRest = m_SpringType == GridSpringType.OriginalPosition;
        var x = (toRest ? p1.m_OriginalPosition : p1.m_Position) - p2.m_Position;
        float sq = x.LengthSquared();
        if (!(sq > m_RestDistance_2)) return;
        float len = SqrtFast(sq);
        var dir = len > 0f ? x / len : Vector3.Zero;
        var stretch = dir * (len - m_RestDistance);
        if (toRest)
        {
            var f = m_Stiffness * stretch - m_Damping * p2.m_Velocity;
            p2.m_Acceleration += f * p2.m_InverseMass;
        }
        else
        {
            var f = m_Stiffness * stretch - m_Damping * (p2.m_Velocity - p1.m_Velocity);
            p1.m_Acceleration -= f * p1.m_InverseMass;
            p2.m_Acceleration += f * p2.m_InverseMass;
        }
    }

    /// <summary>
    /// An approximate square root: one Newton step on the bit-trick inverse square root, times z.
    /// Within about 0.2 % of the true root, which a wobbling grid cannot show.
    /// </summary>
    public static float SqrtFast(float z)
    {
        if (z == 0f) return 0f;
        int bits = BitConverter.SingleToInt32Bits(z);
        float y = BitConverter.Int32BitsToSingle(0x5F375A86 - (bits >> 1));
        y *= 1.5f - 0.5f * z * y * y;
        return z * y;
    }
}
