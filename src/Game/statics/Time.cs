using Engine.Hosting;
using Engine.Timing;

namespace Game.Statics;

/// <summary>The ambient world's frame clock, for callers without a world at hand (tests, tools).</summary>
public static class Time
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static FrameClock C => AmbientWorld.Current.Time;
#pragma warning restore RS0030

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float GameTime => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    /// <summary>The local date and time the game reads (settable in tests).</summary>
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    public static DateTime Now => AmbientWorld.Current.Clock.Now;
#pragma warning restore RS0030
}
