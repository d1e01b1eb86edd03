using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Game.Game;

/// <summary>
/// The stars of each level played, for the progress view, kept in the preference store one key a
/// level ("LevelStars_12" = 0 to 3): a level has the fewest stars any of its mini-levels was won
/// with (3 at the first try, 2 at the second, 1 after; a skipped one gives 0). A level without a
/// key (played before stars were kept) or with a damaged one shows no stars and costs nothing else.
/// </summary>
public static class LevelStars
{
    public const string KeyPrefix = "LevelStars_";
    public const int Most = 3;

    public static string Key(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level's stars, 0 to 3; null when none are kept for it or the kept value is damaged.</summary>
    public static int? Of(World world, int level)
    {
        var prefs = PreferenceStore.For(world);
        int v = prefs.GetInt(Key(level), -1);
        return v is >= 0 and <= Most ? v : null;
    }

    /// <summary>Mini-level <paramref name="mini"/> of <paramref name="level"/> was won with <paramref name="stars"/> (0 for a skip).</summary>
    public static void Record(World world, int level, int mini, int stars)
    {
        stars = Math.Clamp(stars, 0, Most);
        // The first mini-level starts the level afresh; a later one can only take stars away.
        if (mini > 1 && Of(world, level) is { } before) stars = Math.Min(before, stars);
        PreferenceStore.For(world).SetInt(Key(level), stars);
    }
}
