using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using Game.App;
using Game.Game;
using Game.Scenes;

namespace LevelBot;

/// <summary>
/// One attempt at one mini-level: the real game on the headless host with the real assets, a
/// fresh data folder holding the mini-level as the saved progress, a fixed frame time and a fixed
/// random seed. Play is pressed through a tap on the start button, and every step of an input
/// sequence is played as the pointer events of a finger on the screen. The same steps give the
/// same outcome.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    /// <summary>The frame time of every run: the game's physics step, one physics step per frame.</summary>
    public const float FrameTime = GameScene.FixedStep;
    public const int Seed = 16;
    public const int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>How far from the touch-down point the finger drags: the joystick's whole range.</summary>
    public const float DragReach = 50f;
    /// <summary>Seconds a flick holds a new direction before the release, so the bomber has turned.</summary>
    public const float FlickTurnSeconds = 0.15f;
    /// <summary>Where the finger goes down, in canvas units: low on the screen, clear of the level bar and the coins.</summary>
    public static readonly Vector2 TouchBase = new(0f, -300f);
    const string StrikeLogPrefix = "Attack ";

    readonly Action<LogLevel, string> mOnLog;
    bool mDown;
    float mDownAngle = float.NaN;
    bool mDisposed;

    /// <param name="beforeStart">Runs once the host exists and before the game starts, with the run's empty data folder (a test puts files there).</param>
    public BotPlayer(BotEnvironment environment, MiniLevel level, Action<HeadlessHost, string>? beforeStart = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        Level = level;
        var data = environment.FreshDataFolder();
        Host = new HeadlessHost(environment.NewRun(data), ScreenWidth, ScreenHeight, FrameTime);
        mOnLog = OnLog;
        Log.Written += mOnLog;
        try
        {
            beforeStart?.Invoke(Host, data);
            Prefs.SetInt(GameManager.LevelIndexKey, level.LevelIndex);
            Prefs.SetInt(GameManager.MiniLevelKey, level.MiniIndex);
            LoadingScene.Loading = false;
            GameManager.Clear();
            new Node(Host.World, "app").AddComponent<BotApp>();
            World.Random.Reseed(Seed);
            if (!Host.StepUntil(() => !LoadingScene.Loading && World.FindComponent<GameScene>() != null, 30f))
                throw new InvalidOperationException($"{level.Key}: the game scene did not open.");
            // The scene built its mini-level in the frame just stepped.
            int builtAt = World.Time.FrameCount;
            Host.Step(2);
            Scene = World.FindComponent<GameScene>()!;
            if (Scene.LevelTemplate?.key != level.Key || Scene.Player == null || Gm.mHouse == null)
                throw new InvalidDataException($"{level.Key}: the game built \"{Scene.LevelTemplate?.key}\" without a bomber or a house.");
            Host.Tap(ScreenOf(Scene.ccStartBtn!));
            Host.Step();
            if (Scene.IsHome) throw new InvalidOperationException($"{level.Key}: the start button did not start play.");
            LeadFrames = World.Time.FrameCount - builtAt;
            StartPosition = PlayerPosition;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public MiniLevel Level { get; private set; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameScene Scene { get; } = null!;
    /// <summary>Frames from a fresh world's build of its mini-level to the first step: two on the start screen, the tap on Play and one more.</summary>
    public const int StartLeadFrames = 6;
    /// <summary>Frames the current mini-level ran from its build to the first step.</summary>
    public int LeadFrames { get; private set; }
    public GameManager Gm => GameManager.getInstance();
    public PlayerEntity Player => Scene.Player!;
    public Rigidbody? Body => Player.Node.GetComponent<Rigidbody>();

    /// <summary>Seconds played since the start button.</summary>
    public float Elapsed { get; private set; }
    public bool Won => Gm.IsFinish;
    public bool Died => Gm.IsDie;
    public bool Over => Won || Died;
    /// <summary>Seconds from the start button to the house's destruction; negative while it stands.</summary>
    public float WonAt { get; private set; } = -1f;
    /// <summary>How many guard strikes reached the bomber.</summary>
    public int Strikes { get; private set; }
    public Vector3 StartPosition { get; private set; }
    public Vector3 PlayerPosition => Player.Transform.Position;
    public Vector3 HousePosition => Gm.mHouse!.Transform.Position;
    public bool Grounded => Player.isGround;
    /// <summary>Frames the last step has played (a run's from its drag on, not counting the press).</summary>
    public int StepFrames { get; private set; }
    /// <summary>Seconds played when the last flick was released; negative before the first.</summary>
    public float LastFlickAt { get; private set; } = -100f;

    /// <summary>Plays every step, then lifts the finger; stops early once the attempt is won or lost.</summary>
    public void Play(IReadOnlyList<InputStep> steps)
    {
        foreach (var step in steps)
        {
            if (Over) return;
            Apply(step);
        }
        Release();
    }

    /// <summary>Plays one step; returns early once the attempt is won or lost.</summary>
    public void Apply(InputStep step)
    {
        StepFrames = 0;
        switch (step.Kind)
        {
            case StepKind.Run:
                Press();
                DragTo(step.Angle);
                StepFrames = 0;
                Frames(Seconds(step.Amount));
                break;
            case StepKind.Flick:
                Press();
                if (mDownAngle != step.Angle)
                {
                    DragTo(step.Angle);
                    Frames(Seconds(FlickTurnSeconds));
                    if (Over) return;
                }
                Host.PointerUp(ScreenOfCanvasPoint(TouchBase + Direction(step.Angle) * (DragReach + step.Amount)));
                mDown = false;
                mDownAngle = float.NaN;
                Frame();
                LastFlickAt = Elapsed;
                break;
            default:
                Release(frame: false);
                Frames(Math.Max(1, Seconds(step.Amount)));
                break;
        }
    }

    /// <summary>
    /// After a win, goes on in the same world as a player would: waits for the finish panel, taps
    /// its plain choice and, once the scene has built <paramref name="next"/> and the panel has
    /// faded out (it takes the touches until then), lets the new mini-level run up to
    /// <see cref="StartLeadFrames"/> frames from its build.
    /// Each attempt's figures start again; the world, its clock and its random numbers go on.
    /// </summary>
    public void ContinueTo(MiniLevel next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!Won) throw new InvalidOperationException($"{Level.Key} is not won: there is no next mini-level to go on to.");
        Release(frame: false);
        var won = Scene.Level;
        if (!Host.StepUntil(() => World.Single<FinishLayer>() is { IsPanelShow: true }, 10f))
            throw new InvalidOperationException($"{Level.Key}: no finish panel opened after the win.");
        Host.Tap(ScreenOf(World.Single<FinishLayer>()!.ccOKBtn!));
        if (!Host.StepUntil(() => !ReferenceEquals(Scene.Level, won), 10f))
            throw new InvalidOperationException($"{Level.Key}: the finish panel's choice built no next mini-level.");
        int builtAt = World.Time.FrameCount;
        // The panel takes the touches until it has faded out.
        if (!Host.StepUntil(() => World.Single<FinishLayer>() == null, 5f))
            throw new InvalidOperationException($"{Level.Key}: the finish panel stayed up after its choice.");
        if (Scene.LevelTemplate?.key != next.Key || Scene.Player == null || Gm.mHouse == null)
            throw new InvalidDataException($"After {Level.Key} the game built \"{Scene.LevelTemplate?.key}\", not {next.Key} with a bomber and a house.");
        StartAgain(next, builtAt);
    }

    /// <summary>After a loss: waits for the die panel, taps its retry and lets the rebuilt mini-level run as <see cref="ContinueTo"/> does.</summary>
    public void RetryAfterDeath()
    {
        if (!Died) throw new InvalidOperationException($"{Level.Key} is not lost: there is nothing to retry.");
        Release(frame: false);
        var lost = Scene.Level;
        if (!Host.StepUntil(() => World.Single<DieLayer>() is { IsPanelShow: true }, 10f))
            throw new InvalidOperationException($"{Level.Key}: no die panel opened after the loss.");
        Host.Tap(ScreenOf(World.Single<DieLayer>()!.ccRetryBtn!));
        if (!Host.StepUntil(() => !ReferenceEquals(Scene.Level, lost), 10f))
            throw new InvalidOperationException($"{Level.Key}: the die panel's retry built nothing.");
        int builtAt = World.Time.FrameCount;
        if (!Host.StepUntil(() => World.Single<DieLayer>() == null, 5f))
            throw new InvalidOperationException($"{Level.Key}: the die panel stayed up after the retry.");
        StartAgain(Level, builtAt);
    }

    void StartAgain(MiniLevel level, int builtAt)
    {
        Host.Step(Math.Max(0, StartLeadFrames - (World.Time.FrameCount - builtAt)));
        LeadFrames = World.Time.FrameCount - builtAt;
        Level = level;
        Elapsed = 0f;
        WonAt = -1f;
        Strikes = 0;
        LastFlickAt = -100f;
        StepFrames = 0;
        StartPosition = PlayerPosition;
    }

    /// <summary>
    /// Wins an attempt that is neither won nor lost the game's own way: the bomber is put beside
    /// the house, which bursts at the next physics step. So play can go on past this mini-level.
    /// </summary>
    public void FinishNow()
    {
        if (Over) return;
        Release(frame: false);
        Player.Transform.Position = HousePosition + new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < 10 && !Over; i++) Frame();
        if (!Won) throw new InvalidOperationException($"{Level.Key}: the bomber put beside the house did not burst it.");
    }

    /// <summary>Lifts the finger where it is (a stop, not a flick).</summary>
    public void Release(bool frame = true)
    {
        if (!mDown) return;
        Host.PointerUp(ScreenOfCanvasPoint(TouchBase + Direction(mDownAngle) * DragReach));
        mDown = false;
        mDownAngle = float.NaN;
        if (frame) Frame();
    }

    /// <summary>Steps up to <paramref name="seconds"/> with no new input, stopping once the attempt is over or <paramref name="until"/> holds.</summary>
    public void Idle(float seconds, Func<BotPlayer, bool>? until = null)
    {
        int frames = Seconds(seconds);
        for (int i = 0; i < frames && !Over; i++)
        {
            if (until != null && until(this)) return;
            Frame();
        }
    }

    void Press()
    {
        if (mDown) return;
        Host.PointerDown(ScreenOfCanvasPoint(TouchBase));
        mDown = true;
        mDownAngle = float.NaN;
        Frame();
    }

    void DragTo(float angle)
    {
        Host.PointerMove(ScreenOfCanvasPoint(TouchBase + Direction(angle) * DragReach));
        mDownAngle = angle;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n && !Over; i++) Frame();
    }

    void Frame()
    {
        StepFrames++;
        Host.Step();
        // A hit's freeze stops game time for a few frames: the steps are seconds of play, so the
        // finger holds still through it rather than losing those seconds.
        for (int i = 0; i < MaxFrozenFrames && Scene.ImpactFeedback is { Frozen: true }; i++) Host.Step();
        Elapsed += FrameTime;
        if (WonAt < 0f && Gm.IsFinish) WonAt = Elapsed;
    }

    static int Seconds(float s) => (int)MathF.Round(s / FrameTime);
    const int MaxFrozenFrames = 100;

    /// <summary>The canvas direction of a drag <paramref name="angle"/> degrees clockwise from up.</summary>
    public static Vector2 Direction(float angle)
    {
        float r = angle * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Screen pixels of a point of the game scene's canvas.</summary>
    public Vector2 ScreenOfCanvasPoint(Vector2 canvasPoint) => Scene.ccCanvas!.GetComponent<Canvas>()!.CanvasPointToScreen(canvasPoint);

    Vector2 ScreenOf(Node node) => Scene.ccCanvas!.GetComponent<Canvas>()!.RectCentreToScreen(node.GetComponent<RectTransform>()!);

    void OnLog(LogLevel level, string text)
    {
        if (text.StartsWith(StrikeLogPrefix, StringComparison.Ordinal)) Strikes++;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        Log.Written -= mOnLog;
        GameManager.Clear();
        LoadingScene.Loading = false;
        SampleSound2D.OnKey2Audio = null;
        SampleSound2D.OnKey2AudioNoParam = null;
        Host.Dispose();
    }
}

/// <summary>The application object with no advertisements: the standalone facade's coin flips would draw from the game's random numbers.</summary>
public sealed class BotApp : GameApplication
{
    public override bool IsIncentivizedAdAvailable() => false;
    public override bool IsIncentivizedAdAvailableForTag(string tag) => false;
    public override bool IsInterstitialAdAvailable() => false;
    public override bool IsInterstitialAdAvailableForTag(string tag) => false;
}
