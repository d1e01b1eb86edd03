using System.Globalization;
using Engine.Core;
using Engine.Json;

namespace Game.Platform;

/// <summary>What the simulated host reports about an advertisement, in the order it plays them.</summary>
public enum HostReport { Show, Complete, Fail, Hide, Click }

/// <summary>One report of an advertisement's play, this many seconds after the request.</summary>
public readonly record struct AdStep(float At, HostReport Report);

/// <summary>How the simulated host answers; the desktop run reads it from the settings.</summary>
public sealed record SimulatedHostOptions
{
    public bool InterstitialAvailable { get; init; } = true;
    public bool IncentivizedAvailable { get; init; } = true;
    /// <summary>The answer to "GetChannel", as the host sends it (any text, or null).</summary>
    public string? Channel { get; init; } = "android_googleplay";
    /// <summary>The answer to "GetUDID", as the host sends it (any text, or null).</summary>
    public string? Udid { get; init; } = "simulated-device-0001";
    public bool LeaderboardSupported { get; init; }
    /// <summary>Trenza ad configuration per placement, as the JSON text the host answers.</summary>
    public IReadOnlyDictionary<string, string> TrenzaConfig { get; init; } = new Dictionary<string, string>();
    /// <summary>Scripted rewarded play; null shows the rewarded card and lets the player decide.</summary>
    public IReadOnlyList<AdStep>? RewardedScript { get; init; }
    /// <summary>Scripted interstitial play; null shows the interstitial card.</summary>
    public IReadOnlyList<AdStep>? InterstitialScript { get; init; }
    /// <summary>Seconds of a rewarded card before its reward is earned.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Seconds of an interstitial card before its close button appears.</summary>
    public float InterstitialCloseSeconds { get; init; } = 3f;

    // Common plays, for scripts and the settings' names.
    public static readonly AdStep[] CompleteThenHide = [new(0.1f, HostReport.Show), new(1f, HostReport.Complete), new(1.2f, HostReport.Hide)];
    public static readonly AdStep[] HideThenFail = [new(0.1f, HostReport.Show), new(1f, HostReport.Hide), new(1.2f, HostReport.Fail)];
    public static readonly AdStep[] ShowThenHide = [new(0.1f, HostReport.Show), new(1f, HostReport.Hide)];
    /// <summary>The reward reported after the close, within the bridge's default 2 s wait, and after it.</summary>
    public static readonly AdStep[] HideThenRewardSoon = [new(0.1f, HostReport.Show), new(1f, HostReport.Hide), new(2f, HostReport.Complete)];
    public static readonly AdStep[] HideThenRewardLate = [new(0.1f, HostReport.Show), new(1f, HostReport.Hide), new(4f, HostReport.Complete)];
    public static readonly AdStep[] NeverHide = [new(0.1f, HostReport.Show)];

    /// <summary>A script from its settings name, or null for the on-screen card ("card", "" or none).</summary>
    public static IReadOnlyList<AdStep>? ScriptNamed(string? name) => name switch
    {
        null or "" or "card" => null,
        "complete" => CompleteThenHide,
        "early" => HideThenFail,
        "plain" => ShowThenHide,
        "reward-soon" => HideThenRewardSoon,
        "reward-late" => HideThenRewardLate,
        "never-hide" => NeverHide,
        _ => throw new ArgumentException($"Unknown advertisement script \"{name}\" (card, complete, early, plain, reward-soon, reward-late, never-hide)."),
    };
}

/// <summary>One call the simulated host received.</summary>
public readonly record struct HostCallRecord(string Class, string Method, HostArg[] Args)
{
    public string Kinds => string.Join(",", Args.Select(a => HostArg.JavaName(a.Kind)));

    public override string ToString() => $"{Class}.{Method}({string.Join(", ", Args.Select(a => a.ToString()))})";
}

/// <summary>
/// The host application's bridge classes "com.kolabs.UBridge" and "com.kolabs.AppActivity" in C#,
/// for runs without a device: every call is recorded and logged, availability, channel, device
/// id, leaderboard support and the Trenza configuration come from its options, and advertisements
/// play through the game's real <c>callback_*</c> handlers with real timing, either by script or
/// (with no script) as test adverts drawn above the game for a player to watch and close.
/// Time here is unscaled: an advertisement runs whatever the game's time scale.
/// </summary>
public sealed class SimulatedAndroidHost : IHostPlatform, IWorldSystem
{
    const string Receiver = KoApplication.NodeName;

