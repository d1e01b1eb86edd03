/*
 * Turns the command line into one run: a probe, the frame budget subcommand, or BenchmarkDotNet
 * when neither is asked for. Main declares the options, parses, answers help, and then walks an if
 * chain in which the first probe given wins, so two probes on one line run only one. Probe options
 * keep their values as raw strings, and At, Whole and Seconds check them just before the probe
 * starts. A bad value is thrown as a FormatException, which Main turns into a message, the usage
 * text and exit code 2.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// The benchmarks: BenchmarkDotNet's switcher (--filter, --job, …, its own options passed through
/// untouched), or one of the probes below, each an option with up to three values of its own.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var gameFps = Probe("--game-fps", "FRAMES [SCREENSHOT]", 2,
            "frames per second of the game scene in a window (default 600 frames), optionally a screenshot of the last");
        var gameVariants = Probe("--game-variants", "FRAMES [FOLDER]", 2,
            "the drawn frame as shipped and with one part switched or turned down at a time (default 300 frames), optionally a screenshot of each into FOLDER");
        var gameSteady = Probe("--game-steady", "SECONDS [BUSY [QUALITY]]", 3,
            "frame pacing at the 60 cap (default 20 s) beside BUSY processes that each keep a core busy (default 0), at QUALITY (default auto)");
        var videoRealtime = Probe("--video-realtime", "SECONDS", 1, "a playing advert at 60 frames a second of wall time (default 10 s)");
        var figures = Probe("--figures", "[FILE [BEFORE]]", 2,
            "every performance figure the README quotes, regenerated as one Markdown table with the load average (into FILE too); BEFORE, an earlier build's Bench.dll, is interleaved with the rendered-frame rounds (needs a display or xvfb-run; about 12 minutes)");
        var videoWindow = Probe("--video-window", "SECONDS", 1, "the same in a real window (default 10 s; needs a display)");
        var probeFrames = new Argument<int>("frames") { Description = "frames stepped", DefaultValueFactory = _ => 3000 };
        var probeRebuilds = new Argument<int>("rebuilds") { Description = "level rebuilds timed", DefaultValueFactory = _ => 50 };
        var frameBudgetProbe = new Command("framebudget-probe", "steps the headless frame of the densest mini-level and prints where the bomber is, then times level rebuilds")
        {
            probeFrames, probeRebuilds,
        };
        // BenchmarkDotNet's own options are not ours to read or refuse: they pass through whole.
        var switcherOptions = new Argument<string[]>("BenchmarkDotNet options")
        {
            Description = "--filter PATTERN, --job short, --list flat, …: BenchmarkDotNet's, listed after these",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new Command("Bench",
            "The benchmarks: BenchmarkDotNet's switcher, or one of the probes below. Run it with: dotnet run -c Release --project bench -- [options]")
        {
            switcherOptions, gameFps, gameVariants, gameSteady, videoRealtime, videoWindow, figures, frameBudgetProbe,
            new HelpOption(),
        };
        // Run below, after the parse: an action only tells the parser a command alone is complete.
        command.SetAction(_ => 0);
        frameBudgetProbe.SetAction(_ => 0);

        // With no replacer, an argument starting with @ stays plain text instead of being opened
        // as a response file.
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help is answered before errors are looked at. At the top level BenchmarkDotNet prints
        // its own options as well; help for the subcommand stops at the subcommand's own.
        if (parsed.Action is HelpAction)
        {
            parsed.Invoke();
            if (parsed.CommandResult.Command == command) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(["--help"]);
            return 0;
        }
        // Null means the option was not typed. A bare --game-fps gives an empty array, which is
        // not null, so the probe still runs, on its defaults.
        string[]? Given(Option<string[]> probe) => parsed.GetResult(probe) == null ? null : parsed.GetValue(probe);
        try
        {
            // Parser errors, such as a frames value that is not a number, join the route of bad
            // probe values: the catch below, the error stream and exit code 2.
            if (parsed.Errors.Count > 0) throw new FormatException(string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message)));
            if (parsed.CommandResult.Command == frameBudgetProbe)
            {
                Game.FrameBudgetProbe.Run(parsed.GetValue(probeFrames), parsed.GetValue(probeRebuilds));
            }
            else if (Given(gameFps) is { } fps)
            {
                Render.GameSceneHarness.Run(Whole(fps, 0, 600, "--game-fps"), At(fps, 1));
            }
            else if (Given(gameVariants) is { } variants)
            {
                Render.GameSceneVariants.Run(Whole(variants, 0, 300, "--game-variants"), At(variants, 1));
            }
            else if (Given(gameSteady) is { } steady)
            {
                // Enum.TryParse also accepts numbers, so anything that reads as an integer is
                // refused: a name matches in any letter case, but "2" throws. A missing third
                // value means Auto.
                var quality = At(steady, 2) is { } q
                    ? Enum.TryParse<global::Engine.Rendering.GraphicsQuality>(q, true, out var named) && !int.TryParse(q, out _) ? named
                        : throw new FormatException($"--game-steady: QUALITY is auto, high, medium or low, not \"{q}\".")
                    : global::Engine.Rendering.GraphicsQuality.Auto;
                // The busy count may be 0, unlike the frame counts, hence the lower limit passed
                // here.
                Render.GameSceneSteady.Run((float)Seconds(steady, 0, 20, "--game-steady"), Whole(steady, 1, 0, "--game-steady", least: 0), quality);
            }
            else if (Given(figures) is { } fig)
            {
                return Figures.Run(At(fig, 0), At(fig, 1));
            }
            else if (Given(videoRealtime) is { } realtime)
            {
                Engine.VideoRealtimeProbe.Run(Seconds(realtime, 0, 10, "--video-realtime"));
            }
            else if (Given(videoWindow) is { } window)
            {
                Render.VideoWindowProbe.Run(Seconds(window, 0, 10, "--video-window"));
            }
            else
            {
                // Hands over the raw args rather than the parsed values, so the switcher sees its
                // options in the order and spelling they were typed.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            }

            return 0;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return 2;
        }
    }

    // A probe: its option and up to max values after it, each optional (a default stands in).
    static Option<string[]> Probe(string name, string values, int max, string description) => new(name)
    {
        HelpName = values,
        Description = description,
        Arity = new ArgumentArity(0, max),
        AllowMultipleArgumentsPerToken = true,
        CustomParser = r => [.. r.Tokens.Select(t => t.Value)],
    };

    /// <summary>
    /// Null for a value left out is what lets the callers fall back to a default.
    /// </summary>
    static string? At(string[] values, int i) => i < values.Length ? values[i] : null;

    /// <summary>
    /// NumberStyles.None lets in digits only. With least at 1, "600" gives 600 and a missing value
    /// gives the fallback, while "0", "-5", "1.5" or a number too large for an int throws.
    /// </summary>
    static int Whole(string[] values, int i, int fallback, string option, int least = 1) =>
        At(values, i) is not { } v ? fallback
        : int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= least ? n
        : throw new FormatException($"{option} wants a whole number of {least} or more, not \"{v}\".");

    /// <summary>
    /// The invariant culture reads "0.5" the same under any regional setting, and "1e1" gives 10.
    /// NaN fails s &gt; 0, and infinity fails IsFinite.
    /// </summary>
    static double Seconds(string[] values, int i, double fallback, string option) =>
        At(values, i) is not { } v ? fallback
        : double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s) ? s
        : throw new FormatException($"{option} wants a positive number of seconds, not \"{v}\".");
}
