
namespace Game.Config;

/// <summary>What the command line asked for.</summary>
public sealed partial record LaunchOptions
{
    public LaunchOptions() { }

    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The size was asked for: such a window does not take the size a player left it at.</summary>
    public bool WindowSizeGiven { get; init; }
    public string Scene { get; init; } = "GameScene";
    /// <summary>Language of the string tables ("English", "ChineseSimplified", …); null follows the system.</summary>
    public string? Language { get; init; }
    /// <summary>Level and mini-level to play from (saved as the progress), or 0 to go on from the saved one.</summary>
    public int Level { get; init; }
    public int MiniLevel { get; init; } = 1;
    /// <summary>Drawing quality for this run, or null for the kept choice.</summary>
    public Engine.Rendering.GraphicsQuality? Quality { get; init; }
    /// <summary>Print the version, the data folder, the log file and the licences, and open no window.</summary>
    public bool About { get; init; }
    /// <summary>Hidden: fail on purpose after <see cref="CrashTestFrame"/> frames, to try the crash report.</summary>
    public bool CrashTest { get; init; }
    /// <summary>"standalone" or "android"; null follows the settings.</summary>
    public string? Platform { get; init; }
    /// <summary>Developer traces (the debug level) on the console and in the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>Frame timings shown from the first frame.</summary>
    public bool Timings { get; init; }
    /// <summary>Another settings file ("--settings"), or null for the environment's or the shipped one.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>One server for the three remote services ("--server"), or null.</summary>
    public string? Server { get; init; }
}
