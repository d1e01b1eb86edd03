/*
 * Spreads attempts over child processes and also holds the loop those children run. The
 * constructor starts the processes, which stay up between batches until Dispose. Evaluate gives
 * each process its own thread; the threads draw job indexes from a shared counter, write a request
 * line and block until that process answers. Serve is the other end of the pipe, and its request
 * fields and answer markers must stay in step with Request and ReadAnswer.
 */
using System.Diagnostics;

namespace LevelBot;

/// <summary>
/// Evaluates in several copies of the bot ("--worker"), one attempt per copy at a time: the game
/// runs one world per process, so processes are how attempts run side by side. A copy reads one
/// request line on its input and answers one line, marked with <see cref="Marker"/> (the graphics
/// library may write its own lines to the same output).
/// </summary>
public sealed class WorkerPool : IEvaluator
{
    public const string WorkerOption = "--worker";
    public const string Marker = "@@ ";
    /// <summary>
    /// Does not contain Marker, since "!" stands where Marker has its space, so an error line
    /// cannot be taken for a result.
    /// </summary>
    public const string ErrorMarker = "@@! ";

    readonly List<Process> mWorkers = new();
    /// <summary>
    /// Both totals grow only after a batch's threads have joined and none has failed.
    /// </summary>
    long mSimulations;
    double mSimulatedSeconds;

    public WorkerPool(int count, string assetsRoot)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "A pool has one worker or more.");
        var (file, prefix) = Launcher();
        for (int i = 0; i < count; i++)
        {
            var info = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            // Empty for the native launcher; for "dotnet" it is the assembly's path, which must
            // come before the bot's own options.
            foreach (var a in prefix) info.ArgumentList.Add(a);
            info.ArgumentList.Add(WorkerOption);
            info.ArgumentList.Add("--assets");
            info.ArgumentList.Add(assetsRoot);
            var p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start the worker \"{file}\".");
            // Each request has to leave at once: one held in the buffer would leave the worker
            // waiting for input and this side waiting for its answer.
            p.StandardInput.AutoFlush = true;
            mWorkers.Add(p);
        }
    }

    public int Count => mWorkers.Count;
    public long Simulations => Interlocked.Read(ref mSimulations);
    public double SimulatedSeconds => mSimulatedSeconds;

    /// <summary>The bot's own program: its native launcher beside this assembly, else the assembly through "dotnet".</summary>
    static (string File, string[] Prefix) Launcher()
    {
        var dll = typeof(WorkerPool).Assembly.Location;
        var dir = Path.GetDirectoryName(dll)!;
        var native = Path.Combine(dir, OperatingSystem.IsWindows() ? "LevelBot.exe" : "LevelBot");
        if (File.Exists(native)) return (native, []);
        return ("dotnet", [dll]);
    }

    public IReadOnlyList<Evaluation> Evaluate(MiniLevel level, IReadOnlyList<List<InputStep>> sequences, bool settle) =>
        Evaluate(sequences.Select(s => (level, s)).ToList(), settle);

    public IReadOnlyList<Evaluation> Evaluate(IReadOnlyList<(MiniLevel Level, List<InputStep> Steps)> jobs, bool settle)
    {
        var results = new Evaluation[jobs.Count];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first thread to
        // ask gets job 0.
        int next = -1;
        Exception? failure = null;
        var threads = new List<Thread>();
        // One thread per worker means a process has a single request in flight, and its next
        // answer belongs to the job just sent. A faster worker simply takes more jobs.
        foreach (var worker in mWorkers)
        {
            var t = new Thread(() =>
            {
                try
                {
                    for (int i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next))
                    {
                        worker.StandardInput.WriteLine(Request(jobs[i].Level, jobs[i].Steps, settle));
                        // Stored under the job's index, so results come back in job order
                        // whichever worker finishes first; callers match them to jobs by position.
                        results[i] = ReadAnswer(worker);
                    }
                }
                catch (Exception e)
                {
                    // This thread takes no more jobs, while the others carry on with the rest; the
                    // failure surfaces after the join.
                    failure ??= e;
                }
            });
            t.Start();
            threads.Add(t);
        }
        // Until every thread has ended, results may still have unfilled places.
        foreach (var t in threads) t.Join();
        if (failure != null) throw new InvalidOperationException("A worker failed: " + failure.Message, failure);
        foreach (var r in results)
        {
            mSimulations++;
            mSimulatedSeconds += r.Seconds;
        }
        return results;
    }

    /// <summary>
    /// Three tab-separated fields, the middle one "1" or "0" for settle; Serve rejects a line with
    /// any other number of fields.
    /// </summary>
    static string Request(MiniLevel level, List<InputStep> steps, bool settle) =>
        $"{level.Key}\t{(settle ? "1" : "0")}\t{InputSequence.Format(steps)}";

    static Evaluation ReadAnswer(Process worker)
    {
        while (true)
        {
            // Null means the worker closed its output, as when its process has exited.
            var line = worker.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The worker ended.");
            int e = line.IndexOf(ErrorMarker, StringComparison.Ordinal);
            if (e >= 0) throw new InvalidOperationException(line[(e + ErrorMarker.Length)..]);
            // The marker is searched for anywhere in the line, as other output may precede it
            // without a line break. Lines with neither marker are skipped.
            int m = line.IndexOf(Marker, StringComparison.Ordinal);
            if (m >= 0) return Evaluation.FromLine(line[(m + Marker.Length)..]);
        }
    }

    /// <summary>The worker's side: answers requests from standard input until it closes.</summary>
    public static int Serve(TextReader input, TextWriter output, string? assetsRoot)
    {
        using var environment = new BotEnvironment(assetsRoot);
        using var evaluator = new LocalEvaluator(environment);
        // Built once, before the first request; requests name a level by key only, so both sides
        // must know the same levels.
        var levels = MiniLevel.Shipped(environment.AssetsRoot).ToDictionary(l => l.Key, StringComparer.Ordinal);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            try
            {
                var f = line.Split('\t');
                if (f.Length != 3) throw new FormatException($"Not a request: \"{line}\".");
                if (!levels.TryGetValue(f[0], out var level)) throw new ArgumentException($"No mini-level \"{f[0]}\" in the tables.");
                // An empty third field is an attempt with no steps.
                var steps = f[2].Length == 0 ? new List<InputStep>() : InputSequence.Parse(f[2]);
                output.WriteLine(Marker + evaluator.Evaluate(level, steps, f[1] == "1").ToLine());
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                // The message is flattened to one line because the pool reads one line per answer.
                // Exceptions of other types leave the loop, and the pool then sees the output end.
                output.WriteLine(ErrorMarker + e.Message.ReplaceLineEndings(" "));
            }
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// Closing a worker's input makes ReadLine in Serve return null, which ends its loop normally;
    /// one still running after 5 seconds is killed. Clearing the list makes a second call do
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in mWorkers)
        {
            try
            {
                w.StandardInput.Close();
                if (!w.WaitForExit(5000)) w.Kill();
            }
            catch (InvalidOperationException) { }
            w.Dispose();
        }
        mWorkers.Clear();
    }

    /// <summary>
    /// One fewer than the processors, kept within 1 to 16: 1 gives 1, 8 gives 7, 32 gives 16.
    /// </summary>
    public static int DefaultCount() => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);
}
