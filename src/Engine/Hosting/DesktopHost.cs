using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>Window and run settings of the <see cref="DesktopHost"/>.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title; the program names itself here, the engine does not.</summary>
    public string Title { get; init; } = "Engine";
    /// <summary>File names of the screenshots F12 saves begin with this ("game-20260101-120000-000.png").</summary>
    public string ScreenshotPrefix { get; init; } = "screenshot-";
    /// <summary>The command that starts the program, named in the message when no window can open.</summary>
    public string? RunCommand { get; init; }
    /// <summary>
    /// 4× multisampling of the window. Off by default: on software GL it about doubles the cost of
    /// a frame, and the scene's post-pass anti-aliasing (<see cref="RenderSettings.AntiAliasing"/>) smooths edges for far less.
    /// </summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Write the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Open the audio device when one exists.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Open at the size the window had when the game last closed (instead of <see cref="Width"/> × <see cref="Height"/>).</summary>
    public bool RememberWindowSize { get; init; }
}

/// <summary>
/// Runs a world in a real window: reads the mouse (the finger), keys, focus and size each frame,
/// steps the world by the frame's time, draws it and shows it; closing the window quits. Audio
/// goes to the sound device when there is one and runs silently otherwise. F11 toggles full
/// screen and F12 saves a screenshot into the data folder's "screenshots" folder.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly GameWindow _window;
    // What the host's creation made ambient; its disposal gives the world before it back.
#pragma warning disable RS0030 // the host sets the ambient world it was made for
    readonly AmbientWorld.Scope _ambient;
