using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.Engagement;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The lucky wheel, on the 18-hour cooldown of the spin stamp (<see cref="DwHelper.GetSpinTime"/>):
/// eight slots of coins ("SpinReward_N") drawn by their weights ("SpinOdds_N") in the global
/// table. A spin stamps the next one and pays at once (a crash while the wheel turns loses
/// nothing); the needle then turns to the slot and the coins fly. Between spins the panel shows
/// the time left ("hh:mm:ss").
/// </summary>
public sealed class SpinPanel : EngagementPanel
{
    public const string WheelTemplate = "UI/Prefabs/GameScene/SpinWheel";
    public const string TitleKey = "@7516", ReadyKey = "@7517", WaitKey = "@7518", SpinKey = "@7519";
    public const int Slots = 8;
    public const float SpinSeconds = 3f;
    /// <summary>Seconds the result stays on screen before the panel closes.</summary>
    public const float ResultSeconds = 1.2f;

    Node? mWheel;
    Node? mHub;
    int mShownSeconds = -1;
    bool mSpinning;

    public override string EventName => "UEvent_LuckySpin";

    /// <summary>The slot the last spin stopped on, or −1.</summary>
    public int Result { get; private set; } = -1;
    public bool IsSpinning => mSpinning;
    public Node? Hub => mHub;

    /// <summary>Whether a spin is due now.</summary>
    public static bool IsDue(World world) => DwHelper.GetSpinTime(world) <= TimeSpan.Zero;

    /// <summary>Whole seconds until the next spin (rounded up, so "00:00:00" means due).</summary>
    public static int SecondsLeft(World world) => (int)Math.Ceiling(DwHelper.GetSpinTime(world).TotalSeconds);

    public static int Reward(World world, int slot) => (int)(GlobalTemplate.Tem(world, "SpinReward_" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))?.value ?? 0f);
    public static float Odds(World world, int slot) => Math.Max(0f, GlobalTemplate.Tem(world, "SpinOdds_" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))?.value ?? 0f);

    /// <summary>The slot a draw <paramref name="r"/> in [0, 1) picks: the first whose running weight passes r × total.</summary>
    public static int Pick(World world, float r)
    {
        float total = 0f;
        for (int i = 0; i < Slots; i++) total += Odds(world, i);
        if (total <= 0f) return 0;
        float at = r * total, sum = 0f;
        for (int i = 0; i < Slots; i++)
        {
            sum += Odds(world, i);
            if (at < sum) return i;
        }
        return Slots - 1;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (BadgeImage != null) BadgeImage.Color = new Color(0.3f, 0.55f, 0.96f, 1f);
        if (IconImage != null && global::Game.UI.UGUIAtlas.GetSprite(World, global::Game.UI.AtlasType.Game, "star") is { } star) IconImage.Sprite = star;
        if (MessageText?.Node.GetComponent<RectTransform>() is { } message) message.AnchoredPosition = new Vector2(0f, -200f);
        mWheel = KoUtils.Instantiate(World, WheelTemplate, Content);
        mHub = KoUtils.FindGameObjectByName(mWheel, "Hub");
        // The wheel stands where the message would run into it; the buttons sit lower.
        if (OkButton?.GetComponent<RectTransform>() is { } ok) ok.AnchoredPosition = new Vector2(0f, 80f);
    }

    public override void Fill()
    {
        TitleText!.Value = Str(TitleKey);
        OkLabel!.Value = Str(SpinKey);
        for (int i = 0; i < Slots; i++)
        {
            if (mWheel != null && KoUtils.FindGameObjectByName(mWheel, "Slot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } slot
                && KoUtils.FindGameObjectByName(slot, "Amount")?.GetComponent<Text>() is { } amount)
            {
                amount.Value = Number(Reward(World, i));
            }
        }

        mShownSeconds = -1;
        RefreshState();
    }

    protected override void OnUpdate() => RefreshState();

    // The countdown, redrawn when its whole second changes.
    void RefreshState()
    {
        if (mSpinning || IsClosing || MessageText == null) return;
        int left = Math.Max(0, SecondsLeft(World));
        if (left == mShownSeconds) return;
        mShownSeconds = left;
        MessageText.Value = left == 0 ? Str(ReadyKey) : StrFormat(WaitKey, DwHelper.GetTimeStr(left));
        if (OkButton?.GetComponent<global::Game.UI.CustomButton>() is { } b) b.mEnabled = left == 0;
        if (OkButton?.GetComponent<CanvasGroup>() is { } g) g.Alpha = left == 0 ? 1f : 0.5f;
    }

    protected override void OnOk()
    {
        if (mSpinning || IsClosing || !IsDue(World)) return;
        mSpinning = true;
        SetButtonsEnabled(false);
        int slot = Pick(World, World.Random.Value);
        Result = slot;
        int coins = Reward(World, slot);
        // Stamped and paid before the wheel turns, both written at once.
        DwHelper.SetNextSpinTime(World);
        Deposit(coins);
        mHub?.Transform.TweenLocalRotation(new Vector3(0f, 0f, -(360f * 4f + 45f * slot)), SpinSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.OutCubic).SetUnscaled().SetTarget(this)
            .OnComplete(() => Stopped(slot, coins));
    }

    void Stopped(int slot, int coins)
    {
        if (IsDestroyed) return;
        if (mWheel != null && KoUtils.FindGameObjectByName(mWheel, "Slot" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } s)
            KoUtils.FindGameObjectByName(s, "Lit")?.SetActive(true);
        ShowPayment();
        mSpinning = false;
        TweenManager.Of(World).Delay(ResultSeconds, () =>
        {
            if (!IsDestroyed) Finish("take", coins);
        }).SetUnscaled().SetTarget(this);
    }

    /// <summary>Esc and the close button; ignored while the wheel turns (the coins are already paid, the result still to be seen).</summary>
    public override void Close()
    {
        if (mSpinning) return;
        base.Close();
    }

    protected override void AddReportEntries(Dictionary<string, object> args)
    {
        if (Result >= 0) args["slot"] = Result + 1;
    }
}
