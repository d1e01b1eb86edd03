namespace Engine.Rendering;

/// <summary>The drawing presets, cheapest first; <see cref="Auto"/> lets the <see cref="QualityGovernor"/> choose.</summary>
public enum GraphicsQuality
{
    Low,
    Medium,
    High,
    Auto,
}
