using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Game.Engagement;

/// <summary>
/// Points in time kept in the preference store as the decimal text of their tick count
/// (100 ns since 0001-01-01, local time), read against the world's local clock.
/// </summary>
internal static class TimeStamp
{
    public static DateTime Now(World world) => world.Clock.Now;

    public static void Store(World world, string key, DateTime time) =>
        PreferenceStore.For(world).SetString(key, time.Ticks.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// False when nothing is stored under the key. A text that is not a tick count (a damaged
    /// store) is logged as an error naming the key and read as absent: a cooldown or a due time
    /// must not stop the game.
    /// </summary>
    public static bool TryRead(World world, string key, out DateTime time)
    {
        var text = PreferenceStore.For(world).GetString(key, "");
        time = default;
        if (text.Length == 0) return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            Log.Error($"Preference \"{key}\" in {PreferenceStore.FileName} holds \"{text}\", which is not a time stamp (a tick count); read as absent.");
            return false;
        }
        time = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }

    /// <summary>Seconds from the stamp to now (negative while the stamp lies ahead); null when the key is empty.</summary>
    public static double? SecondsSince(World world, string key) => TryRead(world, key, out var t) ? (Now(world) - t).TotalSeconds : null;

    /// <summary>Truncated toward zero; beyond the 32-bit range (stamps decades away) it saturates instead of wrapping.</summary>
    public static int WholeSeconds(double seconds) => (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
}
