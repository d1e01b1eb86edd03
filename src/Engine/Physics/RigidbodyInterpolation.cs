namespace Engine.Physics;

/// <summary>How a body's node is posed between fixed steps when frames are drawn more often than physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The node shows the pose of the last step (moves in 33 Hz jumps at a 0.03 s step).</summary>
    None,
    /// <summary>The node shows a blend of the last two steps' poses by the time left over, one step behind but smooth.</summary>
    Interpolate,
}
