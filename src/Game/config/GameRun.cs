using Engine.Core;

namespace Game.Config;

/// <summary>
/// The game's part of a run (<see cref="RunContext"/>): what Program.cs or a test rig sets before
/// the first frame. The engine's part (data folder, assets folder, language) is the context's
/// own; other per-run state stays with the subsystem that owns it, as a part of its own.
/// </summary>
public sealed class GameRun : IRunPart<GameRun>
{
    public static GameRun Create(RunContext run) => new();

    public static GameRun Of(World world) => world.Run.Part<GameRun>();

    /// <summary>The build settings; null until given or first read (<see cref="GameSettings.Of(RunContext)"/> loads the run's shipped file then).</summary>
    public GameSettings? Settings { get; set; }

    /// <summary>What the command line asked for; the defaults elsewhere (tests, galleries).</summary>
    public LaunchOptions Launch { get; set; } = new();

    /// <summary>
    /// Whether the shipped stories play before their levels. The game's own run turns them on;
    /// rigs and tools that press Play to test, measure or search play leave them off.
    /// </summary>
    public bool Stories { get; set; }

    /// <summary>First scene the application object loads after start-up; "" loads none.</summary>
    public string StartupScene { get; set; } = "GameScene";

    /// <summary>
    /// The language the string tables are chosen by when it is not the device's (tests and the
    /// level bot pin English, whatever the machine's locale); null follows the device.
    /// </summary>
    public string? TableLanguage { get; set; }

    /// <summary>
    /// Conversion of the lower-cased language name before the string table is chosen (the game
    /// gives Traditional Chinese a table of its own); none in tests of the table layer.
    /// </summary>
    public Func<string, string>? LanguageConvert { get; set; }
}
