/*
 * Checks how a log line's colour tags turn into terminal escape codes or plain text, how the level
 * prefixes a console line, and how the debug switch gates what reaches subscribers of Log.Written.
 * The switches are static on Log, so the constructor-time values are kept in fields and put back
 * in Dispose, which the test runner calls after every case.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>What the console shows of a log line, and the debug level's switch.</summary>
[Collection(Shared.Console)]
public sealed class LogConsoleTests : IDisposable
{
    readonly bool _debug = Log.DebugEnabled;
    readonly bool _console = Log.ConsoleEnabled;

    public void Dispose()
    {
        Log.DebugEnabled = _debug;
        Log.ConsoleEnabled = _console;
    }

    const string Event = "[<color=#FF3535>UEvent_Login</color>]";

    /// <summary>
    /// Hex pairs become decimal parts: #FF3535 gives 255;53;53, as 0x35 is 53. The eight-digit
    /// #FFFF00AA gives 255;255;0, so its last pair is dropped.
    /// </summary>
    [Theory]
    [InlineData(Event, false, "[UEvent_Login]")]
    [InlineData(Event, true, "[\u001b[38;2;255;53;53mUEvent_Login\u001b[39m]")]
    [InlineData("<color=#009F00>levelId</color> : <color=#6060D0>1</color>", false, "levelId : 1")]
    [InlineData("<color=#FFFF00AA>ab test</color>", true, "\u001b[38;2;255;255;0mab test\u001b[39m")]
    // An unclosed colour still ends at the line's end on a terminal.
    [InlineData("<color=#000000>open", true, "\u001b[38;2;0;0;0mopen\u001b[39m")]
    // Not colour tags: left as they are.
    [InlineData("<color=red>x</colour> 1 < 2", false, "<color=red>x</colour> 1 < 2")]
    [InlineData("17.71 : (-0.00, 6.26, 15.00)", true, "17.71 : (-0.00, 6.26, 15.00)")]
    public void The_console_renders_colour_markup_on_a_terminal_and_leaves_it_out_elsewhere(string line, bool terminal, string shown) =>
        Assert.Equal(shown, ColorMarkup.Render(line, terminal));

    [Theory]
    [InlineData(LogLevel.Info, "x")]
    [InlineData(LogLevel.Warning, "[warn] x")]
    [InlineData(LogLevel.Error, "[error] x")]
    [InlineData(LogLevel.Debug, "[debug] x")]
    public void Console_lines_carry_their_level(LogLevel level, string shown) =>
        Assert.Equal(shown, Log.ConsoleText(level, "<color=#FFFFFF>x</color>", terminal: false));

    [Fact]
    public void Debug_lines_reach_no_one_unless_switched_on_and_subscribers_get_the_markup_as_written()
    {
        // With console output off the subscriber must still be called, so delivery does not hang
        // on that switch.
        Log.ConsoleEnabled = false;
        var seen = new List<(LogLevel, string)>();
        void Keep(LogLevel l, string m) => seen.Add((l, m));
        Log.Written += Keep;
        try
        {
            Log.DebugEnabled = false;
            Log.Debug("trace 1");
            Log.Info(Event);
            Log.DebugEnabled = true;
            Log.Debug("trace 2");
        }
        finally
        {
            Log.Written -= Keep;
        }
        // "trace 1" is missing because the switch was off when it was logged, and Event keeps its
        // tags because only console text is rendered.
        Assert.Equal([(LogLevel.Info, Event), (LogLevel.Debug, "trace 2")], seen);
    }
}
