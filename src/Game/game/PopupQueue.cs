using Engine.Core;
using Game.Config;
using Game.Engagement;
using Game.UI;

namespace Game.Game;

/// <summary>
/// The panels around the levels, on the game scene's node. At the start it runs the day rollover,
/// shows the first start's hint, and lines up what is due (offline coins, daily reward, a prompt);
/// they open one at a time, only on the start screen, the next a moment after the last has gone.
/// Pressing Play leaves the rest waiting: nothing opens over a level in progress, and what was
/// not shown is still due at the next start. When the player leaves (quit, background) an
/// offline earning period starts.
/// </summary>
public sealed class PopupQueue : Component, IOnePerWorld
{
    public const string HintKey = "@7515";
    public const string HintTemplate = "UI/Prefabs/GameScene/HintLabel";
    public const string SpinButtonTemplate = "UI/Prefabs/GameScene/SpinButton";
    public const string SpinReadyKey = "@7520";
    /// <summary>Seconds between one panel gone and the next opening.</summary>
    public const float Gap = 0.4f;

    public enum Entry { Offline, Daily, Prompt }

    readonly Queue<Entry> mPending = new();
    EngagementPanel? mOpen;
    float mWait;
    bool mPlanned;

    public static PopupQueue? Of(World world) => world.Single<PopupQueue>();

    /// <summary>Panels still to open, in order.</summary>
    public IReadOnlyCollection<Entry> Pending => mPending;

    /// <summary>The panel open now (also while it fades out), or null.</summary>
    public EngagementPanel? Open => mOpen is { IsDestroyed: false } p ? p : null;

    /// <summary>Whether a panel takes the player's input now (open, and not yet fading out).</summary>
    public bool HasPanel => Open is { IsClosing: false };

    protected override void OnStart() => Plan();

    /// <summary>The start's checks and the queue of what is due; once per scene.</summary>
    public void Plan()
    {
        if (mPlanned) return;
        mPlanned = true;
        AddSpinButton();
        DailyHelper.RefreshTodayIsPoped(World);
        if (!TutorialHelper.GetIsShowTip(World))
        {
            // Until the player has learnt to steer and flick (the level-1 hint marks it), the
            // start screen shows the hint and nothing else in the way of the first level.
            ShowHint();
            if (!DailyHelper.GetIsFirstOpened(World)) DailyHelper.SetNewCanDailyTime(World, false);
            return;
        }
        // No due time stored (a store from before the daily reward, or one whose stamp was
        // damaged): the first reward comes from the coming midnight, as after a first start.
        if (!TimeStamp.TryRead(World, DailyHelper.DailyTimeCanGetKey, out _)) DailyHelper.SetNewCanDailyTime(World, false);
        if (OfflinePanel.IsDue(World)) mPending.Enqueue(Entry.Offline);
        else OfflineHelper.SetIsSaveOfflineTime(World, false);
        if (DailyPanel.IsDue(World)) mPending.Enqueue(Entry.Daily);
        if (PromptPanel.Due(World) != null) mPending.Enqueue(Entry.Prompt);
    }

    /// <summary>The first start's hint above Play, on the start screen (it goes with it); null when none is shown.</summary>
    public Node? Hint { get; private set; }

    void ShowHint()
    {
        if (GetComponent<GameScene>()?.ccHomeLayer is not { } home) return;
        try
        {
            Hint = global::Game.Util.KoUtils.Instantiate(World, HintTemplate, home);
        }
        catch (Engine.Resources.TemplateException e)
        {
            Log.Error($"The first start's hint cannot be built ({e.Message}); left out.");
            return;
        }
        RefreshHint();
    }

    void RefreshHint()
    {
        if (Hint is { IsDestroyed: false } hint && global::Game.Util.KoUtils.FindGameObjectByName(hint, "Text")?.GetComponent<Engine.UI.Text>() is { } text)
            text.Value = StringTemplate.Tem(World, HintKey)?.text ?? HintKey;
    }

    /// <summary>The start screen's lucky-wheel button (it goes with the start screen), or null.</summary>
    public Node? SpinButton { get; private set; }
    global::Game.UI.CustomButton? mSpinButton;
    Engine.UI.Text? mSpinLabel;
    int mSpinShown = -1;

