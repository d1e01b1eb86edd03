using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Runs a world with no window, GPU or sound device. The caller steps frames of a fixed frame
/// time and injects pointer and key input; everything the game does can be driven and checked
/// from a test in milliseconds of wall time. Screen coordinates have their origin bottom-left.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 540, int height = 960, float frameTime = 1f / 60f) : this(null, width, height, frameTime)
    {
    }

    /// <param name="run">What the run starts from (data folder, assets folder, the program's parts); a default one when null.</param>
    public HeadlessHost(RunContext? run, int width = 540, int height = 960, float frameTime = 1f / 60f)
    {
        World = new World(run) { RethrowHookExceptions = true };
#pragma warning disable RS0030 // the host sets the ambient world it was made for
        _ambient = AmbientWorld.Enter(World);
#pragma warning restore RS0030
        World.Screen.Resize(width, height);
        FrameTime = frameTime;
    }

    // What the host's creation made ambient; its disposal gives the world before it back.
#pragma warning disable RS0030 // the host sets the ambient world it was made for
    readonly AmbientWorld.Scope _ambient;
#pragma warning restore RS0030

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        // The world stepped last is the ambient one, as when a test runs two hosts side by side.
#pragma warning disable RS0030 // the host sets the ambient world it was made for
        _ = AmbientWorld.Enter(World);
#pragma warning restore RS0030
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps frames until the condition holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        double limit = World.Time.UnscaledTimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (World.Time.UnscaledTimeAsDouble >= limit) return false;
            Step();
        }
        return true;
    }

    // ---- input, delivered at the start of the next frame ----

    public void PointerDown(Vector2 position, int button = 0) =>
        World.Input.FeedPointer(new PointerSample(PointerAction.Down, position, button));

    public void PointerMove(Vector2 position) =>
        World.Input.FeedPointer(new PointerSample(PointerAction.Move, position));

    public void PointerUp(Vector2 position, int button = 0) =>
        World.Input.FeedPointer(new PointerSample(PointerAction.Up, position, button));

    /// <summary>Press, hold for <paramref name="holdFrames"/> frames, release.</summary>
    public void Tap(Vector2 position, int holdFrames = 2, int button = 0)
    {
        PointerDown(position, button);
        Step(Math.Max(1, holdFrames));
        PointerUp(position, button);
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="frames"/> even steps to <paramref name="to"/>, optionally release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, bool release = true, int button = 0)
    {
        PointerDown(from, button);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (release)
        {
            PointerUp(to, button);
            Step();
        }
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive away from the user).</summary>
    public void Scroll(float notches) => World.Input.FeedScroll(notches);

    public void KeyDown(Key key) => World.Input.FeedKeyDown(key);
    public void KeyUp(Key key) => World.Input.FeedKeyUp(key);

    public void Type(string text)
    {
        foreach (var ch in text) World.Input.FeedChar(ch);
    }

    public void Dispose()
    {
        World.Dispose();
#pragma warning disable RS0030 // the host sets the ambient world it was made for
        _ambient.Dispose();
#pragma warning restore RS0030
    }
}
