using System.Numerics;
using DevServer;
using Engine.Core;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Platform;
using Engine.UI;
using Game.App;
using Game.Config;
using Game.Game;
using Game.Platform;
using Game.Scenes;

namespace Bench.Game;

/// <summary>
/// The application on the headless host with the real assets, its own data folder and the
/// development server in-process on loopback, opened on the densest shipped mini-level: the one
/// with the most guards, ties broken by the most nodes in its map. Play is pressed; the finger
/// then holds a drag that steers the player round a circle about its start.
/// </summary>
public sealed class FrameBudgetRig : IDisposable
{
    readonly DevServerHost mServer;
    readonly string mDataFolder;
    readonly bool mConsole = Log.ConsoleEnabled;
    Vector2 mDragBase;
    Vector3 mCentre;
    float mRadius;

    /// <param name="host">A host application: the game then runs on the Android bridge over it.</param>
    public FrameBudgetRig(float frameTime, IHostPlatform? host = null)
    {
        Log.ConsoleEnabled = false;
        mDataFolder = Directory.CreateTempSubdirectory("framebudget-").FullName;
        mServer = DevServerHost.Start();
        var run = new RunContext { DataFolder = mDataFolder }.With(new GameRun
        {
            Settings = GameSettings.Load([]).WithServer(mServer.BaseUrl, "bench server"),
            StartupScene = GameScene.SceneName,
        });
        Host = new HeadlessHost(run, frameTime: frameTime);
        LoadingScene.Loading = false;
        GameManager.Clear();

        var densest = BenchMiniLevel.Densest(World);
        (Level, Mini, LevelName) = (densest.Level, densest.Mini, densest.Name);
        Prefs.SetInt(GameManager.LevelIndexKey, Level);
        Prefs.SetInt(GameManager.MiniLevelKey, Mini);
        World.Random.Reseed(16);
        if (host != null) HostBridge.Install(World, host);
        _ = GameApplication.Instance;
        Host.StepUntil(() => !LoadingScene.Loading && World.FindComponent<GameScene>() != null, 30f);
        Host.Step(2);
        Scene = World.FindComponent<GameScene>() ?? throw new InvalidOperationException("The game scene did not open.");
        if (Scene.LevelTemplate?.LevelName != LevelName) throw new InvalidOperationException($"Opened {Scene.LevelTemplate?.LevelName}, not {LevelName}.");
        Host.Tap(ScreenOf(Scene.ccStartBtn!));
        Host.Step();
        if (Scene.IsHome) throw new InvalidOperationException("Play was not pressed.");
        Host.StepSeconds(0.5f); // the player settles on the ground
        Disarm();
        PlanCircle();
        mDragBase = ScreenOfCanvasPoint(new Vector2(0f, -200f));
        Host.PointerDown(mDragBase);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameScene Scene { get; }
    public int Level { get; }
    public int Mini { get; }
    public string LevelName { get; }
    public GameManager Gm => GameManager.getInstance();

    // Guards chase but never dash: a dash ends in a ragdoll (and may knock the player off), and
    // every frame measured should be alike.
    void Disarm()
    {
        foreach (var e in Gm.mEnemies)
        {
            e.AttackRadius = -1f;
            e.AttackRadiusFly = -1f;
        }
    }

    // The widest circle about the start whose points all lie on the guards' surface.
    void PlanCircle()
    {
        mCentre = Scene.Player!.Transform.Position;
        var mesh = World.Service<NavMeshSystem>().Mesh;
        foreach (float r in new[] { 5f, 4f, 3f, 2f, 1.5f })
        {
            bool ok = true;
            for (int i = 0; i < 24 && ok; i++)
            {
                float a = i * MathF.Tau / 24f;
                var p = mCentre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (r + 1f);
                ok = mesh.SamplePosition(p, 0.6f, out var hit) && Flat(hit.Position - p).Length() < 0.05f;
            }
            mRadius = r;
            if (ok) break;
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Moves the held finger so the player heads for a point a little ahead on the circle.</summary>
    public void Steer()
    {
        var p = Scene.Player!.Transform.Position;
        var d = Flat(p - mCentre);
        float a = d.LengthSquared() > 1e-6f ? MathF.Atan2(d.Y, d.X) : 0f;
        a += 0.7f; // counter-clockwise, looking ahead
        var target = Flat(mCentre) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * mRadius;
        var want = target - Flat(p);
        float yaw = MathF.Atan2(want.X, want.Y) * MathUtil.Rad2Deg;
        float cameraYaw = Scene.ccMainCameraTransform.EulerAngles.Y;
        float h = (yaw - cameraYaw) * MathUtil.Deg2Rad;
        Host.PointerMove(mDragBase + new Vector2(MathF.Sin(h), MathF.Cos(h)) * 40f);
    }

    /// <summary>Screen pixels of a canvas point of the game scene's canvas.</summary>
    Vector2 ScreenOfCanvasPoint(Vector2 canvasPoint) => Scene.ccCanvas!.GetComponent<Canvas>()!.CanvasPointToScreen(canvasPoint);

    Vector2 ScreenOf(Node node) => Scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(node.GetComponent<RectTransform>()!);

    /// <summary>Rebuilds the mini-level as a restart does, then disarms and re-plans.</summary>
    public void Rebuild()
    {
        Scene.ReloadGame(false);
        Disarm();
    }

    /// <summary>Fails when the run left the steady state the frames are measured in.</summary>
    public void CheckSteady()
    {
        if (Gm.IsDie || Gm.IsFinish) throw new InvalidOperationException($"The run left play (died {Gm.IsDie}, won {Gm.IsFinish}).");
    }

    public void Dispose()
    {
        Host.Dispose();
        mServer.Dispose();
        Log.ConsoleEnabled = mConsole;
        try { Directory.Delete(mDataFolder, recursive: true); } catch (IOException) { }
    }
}