    void AddSpinButton()
    {
        if (GetComponent<GameScene>()?.ccHomeLayer is not { } home) return;
        try
        {
            SpinButton = global::Game.Util.KoUtils.Instantiate(World, SpinButtonTemplate, home);
        }
        catch (Engine.Resources.TemplateException e)
        {
            Log.Error($"The lucky wheel's button cannot be built ({e.Message}); left out.");
            return;
        }
        // The icon is looked up rather than named in the template: without it the button still works.
        if (global::Game.Util.KoUtils.FindGameObjectByName(SpinButton, "Icon")?.GetComponent<Engine.UI.Image>() is { } icon
            && UGUIAtlas.GetSprite(World, AtlasType.Game, "star") is { } star)
        {
            icon.Sprite = star;
            icon.Color = Engine.Core.Color.White;
        }
        mSpinLabel = global::Game.Util.KoUtils.FindGameObjectByName(SpinButton, "Label")?.GetComponent<Engine.UI.Text>();
        mSpinButton = SpinButton.GetComponent<global::Game.UI.CustomButton>();
        if (mSpinButton != null) mSpinButton.onClick += () => OpenSpin();
        RefreshSpinLabel();
    }

    // "Spin!" when due, else the time left; redrawn when its whole second changes.
    void RefreshSpinLabel()
    {
        if (mSpinLabel == null) return;
        int left = Math.Max(0, SpinPanel.SecondsLeft(World));
        if (left == mSpinShown) return;
        mSpinShown = left;
        mSpinLabel.Value = left == 0 ? StringTemplate.Tem(World, SpinReadyKey)?.text ?? SpinReadyKey : DwHelper.GetTimeStr(left);
    }

    /// <summary>The lucky wheel from its button; null when another panel is open or play has begun.</summary>
    public SpinPanel? OpenSpin()
    {
        var scene = GetComponent<GameScene>();
        if (Open != null || scene == null || !scene.IsHome || scene.HomePanelOpen || PauseMenu.IsOpenIn(World) || scene.ccPopLayer1 is not { } layer) return null;
        try
        {
            var spin = EngagementPanel.Open<SpinPanel>(layer);
            mOpen = spin;
            spin.Closed += () => mWait = Gap;
            return spin;
        }
        catch (Engine.Resources.TemplateException e)
        {
            Log.Error($"The lucky wheel cannot be built ({e.Message}); left out.");
            return null;
        }
    }

    protected override void OnUpdate()
    {
        // The button is seen on the start screen only; play reads no stamps.
        if (GetComponent<GameScene>() is { IsHome: true }) RefreshSpinLabel();
        if (Open != null) return;
        mOpen = null;
        if (mPending.Count == 0) return;
        var scene = GetComponent<GameScene>();
        if (scene == null || !scene.IsHome || PauseMenu.IsOpenIn(World) || scene.HomePanelOpen || scene.ccPopLayer1 is not { } layer) return;
        if (mWait > 0f)
        {
            mWait -= World.Time.UnscaledDeltaTime;
            return;
        }
        var next = mPending.Dequeue();
        mOpen = OpenPanel(next, layer);
        if (mOpen != null) mOpen.Closed += () => mWait = Gap;
    }

    // Asked again at the moment of opening: an earlier panel may have changed what is due.
    EngagementPanel? OpenPanel(Entry entry, Node layer)
    {
        try
        {
            switch (entry)
            {
                case Entry.Offline:
                    return OfflinePanel.IsDue(World) ? EngagementPanel.Open<OfflinePanel>(layer) : null;
                case Entry.Daily:
                    return DailyPanel.IsDue(World) ? EngagementPanel.Open<DailyPanel>(layer) : null;
                default:
                    return PromptPanel.Due(World) is { } kind ? PromptPanel.Open(layer, kind) : null;
            }
        }
        catch (Engine.Resources.TemplateException e)
        {
            // A defect of the panel's template costs the panel, not the start screen.
            Log.Error($"The {entry} panel cannot be built ({e.Message}); left out.");
            return null;
        }
    }

    /// <summary>Esc: closes the open panel; false when there is none.</summary>
    public bool CloseTop()
    {
        if (Open is not { IsClosing: false } panel) return false;
        panel.Close();
        return true;
    }

    /// <summary>After a change of language: the open panel's texts again.</summary>
    public void RefreshTexts()
    {
        Open?.Fill();
        RefreshHint();
        mSpinShown = -1;
        RefreshSpinLabel();
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused) Leave();
    }

    protected override void OnQuit() => Leave();

    // Written at once: a game killed in the background must still find its period at the next start.
    void Leave()
    {
        OfflineHelper.SaveOfflineTime(World);
        Engine.Platform.PreferenceStore.For(World).Save();
    }
}
