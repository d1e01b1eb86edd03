/*
 * Checks that an open LogFile copies what is logged to disk, one stamped line per message, and
 * stops at its disposal. One test reads the file back and looks for the previous run's log beside
 * it; the other writes to a device that refuses everything.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class LogFileTests : IDisposable
{
    readonly DataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Lines_reach_the_file_as_written_and_the_previous_run_is_kept()
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(_data.File(LogFile.DefaultFileName), "last run\n");

        // Opening moves the old log to log-prev.txt, and the end of the block closes the new one
        // before it is read. The message logged after that must not appear, hence three lines.
        using (var file = LogFile.Open(_data.Path))
        {
            Log.Info("<color=#FF0000>UEvent_Login</color> {\"levelId\":1}");
            Log.Warning("[pkg] Kova云参数获取失败 2s 后重新获取");
            Log.Error("boom");
        }
        Log.Info("after closing");

        var lines = File.ReadAllLines(_data.File(LogFile.DefaultFileName));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" [info] <color=#FF0000>UEvent_Login</color> {\"levelId\":1}", lines[0]);
        Assert.EndsWith(" [warn] [pkg] Kova云参数获取失败 2s 后重新获取", lines[1]);
        Assert.EndsWith(" [error] boom", lines[2]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[0]);
        Assert.Equal("last run\n", File.ReadAllText(_data.File("log-prev.txt")));
    }

    [FullDiskFact]
    public void A_full_disk_loses_the_lines_it_refuses_and_the_file_still_closes()
    {
        // OpenPath takes the device itself, so each line fails as it is written, and neither
        // logging nor closing may throw.
        var file = LogFile.OpenPath(FullDisk.Device);
        Log.Info("a line the disk refuses");
        Log.Error("and another");
        // Nothing refused may wait in a buffer to fail again at the close.
        var closing = Record.Exception(file.Dispose);
        Assert.Null(closing);
        Log.Info("after closing");
    }
}
