using Engine.Core;
using Engine.UI;
using Game.Config;
using Game.Engagement;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The first-run lesson on level 1: "drag to steer" until the player has steered for a moment,
/// then "flick to jump" until a flick has launched the bomber. Once both are done the tutorial
/// helper's tip flag is kept, and the hint never shows again. It shows only while playing (not on
/// the start screen, under a panel or in the pause menu) and takes no touches.
/// </summary>
public sealed class AimHint : Component
{
    public const string TemplatePath = "UI/Prefabs/GameScene/AimHint";
    public const string SteerKey = "@2401", FlickKey = "@2402";
    /// <summary>Seconds of steering (a deflected joystick in play) that count as having steered.</summary>
    public const float SteerSeconds = 0.5f;
    const float FadeSeconds = 0.25f;

    public enum Lesson { None, Steer, Flick }

    GameScene? mScene;
    CanvasGroup? mGroup;
    Text? mText;
    float mSteered;
    bool mFlicked;
    Lesson mShownLesson = (Lesson)(-1);

    /// <summary>The lesson on screen now (None while hidden or done).</summary>
    public Lesson Current { get; private set; }
    public bool Done { get; private set; }
    public string Text => mText?.Value ?? "";
    public float Alpha => mGroup?.Alpha ?? 0f;

    /// <summary>Puts the hint under <paramref name="parent"/> for <paramref name="scene"/>; none once the lesson was learnt.</summary>
    public static AimHint? Attach(GameScene scene, Node parent)
    {
        if (TutorialHelper.GetIsShowTip(scene.World)) return null;
        var node = KoUtils.Instantiate(scene.World, TemplatePath, parent);
        var hint = node.AddComponent<AimHint>();
        hint.mScene = scene;
        return hint;
    }

    protected override void OnCreate()
    {
        mGroup = GetComponent<CanvasGroup>();
        mText = KoUtils.FindGameObjectByName(Node, "Text")?.GetComponent<Text>();
        if (mGroup != null) mGroup.Alpha = 0f;
    }

    /// <summary>Called by the scene when a release has launched the bomber.</summary>
    public void OnFlicked() => mFlicked = true;

    // Per frame, unscaled for the fade (the menu pauses game time), game time for the steering.
    protected override void OnUpdate()
    {
        var scene = mScene;
        if (scene == null || Done) return;
        var gm = GameManager.Of(World);
        bool playing = !scene.IsHome && !gm.IsDie && !gm.IsFinish && !UI.PauseMenu.IsOpenIn(World) && scene.Player != null;
        if (playing && scene.IsDrag && (scene.MoveAxisX != 0f || scene.MoveAxisY != 0f)) mSteered += World.Time.DeltaTime;
        if (mSteered >= SteerSeconds && mFlicked)
        {
            Done = true;
            Current = Lesson.None;
            TutorialHelper.SetIsShowTip(World);
            World.Destroy(Node);
            return;
        }
        Current = playing && gm.CurrentLevel == 1 ? (mSteered < SteerSeconds ? Lesson.Steer : Lesson.Flick) : Lesson.None;
        if (Current != Lesson.None && Current != mShownLesson) ShowText(Current);
        if (mGroup != null)
        {
            float to = Current == Lesson.None ? 0f : 1f;
            mGroup.Alpha = MathUtil.MoveTowards(mGroup.Alpha, to, World.Time.UnscaledDeltaTime / FadeSeconds);
        }
    }

    /// <summary>After a change of language.</summary>
    public void RefreshText()
    {
        if (mShownLesson is Lesson.Steer or Lesson.Flick) ShowText(mShownLesson);
    }

    void ShowText(Lesson lesson)
    {
        mShownLesson = lesson;
        if (mText == null) return;
        var key = lesson == Lesson.Steer ? SteerKey : FlickKey;
        mText.Value = StringTemplate.Tem(World, key)?.text ?? key;
    }
}
