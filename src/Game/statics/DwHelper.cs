/*
 * Offers layout figures, spin timing and keyed time checks for the ambient world. The methods
 * forward to overloads taking a world, while spinKey and the two screen ratios read and write that
 * world's EngagementSettings. Nothing is stored here, so a value set under one world is looked up
 * afresh under the next.
 */
using Engine.Hosting;

namespace Game.Engagement;

public sealed partial class DwHelper
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static float GetCameraFieldOfView() => GetCameraFieldOfView(AmbientWorld.Current);
    public static float GetUGUITopOffsetY() => GetUGUITopOffsetY(AmbientWorld.Current);
    public static void SetNextSpinTime() => SetNextSpinTime(AmbientWorld.Current);
    public static TimeSpan GetSpinTime() => GetSpinTime(AmbientWorld.Current);
    public static void SetNowTime(string key) => SetNowTime(AmbientWorld.Current, key);
    public static bool GetTimeIsOut(string key, float timeOffset) => GetTimeIsOut(AmbientWorld.Current, key, timeOffset);
    public static void SetOneTime(string key, float timeOffset) => SetOneTime(AmbientWorld.Current, key, timeOffset);
    public static bool GetOneTime(string key) => GetOneTime(AmbientWorld.Current, key);
    public static int GetOneTimeInt(string key) => GetOneTimeInt(AmbientWorld.Current, key);
    public static void SetWatchAdsBeginTime() => SetWatchAdsBeginTime(AmbientWorld.Current);
    public static int GetWatchAdsEndTime() => GetWatchAdsEndTime(AmbientWorld.Current);

    /// <summary>
    /// Looked up on each access and not kept in a static field, which would tie later worlds to the
    /// first one's settings.
    /// </summary>
    static EngagementSettings Settings => EngagementSettings.Of(AmbientWorld.Current);

    /// <summary>
    /// Assigning this changes the ambient world's settings object, not a static shared by every
    /// world.
    /// </summary>
    public static string spinKey { get => Settings.SpinKey; set => Settings.SpinKey = value; }
    /// <summary>Width : height of the widest screen the layout is tuned for (3:4).</summary>
    public static float MaxScreenRatio { get => Settings.MaxScreenRatio; set => Settings.MaxScreenRatio = value; }
    /// <summary>Width : height of the narrowest screen the layout is tuned for.</summary>
    public static float MinScreenRatio { get => Settings.MinScreenRatio; set => Settings.MinScreenRatio = value; }
#pragma warning restore RS0030
}
