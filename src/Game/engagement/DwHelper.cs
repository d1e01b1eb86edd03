using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Game.Engagement;

/// <summary>
/// Time-stamp cooldowns (the ad pacing's "&lt;placement&gt;_CD" stamps), the spin and ad-watch
/// stamps, and small screen and colour utilities.
/// </summary>
public sealed partial class DwHelper : Helpers
{
    public const string WatchAdsTimeBeginKey = "WatchAdsTimeBegin";

    DwHelper() { }

    // ---- lists ----

    /// <summary>
    /// A shuffled copy: each element goes to a random index among those already placed, never
    /// behind them, so the first element always ends up last.
    /// </summary>
    public static List<T> RandomSort<T>(IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // A generator of its own per call, seeded by the system: seeds from the clock repeat for
        // calls within one tick and would hand out the same order twice.
        var rng = new Random();
        var result = new List<T>();
        foreach (var item in list) result.Insert(rng.Next(0, result.Count), item);
        return result;
    }

    // ---- colours and screen shape ----

    static readonly Dictionary<string, Color> sColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.FromBytes(255, 0, 0),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["white"] = Color.FromBytes(255, 255, 255),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["black"] = Color.FromBytes(0, 0, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["magenta"] = Color.FromBytes(255, 0, 255),
    };

    /// <summary>
    /// An HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name. Text that
    /// is neither gives transparent black.
    /// </summary>
    public static Color ConvertColor(string colorString)
    {
        if (string.IsNullOrEmpty(colorString)) return Color.Clear;
        if (colorString[0] != '#') return sColorNames.TryGetValue(colorString, out var named) ? named : Color.Clear;
        var hex = colorString.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            hex = new string(wide).AsSpan();
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return Color.Clear;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The uniform scale that shrinks <paramref name="newSize"/> to fit into <paramref name="oldSize"/>; never enlarges.</summary>
    public static Vector3 RefreshScale(Vector2 oldSize, Vector2 newSize)
    {
        float rx = newSize.X / oldSize.X;
        float ry = newSize.Y / oldSize.Y;
        if (rx > 1f && rx >= ry) return new Vector3(1f / rx);
        if (ry > 1f && rx <= ry) return new Vector3(1f / ry);
        return Vector3.One;
    }

    /// <summary>"hh:mm:ss", hours not capped at 24 (360000 s gives 100:00:00).</summary>
    public static string GetTimeStr(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    static float ScreenRatio(World world)
    {
        var screen = world.Screen;
        var settings = EngagementSettings.Of(world);
        return Math.Clamp(screen.Width / (float)screen.Height, settings.MinScreenRatio, settings.MaxScreenRatio);
    }

    /// <summary>50° on screens 3:4 or wider, rising linearly to 60° on the narrowest.</summary>
    public static float GetCameraFieldOfView(World world) => (0.75f - ScreenRatio(world)) * 10f / (0.75f - 0.4618f) + 50f;

    /// <summary>0 on screens 3:4 or wider, down to −50 on the narrowest.</summary>
    public static float GetUGUITopOffsetY(World world) => (0.75f - ScreenRatio(world)) * -50f / (0.75f - 0.4618f);

    /// <summary>The colour with its saturation raised (<paramref name="increment"/> &gt; 0) or lowered, in −1..1; greys stay as they are.</summary>
    public static Color GetIncrementColor(float increment, Color color)
    {
        float r = color.R * 255f, g = color.G * 255f, b = color.B * 255f;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float delta = (max - min) / 255f;
        if (delta == 0f) return color;
        float value = (max + min) / 255f;
        float l = value / 2f;
        float s = delta / (l < 0.5f ? value : 2f - value);
        float l255 = l * 255f;
        if (increment >= 0f)
        {
            float k = s + increment >= 1f ? s : 1f - increment;
            k = 1f / k - 1f;
            r += (r - l255) * k;
            g += (g - l255) * k;
            b += (b - l255) * k;
        }
        else
        {
            r = l255 + (r - l255) * (1f + increment);
            g = l255 + (g - l255) * (1f + increment);
            b = l255 + (b - l255) * (1f + increment);
        }
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    // ---- time stamps ----

    /// <summary>The next spin is due 18 hours from now.</summary>
    public static void SetNextSpinTime(World world) =>
        TimeStamp.Store(world, EngagementSettings.Of(world).SpinKey, TimeStamp.Now(world).AddSeconds(64800));

    /// <summary>Time left until the next spin; zero when none is stored or it is due.</summary>
    public static TimeSpan GetSpinTime(World world)
    {
        if (!TimeStamp.TryRead(world, EngagementSettings.Of(world).SpinKey, out var due)) return TimeSpan.Zero;
        var left = due - TimeStamp.Now(world);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public static void SetNowTime(World world, string key) => TimeStamp.Store(world, key, TimeStamp.Now(world));

    /// <summary>Whether <paramref name="timeOffset"/> seconds have passed since the stamp; true when there is none.</summary>
    public static bool GetTimeIsOut(World world, string key, float timeOffset) =>
        TimeStamp.SecondsSince(world, key) is not { } since || since >= timeOffset;

    /// <summary>Stamps a moment <paramref name="timeOffset"/> seconds ahead.</summary>
    public static void SetOneTime(World world, string key, float timeOffset) => TimeStamp.Store(world, key, TimeStamp.Now(world).AddSeconds(timeOffset));

    /// <summary>Whether the stamped moment has come; true when there is none.</summary>
    public static bool GetOneTime(World world, string key) => !TimeStamp.TryRead(world, key, out var t) || t <= TimeStamp.Now(world);

    /// <summary>Whole seconds since the stamp (negative while it lies ahead); 0 when there is none.</summary>
    public static int GetOneTimeInt(World world, string key) => TimeStamp.SecondsSince(world, key) is { } since ? TimeStamp.WholeSeconds(since) : 0;

    public static void SetWatchAdsBeginTime(World world) => SetNowTime(world, WatchAdsTimeBeginKey);

    /// <summary>Whole seconds since the advertisement began; 0 when none was stamped or the stamp lies ahead.</summary>
    public static int GetWatchAdsEndTime(World world) =>
        TimeStamp.SecondsSince(world, WatchAdsTimeBeginKey) is { } since && since > 0 ? TimeStamp.WholeSeconds(since) : 0;
}
