/*
 * Turns the command-line arguments into a LaunchOptions and produces the help text. Parse builds a
 * new Definitions and runs the library's parser over the arguments; while it runs, each option
 * that takes a value checks and converts its own text and records a failure as a parse error.
 * Parse then returns null for help, throws one exception holding the collected errors, or copies
 * the values out. Help sends a fixed "--help" through another new Definitions and captures what is
 * printed, so no state passes between calls.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Game.Config;

/// <summary>
/// The game's command line: the one set of definitions that both parses the arguments and
/// writes <c>--help</c>, so the help cannot leave an option out.
/// </summary>
public static class GameCommandLine
{
    public const string Name = "FlickBomber";

    /// <summary>Reads the options; a malformed one is a <see cref="FormatException"/> that says which (one line a fault). Null for --help.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The option objects in d are also the keys for GetValue below, so the values have to be
        // read through the same instance that did the parsing.
        var d = new Definitions();
        // No response files: "@name" is an ordinary value here (a screenshot path may start with one).
        var r = d.Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the errors, so a request for help is answered even when another argument
        // is malformed.
        if (r.Action is HelpAction) return null;
        // Faults are gathered, not stopped at the first: "--frames 0 --size 10x10" gives a message
        // of two lines. Distinct keeps a repeated message from being shown twice.
        if (r.Errors.Count > 0) throw new FormatException(string.Join(Environment.NewLine, r.Errors.Select(e => e.Message).Distinct()));
        // Both are nullable pairs, null when the option is absent. That lets WindowSizeGiven tell
        // a typed 540x960 from the default of the same size.
        var size = r.GetValue(d.Size);
        var level = r.GetValue(d.Level);
        // Absent options get their defaults here. Frames and Level become 0, which their parsers
        // refuse as input, so 0 can only mean "not given". The window size and scene defaults are
        // repeated in the option descriptions, so change both together.
        return new LaunchOptions
        {
            Frames = r.GetValue(d.Frames),
            ScreenshotPath = r.GetValue(d.Screenshot),
            Width = size?.Width ?? 540,
            Height = size?.Height ?? 960,
            WindowSizeGiven = size != null,
            Scene = r.GetValue(d.Scene) ?? "GameScene",
            Language = r.GetValue(d.Language),
            Level = level?.Level ?? 0,
            MiniLevel = level?.Mini ?? 1,
            Quality = r.GetValue(d.Quality),
            Platform = r.GetValue(d.Platform),
            Verbose = r.GetValue(d.Verbose),
            Timings = r.GetValue(d.Timings),
            About = r.GetValue(d.About),
            CrashTest = r.GetValue(d.CrashTest),
            SettingsPath = r.GetValue(d.Settings),
            Server = r.GetValue(d.Server),
        };
    }

    /// <summary>The --help text, written from the same definitions that parse.</summary>
    public static string Help()
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture);
        // Output redirects the help action from the console into the writer.
        new Definitions().Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer });
        return writer.ToString();
    }

    /// <summary>
    /// A new option needs three things: a field here, an entry in the Command list below, without
    /// which the parser does not know it, and a line in Parse that copies its value.
    /// </summary>
    sealed class Definitions
    {
        /// <summary>
        /// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1.5" are refused, as is a
        /// number too large for an int.
        /// </summary>
        public readonly Option<int> Frames = Valued("--frames", "N", "exit after N frames", v =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n
                : throw new FormatException($"--frames wants a positive whole number, not \"{v}\"."));

        public readonly Option<string?> Screenshot = Valued<string?>("--screenshot", "PATH", "write the last frame as a PNG file", v => v);

        public readonly Option<(int Width, int Height)?> Size = Valued<(int, int)?>("--size", "WxH",
            "window size in pixels (default 540x960, portrait)", v =>
            {
                // "540x960" and "540X960" both give (540, 960). "540x" leaves an empty second
                // part, which fails to parse, and "1x2x3" has three parts. The limits are
                // inclusive: 64 and 8192 pass.
                var parts = v.Split('x', 'X');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w < 64 || h < 64 || w > 8192 || h > 8192)
                {
                    throw new FormatException($"--size wants WIDTHxHEIGHT in pixels (64 to 8192 each), such as 540x960, not \"{v}\".");
                }

                return (w, h);
            });

        /// <summary>
        /// The name is passed on unchecked; the scenes listed are only help text.
        /// </summary>
        public readonly Option<string?> Scene = Valued<string?>("--scene", "NAME",
            "scene to open (default GameScene, the game; EditorScene the story editor; Showcase is the engine's visual check, "
            + "Panel the interface widgets; Gallery, GalleryBomber, GalleryHouse, GalleryEffects, GalleryStart, GalleryFinish, GalleryDie, "
            + "GalleryTips, GalleryMap, GallerySway are contact sheets of the game's templates)", v => v);

        public readonly Option<string?> Language = Valued<string?>("--language", "NAME", "language of the game's texts (default: the system's)", v => v);

        public readonly Option<(int Level, int Mini)?> Level = Valued<(int, int)?>("--level", "N[.M]",
            "play from level N, mini-level M (default 1); saved as the progress. With --scene GalleryMap: that mini-level's map seen from above, with its guards",
            v =>
            {
                // "3" gives (3, 1), because mini is parsed only when there is a second part; "3.2"
                // gives (3, 2). "3.", "3.0", "0" and "1.2.3" are refused.
                var parts = v.Split('.');
                int mini = 1;
                if (parts.Length > 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level <= 0
                    || parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out mini) || mini <= 0))
                {
                    throw new FormatException($"--level wants a level number, optionally with a mini-level (3 or 3.2), not \"{v}\".");
                }

                return (level, mini);
            });

        /// <summary>
        /// GraphicsOptions.TryParse decides which names are accepted, so the names in the
        /// description and the error must be kept in step with it.
        /// </summary>
        public readonly Option<Engine.Rendering.GraphicsQuality?> Quality = Valued<Engine.Rendering.GraphicsQuality?>("--quality", "NAME",
            "drawing quality for this run: auto (default: the best preset the machine holds at 60 frames a second), high, medium or low; the pause menu keeps a choice",
            v => GraphicsOptions.TryParse(v, out var q) ? q : throw new FormatException($"--quality wants auto, high, medium or low, not \"{v}\"."));

        /// <summary>
        /// The match is exact, including letter case.
        /// </summary>
        public readonly Option<string?> Platform = Valued<string?>("--platform", "NAME",
            $"{GameSettings.StandalonePlatform} (default: adverts and analytics are only logged) or {GameSettings.AndroidPlatform}: "
            + "the Android bridge over a simulated host, with test adverts on screen",
            v => v is GameSettings.StandalonePlatform or GameSettings.AndroidPlatform ? v
                : throw new FormatException($"--platform wants {GameSettings.StandalonePlatform} or {GameSettings.AndroidPlatform}, not \"{v}\"."));

        public readonly Option<string?> Settings = Valued<string?>(GameSettings.SettingsOption, "PATH",
            $"another settings file (default assets/{GameSettings.FileName}; also ${GameSettings.SettingsVariable})", v => v);

        public readonly Option<string?> Server = Valued<string?>(GameSettings.ServerOption, "URL",
            $"all three remote services on one server laid out like the development server (as ${GameSettings.ServerVariable}, winning over it)", v => v);

        /// <summary>
        /// The switches take no value through Valued: present reads as true, absent as false.
        /// </summary>
        public readonly Option<bool> Verbose = new("--verbose") { Description = "also show the developer traces (the debug level) on the console and in the log file" };
        public readonly Option<bool> Timings = new("--timings") { Description = "show the frame timings from the first frame (F3 shows and hides them while playing)" };
        public readonly Option<bool> About = new("--about") { Description = "print the version, the data folder, the log file and the licences, and exit" };
        // Fails on purpose once the first mini-level is up, to try the crash report: for the release checks, not for players.
        public readonly Option<bool> CrashTest = new("--crash-test") { Hidden = true };

        public readonly Command Command;

        public Definitions()
        {
            // The field initializers have run by now, so the options exist. A plain Command has no
            // help option of its own; without the HelpOption, "--help" would be an unknown
            // argument.
            Command = new Command(Name, "Flick Bomber, a 3D action game: steer the bomber, flick it through the air, reach the house.")
            {
                Frames, Screenshot, Size, Scene, Language, Level, Quality, Verbose, Timings, About, Platform, Settings, Server, CrashTest,
                new HelpOption { Description = "print these options and exit" },
            };
        }

        // An option with one value, read by parse (whose FormatException is the error shown). A value
        // that looks like another option is taken as that option's value missing, as a shell user means it.
        static Option<T> Valued<T>(string name, string helpName, string description, Func<string, T> parse) => new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                // Only a double dash counts as another option: "-5" still reaches parse and gets
                // that option's own message.
                if (result.Tokens.Count == 0 || result.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"{name} needs a value.");
                    return default!;
                }
                try
                {
                    return parse(result.Tokens[0].Value);
                }
                catch (FormatException e)
                {
                    // Only FormatException becomes a parse error, so a parse function must signal
                    // bad input with that type. The default returned is not used, since Parse
                    // throws once an error is recorded.
                    result.AddError(e.Message);
                    return default!;
                }
            },
        };
    }
}
