using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Platform;

namespace Game.App;

/// <summary>
/// What a player is left with when the game fails: a report in the data folder (version, system,
/// the fault with its stack and the last <see cref="KeptLines"/> log lines), the preferences saved
/// so no progress is lost, one plain line on where the report is, and, at the next start, one
/// mention of it. Keeps the recent log lines from the moment it is made; any thread may log.
/// </summary>
public sealed class CrashReport : IDisposable
{
    public const int KeptLines = 200;
    public const string FolderName = "crashes";
    /// <summary>Names the report the next start mentions; removed once mentioned.</summary>
    public const string PendingFileName = "crash-pending.txt";

    readonly object mLock = new();
    readonly string[] mLines = new string[KeptLines];
    int mNext, mCount;
    readonly Func<string> mDataFolder;
    readonly string mVersion;

    /// <param name="dataFolder">Asked at the fault: the data folder may be set after start-up.</param>
    public CrashReport(Func<string> dataFolder, string version)
    {
        mDataFolder = dataFolder;
        mVersion = version;
        Log.Written += OnWritten;
    }

    public void Dispose() => Log.Written -= OnWritten;

    void OnWritten(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}");
        lock (mLock)
        {
            mLines[mNext] = line;
            mNext = (mNext + 1) % KeptLines;
            if (mCount < KeptLines) mCount++;
        }
    }

    /// <summary>The kept log lines, oldest first.</summary>
    public List<string> RecentLines()
    {
        lock (mLock)
        {
            var list = new List<string>(mCount);
            int first = (mNext - mCount + KeptLines) % KeptLines;
            for (int i = 0; i < mCount; i++) list.Add(mLines[(first + i) % KeptLines]);
            return list;
        }
    }

    /// <summary>
    /// Saves the world's preferences, writes the report and marks it for the next start. Never
    /// throws: a data folder that cannot be written sends the report to the temporary folder.
    /// Returns the report's path.
    /// </summary>
    public string Write(Exception fault, World? world)
    {
        string prefs = SavePreferences(world);
        var text = Compose(fault, prefs);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string? path = null;
        try
        {
            var data = mDataFolder();
            path = WriteIn(Path.Combine(data, FolderName), stamp, text);
            File.WriteAllText(Path.Combine(data, PendingFileName), path + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (path != null) return path; // written; only the mention at the next start is lost
            try
            {
                path = WriteIn(Path.GetTempPath(), stamp, text + $"\n(The data folder could not be written: {e.Message})\n");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // No folder took the report: the error output is all that is left (the log may be what failed).
#pragma warning disable RS0030
                Console.Error.Write(text);
#pragma warning restore RS0030
                return "(nowhere: no folder could be written; it went to the error output)";
            }
        }
        return path;
    }

    /// <summary>
    /// Runs the game's loop; a fault that escapes it is logged, reported (<see cref="Write"/>) and
    /// told to the player in one line. Returns the report's path, or null when the loop ended well.
    /// </summary>
    public string? Guard(World world, Action run, Action<string> tell)
    {
        try
        {
            run();
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled fault: {e.GetType().Name}: {e.Message}");
            var path = Write(e, world);
            tell(PlayerLine(path));
            return path;
        }
    }

    /// <summary>The one line the player sees when the game stops on a fault.</summary>
    public static string PlayerLine(string reportPath) =>
        $"Flick Bomber stopped because of a fault; a report is in {reportPath}";

    /// <summary>
    /// The mention of the previous run's report, once: null when there is none or it was mentioned
    /// already. Call at start-up, before anything else can fail.
    /// </summary>
    public static string? TakePrevious(string dataFolder)
    {
        var pending = Path.Combine(dataFolder, PendingFileName);
        try
        {
            if (!File.Exists(pending)) return null;
            var report = File.ReadAllText(pending).Trim();
            File.Delete(pending);
            return report.Length == 0 ? null : $"The last run stopped because of a fault; its report is in {report}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string SavePreferences(World? world)
    {
        if (world == null) return "not saved (the fault came from outside the game's main loop)";
        try
        {
            return PreferenceStore.For(world).Save() ? "saved" : "could not be saved (see the log lines)";
        }
        catch (Exception e)
        {
            return $"could not be saved: {e.GetType().Name}: {e.Message}";
        }
    }

    string Compose(Exception fault, string prefs)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.AppendLine("Flick Bomber crash report");
        b.AppendLine(inv, $"Version: {mVersion}");
        b.AppendLine(inv, $"Time: {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}");
        b.AppendLine(inv, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} processors");
        b.AppendLine(inv, $"Preferences: {prefs}");
        b.AppendLine();
        b.AppendLine("Fault:");
        b.AppendLine(fault.ToString());
        var lines = RecentLines();
        b.AppendLine();
        b.AppendLine(inv, $"Last {lines.Count} log lines:");
        foreach (var l in lines) b.AppendLine(l);
        return b.ToString();
    }

    static string WriteIn(string folder, string stamp, string text)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"crash-{stamp}.txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    // ---- the hidden --crash-test switch ----

    /// <summary>The fault that --crash-test forces.</summary>
    public sealed class CrashTestException() : Exception("Forced fault (--crash-test).");

    /// <summary>Makes the world fail at the end of frame <paramref name="frame"/>, outside any component, as an engine fault would.</summary>
    public static void ArmCrashTest(World world, int frame) => world.AddSystem(new CrashTestFault(frame));

    sealed class CrashTestFault(int frame) : IWorldSystem
    {
        int mFrames;

        // The world catches the faults of engine systems; this one is meant to get through.
        public bool Guarded => false;

        public void EndFrame()
        {
            if (++mFrames == frame) throw new CrashTestException();
        }
    }
}
