/*
 * Checks what CrashReport leaves behind after a fault: a report file with the version, the
 * exception and the latest log lines, saved preferences, and one mention at the next start. The
 * first test runs a real game scene in a GameSceneRig and lets an armed fault go off inside Guard;
 * the others call Write directly with an exception of their own. Each CrashReport is created
 * before the lines it should hold are logged, and gets its data folder through a delegate.
 */
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Game.App;
using Game.CrossPromo;
using Game.Game;
using Game.Tests.Gamescene;

namespace Game.Tests.App;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Collects what Guard tells the player, so that both the text and the number of messages can
    /// be checked.
    /// </summary>
    readonly List<string> mTold = new();
    GameSceneRig? mRig;
    string? mScratch;

    /// <summary>
    /// Both fields are filled only by the tests that need them, hence the null checks.
    /// </summary>
    public void Dispose()
    {
        mRig?.Dispose();
        if (mScratch != null) Directory.Delete(mScratch, true);
    }

    /// <summary>
    /// The folder is made on first use and shared by later calls in the same test.
    /// </summary>
    string Scratch() => mScratch ??= Directory.CreateTempSubdirectory("crash-").FullName;

    [Fact]
    public void A_forced_fault_in_play_leaves_a_report_keeps_the_coins_just_earned_and_is_mentioned_once_at_the_next_start()
    {
        mRig = new GameSceneRig();
        var scene = mRig.WaitForScene();
        // The cross-promotion's start-up saves the store (the launch's first-game flag, the start
        // screen card's display count): let it finish before the unsaved coins below.
        var card = scene.ccHomeLayer!.FindDescendant("MoreGameCard")!.GetComponent<MoreGameCard>()!;
        mRig.Platform.StepUntil(() => card.view != null);
        var data = mRig.Platform.DataFolder;
        using var crash = new CrashReport(() => data, "1.2.3 (build test)");
        Log.Info("Before the fault");

        // Coins earned a moment before the fault are not on disk yet: the store writes a second later.
        mRig.Gm.AddCoinCount(300, "test");
        var prefsFile = Path.Combine(data, PreferenceStore.FileName);
        // A missing file and a missing key both read as 0, so the check works before the store has
        // written anything.
        int SavedCoins() => File.Exists(prefsFile) ? JsonValue.Parse(File.ReadAllText(prefsFile)).GetInt(GameManager.CoinCountKey, 0) : 0;
        mRig.Host.Step(2);
        // Without this check the 300 found at the end could come from an ordinary save instead of
        // the one made on the fault.
        Assert.Equal(0, SavedCoins());
        // The fault has to go off within the 60 steps run under Guard below. Guard catches it,
        // writes the report, passes one line to the callback and returns the report's path.
        CrashReport.ArmCrashTest(mRig.World, 5);
        var report = crash.Guard(mRig.World, () => mRig.Host.Step(60), mTold.Add);

        Assert.NotNull(report);
        Assert.Equal(Path.Combine(data, CrashReport.FolderName), Path.GetDirectoryName(report));
        Assert.Equal([CrashReport.PlayerLine(report)], mTold);
        Assert.Contains(report, mTold[0]);
        var text = File.ReadAllText(report);
        Assert.Contains("Version: 1.2.3 (build test)", text);
        Assert.Contains("System: ", text);
        Assert.Contains("Preferences: saved", text);
        Assert.Contains(typeof(CrashReport.CrashTestException).FullName!, text);
        Assert.Contains("CrashTestFault.EndFrame()", text); // the stack
        Assert.Contains("[info] Before the fault", text);
        Assert.Contains("[error] Unhandled fault: CrashTestException", text);

        Assert.Equal(300, SavedCoins());

        // Taking the mention uses it up, so the second call gives null.
        Assert.Equal($"The last run stopped because of a fault; its report is in {report}", CrashReport.TakePrevious(data));
        Assert.Null(CrashReport.TakePrevious(data));
    }

    /// <summary>
    /// The counts lie below the limit, at it, one past it, and past it more than twice over, where
    /// a buffer that wraps wrongly would show.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(CrashReport.KeptLines)]
    [InlineData(CrashReport.KeptLines + 1)]
    [InlineData(2 * CrashReport.KeptLines + 37)]
    public void The_report_holds_the_last_200_log_lines_oldest_first(int logged)
    {
        var data = Scratch();
        using var crash = new CrashReport(() => data, "1.0.0");
        // Every third line is a warning, so the level is checked along with the text and the
        // order.
        for (int i = 0; i < logged; i++) Log.Write(i % 3 == 0 ? LogLevel.Warning : LogLevel.Info, $"line {i}");

        var text = File.ReadAllText(crash.Write(new InvalidOperationException("boom"), null));

        int kept = Math.Min(logged, CrashReport.KeptLines);
        // Everything after the heading is counted, so the log lines must stay the last section of
        // the report.
        var tail = text[(text.IndexOf($"Last {kept} log lines:\n", StringComparison.Ordinal) + $"Last {kept} log lines:\n".Length)..]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(kept, tail.Length);
        for (int k = 0; k < kept; k++)
        {
            int i = logged - kept + k;
            Assert.EndsWith($" [{(i % 3 == 0 ? "warn" : "info")}] line {i}", tail[k]);
        }
        Assert.Contains("System.InvalidOperationException: boom", text);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_sends_the_report_to_the_temporary_folder()
    {
        // A file where the data folder should be: nothing can be created under it.
        var blocked = Path.Combine(Scratch(), "data");
        File.WriteAllText(blocked, "");
        using var crash = new CrashReport(() => blocked, "1.0.0");

        var report = crash.Write(new InvalidOperationException("boom"), null);

        try
        {
            // GetTempPath ends with a separator and GetDirectoryName does not, so one is added
            // before comparing.
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(report)! + Path.DirectorySeparatorChar));
            Assert.Contains("The data folder could not be written", File.ReadAllText(report));
            // With no usable data folder there is nothing to mention at the next start, and asking
            // must not throw.
            Assert.Null(CrashReport.TakePrevious(blocked));
        }
        finally
        {
            // This report lies outside the scratch folder, so Dispose would not remove it.
            File.Delete(report);
        }
    }
}
