using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Game.App;
using Game.Config;
using Game.Editor;
using Game.Game;
using Game.Platform;
using Game.Showcase;
using Game.UI;

namespace Game;

public static class Program
{
    /// <summary>The frame at whose end --crash-test fails: the first mini-level is up by then.</summary>
    public const int CrashTestFrame = 90;

    /// <summary>Exit code of a run that stopped on a fault (after its crash report).</summary>
    public const int CrashExitCode = 70;

    // What the engine's window shows and says: the engine names no game.
    public const string WindowTitle = "Flick Bomber";
    public const string ScreenshotPrefix = "flickbomber-";
    public const string RunCommand = "dotnet run --project src/Game";

    /// <summary>The command a no-display message names: the developers' one in a source checkout; a player's copy names none.</summary>
    static string? StartCommand => InSourceCheckout(AppContext.BaseDirectory) ? RunCommand : null;

    /// <summary>True when <paramref name="directory"/> lies inside a checkout of the game's sources (a build's output folder).</summary>
    internal static bool InSourceCheckout(string directory)
    {
        for (var d = new DirectoryInfo(directory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "FlickBomber.slnx")) && File.Exists(Path.Combine(d.FullName, "src", "Game", "Game.csproj")))
            {
                return true;
            }
        }
        return false;
    }

    // Mentioned once on the start screen: the previous run's crash report.
    static string? s_previousCrash;

    // The simulated host's answers, read from the settings at start so a fault in them is reported before a window opens.
    static SimulatedHostOptions? s_hostOptions;

    /// <summary>Scenes the command line can open.</summary>
    static readonly Dictionary<string, Action<World>> s_scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        [GameScene.SceneName] = StartGame,
        [ShowcaseScene.Name] = ShowcaseScene.Build,
        [PanelShowcase.Name] = PanelShowcase.Build,
        [EditorScene.SceneName] = StartEditor,
    };

    static Program()
    {
        foreach (var (name, build) in Gallery.Pages) s_scenes[name] = build;
    }

    // The game: the application object opens it, on the start screen, through the loading scene.
    static void StartGame(World world)
    {
        var launch = GameRun.Of(world).Launch;
        GameRun.Of(world).Stories = true;
        if (launch.Level > 0)
        {
            var prefs = Engine.Platform.PreferenceStore.For(world);
            prefs.SetInt(GameManager.LevelIndexKey, launch.Level);
            prefs.SetInt(GameManager.MiniLevelKey, launch.MiniLevel);
        }
        // The Android bridge binds the host classes at its creation: the host comes first.
        var settings = GameSettings.Of(world);
        var platform = launch.Platform ?? settings.Platform;
        if (platform == GameSettings.AndroidPlatform)
        {
            var host = new SimulatedAndroidHost(s_hostOptions ?? SimulatedAndroidHost.OptionsFromJson(settings.SimulatedHostJson))
            {
                DrawsAdverts = true,
            };
            HostBridge.Install(world, host);
            Log.Info($"Platform: Android bridge over the {host}");
        }
        GameApplication.Of(world);
    }

    // The story editor: the application object opens it instead of the game, through the loading scene.
    static void StartEditor(World world)
    {
        GameRun.Of(world).StartupScene = EditorScene.SceneName;
        GameApplication.Of(world);
    }

    // The command line answers on the console itself: the usage, --about, and the errors that end
    // a start before the game runs (bad options or settings, no display), in the words a shell user reads.
