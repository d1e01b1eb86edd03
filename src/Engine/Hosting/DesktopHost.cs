using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>Window and run settings of the <see cref="DesktopHost"/>.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Flick Bomber";
    /// <summary>4× multisampling of the window (software GL pays for it in fill rate).</summary>
    public bool Msaa { get; init; } = true;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Write the last frame as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Open the audio device when one exists.</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// Runs a world in a real window: reads the mouse (the finger), keys, focus and size each frame,
/// steps the world by the frame's time, draws it and shows it; closing the window quits. Audio
/// goes to the sound device when there is one and runs silently otherwise.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly GameWindow _window;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with a one-line reason (no display) when it cannot.</summary>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        Options = options ?? new DesktopHostOptions();
        if (Options.Width <= 0 || Options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {Options.Width}×{Options.Height} is not positive.");
        World = new World();
        World.Screen.Resize(Options.Width, Options.Height);
        _window = new GameWindow(World, Options.Width, Options.Height, Options.Title, Options.Msaa, Options.VSync, Options.Resizable);
        World.Time.RealTimeSource = static () => (float)Elapsed();
        if (Options.Audio) AudioSystem.Of(World).UseAudioDevice();
    }

    static double Elapsed() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency - s_start;
    static readonly double s_start = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public DesktopHostOptions Options { get; }
    public World World { get; }
    public int FramesRun { get; private set; }
    public int Fps => _window.Fps;
    public int DrawCalls => _window.DrawCalls;

    /// <summary>Why a window cannot open here (no display), or null.</summary>
    public static string? DisplayProblem() => GameWindow.DisplayProblem();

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
            bool closing = _window.CloseRequested;
            if (closing) World.Quit();
            _window.ReadInput();
            // The first frame has no measured time yet; step one nominal frame instead of zero.
            float dt = FramesRun == 0 ? 1f / 60f : _window.FrameTime;
            World.Step(dt);
            FramesRun++;
            bool last = World.QuitRequested || FramesRun >= stop;
            var shot = _window.DrawFrame(capture: last && Options.ScreenshotPath != null);
            if (shot != null) SaveScreenshot(shot, Options.ScreenshotPath!);
            if (last) break;
        }
    }

    /// <summary>False when the screenshot asked for could not be written (the reason is logged).</summary>
    public bool ScreenshotWritten { get; private set; }

    void SaveScreenshot(Image shot, string path)
    {
        try
        {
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
        World.Dispose();
        _window.Dispose();
    }
}
