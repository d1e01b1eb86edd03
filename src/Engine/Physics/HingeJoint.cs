using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>A hinge about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, optionally limited (elbows, knees, doors).</summary>
public sealed class HingeJoint : Joint
{
    bool _useLimits;
    float _min = -45f, _max = 45f;
    JHingeJoint? _hinge;

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Rebuild(); }
    }

    /// <summary>Lowest angle in degrees from the pose the joint was built in.</summary>
    public float MinAngle
    {
        get => _min;
        set { SetLimits(value, _max); }
    }

    /// <summary>Highest angle in degrees from the pose the joint was built in.</summary>
    public float MaxAngle
    {
        get => _max;
        set { SetLimits(_min, value); }
    }

    /// <summary>The current angle in degrees from the built pose (0 before the joint is built).</summary>
    public float Angle => _hinge?.HingeAngle.Angle.Degree ?? 0f;

    public void SetLimits(float minDegrees, float maxDegrees)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees || minDegrees < -180f || maxDegrees > 180f)
            throw new ArgumentOutOfRangeException(nameof(minDegrees), $"Hinge limits must satisfy -180 <= min <= max <= 180, got {minDegrees}..{maxDegrees}.");
        _min = minDegrees;
        _max = maxDegrees;
        Rebuild();
    }

    internal override void Create(JWorld world, RigidBody connected, RigidBody self, JVector anchor, JVector axis)
    {
        var limit = _useLimits ? AngularLimit.FromDegree(_min, _max) : AngularLimit.Full;
        _hinge = new JHingeJoint(world, connected, self, anchor, axis, limit);
    }

    internal override void Destroy(JWorld world)
    {
        _hinge?.Remove();
        _hinge = null;
    }
}
