using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Config;

namespace Game.Platform;

/// <summary>
/// The simulated host's test adverts, drawn with the interface canvas above the game: a banner
/// strip at the top or bottom, an interstitial card whose close button appears after a short
/// count, and a rewarded card with a countdown to its reward and a close button (closing before
/// the end earns nothing). A card covers the screen and takes the pointer while it is shown. Texts
/// come from the string tables, so they read in the game's language and its font.
/// </summary>
public sealed class SimulatedAdOverlay : Component
{
    public const string NodeName = "SimulatedHostAdverts";
    /// <summary>Above every canvas of the game.</summary>
    public const int SortOrder = 30000;
    const float BannerHeight = 100f;

    SimulatedAndroidHost mHost = null!;
    Node mBanner = null!, mCard = null!, mClose = null!;
    Text mBannerText = null!, mCardTitle = null!, mCardKind = null!, mCardCount = null!, mCardHint = null!;
    RectTransform mBannerRect = null!;

    bool mRewarded, mCompleted;
    float mRemaining;
    int mShownSeconds = -1;

    public static SimulatedAdOverlay Create(World world, SimulatedAndroidHost host)
    {
        var node = new Node(world, NodeName) { Layer = Layers.UI };
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        node.SurviveSceneChanges();
        var overlay = node.AddComponent<SimulatedAdOverlay>();
        overlay.mHost = host;
        overlay.Build();
        return overlay;
    }

    public bool BannerShown => mBanner.ActiveSelf;
    public bool CardShown => mCard.ActiveSelf;
    public bool CloseShown => mCard.ActiveSelf && mClose.ActiveSelf;
    public bool RewardEarned => mCompleted;
    /// <summary>The close button's centre on the screen (origin bottom-left), for scripted presses.</summary>
    public Vector2 CloseButtonCentre => Centre(mClose);
    public Vector2 BannerCentre => Centre(mBanner);
    public string CountText => mCardCount.Value;
    public string TitleText => mCardTitle.Value;

    string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;

    void Build()
    {
        var root = Node;
        mBanner = Add(root, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, BannerHeight * 0.5f), new Vector2(0, BannerHeight));
        mBannerRect = mBanner.GetComponent<RectTransform>()!;
        mBanner.AddComponent<Image>().Color = new Color(0.98f, 0.85f, 0.2f);
        mBanner.AddComponent<AdPress>().Pressed = OnBannerPressed;
        mBannerText = Label(mBanner, "Text", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, 30, new Color(0.15f, 0.1f, 0.05f));
        mBanner.SetActive(false);

        mCard = Add(root, "Card", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The dimmed screen behind the card is a raycast target: the game gets no pointer.
        mCard.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.82f);
        var panel = Add(mCard, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(460, 620));
        panel.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.85f);
        mCardTitle = Label(panel, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 90), 48, Color.White);
        mCardKind = Label(panel, "Kind", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 120), new Vector2(420, 70), 38, Color.White);
        mCardCount = Label(panel, "Count", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 0), new Vector2(420, 90), 44, new Color(1f, 0.95f, 0.4f));
        mCardHint = Label(panel, "Hint", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -110), new Vector2(420, 80), 26, new Color(0.9f, 0.92f, 1f));
        mClose = Add(panel, "Close", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(300, 100));
        mClose.AddComponent<Image>().Color = new Color(0.95f, 0.3f, 0.3f);
        mClose.AddComponent<AdPress>().Pressed = OnClosePressed;
        Label(mClose, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 40, Color.White).Value = Str("@6006");
        mCard.SetActive(false);
    }

    public void ShowBanner(bool isTop, Action shown)
    {
        mBannerRect.AnchorMin = new Vector2(0, isTop ? 1 : 0);
        mBannerRect.AnchorMax = new Vector2(1, isTop ? 1 : 0);
        mBannerRect.AnchoredPosition = new Vector2(0, isTop ? -BannerHeight * 0.5f : BannerHeight * 0.5f);
        mBannerText.Value = "TEST AD - " + Str("@6001") + " - " + Str("@6007");
        mBanner.SetActive(true);
        Log.Info($"Test advert: banner at the {(isTop ? "top" : "bottom")}");
        shown();
    }

    public void HideBanner() => mBanner.SetActive(false);

    public void ShowRewarded(float seconds) => ShowCard(true, seconds);

    public void ShowInterstitial(float closeAfterSeconds) => ShowCard(false, closeAfterSeconds);

    void ShowCard(bool rewarded, float seconds)
    {
        mRewarded = rewarded;
        mCompleted = false;
        mRemaining = seconds;
        mShownSeconds = -1;
        mCardTitle.Value = "TEST AD - " + Str("@6001");
        mCardKind.Value = Str(rewarded ? "@6002" : "@6003");
        mCardHint.Value = rewarded ? Str("@6008") : "";
        mClose.SetActive(rewarded);
        mCard.SetActive(true);
        ShowCount();
        GetComponent<Canvas>()!.Layout();
        var close = CloseButtonCentre;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Test advert: {0} card shown, close button at {1:0},{2:0} (window pixels)",
            rewarded ? "rewarded" : "interstitial", close.X, World.Screen.Height - close.Y));
        mHost.Report(HostReport.Show);
    }

    // Unscaled: the advertisement runs whatever the game's time scale. Text changes once a second.
    protected override void OnUpdate()
    {
        if (!mCard.ActiveSelf || mRemaining <= 0f) return;
        mRemaining -= World.Time.UnscaledDeltaTime;
        if (mRemaining <= 0f)
        {
            mRemaining = 0f;
            if (mRewarded)
            {
                mCompleted = true;
                mCardHint.Value = "";
                mHost.Report(HostReport.Complete);
            }
            else
            {
                mClose.SetActive(true);
            }
        }
        ShowCount();
    }

    void ShowCount()
    {
        int seconds = (int)MathF.Ceiling(mRemaining);
        if (seconds == mShownSeconds) return;
        mShownSeconds = seconds;
        var format = mRewarded ? Str("@6004") : Str("@6009");
        mCardCount.Value = seconds > 0
            ? string.Format(CultureInfo.InvariantCulture, format, seconds)
            : mRewarded ? Str("@6005") : "";
    }

    void OnClosePressed()
    {
        if (!mCard.ActiveSelf) return;
        mCard.SetActive(false);
        Log.Info(!mRewarded ? "Test advert: interstitial closed" : mCompleted ? "Test advert: rewarded closed, reward earned" : "Test advert: rewarded closed early");
        mHost.Report(HostReport.Hide);
        // Closed before the end: the host reports the failed reward after the close.
        if (mRewarded && !mCompleted) mHost.Report(HostReport.Fail);
    }

    void OnBannerPressed()
    {
        mHost.Send("callback_bannerWasClicked", "");
        mHost.Report(HostReport.Click);
    }

    Vector2 Centre(Node node) => GetComponent<Canvas>()!.RectCentreToScreen(node.GetComponent<RectTransform>()!);

    static Node Add(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size) =>
        UIUtil.AddRectNode(parent, name, anchorMin, anchorMax, pos, size);

    static Text Label(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, int fontSize, Color color)
    {
        var t = Add(parent, name, anchorMin, anchorMax, pos, size).AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = color;
        t.BestFit = true;
        return t;
    }

    /// <summary>A press on an advert's button or strip.</summary>
    sealed class AdPress : Component, IPointerClickHandler
    {
        public Action? Pressed;
        public void OnPointerClick(PointerEventData e) => Pressed?.Invoke();
    }
}
