using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Game.Config;

/// <summary>
/// The player's drawing quality: "Auto" (the default: the best preset the machine holds at the
/// frame rate), "High", "Medium" or "Low", kept under "GraphicsQuality"; the command line's
/// --quality wins for one run without being kept.
/// </summary>
public static partial class GraphicsOptions
{
    public const string QualityKey = "GraphicsQuality";

    /// <summary>The choice kept in the world's preferences (an unreadable one reads as Auto).</summary>
    public static GraphicsQuality SavedIn(World world) =>
        TryParse(PreferenceStore.For(world).GetString(QualityKey, nameof(GraphicsQuality.Auto)), out var q) ? q : GraphicsQuality.Auto;

    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        quality = GraphicsQuality.Auto;
        return text != null && !int.TryParse(text, out _) && Enum.TryParse(text, ignoreCase: true, out quality) && Enum.IsDefined(quality);
    }

    /// <summary>Puts the world's drawing under the given preset (or the kept one).</summary>
    public static void Apply(World world, GraphicsQuality? quality = null)
    {
        var q = quality ?? SavedIn(world);
        QualityGovernor.Of(world).Mode = q;
        Log.Info($"Graphics quality: {q}");
    }

    /// <summary>Keeps a new choice and applies it at once (the pause menu).</summary>
    public static void Choose(World world, GraphicsQuality quality)
    {
        PreferenceStore.For(world).SetString(QualityKey, quality.ToString());
        QualityGovernor.Of(world).Mode = quality;
    }
}
