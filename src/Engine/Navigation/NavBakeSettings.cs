namespace Engine.Navigation;

/// <summary>
/// What a baked walkable surface is made for: the agent's size and climbing ability, and the
/// grid resolution. Lengths are world units, the slope is degrees from horizontal.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>Walkable cells keep at least this much room to every edge and obstacle.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Headroom a cell needs above its floor.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Largest rise or drop between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>Steepest surface that still counts as floor.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Edge of one grid cell; smaller is finer and slower to bake.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>Guards against a bake that would need an absurd grid (a stray far-away source).</summary>
    public int MaxCells { get; init; } = 4_000_000;

    internal void Validate()
    {
        Check(AgentRadius >= 0f, nameof(AgentRadius), "0 or more");
        Check(AgentHeight > 0f, nameof(AgentHeight), "positive");
        Check(StepHeight >= 0f && StepHeight < AgentHeight, nameof(StepHeight), "0 or more and less than the agent height");
        Check(MaxSlope >= 0f && MaxSlope < 90f, nameof(MaxSlope), "in [0, 90)");
        Check(CellSize > 0f, nameof(CellSize), "positive");
        Check(MaxCells > 0, nameof(MaxCells), "positive");
    }

    static void Check(bool ok, string name, string what)
    {
        if (!ok) throw new ArgumentException($"Nav bake setting {name} must be {what}.", name);
    }
}
