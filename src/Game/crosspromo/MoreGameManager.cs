using System.Collections;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.Resources;
using Engine.Web;
using Game.Config;

namespace Game.CrossPromo;

/// <summary>
/// Cross-promotion: keeps the game's identity for the promotion server (anonymous user id, API
/// key, channel, device description), announces the launch, makes one <see cref="MoreGameGroup"/>
/// per site the server names, answers whether an advert is ready, makes the view and sends the
/// display and click reports. Lives on the facade's node for the whole run. Main thread.
/// </summary>
public sealed partial class MoreGameManager : Component, IOnePerWorld
{
    public const string NodeName = "__moregamemanager__";
    public const string DefaultTemplate = "Prefabs/MoreGameTemplate";
    public const string c_ApiAdList = "adList";
    public const string c_ApiClick = "click";
    public const string c_ApiDisplay = "display";
    public const string c_ApiAppLaunch = "appLaunch";
    public const string version = "3.0.3";
    public const string UserIdKey = "mg_UserId";
    public const string FirstGameKey = "mg_firstGame";
    public const string LaunchRetryMethod = nameof(OnLaunch);

    // The promotion server's base URL (ends in "api/sdk/v3/"), from the settings of this manager's run.
    string UrlHost => GameSettings.Of(World).PromotionUrl;

    JsonValue? mInfoJsonData;
    string mChannel = "";
    string mApiKey = "";
    string mUserId = "";
    bool mHasSetup;
    int mNextFetchDelay = 2;
    readonly Dictionary<string, MoreGameGroup> mGroups = new();
    // Insertion order of the sites: a dictionary does not promise one.
    readonly List<MoreGameGroup> mGroupOrder = new();
    readonly Dictionary<string, string> mHttpHeader = new();
    // Video files checked against their hash in this run.
    readonly HashSet<string> mCheckedVideos = new(StringComparer.Ordinal);
    Action<MoreGameGroup>? mOnDisplay, mOnClick;

    /// <summary>The manager of <paramref name="world"/>, made on a node of its own when there is none.</summary>
    public static MoreGameManager Of(World world) =>
        world.Single<MoreGameManager>() ?? new Node(world, NodeName).AddComponent<MoreGameManager>();

    /// <summary>The manager of <paramref name="world"/> when one was made; unlike <see cref="Of"/>, makes none.</summary>
    public static MoreGameManager? Existing(World world) => world.Single<MoreGameManager>();

    public string userId => mUserId;
    public string apiKey => mApiKey;
    public string channelName => mChannel;
    public bool hasSetup => mHasSetup;
    public int nextLaunchDelay => mNextFetchDelay;
    public IReadOnlyDictionary<string, MoreGameGroup> groups => mGroups;
    public IReadOnlyDictionary<string, string> httpHeader => mHttpHeader;

    protected override void OnCreate()
    {
        Node.SurviveSceneChanges();
        var prefs = PreferenceStore.For(World);
        mUserId = prefs.GetString(UserIdKey, "");
        if (mUserId == "")
        {
            mUserId = (World.Clock.UtcNow.Ticks / 10000) + "-" + World.Random.Range(0, int.MaxValue);
            prefs.SetString(UserIdKey, mUserId);
            prefs.Save();
        }
        mHttpHeader["Content-Type"] = "application/json";
        RemoveUnfinishedDownloads();
        mOnDisplay ??= OnTrackDisplay;
        mOnClick ??= OnTrackClick;
        var views = PromotionViewEvents.Of(World);
        views.Displayed += mOnDisplay;
        views.Clicked += mOnClick;
    }

    protected override void OnDestroy()
    {
        var views = PromotionViewEvents.Of(World);
        views.Displayed -= mOnDisplay;
        views.Clicked -= mOnClick;
    }

    /// <summary>Only the first call counts: stores the key and the channel name and announces the launch.</summary>
    public void Setup(string apiKey, string channel)
    {
        if (mHasSetup) return;
        mHasSetup = true;
        mApiKey = apiKey ?? "";
        mChannel = channel ?? "";
        OnLaunch();
    }

