using Engine.Core;

namespace Game.Engagement;

/// <summary>
/// The engagement helpers' settings in one world: the key of the spin stamp and the range of
/// screen shapes the layout is tuned for (<see cref="DwHelper"/>). Two worlds never share them.
/// </summary>
public sealed class EngagementSettings : IWorldService<EngagementSettings>
{
    EngagementSettings() { }

    static EngagementSettings IWorldService<EngagementSettings>.Create(World world) => new();

    public static EngagementSettings Of(World world) => world.Service<EngagementSettings>();

    /// <summary>Preference key of the next spin's time stamp.</summary>
    public string SpinKey { get; set; } = "NextSpinTime";
    /// <summary>Width : height of the widest screen the layout is tuned for (3:4).</summary>
    public float MaxScreenRatio { get; set; } = 0.75f;
    /// <summary>Width : height of the narrowest screen the layout is tuned for.</summary>
    public float MinScreenRatio { get; set; } = 0.4618f;
}
