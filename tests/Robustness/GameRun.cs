using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Game.Config;
using LevelBot;

namespace Robustness;

/// <summary>What one run of the game on some data came to.</summary>
public enum Outcome
{
    /// <summary>The game played on and logged no error.</summary>
    Accepted,
    /// <summary>Errors were logged, each naming the file (or service) the bad data came from.</summary>
    ClearError,
    /// <summary>An exception left the frame loop, a transform went non-finite, or an error named nothing.</summary>
    Failed,
}

/// <param name="Lines">Every line logged during the run, errors included.</param>
public sealed record RunResult(Outcome Outcome, string Detail, IReadOnlyList<string> Errors, IReadOnlyList<string> Lines);

/// <summary>
/// Where the game reads its data from for one run: a private copy of the assets folder that a
/// case may change, a data folder the case may fill, a settings file, and a loopback server that
/// answers the remote configuration and the IP geolocation with whatever the case gives. Each
/// plays in a run context of its own, so runs (test classes) go side by side.
/// </summary>
public sealed class GameRun : IDisposable
{
    /// <summary>The mini-level every run plays: a guard beside the way, won by a short run.</summary>
    public const string MiniLevelKey = "Level004:2";
    /// <summary>Game seconds the run goes on after the stored solution, for panels and late answers.</summary>
    const float AfterSeconds = 2.5f;

    static readonly string s_shippedRoot = RunContext.DefaultAssetsRoot;
    readonly string mRoot;

    static GameRun()
    {
        // The log's switches are the process's and runs go side by side, so they are set once: a
        // run is read from the game's traces too ("Mini-level … built", "Finish panel shown", a
        // developer level), and the console stays quiet.
        Log.DebugEnabled = true;
        Log.ConsoleEnabled = false;
    }

    public GameRun()
    {
        mRoot = Directory.CreateTempSubdirectory("robustness-assets-").FullName;
        CopyTree(s_shippedRoot, mRoot);
        // The remote configuration ("/RemoteConfiguration/…") and the IP geolocation ("/json/")
        // answer exactly the bytes they are given, however malformed; anything else is 404.
        Server = new LoopbackServer();
        Server.Fallback.Status = 404;
        Config = Answer(Server.OnPrefix("/RemoteConfiguration/"), GameRunDefaults.Config);
        Geolocation = Answer(Server.OnPrefix("/json/"), GameRunDefaults.Geolocation);
    }

    static LoopbackServer.Reply Answer(LoopbackServer.Reply reply, byte[] bytes)
    {
        reply.ContentType = "application/json";
        reply.Bytes = bytes;
        return reply;
    }

    public string AssetsRoot => mRoot;
    public LoopbackServer Server { get; }
    public LoopbackServer.Reply Config { get; }
    public LoopbackServer.Reply Geolocation { get; }
    /// <summary>Answers of the two routes given so far.</summary>
    int Served => Config.Answered + Geolocation.Answered;

    /// <summary>The shipped bytes of a file of the assets folder.</summary>
    public static byte[] Shipped(string relativePath) => File.ReadAllBytes(Path.Combine(s_shippedRoot, relativePath));

    /// <summary>Puts every file of the private assets back as shipped.</summary>
    public void RestoreAsset(string relativePath) =>
        File.Copy(Path.Combine(s_shippedRoot, relativePath), Path.Combine(mRoot, relativePath), overwrite: true);

    public void WriteAsset(string relativePath, byte[] bytes) => File.WriteAllBytes(Path.Combine(mRoot, relativePath), bytes);