#pragma warning restore RS0030

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with a one-line reason (no display) when it cannot.</summary>
    /// <param name="run">What the run starts from (platform facts, assets folder, the program's parts); a default one when null.</param>
    public DesktopHost(DesktopHostOptions? options = null, RunContext? run = null)
    {
        Options = options ?? new DesktopHostOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {Options.Width}×{Options.Height} is not positive.");
        World = new World(run);
#pragma warning disable RS0030 // the host sets the ambient world it was made for
        _ambient = AmbientWorld.Enter(World);
#pragma warning restore RS0030
        var (width, height) = (Options.Width, Options.Height);
        if (Options.RememberWindowSize)
        {
            var prefs = PreferenceStore.For(World);
            int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
            if (w >= 180 && h >= 320 && w <= 8192 && h <= 8192) (width, height) = (w, h);
        }
        World.Screen.Resize(width, height);
        _window = new GameWindow(World, width, height, Options.Title, Options.Msaa, Options.VSync, Options.Resizable, Options.RunCommand);
        World.Time.RealTimeSource = static () => (float)Elapsed();
        if (Options.Audio) AudioSystem.Of(World).UseAudioDevice();
        var app = AppInfo.For(World);
        app.FullScreenState = () => _window.IsFullscreen;
        app.FullScreenSwitch = on => { if (on != _window.IsFullscreen) _window.ToggleFullscreen(); };
    }

    static double Elapsed() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - s_start;
    static readonly double s_start = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    public DesktopHostOptions Options { get; }
    public World World { get; }
    public int FramesRun { get; private set; }
    public int Fps => _window.Fps;
    public int DrawCalls => _window.DrawCalls;

    /// <summary>When set, every frame drawn is written into it (benchmarks replay it with plain raylib).</summary>
    public DrawLog? Recording
    {
        get => _window.Recording;
        set => _window.Recording = value;
    }

    /// <summary>Draws and shows the world as it stands, without stepping it (drawing benchmarks).</summary>
    public void Redraw() => _window.DrawFrame();

    /// <summary>Raised after each frame has been shown (the frame's input is in, its picture on screen).</summary>
    public event Action<DesktopHost>? FrameShown;

    /// <summary>Time since the process started, runtime start-up included.</summary>
    public static TimeSpan SinceProcessStart
    {
        get
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }
    }

    /// <summary>Why a window cannot open here (no display), or null; the advice names <paramref name="runCommand"/>.</summary>
    public static string? DisplayProblem(string? runCommand = null) => GameWindow.DisplayProblem(runCommand);

    /// <summary>Runs frames until the window closes, the game quits or <see cref="DesktopHostOptions.MaxFrames"/> pass.</summary>
    public void Run()
    {
        if (Options.MaxFrames <= 0) Run(0);
        else if (FramesRun < Options.MaxFrames) Run(Options.MaxFrames - FramesRun);
    }

    /// <summary>Runs <paramref name="frames"/> more frames (0: until the window closes or the game quits).</summary>
    public void Run(int frames)
    {
        int stop = frames > 0 ? FramesRun + frames : int.MaxValue;
        while (true)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var timings = World.Timings;
            timings.BeginFrame();
            bool closing = _window.CloseRequested;
            if (closing && (World.CloseGuard?.Invoke() ?? true)) World.Quit();
            _window.SetTitle(World.WindowTitle ?? Options.Title);
            _window.ReadInput();
#pragma warning disable RS0030 // the host sets the ambient world it was made for
            _ = AmbientWorld.Enter(World);
#pragma warning restore RS0030
            // The first frame has no measured time yet; step one nominal frame instead of zero.
            float dt = FramesRun == 0 ? 1f / 60f : _window.FrameTime;
            World.Step(dt);
            FramesRun++;
            var input = World.Input;
            if (input.WasKeyPressed(Key.F11)) _window.ToggleFullscreen();
            bool userShot = input.WasKeyPressed(Key.F12);
            bool last = World.QuitRequested || FramesRun >= stop;
            // The quality governor, when the game lets it choose, learns how long the frame's work took.
            var governor = World.TryGetService<QualityGovernor>();
            bool timed = governor is { Mode: GraphicsQuality.Auto };
            // While the timings are shown the drawing is waited for, so "draw" holds the GPU's work and "present" only the swap and the wait.
            var shot = _window.DrawFrame(capture: userShot || (last && Options.ScreenshotPath != null), finish: timed || timings.Visible);
            timings.Lap(Timing.FrameStage.Draw, _window.LastDrawnAt);
            timings.Lap(Timing.FrameStage.Present);
            if (timed)
            {
                int target = World.Time.TargetFrameRate > 0 ? World.Time.TargetFrameRate : 60;
                governor!.FrameDone((float)System.Diagnostics.Stopwatch.GetElapsedTime(started, _window.LastDrawnAt).TotalSeconds, 1f / target);
            }
            if (shot != null && userShot) SaveScreenshot(shot, UserScreenshotPath());
            if (shot != null && last && Options.ScreenshotPath != null) SaveScreenshot(shot, Options.ScreenshotPath);
            FrameShown?.Invoke(this);
            timings.EndFrame();
            if (last) break;
        }
    }

    string UserScreenshotPath()
    {
        var folder = Path.Combine(AppInfo.For(World).DataFolder, "screenshots");
        return Path.Combine(folder, $"{Options.ScreenshotPrefix}{World.Clock.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>False when the screenshot asked for could not be written (the reason is logged).</summary>
    public bool ScreenshotWritten { get; private set; }

    void SaveScreenshot(PixelImage shot, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            shot.SavePng(path);
            ScreenshotWritten = true;
            Log.Info($"Screenshot written to {Path.GetFullPath(path)} ({shot.Width}×{shot.Height}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the screenshot to '{path}': {e.Message}");
        }
    }

    public void Dispose()
    {
        if (Options.RememberWindowSize)
        {
            var (w, h) = _window.WindowedSize;
            var prefs = PreferenceStore.For(World);
            prefs.SetInt(WidthKey, w);
            prefs.SetInt(HeightKey, h);
            prefs.Save();
        }
        World.Dispose();
#pragma warning disable RS0030 // the host sets the ambient world it was made for
        _ambient.Dispose();
#pragma warning restore RS0030
        _window.Dispose();
    }
}