#pragma warning disable RS0030
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        LaunchOptions? options;
        try
        {
            options = GameCommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.Write(GameCommandLine.Help());
            return 2;
        }
        if (options == null) { Console.Write(GameCommandLine.Help()); return 0; }
        Log.DebugEnabled = options.Verbose;
        // A damaged settings file or variable is one error line per key, then that key's default;
        // the lines are logged once the log file is open.
        var settingsProblems = new List<string>();
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(options, report: settingsProblems.Add);
        }
        catch (GameSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if ((options.Platform ?? settings.Platform) == GameSettings.AndroidPlatform)
        {
            try
            {
                s_hostOptions = SimulatedAndroidHost.OptionsFromJson(settings.SimulatedHostJson);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Settings {settings.Source}: {e.Message}");
                return 2;
            }
        }
        // The device facts and the string tables follow the settings and the command line.
        var game = new GameRun { Settings = settings, Launch = options };
        var run = new RunContext
        {
            PackageIdentifier = settings.PackageId,
            Version = settings.Version,
            Language = options.Language == null ? null : Engine.Platform.DeviceInfo.ParseLanguage(options.Language).ToString(),
        }.With(game);
        // Traditional Chinese has a table of its own, which the table layer alone never picks.
        game.LanguageConvert = LanguageChoice.ConversionOf(run);

        var version = About.Version(settings.Version);
        string dataFolder;
        using (var facts = new World(run)) dataFolder = Engine.Platform.AppInfo.For(facts).DataFolder;
        var logPath = Path.Combine(dataFolder, Engine.Platform.LogFile.DefaultFileName);
        if (options.About)
        {
            Console.Write(About.Text(version, dataFolder, logPath));
            return 0;
        }
        using var crash = new CrashReport(() => dataFolder, version);
        // A fault on another thread ends the process: it still leaves a report (the preferences
        // belong to the main thread and are not touched from there).
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception fault) Console.Error.WriteLine(CrashReport.PlayerLine(crash.Write(fault, null)));
        };
        using var logFile = OpenLogFile(dataFolder);
        s_previousCrash = CrashReport.TakePrevious(dataFolder);
        if (s_previousCrash != null) Log.Warning(s_previousCrash);
        Log.Info($"Flick Bomber {version}");
        foreach (var settingsProblem in settingsProblems) Log.Error(settingsProblem);
        Log.Debug($"Settings: {settings}");

        if (!s_scenes.TryGetValue(options.Scene, out var build))
        {
            Console.Error.WriteLine($"Unknown scene \"{options.Scene}\"; known scenes: {string.Join(", ", s_scenes.Keys)}.");
            return 2;
        }
        var problem = DesktopHost.DisplayProblem(StartCommand);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Title = WindowTitle,
                ScreenshotPrefix = ScreenshotPrefix,
                RunCommand = StartCommand,
                // A player's window keeps its size between runs; scripted runs open as asked.
                RememberWindowSize = options.Frames == 0 && options.ScreenshotPath == null && !options.WindowSizeGiven,
            }, run);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        var report = crash.Guard(host.World, () =>
        {
            GraphicsOptions.Apply(host.World, options.Quality);
            host.World.Timings.Visible = options.Timings;
            build(host.World);
            if (build == s_scenes[GameScene.SceneName]) host.FrameShown += ReportFirstInteractiveFrame;
            if (options.CrashTest) CrashReport.ArmCrashTest(host.World, CrashTestFrame);
            host.Run();
        }, Console.Error.WriteLine);
        if (report != null)
        {
            CloseAfterFault(host);
            return CrashExitCode;
        }
        host.Dispose();
        return options.ScreenshotPath != null && !host.ScreenshotWritten ? 1 : 0;
    }
#pragma warning restore RS0030

    /// <summary>The log file in the data folder; without one (a folder that cannot be written) the game still runs.</summary>
    static Engine.Platform.LogFile? OpenLogFile(string dataFolder)
    {
        try
        {
            return Engine.Platform.LogFile.Open(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file in {dataFolder}: {e.Message}");
            return null;
        }
    }

    // The report is written and the preferences saved; closing the window must not raise a second fault.
    static void CloseAfterFault(DesktopHost host)
    {
        try
        {
            host.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"Closing after the fault failed too: {e.Message}");
        }
    }

    /// <summary>Logs, once, the first shown frame in which a press on the start screen's Play button would reach it.</summary>
    static void ReportFirstInteractiveFrame(DesktopHost host)
    {
        var button = host.World.FindComponent<GameScene>()?.ccStartBtn_CustomButton;
        if (button == null || !button.IsActiveAndEnabled || !button.IsEnabled) return;
        var rect = button.Node.GetComponent<Engine.UI.RectTransform>();
        var canvas = button.Node.GetComponentInParent<Engine.UI.Canvas>();
        if (rect == null || canvas == null) return;
        var centre = canvas.RectCentreToScreen(rect);
        var hit = host.World.Service<Engine.UI.UIEventSystem>().Raycast(centre);
        if (Engine.UI.UIEventSystem.FindHandler<Engine.UI.IPointerDownHandler>(hit) != button.Node) return;
        host.FrameShown -= ReportFirstInteractiveFrame;
        if (s_previousCrash != null)
        {
            Tips.Show(host.World, "The last run stopped because of a fault; its report is in the data folder.");
            s_previousCrash = null;
        }
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"First interactive frame after {DesktopHost.SinceProcessStart.TotalMilliseconds:F0} ms"));
    }
}
