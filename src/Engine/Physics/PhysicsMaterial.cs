namespace Engine.Physics;

/// <summary>
/// Surface properties of a collider. One material may be shared by many colliders; changes apply to
/// existing contacts from the next step.
/// </summary>
public sealed class PhysicsMaterial
{
    float _friction = 0.6f;
    float _bounciness;

    /// <summary>The material colliders use when they have none.</summary>
    public static readonly PhysicsMaterial Default = new() { Name = "Default" };

    public string Name { get; set; } = "Material";

    /// <summary>Coulomb friction coefficient, 0 (ice) or more.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is a finite number of 0 or more.");
            _friction = value;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness is between 0 and 1.");
            _bounciness = value;
        }
    }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = ma > mb ? ma : mb;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
