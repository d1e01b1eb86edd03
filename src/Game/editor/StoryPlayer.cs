using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Json;
using Engine.Rendering;
using Engine.Resources;
using Engine.UI;
using Game.Audio;
using Game.Config;
using Game.Game;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>Where a story player is shown: the game closes it at the end, the editor keeps it open on its last word until the author goes back.</summary>
public enum StoryPlayerMode
{
    Game,
    Editor,
}

/// <summary>How a story came to its end.</summary>
public enum StoryOutcome
{
    /// <summary>Still playing.</summary>
    None,
    /// <summary>It reached an End.</summary>
    Finished,
    /// <summary>The viewer skipped it (or went back to editing before its end).</summary>
    Skipped,
    /// <summary>The document could not be played on; <see cref="StoryPlayer.Problem"/> says why.</summary>
    Stopped,
}

/// <summary>
/// Plays a story document on its own stage, drawn over whatever scene it is put in: walks from a
/// start entity along the connections, shows each Skeleton and Image beat through its delay, play
/// time and trailing time ("weiyan"), and at a Choose waits for one of its two answers. A document
/// it cannot play on (an entity that is not there, a loop, a state the animator lacks, a picture
/// that is missing) ends the story with a message; nothing of it throws out of the player.
/// Game time: a paused game pauses the story.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class StoryPlayer : Component
{
    public const string TemplatePath = "UI/Prefabs/Story/StoryPlayer";
    /// <summary>Half the height the camera shows at zoom 1 (stage units), as the editor's board shows the stage.</summary>
    public const float BaseViewSize = 5f;
    /// <summary>Seconds the camera takes to reach a beat's view.</summary>
    public const float CameraMoveTime = 0.4f;
    /// <summary>How far a shaking view strays, stage units at zoom 1.</summary>
    public const float ShakeAmplitude = 0.15f;
    /// <summary>A picture with speed s grows in over this many seconds divided by s.</summary>
    public const float PictureGrowTime = 0.5f;
    public const string SkipKey = "@7101", BackKey = "@7102", EndKey = "@7106", StoppedKey = "@7107";

    public enum Phase
    {
        /// <summary>Waiting out a beat's delay: nothing of it shows yet.</summary>
        Delay,
        /// <summary>The beat plays: its item moves, its caption, sound, camera and shake are on.</summary>
        Play,
        /// <summary>The trailing time: the beat's item holds its last pose, the caption stays.</summary>
        Hold,
        /// <summary>A Choose waits for an answer.</summary>
        Choosing,
        Ended,
    }

    StoryScript? mScript;
    StoryPlayerMode mMode;
    Node? mStage;
    StoryBeat? mBeat;
    Phase mPhase = Phase.Ended;
    float mLeft;
    float mPhaseTime;
    bool mWaitsForTap;
    Node? mItem;
    Animator? mItemAnimator;
    Vector3 mItemScale;
    StoryBeat? mChooseTrue, mChooseFalse;
    readonly HashSet<string> mVisited = new(StringComparer.Ordinal);
    readonly List<string> mPath = new();
    // Items holding their last pose after their beat: they move again when the next beat starts.
    readonly List<Animator> mHeld = new();
    bool mCloseDue;
    Node? mTapHint;
    public const string TapHintNode = "@7103";
    RenderTexture? mPicture;
    (int W, int H) mPictureSize;
    Vector3 mCameraFrom, mCameraTo;
    float mSizeFrom, mSizeTo, mCameraT = 1f;

    public event Action<StoryPlayer>? Closed;

    public StoryOutcome Outcome { get; private set; }
    /// <summary>Why the story stopped, for the author ("" unless <see cref="StoryOutcome.Stopped"/>).</summary>
    public string Problem { get; private set; } = "";
    public Phase CurrentPhase => mPhase;
    /// <summary>The entity being played (or chosen at); null before the start and after the end.</summary>
    public string? CurrentId => mPhase == Phase.Ended ? null : mBeat?.Id;
    /// <summary>The ids walked so far, in order.</summary>
    public IReadOnlyList<string> Path => mPath;
    public string Caption => ccCaptionText_Text!.Value;
    public bool WaitsForTap => mWaitsForTap && mPhase == Phase.Play;
    public Node? Stage => mStage;
    public Camera StoryCamera => mCamera ??= ccStoryCamera_Camera!;
    Camera? mCamera;
    public StoryPlayerMode Mode => mMode;

    /// <summary>
    /// Makes a player under <paramref name="parent"/> and starts the story at the entity
    /// <paramref name="startId"/>, or at its first Begin when that is null. A document that cannot
    /// be read or started ends at once with its problem (see <see cref="Outcome"/>).
    /// </summary>
    public static StoryPlayer Play(Node parent, JsonValue document, StoryPlayerMode mode, string? startId = null)
    {
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var player = node.AddComponent<StoryPlayer>();
        player.Begin(document, mode, startId);
        return player;
    }

    /// <summary>As <see cref="Play(Node, JsonValue, StoryPlayerMode, string?)"/> from the document's text; text that is not JSON stops the story with the parser's message.</summary>
    public static StoryPlayer Play(Node parent, string documentText, StoryPlayerMode mode, string? startId = null)
    {
        JsonValue doc;
        try
        {
            doc = JsonValue.Parse(documentText);
        }
        catch (JsonParseException e)
        {
            var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
            var failed = node.AddComponent<StoryPlayer>();
            failed.mMode = mode;
            failed.Setup();
            failed.Stop($"the document is not JSON ({e.Message})");
            return failed;
        }
        return Play(parent, doc, mode, startId);
    }

    void Setup()
    {
        LabelLocalizer.Localize(Node);
        ccSkipBtn_CustomButton!.onClick += OnSkipClicked;
        ccYesBtn_CustomButton!.onClick += OnYesClicked;
        ccNoBtn_CustomButton!.onClick += OnNoClicked;
        ccStoryScreen_UGUIEvent!.onClick += OnScreenTapped;
        ccSkipLabel_Text!.Value = Localized(mMode == StoryPlayerMode.Editor ? BackKey : SkipKey);
        ccCaptionText_Text!.Value = "";
        ccChoiceCard!.SetActive(false);
        ccEndCard!.SetActive(false);
        ResetCamera();
        EnsurePicture();
    }

    void Begin(JsonValue document, StoryPlayerMode mode, string? startId)
    {
        mMode = mode;
        Setup();
        try
        {
            mStage = KoUtils.Instantiate(World, EditorScene.StagePath, ccStageRoot!);
        }
        catch (Exception e) when (e is TemplateException or AssetNotFoundException)
        {
            Stop($"the stage cannot be built ({e.Message})");
            return;
        }
        // Items come on stage with their beats: every marked item starts hidden and its marker
        // is kept from showing it again when it starts.
        HideItems(mStage);
        StoryScript script;
        try
        {
            script = StoryScript.Read(document, name => KoUtils.FindGameObjectByNameInAllChildren(mStage, name));
        }
        catch (StoryDocumentException e)
        {
            Stop(e.Message);
            return;
        }
        mScript = script;
        StoryBeat? start;
        if (startId == null)
        {
            start = script.FirstBegin();
            if (start == null)
            {
                Stop("the story has no Begin");
                return;
            }
        }
        else
        {
            start = script.Find(startId);
            if (start == null)
            {
                Stop($"there is no entity {startId} to start from");
                return;
            }
        }
        Log.Info($"Story plays from {Describe(start)}");
        Enter(start, from: null);
    }

    static void HideItems(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var marker = child.GetComponent<ItemsController>();
            if (marker != null)
            {
                marker.Enabled = false;
                child.SetActive(false);
            }
            HideItems(child);
        }
    }

    string Localized(string key) => StringTemplate.Tem(World, key)?.text ?? key;

    static string Describe(StoryBeat b) => $"{b.Kind} \"{b.Name}\" (id {b.Id})";

    // ---- the walk ----

    void Enter(StoryBeat beat, StoryBeat? from)
    {
        if (!mVisited.Add(beat.Id))
        {
            Stop($"the story loops: {(from == null ? "it" : Describe(from))} leads back to {Describe(beat)}");
            return;
        }
        mPath.Add(beat.Id);
        mBeat = beat;
        ResumeHeld();
        switch (beat.Kind)
        {
            case ActionEntity.Type.End:
                Finish();
                return;
            case ActionEntity.Type.Choose:
                EnterChoose(beat);
                return;
            case ActionEntity.Type.Skeleton or ActionEntity.Type.Image:
                EnterMedia(beat);
                return;
            default:
                // Begin, True, False (and an entity of no kind) only lead on.
                GoOn(beat);
                return;
        }
    }

    /// <summary>On to the entity a beat leads to: its first connection.</summary>
    void GoOn(StoryBeat beat)
    {
        if (beat.Next.Count == 0)
        {
            Stop($"{Describe(beat)} leads nowhere; a story ends at an End");
            return;
        }
        var next = mScript!.Find(beat.Next[0]);
        if (next == null)
        {
            Stop($"{Describe(beat)} leads to entity {beat.Next[0]}, which is not in the story");
            return;
        }
        Enter(next, beat);
    }

    void EnterChoose(StoryBeat beat)
    {
        mChooseTrue = mChooseFalse = null;
        foreach (var id in beat.Next)
        {
            var b = mScript!.Find(id);
            if (b == null)
            {
                Stop($"{Describe(beat)} leads to entity {id}, which is not in the story");
                return;
            }
            if (b.Kind == ActionEntity.Type.True) mChooseTrue ??= b;
            else if (b.Kind == ActionEntity.Type.False) mChooseFalse ??= b;
        }
        if (mChooseTrue == null || mChooseFalse == null)
        {
            Stop($"{Describe(beat)} needs a True and a False branch; it has {(mChooseTrue == null && mChooseFalse == null ? "neither" : mChooseTrue == null ? "no True" : "no False")}");
            return;
        }
        var icon = ccChoiceIcon_Image!;
        if (beat.Icon.Length > 0)
        {
            var sprite = UGUIAtlas.GetSprite(World, AtlasType.Game, beat.Icon);
            if (sprite == null)
            {
                Stop($"{Describe(beat)} shows the picture \"{beat.Icon}\", which the interface atlas does not have");
                return;
            }
            icon.Sprite = sprite;
            icon.Node.SetActive(true);
        }
        else
        {
            icon.Node.SetActive(false);
        }
        mPhase = Phase.Choosing;
        mWaitsForTap = false;
        ccChoiceCard!.SetActive(true);
        // Labels are localised only while active: the card's answers once it shows.
        LabelLocalizer.Localize(ccChoiceCard);
        Log.Info($"Story asks: {Describe(beat)}");
    }

    /// <summary>Answers the open Choose: true follows its True branch, false its False branch.</summary>
    public void Answer(bool yes)
    {
        if (mPhase != Phase.Choosing || mBeat == null) return;
        var choose = mBeat;
        var branch = yes ? mChooseTrue! : mChooseFalse!;
        ccChoiceCard!.SetActive(false);
        Log.Info($"Story answer: {(yes ? "True" : "False")} at {Describe(choose)}");
        Enter(branch, choose);
    }

    void OnYesClicked() => Answer(true);
    void OnNoClicked() => Answer(false);

    void EnterMedia(StoryBeat beat)
    {
        var item = KoUtils.FindGameObjectByNameInAllChildren(mStage, beat.Name);
        if (item == null || item.GetComponent<ItemsController>() == null)
        {
            Stop($"{Describe(beat)} shows \"{beat.Name}\", which the stage does not have");
            return;
        }
        Animator? animator = null;
        if (beat.Kind == ActionEntity.Type.Skeleton && beat.State.Length > 0)
        {
            animator = item.GetComponent<Animator>();
            if (animator == null)
            {
                Stop($"{Describe(beat)} sets the state \"{beat.State}\", but \"{beat.Name}\" has no animator");
                return;
            }
            if (!HasParameter(animator, beat.State))
            {
                Stop($"{Describe(beat)} sets the state \"{beat.State}\", which is not a parameter of its animator ({ParameterList(animator)})");
                return;
            }
        }
        mItem = item;
        mItemAnimator = animator ?? item.GetComponent<Animator>();
        mPhase = Phase.Delay;
        mLeft = Math.Max(0f, beat.Media.Delay);
        mPhaseTime = 0f;
        if (mLeft <= 0f) BeginPlay();
    }

    static bool HasParameter(Animator a, string name)
    {
        for (int i = 0; i < a.ParameterCount; i++)
            if (a.GetParameter(i).Name == name) return true;
        return false;
    }

    static string ParameterList(Animator a)
    {
        var names = new string[a.ParameterCount];
        for (int i = 0; i < names.Length; i++) names[i] = a.GetParameter(i).Name;
        return names.Length == 0 ? "it has none" : string.Join(", ", names);
    }

    void BeginPlay()
    {
        var beat = mBeat!;
        var item = mItem!;
        var m = beat.Media;
        ShowWithParents(item);
        var s = item.Transform.LocalScale;
        float x = MathF.Abs(s.X);
        item.Transform.LocalScale = new Vector3(m.Flip == 1 ? -x : x, s.Y, s.Z);
        mItemScale = item.Transform.LocalScale;
        if (beat.Kind == ActionEntity.Type.Skeleton)
        {
            if (mItemAnimator != null)
            {
                mItemAnimator.Speed = m.Speed > 0f ? m.Speed : 1f;
                if (beat.State.Length > 0) SetState(mItemAnimator, beat.State);
            }
            ccCaptionText_Text!.Value = CaptionOf(beat.Intro);
        }
        else if (m.Speed > 0f)
        {
            item.Transform.LocalScale = Vector3.Zero;
        }
        if (m.Sound.Length > 0)
        {
            if (SoundTemplate.Tem(World, m.Sound) == null) Log.Warning($"Story: {Describe(beat)} plays the sound \"{m.Sound}\", which the sound table does not have; it plays silent.");
            else SoundKeys.Of(World).PlayEffect(m.Sound);
        }
        AimCamera(item, m.Camera);
        mPhase = Phase.Play;
        mPhaseTime = 0f;
        mWaitsForTap = m.Play <= 0f;
        mLeft = m.Play;
        Log.Info($"Story beat: {Describe(beat)}");
    }

    /// <summary>An "@" key of the string table shows in the game's language; any other text as written.</summary>
    string CaptionOf(string intro) =>
        intro.StartsWith('@') && StringTemplate.Tem(World, intro) is { } record ? record.text : intro;

    /// <summary>The named parameter on; the other switches off, so one state holds at a time.</summary>
    static void SetState(Animator a, string state)
    {
        for (int i = 0; i < a.ParameterCount; i++)
        {
            var p = a.GetParameter(i);
            bool on = p.Name == state;
            switch (p.Type)
            {
                case AnimatorParameterType.Bool: a.SetBool(p.Name, on); break;
                case AnimatorParameterType.Trigger: if (on) a.SetTrigger(p.Name); break;
                case AnimatorParameterType.Int: if (on) a.SetInteger(p.Name, 1); break;
                case AnimatorParameterType.Float: if (on) a.SetFloat(p.Name, 1f); break;
            }
        }
    }

    void ShowWithParents(Node item)
    {
        for (var n = item; n != null && n != mStage; n = n.Parent) n.SetActive(true);
    }

    void EndPlay()
    {
        var beat = mBeat!;
        if (mItem != null) mItem.Transform.LocalScale = mItemScale;
        if (mItemAnimator != null && beat.Kind == ActionEntity.Type.Skeleton)
        {
            mItemAnimator.Speed = 0f;
            mHeld.Add(mItemAnimator);
        }
        mPhase = Phase.Hold;
        mPhaseTime = 0f;
        mWaitsForTap = false;
        mLeft = Math.Max(0f, beat.Media.Weiyan);
    }

    void ResumeHeld()
    {
        foreach (var a in mHeld)
            if (!a.IsDestroyed) a.Speed = 1f;
        mHeld.Clear();
    }

    /// <summary>A tap on the story: on past the delay, the play time or the trailing time.</summary>
    public void Tap()
    {
        switch (mPhase)
        {
            case Phase.Delay: BeginPlay(); break;
            case Phase.Play: EndPlay(); break;
            case Phase.Hold: GoOn(mBeat!); break;
        }
    }

    void OnScreenTapped(PointerEventData ped) => Tap();

    protected override void OnUpdate()
    {
        EnsurePicture();
        if (mCloseDue || World.Input.WasKeyPressed(Key.Escape))
        {
            Close();
            return;
        }
        float dt = World.Time.DeltaTime;
        mPhaseTime += dt;
        switch (mPhase)
        {
            case Phase.Delay:
                mLeft -= dt;
                if (mLeft <= 0f) BeginPlay();
                break;
            case Phase.Play:
                Animate();
                if (mWaitsForTap) break;
                mLeft -= dt;
                if (mLeft <= 0f) EndPlay();
                break;
            case Phase.Hold:
                mLeft -= dt;
                if (mLeft <= 0f) GoOn(mBeat!);
                break;
        }
        // Phases that take no time pass in the same frame; each entity is entered once a story, so this ends.
        for (int guard = 0; guard < 4096 && mPhase is Phase.Delay or Phase.Play or Phase.Hold && mLeft <= 0f && !WaitsForTap; guard++)
        {
            if (mPhase == Phase.Delay) BeginPlay();
            else if (mPhase == Phase.Play) EndPlay();
            else GoOn(mBeat!);
        }
        UpdateCamera(dt);
        mTapHint ??= ccCaptionBar!.FindDescendant(TapHintNode);
        if (mTapHint != null && mTapHint.ActiveSelf != WaitsForTap) mTapHint.SetActive(WaitsForTap);
        // The caption's box shows only with something in it.
        bool bar = Caption.Length > 0 || WaitsForTap;
        if (ccCaptionBar!.ActiveSelf != bar) ccCaptionBar.SetActive(bar);
    }

    // During play: a picture grows in at its speed, and a shaking beat shakes the view.
    void Animate()
    {
        var beat = mBeat!;
        var m = beat.Media;
        if (beat.Kind == ActionEntity.Type.Image && m.Speed > 0f && mItem != null)
            mItem.Transform.LocalScale = mItemScale * Math.Min(1f, mPhaseTime * m.Speed / PictureGrowTime);
    }

    // ---- the camera ----

    void ResetCamera()
    {
        var cam = StoryCamera;
        mCameraFrom = mCameraTo = cam.Transform.LocalPosition;
        mSizeFrom = mSizeTo = cam.OrthographicSize = BaseViewSize;
        mCameraT = 1f;
    }

    /// <summary>
    /// A beat's view: the camera pans across to its item; a camera value above 0 also zooms in by
    /// that factor and centres the item up and down as well.
    /// </summary>
    void AimCamera(Node item, float zoom)
    {
        var cam = StoryCamera.Transform;
        var at = cam.Parent!.InverseTransformPoint(item.Transform.Position);
        var now = Vector3.Lerp(mCameraFrom, mCameraTo, mCameraT * mCameraT * (3f - 2f * mCameraT));
        float z = zoom > 0f ? zoom : 1f;
        mCameraFrom = now;
        mCameraTo = new Vector3(at.X, zoom > 0f ? at.Y : 0f, now.Z);
        mSizeFrom = StoryCamera.OrthographicSize;
        mSizeTo = BaseViewSize / z;
        mCameraT = 0f;
    }

    // Eased towards the beat's view; a shaking beat shakes it while it plays.
    void UpdateCamera(float dt)
    {
        mCameraT = Math.Min(1f, mCameraT + dt / CameraMoveTime);
        float t = mCameraT * mCameraT * (3f - 2f * mCameraT);
        var at = Vector3.Lerp(mCameraFrom, mCameraTo, t);
        float size = mSizeFrom + (mSizeTo - mSizeFrom) * t;
        if (IsShaking)
        {
            float a = ShakeAmplitude * size / BaseViewSize;
            at += new Vector3(MathF.Sin(mPhaseTime * 47f) * a, MathF.Cos(mPhaseTime * 59f) * a, 0f);
        }
        StoryCamera.Transform.LocalPosition = at;
        StoryCamera.OrthographicSize = size;
    }

    /// <summary>Whether the view shakes now: a beat with shake on, during its play time.</summary>
    public bool IsShaking => mPhase == Phase.Play && mBeat is { Media.Shake: 1 };

    /// <summary>Where the camera is headed for the current beat, in the story world's space.</summary>
    public Vector3 CameraTarget => mCameraTo;
    public float CameraTargetSize => mSizeTo;

    // The stage is drawn into a picture the size of the window, shown under the story's interface.
    void EnsurePicture()
    {
        var screen = World.Screen;
        var size = (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        if (mPicture != null && size == mPictureSize) return;
        mPicture?.Release();
        mPicture = new RenderTexture(size.Item1, size.Item2, 24, "StoryStage");
        mPictureSize = size;
        StoryCamera.TargetTexture = mPicture;
        ccStoryScreen_RawImage!.Texture = mPicture;
    }

    // ---- the end ----

    void Finish()
    {
        Log.Info($"Story finished at {Describe(mBeat!)}");
        End(StoryOutcome.Finished, Localized(EndKey));
    }

    void Stop(string problem)
    {
        Problem = problem;
        Log.Warning($"Story stopped: {problem}");
        End(StoryOutcome.Stopped, StringTemplate.Format(World, StoppedKey, problem));
    }

    void End(StoryOutcome outcome, string message)
    {
        Outcome = outcome;
        mPhase = Phase.Ended;
        mWaitsForTap = false;
        ResumeHeld();
        ccChoiceCard!.SetActive(false);
        // The game goes on from the story at the next frame, after whoever started it has heard of it.
        if (mMode == StoryPlayerMode.Game)
        {
            mCloseDue = true;
            return;
        }
        ccEndText_Text!.Value = message;
        ccEndCard!.SetActive(true);
    }

    void OnSkipClicked() => Close();

    /// <summary>Ends the story (as skipped, if it was still playing) and takes the player away.</summary>
    public void Close()
    {
        if (IsDestroyed) return;
        if (Outcome == StoryOutcome.None)
        {
            Outcome = StoryOutcome.Skipped;
            mPhase = Phase.Ended;
            Log.Info(mBeat == null ? "Story skipped" : $"Story skipped at {Describe(mBeat)}");
        }
        World.Destroy(Node);
        Closed?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (mPicture != null)
        {
            if (mCamera != null) mCamera.TargetTexture = null;
            mPicture.Release();
            mPicture = null;
        }
    }
}