    /// <summary>
    /// Starts the game on the headless host over this run's data, plays the stored solution of
    /// <see cref="MiniLevelKey"/> and goes on a little; classifies what happened.
    /// </summary>
    /// <param name="names">Texts one of which an error line must hold to count as naming the bad data's source.</param>
    /// <param name="settingsFile">A settings file to start with (as "--settings" would), or null for the shipped one.</param>
    /// <param name="prefs">The bytes of the preferences file found at start, or null for a fresh install.</param>
    /// <param name="waitForRemote">Keeps going (in real time) until the answer server has answered this many requests.</param>
    public RunResult Play(IReadOnlyList<string> names, string? settingsFile = null, byte[]? prefs = null, int waitForRemote = 0)
    {
        var errors = new List<string>();
        var lines = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            lines.Add(message);
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.Written += OnLog;
        int servedBefore = Served;
        string? failure = null;
        try
        {
            using var environment = new BotEnvironment(mRoot);
            var settings = environment.Settings;
            if (settingsFile != null)
                settings = GameSettings.Load([GameSettings.SettingsOption, settingsFile], _ => null, report: Log.Error);
            environment.Settings = settings.WithServer(Server.BaseUrl + "/", "robustness");

            var solutions = SolutionsFile.Load(Path.Combine(mRoot, SolutionsFile.AssetsPath.Replace('/', Path.DirectorySeparatorChar)));
            if (!solutions.TryGet(MiniLevelKey, out var steps)) throw new InvalidOperationException($"No stored solution for {MiniLevelKey}.");
            var level = new MiniLevel(MiniLevelKey, 4, 2, "Map01_Meadow", "1");
            FiniteProbe? probe = null;
            BotPlayer bot;
            try
            {
                bot = new BotPlayer(environment, level, (host, data) =>
                {
                    // As in a player's run: a faulty hook is logged and the frame goes on.
                    host.World.RethrowHookExceptions = false;
                    if (prefs != null) File.WriteAllBytes(Path.Combine(data, Engine.Platform.PreferenceStore.FileName), prefs);
                    var node = new Node(AmbientWorld.Current, "robustness probe");
                    node.SurviveSceneChanges();
                    probe = node.AddComponent<FiniteProbe>();
                });
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException && e is not HookException)
            {
                // The bot found no playable mini-level: fine only when the data's fault was said.
                return Classify(errors, lines, names, $"not playable: {e.Message}", null);
            }
            using (bot)
            {
                bot.Play(steps);
                var deadline = DateTime.UtcNow.AddSeconds(3);
                int frames = (int)(AfterSeconds / BotPlayer.FrameTime);
                for (int i = 0; i < frames || (Served - servedBefore < waitForRemote && DateTime.UtcNow < deadline); i++)
                {
                    bot.Host.Step();
                    if (i >= frames) Thread.Sleep(1);
                }
                failure = probe?.Failure;
            }
        }
        catch (Exception e)
        {
            failure = $"exception left the frame loop: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            Log.Written -= OnLog;
        }
        return Classify(errors, lines, names, "", failure);
    }

    static RunResult Classify(List<string> errors, List<string> lines, IReadOnlyList<string> names, string note, string? failure)
    {
        if (failure != null) return new RunResult(Outcome.Failed, failure, errors, lines);
        foreach (var e in errors)
        {
            bool named = false;
            foreach (var n in names)
                if (e.Contains(n, StringComparison.Ordinal)) { named = true; break; }
            if (!named) return new RunResult(Outcome.Failed, "an error names no file: " + FirstLine(e), errors, lines);
        }
        return new RunResult(errors.Count == 0 ? Outcome.Accepted : Outcome.ClearError, note, errors, lines);
    }

    static string FirstLine(string s)
    {
        int cut = s.IndexOf('\n');
        return cut < 0 ? s : s[..cut];
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(mRoot, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Checks every transform of the world after each frame's late hooks; remembers the first that is not finite.</summary>
public sealed class FiniteProbe : Component
{
    readonly List<Node> mRoots = new();
    public string? Failure { get; private set; }

    protected override void OnLateUpdate()
    {
        if (Failure != null) return;
        World.GetRoots(mRoots);
        foreach (var root in mRoots) Check(root);
    }

    void Check(Node node)
    {
        if (Failure != null) return;
        var t = node.Transform;
        if (!Finite(t.Position) || !Finite(t.LocalScale) || !float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W))
        {
            Failure = $"non-finite transform on '{node.Path}': {t.Position}";
            return;
        }
        for (int i = 0; i < node.ChildCount; i++) Check(node.GetChild(i));
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
