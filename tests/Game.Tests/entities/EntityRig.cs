using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Game.Config;
using Game.Game;
using Game.Tests.Game;
using Game.Util;

namespace Game.Tests.Entities;

/// <summary>
/// A headless level for the player and the guards: frames exactly one 0.03 s physics step
/// long, the shipped tables (global values can be overridden), a fresh game state whose scene
/// side only records, a test level built and its navigation surface baked, and every log line
/// kept; a run of its own.
/// </summary>
public sealed class EntityRig : IDisposable
{
    public const float Step = 0.03f;
    public const string Yard = "EntitiesTests/Levels/Yard";

    readonly string mDataFolder;
    readonly List<string> mLines = new();
    int mRecords;

    public EntityRig(string level = Yard, IReadOnlyDictionary<string, float>? globals = null, int seed = 7)
    {
        mDataFolder = Directory.CreateTempSubdirectory("entities-").FullName;
        Log.Written += OnLog;
        // The entities are tested in a level of their own, without the game scene.
        var run = new RunContext { DataFolder = mDataFolder }.With(new GameRun { StartupScene = "", TableLanguage = "English" });
        Host = new HeadlessHost(run, frameTime: Step);
        ConfigManager.Initialize();
        if (globals != null) GlobalTemplate.SetSerializeCsv(GlobalText(globals));
        World.Time.FixedDeltaTime = Step;
        World.Random.Reseed(seed);
        GameManager.Clear();
        Gm = GameManager.getInstance();
        Scene = new RecordingScene();
        Gm.mGameScene = Scene;
        Gm.ResetNameList();
        Level = KoUtils.Instantiate(level, null);
        Gm.SetLevel(new Level(Level));
        Bake();
    }

    /// <summary>Bakes the level's walkable surface again (after adding boxes to it).</summary>
    public void Bake() => World.Service<NavMeshSystem>().BakeScene(World, Level);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameManager Gm { get; }
    public RecordingScene Scene { get; }
    public Node Level { get; }

    void OnLog(LogLevel level, string text)
    {
        lock (mLines) mLines.Add(text);
    }

    public List<string> Lines()
    {
        lock (mLines) return mLines.ToList();
    }

    /// <summary>The shipped global table with some values replaced (or added).</summary>
    static string GlobalText(IReadOnlyDictionary<string, float> overrides)
    {
        var shipped = ShippedAssets.Store.LoadText(ConfigManager.GlobalResource) ?? "";
        var records = new List<string>();
        var seen = new HashSet<string>();
        foreach (var record in shipped.Split(ConfigTemplate<GlobalTemplate>.RecordSeparator))
        {
            var fields = record.Split(ConfigTemplate<GlobalTemplate>.FieldSeparator);
            if (overrides.TryGetValue(fields[0], out var v))
            {
                fields[1] = v.ToString(CultureInfo.InvariantCulture);
                seen.Add(fields[0]);
            }
            records.Add(string.Join(ConfigTemplate<GlobalTemplate>.FieldSeparator, fields));
        }
        foreach (var (key, v) in overrides)
            if (!seen.Contains(key)) records.Add($"{key}%^%{v.ToString(CultureInfo.InvariantCulture)}%^%test value");
        return string.Join(ConfigTemplate<GlobalTemplate>.RecordSeparator, records);
    }

    /// <summary>The player built as the game scene builds it, from a level record starting it at <paramref name="at"/>, turned <paramref name="yaw"/> degrees.</summary>
    public PlayerEntity AddPlayer(Vector3 at, float yaw = 0f)
    {
        string key = "EntitiesTests:" + ++mRecords;
        string pos = string.Create(CultureInfo.InvariantCulture, $"{at.X}_{at.Y}_{at.Z}");
        LevelInfoTemplate.SetSerializeCsv($"{key}%^%Yard%^%{pos}%^%%^%%^%%^%%^%%^%%^%");
        var player = PlayerEntity.Create(Level, LevelInfoTemplate.Tem(key)!);
        player.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        Gm.SetPlayer(player);
        return player;
    }

    public EnemyEntity AddGuard(Vector3 at, float yaw = 0f, int type = 1, float range = 0f, float runSpeed = 4f)
    {
        var guard = EnemyEntity.Create(Level, at, yaw, runSpeed, type, range);
        Gm.mEnemies.Add(guard);
        return guard;
    }

    /// <summary>A solid box standing on the floor (a wall, a crate).</summary>
    public Node Box(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var n = new Node(World, name) { Tag = tag };
        n.SetParent(Level, keepWorldPose: false);
        n.Transform.Position = center;
        n.AddComponent<Engine.Physics.BoxCollider>().Size = size;
        return n;
    }

    public void Steps(int n) => Host.Step(n);
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Step));

    /// <summary>Steps until the condition holds; fails the test when <paramref name="maxSeconds"/> pass first.</summary>
    public float Until(Func<bool> condition, float maxSeconds, string what)
    {
        float start = World.Time.Time;
        Assert.True(Host.StepUntil(condition, maxSeconds), $"{what} did not happen within {maxSeconds} s");
        return World.Time.Time - start;
    }

    public void Dispose()
    {
        // A rig made in a test's body is disposed outside that body's flow: address its own world.
        AmbientWorld.Enter(World);
        Log.Written -= OnLog;
        GameManager.Clear();
        Host.Dispose();
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }
}

sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
