using System.Globalization;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// Base of the panels around the levels (daily reward, offline coins, rating and like prompts):
/// one template with a badge, a title, a message, a content area, a main button, an optional
/// advertisement button and a close button. Each panel reports "show", "take" and "close" as one
/// analytics event of its own name; Esc and the close button both end up in <see cref="Close"/>.
/// </summary>
public abstract class EngagementPanel : PopupPanel
{
    public const string TemplatePath = "UI/Prefabs/GameScene/EngagementLayer";

    bool mClosing;
    bool mTaken;

    public Text? TitleText { get; private set; }
    public Text? MessageText { get; private set; }
    public Text? OkLabel { get; private set; }
    public Text? AdsLabel { get; private set; }
    public Node? Content { get; private set; }
    public Node? OkButton { get; private set; }
    public Node? AdsButton { get; private set; }
    public Node? CloseButton { get; private set; }
    public Image? BadgeImage { get; private set; }
    public Image? IconImage { get; private set; }

    /// <summary>The analytics event of this panel (its "action" entry says what happened).</summary>
    public abstract string EventName { get; }

    /// <summary>The panel is fading out (taken or closed) and will be gone in a moment.</summary>
    public bool IsClosing => mClosing;

    /// <summary>Runs when the panel has faded out and been removed (the queue opens the next one).</summary>
    public Action? Closed;

    /// <summary>Makes a panel of type <typeparamref name="T"/> under <paramref name="parent"/> and shows it.</summary>
    public static T Open<T>(Node parent) where T : EngagementPanel, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = KoUtils.Instantiate(parent.World, TemplatePath, parent);
        var panel = node.AddComponent<T>();
        panel.Fill();
        panel.doPanelClickedAction(true);
        panel.Report("show", null);
        return panel;
    }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        TitleText = Find("Title")?.GetComponent<Text>();
        MessageText = Find("Message")?.GetComponent<Text>();
        Content = Find("Content");
        OkButton = Find("OkBtn");
        OkLabel = Find("OkBtnLabel")?.GetComponent<Text>();
        AdsButton = Find("AdsBtn");
        AdsLabel = Find("AdsBtnLabel")?.GetComponent<Text>();
        CloseButton = Find("CloseBtn");
        BadgeImage = Find("Badge")?.GetComponent<Image>();
        IconImage = Find("Icon")?.GetComponent<Image>();
        if (OkButton?.GetComponent<CustomButton>() is { } ok) ok.onClick += OnOk;
        if (AdsButton?.GetComponent<CustomButton>() is { } ads) ads.onClick += OnAds;
        if (CloseButton?.GetComponent<CustomButton>() is { } close) close.onClick += Close;
        AdsButton?.SetActive(false);
    }

    Node? Find(string name) => KoUtils.FindGameObjectByNameInAllChildren(Node, name);

    /// <summary>Fills the texts and the content (again after a change of language).</summary>
    public abstract void Fill();

    /// <summary>The main button.</summary>
    protected abstract void OnOk();

    /// <summary>The advertisement button, when the panel shows one.</summary>
    protected virtual void OnAds() { }

    /// <summary>The close button and Esc: the panel goes without its main action.</summary>
    public virtual void Close() => Finish("close", null);

    /// <summary>Reports the action once and fades the panel out; a second call while closing does nothing.</summary>
    protected void Finish(string action, int? coins)
    {
        if (mClosing) return;
        mClosing = true;
        if (action == "take") mTaken = true;
        SetButtonsEnabled(false);
        Report(action, coins);
        Hide();
    }

    /// <summary>Whether the panel was closed through its main action.</summary>
    public bool WasTaken => mTaken;

    protected void SetButtonsEnabled(bool enabled)
    {
        foreach (var b in new[] { OkButton, AdsButton, CloseButton })
            if (b?.GetComponent<CustomButton>() is { } button) button.mEnabled = enabled;
    }

    public override void FadeOut(Action? callback) => base.FadeOut(() =>
    {
        callback?.Invoke();
        Closed?.Invoke();
    });

    protected override void OnDestroy() => TweenManager.Of(World).KillTarget(this);

    protected void Report(string action, int? coins)
    {
        var args = new Dictionary<string, object> { ["action"] = action };
        if (coins is { } c) args["coin"] = c;
        AddReportEntries(args);
        GameManager.Of(World).UEvent(EventName, args);
    }

    /// <summary>Entries of this panel's events besides "action" and "coin".</summary>
    protected virtual void AddReportEntries(Dictionary<string, object> args) { }

    /// <summary>Pays coins into the saved balance at once, with the coin sound and the flight to the counter.</summary>
    protected void PayCoins(int coins)
    {
        Deposit(coins);
        ShowPayment();
    }

    /// <summary>Adds coins to the saved balance and writes the store now: a crash a moment later must not take them back.</summary>
    protected void Deposit(int coins)
    {
        var gm = GameManager.Of(World);
        gm.SetCoinCount(gm.GetCoinCount() + coins);
        Engine.Platform.PreferenceStore.For(World).Save();
    }

    /// <summary>The coin sound, the flight to the counter and the balance shown.</summary>
    protected void ShowPayment()
    {
        var gm = GameManager.Of(World);
        gm.FlyCoin(Node.Transform);
        gm.mGameScene?.UpdateCoinLabel();
    }

    protected string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;
    protected string StrFormat(string key, object value) => StringTemplate.Format(World, key, value);
    protected static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
