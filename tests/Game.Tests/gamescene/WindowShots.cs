using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Game.Config;
using Game.Game;

namespace Game.Tests.Gamescene;

/// <summary>
/// The game in a real window for the display tests: its own data folder, the development server,
/// the game scene first, English tables. F12 pictures are moved, under a name, to
/// $FLICKBOMBER_SHOTS (or a temporary folder named after the test).
/// </summary>
internal sealed class WindowShots : IDisposable
{
    readonly string mDataFolder;
    readonly DevServer.DevServerHost mServer = DevServer.DevServerHost.Start();

    /// <param name="name">Names the temporary folders: "NAME-data-…", "flickbomber-NAME-…".</param>
    public WindowShots(string name)
    {
        mDataFolder = Directory.CreateTempSubdirectory(name + "-data-").FullName;
        Folder = Environment.GetEnvironmentVariable("FLICKBOMBER_SHOTS") is { Length: > 0 } s
            ? Directory.CreateDirectory(s).FullName
            : Directory.CreateTempSubdirectory("flickbomber-" + name + "-").FullName;
    }

    /// <summary>Where the pictures go.</summary>
    public string Folder { get; }

    /// <summary>A 540 × 960 window on the run; a slow (virtual) display still steps 1/60 s a frame, so play goes the same at any drawing speed.</summary>
    public DesktopHost Open()
    {
        var run = new RunContext { DataFolder = mDataFolder }.With(new GameRun
        {
            Settings = GameSettings.Load([]).WithServer(mServer.BaseUrl, "test server"),
            StartupScene = GameScene.SceneName,
            TableLanguage = "English",
        });
        var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Audio = false, VSync = false, Msaa = false }, run);
        host.World.Time.MaximumDeltaTime = 1f / 60f;
        return host;
    }

    public void Dispose()
    {
        // The game's state went with the window's world.
        mServer.Dispose();
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The host saves the frame in which F12 was pressed into the data folder; it is moved to <see cref="Folder"/> as NAME.png, whose path is returned.</summary>
    public string Shot(DesktopHost host, string name)
    {
        var folder = Path.Combine(mDataFolder, "screenshots");
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
        host.World.Input.FeedKeyDown(Key.F12);
        host.Run(1);
        host.World.Input.FeedKeyUp(Key.F12);
        host.Run(1);
        var files = Directory.GetFiles(folder).OrderBy(File.GetLastWriteTimeUtc).ToArray();
        Assert.Equal(before + 1, files.Length);
        var path = Path.Combine(Folder, name + ".png");
        File.Move(files[^1], path, overwrite: true);
        return path;
    }

    public static void RunUntil(DesktopHost host, Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds * 20); // software drawing is slow; this only ends a hang
        double gameUntil = host.World.Time.UnscaledTimeAsDouble + seconds;
        while (!condition())
        {
            if (DateTime.UtcNow > until || host.World.Time.UnscaledTimeAsDouble > gameUntil)
                throw new TimeoutException("The game did not get there in time.");
            host.Run(1);
        }
    }

    public static Vector2 CanvasToScreen(GameScene scene, Vector2 canvasPoint) => scene.ccCanvas!.GetComponent<Canvas>()!.CanvasPointToScreen(canvasPoint);

    public static void Tap(DesktopHost host, GameScene scene, Node button)
    {
        var at = scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(button.GetComponent<RectTransform>()!);
        host.World.Input.FeedPointer(new PointerSample(PointerAction.Down, at, 0));
        host.Run(2);
        host.World.Input.FeedPointer(new PointerSample(PointerAction.Up, at, 0));
        host.Run(2);
    }
}