    readonly HostClass mUBridge = new(KoApplicationAndroidImp.UBridgeClass);
    readonly HostClass mAppActivity = new(KoApplicationAndroidImp.AppActivityClass);
    readonly List<HostCallRecord> mCalls = new();
    readonly List<(double At, HostReport Report)> mPending = new();
    World? mWorld;
    HostBridge? mBridge;
    SimulatedAdOverlay? mOverlay;

    double Now => mWorld?.Time.UnscaledTimeAsDouble ?? 0;

    public SimulatedAndroidHost(SimulatedHostOptions? options = null)
    {
        Options = options ?? new SimulatedHostOptions();
        const HostKind B = HostKind.Boolean, I = HostKind.Int, L = HostKind.Long, S = HostKind.String;
        Void(mUBridge, "ShowBanner", [B, S], a =>
        {
            var overlay = Overlay;
            if (overlay != null) overlay.ShowBanner(a[0].Boolean, () => Send("callback_bannerWasShowed", a[1].Text));
            else Send("callback_bannerWasShowed", a[1].Text);
        });
        Void(mUBridge, "HideBanner", [], _ => Overlay?.HideBanner());
        Void(mUBridge, "ShowInterstitialAdForTag", [S], a => PlayAd(false, a[0].Text));
        Answer(mUBridge, "IsInterstitialAdAvailableForTag", B, [S], _ => HostArg.Of(Options.InterstitialAvailable));
        Answer(mUBridge, "IsIncentivizedAdAvailableForTag", B, [S], _ => HostArg.Of(Options.IncentivizedAvailable));
        Void(mUBridge, "ShowIncentivizedAdForTag", [S], a => PlayAd(true, a[0].Text));
        foreach (var name in new[] { "QuitApp", "RateByUrl", "TapticImpactLight", "TapticImpactMedium", "TapticImpactHeavy", "Login", "ShowLeaderboard" })
            Void(mUBridge, name, [], null);
        Void(mUBridge, "Share", [S], null);
        Void(mUBridge, "AnalyticsCustom", [S, S], null);
        Void(mUBridge, "AnalyticsCustomSingleParam", [S, S], null);
        Void(mUBridge, "SendEmail", [S, S, S], null);
        Answer(mUBridge, "GetChannel", S, [], _ => HostArg.Of(Options.Channel));
        Answer(mUBridge, "GetUDID", S, [], _ => HostArg.Of(Options.Udid));
        Answer(mUBridge, "IsLeaderboardSupported", B, [], _ => HostArg.Of(Options.LeaderboardSupported));
        Void(mUBridge, "ReportScoreToLeaderboard", [L, S], null);
        Void(mAppActivity, "InitTrenzaAdConfigWithGameAccountId", [S, B, I, S, S, I], null);
        Answer(mAppActivity, "GetTrenzaAdConfigWithPlacementID", S, [S],
            a => HostArg.Of(a[0].Text is { } id && Options.TrenzaConfig.TryGetValue(id, out var json) ? json : ""));
    }

    public SimulatedHostOptions Options { get; set; }

    /// <summary>Every call received, in order.</summary>
    public IReadOnlyList<HostCallRecord> Calls => mCalls;

    public IEnumerable<string> CallNames => mCalls.Select(c => c.Method);

    public void ClearCalls() => mCalls.Clear();

    /// <summary>Draws test adverts above the game; off until the desktop run asks for it.</summary>
    public bool DrawsAdverts { get; set; }

    /// <summary>The on-screen adverts, when drawn.</summary>
    public SimulatedAdOverlay? Overlay
    {
        get
        {
            if (!DrawsAdverts || mWorld == null) return null;
            if (mOverlay == null || mOverlay.IsDestroyed) mOverlay = SimulatedAdOverlay.Create(mWorld, this);
            return mOverlay;
        }
    }

    public HostClass FindClass(string name) => name switch
    {
        KoApplicationAndroidImp.UBridgeClass => mUBridge,
        KoApplicationAndroidImp.AppActivityClass => mAppActivity,
        _ => throw new HostCallException($"The host has no class \"{name}\"."),
    };

    public void Attach(World world, HostBridge bridge)
    {
        mWorld = world;
        mBridge = bridge;
        world.AddSystem(this);
    }

    // Before the bridge delivers, so a report due this frame reaches the game this frame.
    public int Order => 40;

    public void Update(float dt, float unscaledDt)
    {
        for (int i = 0; i < mPending.Count; i++)
        {
            if (mPending[i].At > Now) continue;
            var report = mPending[i].Report;
            mPending.RemoveAt(i--);
            Report(report);
        }
    }

