/*
 * Collects what Log hands to its subscribers and checks how repeated errors are thinned out. The
 * handler is attached in the constructor and must be detached in Dispose, since Log.Written is
 * static and would go on filling this list. The repeat counts start afresh with a new host, which
 * is why the field can be replaced during a test.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A fault that recurs every frame is reported once, then as a count, so it cannot flood the log.</summary>
public sealed class LogTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    readonly Action<LogLevel, string> _onLog;
    HeadlessHost _host = new();

    public LogTests()
    {
        _onLog = (l, m) => _lines.Add((l, m));
        Log.Written += _onLog;
    }

    public void Dispose()
    {
        Log.Written -= _onLog;
        _host.Dispose();
    }

    [Fact]
    public void A_repeated_error_is_written_once_then_at_the_10th_100th_and_1000th_repeat_with_its_headline_and_other_levels_pass()
    {
        // "another fault" is logged at i = 0, 500 and 1000. Three calls stay below the 10 mark, so
        // it shows up once, and mixing it in does not restart the first fault's count.
        for (int i = 0; i < 1500; i++)
        {
            Log.Error("Texture 'Bad/Path' is missing\n   at Somewhere()");
            if (i % 500 == 0) Log.Error("another fault");
        }
        Log.Warning("a warning");
        Log.Warning("a warning");
        Log.Info("info");
        Log.Info("info");

        Assert.Equal(
        [
            (LogLevel.Error, "Texture 'Bad/Path' is missing\n   at Somewhere()"),
            (LogLevel.Error, "another fault"),
            (LogLevel.Error, "(repeated 10 times) Texture 'Bad/Path' is missing"),
            (LogLevel.Error, "(repeated 100 times) Texture 'Bad/Path' is missing"),
            (LogLevel.Error, "(repeated 1000 times) Texture 'Bad/Path' is missing"),
            (LogLevel.Warning, "a warning"),
            (LogLevel.Warning, "a warning"),
            (LogLevel.Info, "info"),
            (LogLevel.Info, "info"),
        ], _lines);
    }

    [Fact]
    public void A_new_world_reports_each_fault_in_full_again()
    {
        Log.Error("once per run");
        Log.Error("once per run");
        _host.Dispose();
        // Dispose then releases this second host, the first being gone already.
        _host = new HeadlessHost();
        Log.Error("once per run");
        Assert.Equal(2, _lines.Count(l => l.Text == "once per run"));
    }
}