    /// <summary>Announces the launch (also the retry timer's target).</summary>
    public void OnLaunch() => StartRoutine(DoLaunch());

    /// <summary>The device description; "wifi" is read anew each time, the rest is kept from the first read.</summary>
    public JsonValue InfoJsonData
    {
        get
        {
            var device = DeviceInfo.For(World);
            if (mInfoJsonData == null)
            {
                var app = AppInfo.For(World);
                var info = JsonValue.NewObject();
                info["advertisingId"] = device.DeviceId;
                info["os"] = "Android OS";
                info["osVersion"] = device.OperatingSystem;
                info["apiKey"] = mApiKey;
                info["bundleId"] = app.PackageIdentifier;
                info["appVersion"] = app.Version;
                info["channel"] = mChannel;
                info["language"] = device.LanguageName;
                info["model"] = device.Model;
                info["userId"] = mUserId;
                info["wifi"] = false;
                mInfoJsonData = info;
            }
            mInfoJsonData["wifi"] = device.Reachability == NetworkReachability.ViaLocalAreaNetwork;
            return mInfoJsonData;
        }
    }

    /// <summary>
    /// A run that ended during a download leaves its temporary "*.part" file, and no later run
    /// finishes it; they go before this run starts its own.
    /// </summary>
    void RemoveUnfinishedDownloads()
    {
        var folder = Path.Combine(AppInfo.For(World).DataFolder, "MoreGame");
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*.part"))
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"MoreGame: could not remove the unfinished download '{Path.GetFileName(file)}': {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MoreGame: could not look for unfinished downloads: {e.Message}");
        }
    }

    /// <summary>The video folder with a trailing "/", made when missing.</summary>
    public string moreGamePath
    {
        get
        {
            var folder = AppInfo.For(World).DataFolder + "/MoreGame";
            Directory.CreateDirectory(folder);
            return folder + "/";
        }
    }

    /// <summary>True until the first launch announcement succeeded (in any run).</summary>
    public bool firstGame
    {
        get => PreferenceStore.For(World).GetInt(FirstGameKey, 0) == 0;
        set
        {
            var prefs = PreferenceStore.For(World);
            prefs.SetInt(FirstGameKey, value ? 0 : 1);
            prefs.Save();
        }
    }

    IEnumerator DoLaunch()
    {
        var body = JsonValue.NewObject();
        body["firstGame"] = firstGame;
        body["info"] = InfoJsonData;
        var request = WebRequest.Post(UrlHost + c_ApiAppLaunch, body.ToJson()).SetHeaders(mHttpHeader)
            .WithMaxAnswerBytes(MoreGameProtocol.MaxAnswerBytes).Send(World);
        yield return request;

        if (request.Error != null)
        {
            RetryLaunch(request.Error);
            yield break;
        }

        var sites = new List<string>();
        try
        {
            var (code, msg, data) = MoreGameProtocol.ReadAnswer(request.Text);
            if (code != 0 || data == null)
            {
                Log.Error("moregame 拉取失败:" + msg);
                yield break;
            }
            if (!data.IsArray) throw new FormatException($"\"data\" is a JSON {data.Kind}, not an array");
            foreach (var item in data.Items)
            {
                if (!item.IsString) throw new FormatException($"a site name is a JSON {item.Kind}, not a text");
                sites.Add(item.AsString());
            }
        }
        catch (FormatException e)
        {
            // Read like a transport failure: the server may answer sensibly next time.
            RetryLaunch("unreadable answer: " + e.Message);
            yield break;
        }

        var path = moreGamePath;
        var fetchApi = UrlHost + c_ApiAdList;
        int left = 0;
        foreach (var site in sites)
        {
            if (mGroups.ContainsKey(site)) continue;
            if (mGroups.Count >= MoreGameProtocol.MaxSites)
            {
                left++;
                continue;
            }
            var group = AddComponent<MoreGameGroup>();
            group.Init(path, site, fetchApi, mHttpHeader);
            mGroups.Add(site, group);
            mGroupOrder.Add(group);
        }
        if (left > 0)
            Log.Warning($"MoreGame: the server named {left} more sites than the {MoreGameProtocol.MaxSites} taken; they are left out.");
        firstGame = false;
        Log.Info("MoreGame 位获取完毕！");
    }

    void RetryLaunch(string error)
    {
        Log.Warning("MoreGame 位获取失败:" + error);
        CallLater(LaunchRetryMethod, mNextFetchDelay);
        mNextFetchDelay *= 2;
    }

    // ---- selection and showing ----

    /// <summary>The ready group of <paramref name="site"/>, or with "" the first ready one in the order the sites came; else null.</summary>
    public MoreGameGroup? GetValidMoreGame(string site)
    {
        if (site != "")
            return mGroups.TryGetValue(site, out var g) && g.state == MoreGameState.Completed ? g : null;
        foreach (var g in mGroupOrder)
            if (g.state == MoreGameState.Completed) return g;
        return null;
    }

    public bool IsReady() => IsReady("");
    public bool IsReady(string site) => GetValidMoreGame(site) != null;

    /// <summary>Whether a promotion view exists in this world now.</summary>
    public bool hasView => World.Single<MoreGameView>() != null;

    public MoreGameView? ShowWithSite(string site, Node parent) => ShowWithSite(site, DefaultTemplate, parent);

    /// <summary>A view of the site's ready advert made from the template under <paramref name="parent"/>; null when a view exists or nothing is ready.</summary>
    public MoreGameView? ShowWithSite(string site, string templatePath, Node parent)
    {
        if (hasView) return null;
        var group = GetValidMoreGame(site);
        if (group == null) return null;
        var node = Assets.Instantiate(templatePath, parent);
        var view = node.AddComponent<MoreGameView>();
        view.moreGameGroup = group;
        return view;
    }

    public MoreGameView? Show(Node parent) => ShowWithSite("", parent);
    public MoreGameView? Show(string templatePath, Node parent) => ShowWithSite("", templatePath, parent);

    public MoreGameView? ShowInNode(Node rootNode) => ShowInNode("", rootNode);

    /// <summary>As <see cref="ShowWithSite(string, string, Node)"/>, but on an existing node laid out like the template.</summary>
    public MoreGameView? ShowInNode(string site, Node rootNode)
    {
        if (hasView) return null;
        var group = GetValidMoreGame(site);
        if (group == null) return null;
        var view = rootNode.AddComponent<MoreGameView>();
        view.moreGameGroup = group;
        return view;
    }

    /// <summary>Destroys the promotion view's node at once, when there is one.</summary>
    public void Hide()
    {
        if (!hasView) return;
        World.DestroyImmediate(World.Single<MoreGameView>()!.Node);
    }

    // ---- tracking ----

    public void OnTrackDisplay(MoreGameGroup mgg)
    {
        if (IsAlive && mgg.World == World) StartRoutine(TrackMoreGame(mgg, c_ApiDisplay));
    }

    public void OnTrackClick(MoreGameGroup mgg)
    {
        if (IsAlive && mgg.World == World) StartRoutine(TrackMoreGame(mgg, c_ApiClick));
    }

    /// <summary>Best effort: the answer and any failure are ignored.</summary>
    IEnumerator TrackMoreGame(MoreGameGroup mgg, string api)
    {
        var body = JsonValue.NewObject();
        body["siteId"] = mgg.siteId;
        body["adId"] = mgg.material?.adId ?? 0L;
        body["info"] = InfoJsonData;
        yield return WebRequest.Post(UrlHost + api, body.ToJson()).SetHeaders(mHttpHeader)
            .WithMaxAnswerBytes(MoreGameProtocol.MaxAnswerBytes).Send(World);
    }

    // ---- checked video files ----

    internal bool IsVideoChecked(string path) => mCheckedVideos.Contains(path);
    internal void MarkVideoChecked(string path) => mCheckedVideos.Add(path);
}
