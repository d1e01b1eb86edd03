namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in N·m): accumulated, applied over the next step, divided by mass (inertia).</summary>
    Force,
    /// <summary>An acceleration in m/s² (rad/s²): accumulated, applied over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A momentum change (angular momentum for torque): the velocity changes at once by the impulse divided by mass (inertia).</summary>
    Impulse,
    /// <summary>A velocity change in m/s (rad/s): applied at once, whatever the mass.</summary>
    VelocityChange,
}