    /// <summary>Reports an advertisement event to the game through its handler, as the host does.</summary>
    public void Report(HostReport report) => Send(report switch
    {
        HostReport.Show => "callback_didShowAdWithTag",
        HostReport.Complete => "callback_didCompleteAdWithTag",
        HostReport.Fail => "callback_didFailToCompleteAdWithTag",
        HostReport.Hide => "callback_didHideAdWithTag",
        _ => "callback_didClickAdWithTag",
    }, "");

    /// <summary>Calls a handler on "__koapplication__" by name, delivered on the main thread.</summary>
    public void Send(string handler, string? text) => mBridge?.SendMessage(Receiver, handler, text ?? "");

    /// <summary>Scripted reports still to come.</summary>
    public int PendingReports => mPending.Count;

    void PlayAd(bool rewarded, string? tag)
    {
        var script = rewarded ? Options.RewardedScript : Options.InterstitialScript;
        if (script != null)
        {
            foreach (var step in script) mPending.Add((Now + step.At, step.Report));
            return;
        }
        var overlay = Overlay;
        if (overlay == null)
        {
            // Nothing to watch and no script: the advertisement plays to its end at once.
            Report(HostReport.Show);
            if (rewarded) Report(HostReport.Complete);
            Report(HostReport.Hide);
            return;
        }
        if (rewarded) overlay.ShowRewarded(Options.RewardedSeconds);
        else overlay.ShowInterstitial(Options.InterstitialCloseSeconds);
    }

    void Record(HostClass cls, string method, HostArg[] args)
    {
        var call = new HostCallRecord(cls.Name, method, args);
        mCalls.Add(call);
        Log.Info("host: " + call);
    }

    void Void(HostClass cls, string method, HostKind[] kinds, Action<HostArg[]>? body) =>
        cls.Define(method, null, kinds, a =>
        {
            Record(cls, method, a);
            body?.Invoke(a);
            return null;
        });

    void Answer(HostClass cls, string method, HostKind returns, HostKind[] kinds, Func<HostArg[], HostArg> body) =>
        cls.Define(method, returns, kinds, a =>
        {
            Record(cls, method, a);
            return body(a);
        });

    /// <summary>
    /// The options of a desktop run from the settings' "simulatedHost" object (JSON), or the
    /// defaults; <see cref="ArgumentException"/> names a member that is unknown or of the wrong kind.
    /// </summary>
    public static SimulatedHostOptions OptionsFromJson(string? json)
    {
        try
        {
            return ReadOptions(json);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ArgumentException($"simulatedHost: {e.Message}", e);
        }
    }

    static SimulatedHostOptions ReadOptions(string? json)
    {
        var o = new SimulatedHostOptions();
        if (string.IsNullOrWhiteSpace(json)) return o;
        var root = JsonValue.Parse(json);
        var trenza = new Dictionary<string, string>();
        foreach (var (name, v) in root.Members)
        {
            o = name switch
            {
                "interstitialAvailable" => o with { InterstitialAvailable = v.AsBoolean() },
                "incentivizedAvailable" => o with { IncentivizedAvailable = v.AsBoolean() },
                "channel" => o with { Channel = TextOrNull(v) },
                "udid" => o with { Udid = TextOrNull(v) },
                "leaderboardSupported" => o with { LeaderboardSupported = v.AsBoolean() },
                "rewardedSeconds" => o with { RewardedSeconds = (float)v.AsNumber() },
                "interstitialCloseSeconds" => o with { InterstitialCloseSeconds = (float)v.AsNumber() },
                "rewarded" => o with { RewardedScript = SimulatedHostOptions.ScriptNamed(TextOrNull(v)) },
                "interstitial" => o with { InterstitialScript = SimulatedHostOptions.ScriptNamed(TextOrNull(v)) },
                "trenzaConfig" => o,
                _ => throw new ArgumentException($"simulatedHost: unknown member \"{name}\"."),
            };
            // Each placement's answer is the JSON text the host hands back for it.
            if (name == "trenzaConfig")
                foreach (var (placement, answer) in v.Members) trenza[placement] = answer.ToJson();
        }
        return o with { TrenzaConfig = trenza };
    }

    static string? TextOrNull(JsonValue v) => v.IsNull ? null : v.AsString();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"simulated host (channel {Options.Channel ?? "null"}, interstitial {Options.InterstitialAvailable}, rewarded {Options.IncentivizedAvailable})");
}
