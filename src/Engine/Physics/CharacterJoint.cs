using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the bone may swing within a cone of
/// <see cref="SwingLimit"/> degrees around <see cref="Joint.Axis"/> and twist about it between
/// <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>, measured from the built pose.
/// </summary>
public sealed class CharacterJoint : Joint
{
    float _swing = 40f, _lowTwist = -20f, _highTwist = 70f;
    BallSocket? _socket;
    ConeLimit? _cone;
    TwistAngle? _twist;

    /// <summary>Half-angle of the swing cone in degrees, 0 to 180.</summary>
    public float SwingLimit
    {
        get => _swing;
        set
        {
            if (!(value >= 0f && value <= 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Swing limit is 0 to 180 degrees.");
            _swing = value;
            Rebuild();
        }
    }

    public float LowTwistLimit
    {
        get => _lowTwist;
        set { SetTwistLimits(value, _highTwist); }
    }

    public float HighTwistLimit
    {
        get => _highTwist;
        set { SetTwistLimits(_lowTwist, value); }
    }

    /// <summary>The current swing away from the axis, in degrees (0 before the joint is built).</summary>
    public float SwingAngle => _cone?.Angle.Degree ?? 0f;

    /// <summary>The current twist about the axis, in degrees (0 before the joint is built).</summary>
    public float TwistAngle => _twist?.Angle.Degree ?? 0f;

    public void SetTwistLimits(float lowDegrees, float highDegrees)
    {
        if (!float.IsFinite(lowDegrees) || !float.IsFinite(highDegrees) || lowDegrees > highDegrees || lowDegrees < -180f || highDegrees > 180f)
            throw new ArgumentOutOfRangeException(nameof(lowDegrees), $"Twist limits must satisfy -180 <= low <= high <= 180, got {lowDegrees}..{highDegrees}.");
        _lowTwist = lowDegrees;
        _highTwist = highDegrees;
        Rebuild();
    }

    internal override void Create(JWorld world, RigidBody connected, RigidBody self, JVector anchor, JVector axis)
    {
        _socket = world.CreateConstraint<BallSocket>(connected, self);
        _socket.Initialize(anchor);
        _cone = world.CreateConstraint<ConeLimit>(connected, self);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, _swing));
        _twist = world.CreateConstraint<TwistAngle>(connected, self);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwist, _highTwist));
    }

    internal override void Destroy(JWorld world)
    {
        if (_socket != null) world.Remove(_socket);
        if (_cone != null) world.Remove(_cone);
        if (_twist != null) world.Remove(_twist);
        _socket = null;
        _cone = null;
        _twist = null;
    }
}
