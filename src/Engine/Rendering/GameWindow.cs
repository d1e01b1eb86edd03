using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The desktop window through raylib: opening it, reading mouse, keys, typed characters, focus
/// and size changes into the world each frame, and presenting what the <see cref="SceneRenderer"/>
/// drew. The mouse is the one finger (left button; the right button too, for editor gestures);
/// pointer positions are reported with the origin at the bottom-left.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    static readonly (KeyboardKey rl, Key key)[] s_keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W),
        (KeyboardKey.C, Key.C), (KeyboardKey.F, Key.F), (KeyboardKey.V, Key.V), (KeyboardKey.M, Key.M), (KeyboardKey.R, Key.R), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
    ];

    readonly World _world;
    readonly SceneRenderer _renderer;
    Vector2 _lastMouse = new(float.NaN);
    bool _focused = true;
    bool _launchReported;
    int _fps = int.MinValue;
    readonly bool[] _held = new bool[2];
    FrameTimingsOverlay? _timingsOverlay;
    bool _timingsShown;

    /// <summary>
    /// Why no window can open here, or null when one can. On Linux a window needs an X display
    /// (raylib's GLFW would crash without one). <paramref name="runCommand"/> is the developers'
    /// command that starts the program, shown after xvfb-run; without it (a player's copy) the
    /// advice is a desktop session.
    /// </summary>
    public static string? DisplayProblem(string? runCommand = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool player = string.IsNullOrEmpty(runCommand);
        const string desktop = "Start it from a desktop session (its applications menu or a terminal window there), not from a text console or a remote shell.";
        var xvfb = "xvfb-run -a -s \"-screen 0 1280x1024x24\" " + runCommand;
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set. " + (player ? desktop : $"Run under a virtual display, e.g. {xvfb}");
        if (!X11.CanConnect(display))
            return $"Cannot open the X display \"{display}\". " + (player ? desktop : $"Start it, or run under a virtual display, e.g. {xvfb}");
        return null;
    }

    public GameWindow(World world, int width, int height, string title, bool msaa = true, bool vsync = true, bool resizable = true, string? runCommand = null)
    {
        var problem = DisplayProblem(runCommand);
        if (problem != null) throw new InvalidOperationException(problem);
        _world = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        RasterThreads.Apply();
        Raylib.InitWindow(width, height, title);
        _title = title;
        if (OperatingSystem.IsLinux()) X11.CloseProbe();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created (no OpenGL 3.3?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        world.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        world.Screen.SafeArea = new Rect(0, 0, world.Screen.Width, world.Screen.Height);
        _renderer = new SceneRenderer(world, msaa);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    string? _title;

    /// <summary>Sets the window's title when it differs from the one shown.</summary>
    public void SetTitle(string title)
    {
        if (title == _title) return;
        _title = title;
        Raylib.SetWindowTitle(title);
    }
    public float FrameTime => Raylib.GetFrameTime();
    /// <summary>Rolling frames per second (updated every frame).</summary>
    public int Fps { get; private set; }
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>When set, every frame drawn is written into it (cleared first); see <see cref="DrawLog"/>.</summary>
    public DrawLog? Recording
    {
        get => _renderer.Recording;
        set => _renderer.Recording = value;
    }
    public int StaticBatches => _renderer.StaticBatchCount;

    /// <summary>Hands the frame's input, focus and size changes to the world (before it steps).</summary>
    public void ReadInput()
    {
        var input = _world.Input;
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        for (int b = 0; b < 2; b++)
        {
            var button = b == 0 ? MouseButton.Left : MouseButton.Right;
            if (Raylib.IsMouseButtonPressed(button)) { input.FeedPointer(new PointerSample(PointerAction.Down, pos, b)); _held[b] = true; }
        }
        // A button let go this frame ends its press at this frame's position, as a lifted touch
        // does: fed as a move first, the release point would also be the last drag point, and
        // every flick (the motion between the last drag and the release) would be zero long.
        bool releasing = (_held[0] && !Raylib.IsMouseButtonDown(MouseButton.Left))
            || (_held[1] && !Raylib.IsMouseButtonDown(MouseButton.Right));
        if ((_held[0] || _held[1]) && pos != _lastMouse && !releasing)
            input.FeedPointer(new PointerSample(PointerAction.Move, pos, _held[0] ? 0 : 1));
        for (int b = 0; b < 2; b++)
        {
            var button = b == 0 ? MouseButton.Left : MouseButton.Right;
            if (_held[b] && !Raylib.IsMouseButtonDown(button)) { input.FeedPointer(new PointerSample(PointerAction.Up, pos, b)); _held[b] = false; }
        }
        _lastMouse = pos;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.FeedScroll(wheel);

        foreach (var (rl, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.FeedKeyDown(key);
            if (Raylib.IsKeyReleased(rl)) input.FeedKeyUp(key);
        }
        Span<char> utf16 = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.FeedChar(utf16[i]);
        }

        bool focused = Raylib.IsWindowFocused();
        if (!_launchReported)
        {
            _launchReported = true;
            if (focused) _world.RaiseFocusAtLaunch();
        }
        if (focused != _focused)
        {
            _focused = focused;
            _world.SetFocus(focused);
        }
        if (Raylib.IsWindowResized())
        {
            int w = Math.Max(1, Raylib.GetScreenWidth()), hh = Math.Max(1, Raylib.GetScreenHeight());
            _world.Screen.Resize(w, hh);
            _world.Screen.SafeArea = new Rect(0, 0, w, hh);
        }
        // −1 (no wish) runs at 60; 0 runs as fast as possible (benchmarks).
        int target = _world.Time.TargetFrameRate < 0 ? 60 : _world.Time.TargetFrameRate;
        if (target != _fps)
        {
            _fps = target;
            Raylib.SetTargetFPS(target);
        }
    }

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    /// <summary>Switches between the window and full screen at the monitor's size.</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedSize.W, _windowedSize.H);
        }
    }

    (int W, int H) _windowedSize = (540, 960);

    /// <summary>The window's size when not full screen.</summary>
    public (int Width, int Height) WindowedSize =>
        Raylib.IsWindowFullscreen() ? _windowedSize : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Draws the world's cameras and overlays and shows the frame; <paramref name="capture"/> also
    /// returns it as an image. With <paramref name="finish"/>, the drawing is waited for before the
    /// frame is shown, so <see cref="LastDrawnAt"/> marks when the frame's work was done (the
    /// showing may then wait for the screen's refresh or the frame cap, which is no work).
    /// </summary>
    public PixelImage? DrawFrame(bool capture = false, bool finish = false)
    {
        // The timings' overlay is registered only while shown, so a hidden one costs no overlay pass.
        if (_world.Timings.Visible != _timingsShown)
        {
            _timingsShown = !_timingsShown;
            var rw = RenderWorld.Of(_world);
            if (_timingsShown) rw.AddOverlay(_timingsOverlay ??= new FrameTimingsOverlay(_world.Timings, Font.TryDefault(Resources.Assets.Of(_world))));
            else if (_timingsOverlay != null) rw.RemoveOverlay(_timingsOverlay);
        }
        Raylib.BeginDrawing();
        _renderer.DrawFrame();
        var shot = capture ? _renderer.CaptureScreen() : null;
        if (finish)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
        }
        LastDrawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // raylib saves its own "screenshotNNN.png" into the working folder when it sees F12 go down
        // (right after polling, so in the EndDrawing just before the host reads the key); the host
        // keeps its screenshots in the data folder, so raylib's copy is removed again.
        var drawn = DateTime.UtcNow;
        Raylib.EndDrawing();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var rayShot = Path.Combine(_workingFolder, $"screenshot{_rayShots++:D3}.png");
            try
            {
                // One of the user's own, older than this frame, is left alone.
                if (File.Exists(rayShot) && File.GetLastWriteTimeUtc(rayShot) >= drawn.AddSeconds(-1)) File.Delete(rayShot);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Fps = Raylib.GetFPS();
        return shot;
    }

    /// <summary>Timestamp (<see cref="System.Diagnostics.Stopwatch"/>) when the last frame was drawn, before it was shown.</summary>
    public long LastDrawnAt { get; private set; }

    readonly string _workingFolder = Directory.GetCurrentDirectory();
    int _rayShots;

    public void Dispose()
    {
        _renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    static partial class X11
    {
        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        // The probe's connection stays open until the window has its own: an X server resets when
        // its last client leaves, and a fresh virtual display whose only client was the probe
        // would reset just as the window connects.
        static IntPtr s_probe;

        public static bool CanConnect(string display)
        {
            try
            {
                if (s_probe != IntPtr.Zero) return true;
                s_probe = XOpenDisplay(display);
                return s_probe != IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return true; // no Xlib to ask: let GLFW try
            }
        }

        /// <summary>Lets the probe's connection go (once a window holds one of its own).</summary>
        public static void CloseProbe()
        {
            if (s_probe == IntPtr.Zero) return;
            XCloseDisplay(s_probe);
            s_probe = IntPtr.Zero;
        }
    }
}
