using System.Globalization;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.Resources;

namespace Game.Game;

/// <summary>
/// The game's state for the whole run: progress through levels and mini-levels, coins, the
/// references of the level being played, the ad-control document with the two game-control
/// settings taken from it, and the guard name pool. A service of its world, not a component, so
/// it outlives scene changes; made on first use in its world (<see cref="Of"/>). Progress and coins
/// are written to the world's preference store as soon as they change. Main thread only.
/// </summary>
public sealed partial class GameManager : IWorldService<GameManager>
{
    public const string AdsControlResource = "AdsControl/Ads";
    public const string LevelIndexKey = "LevelIndex";
    public const string MiniLevelKey = "MiniLevel";
    public const string CoinCountKey = "CoinCount";
    public const string BestScoreKey = "BestScore";

    public IGameScene? mGameScene;
    public bool IsGetWWWAdsInfo;
    public JsonValue? mAdsJson;
    /// <summary>Placement of the last advertisement started, for click attribution; "" when none.</summary>
    public string mLastRewardTag = "";
    public bool RemoteParamsIsRefresh;
    /// <summary>The visible, 1-based level number; grows without end.</summary>
    public int CurrentLevel = 1;
    /// <summary>1-based position within the level.</summary>
    public int MiniLevel = 1;
    // TotalMiniLevel (GameManager.Progress.cs) is a lookup of the level list; the house, its
    // lists, the player and the guards (GameManager.Level.cs) are reads of the level being played.
    public bool IsDie;
    public bool IsFinish;
    /// <summary>Set at every level load; the follow camera snaps once and clears it.</summary>
    public bool CameraPositionNeedSet;
    public int mNameListIndex;
    public List<int> mNameList = new();
    public bool FB_COUNTYR_IS_CN;
    /// <summary>"GameController"."AdsBtnShowTime"; kept for the panels, read nowhere else.</summary>
    public float GC_AdsBtnShowTime;
    /// <summary>"GameController"."OpenAdsState"; 0 hides the advertisement buttons of the finish and die panels.</summary>
    public int GC_OpenAdsState;
    /// <summary>Rewarded skips taken on the die panel since the level was loaded.</summary>
    public int mRebornCount;

    readonly World mWorld;
    readonly PreferenceStore mPrefs;

    GameManager(World world)
    {
        mWorld = world;
        mPrefs = PreferenceStore.For(world);
    }

    /// <summary>The state of <paramref name="world"/>, made on first use.</summary>
    public static GameManager Of(World world) => world.Service<GameManager>();

    // Made on first use: it reads the saved progress and the shipped ad-control document.
    static GameManager IWorldService<GameManager>.Create(World world)
    {
        var created = new GameManager(world);
        created.InitData();
        created.RefreshAdsJson();
        return created;
    }

    /// <summary>The world this state belongs to.</summary>
    public World World => mWorld;


    public void InitData()
    {
        CurrentLevel = mPrefs.GetInt(LevelIndexKey, 1);
        MiniLevel = mPrefs.GetInt(MiniLevelKey, 1);
        IsDie = false;
        IsFinish = false;
    }

    // ---- ad-control document ----

    /// <summary>Loads the shipped ad-control document, unless a document is already set.</summary>
    public void RefreshAdsJson()
    {
        if (mAdsJson != null) return;
        try
        {
            mAdsJson = Assets.Of(mWorld).LoadJson(AdsControlResource, JsonReadOptions.RequireObject);
            // Without the document every placement stays closed; the game itself plays on.
            if (mAdsJson == null)
                Log.Error($"Ad-control document \"{AdsControlResource}\" is missing; every advertisement placement stays off.");
        }
        catch (JsonParseException e)
        {
            Log.Error($"Ad-control document \"{AdsControlResource}\" is not a JSON object ({e.Message}); every advertisement placement stays off.");
        }
        mAdsJson ??= JsonValue.NewObject();
        RefreshCloudParams();
        CheckPlacements();
    }

    /// <summary>Adopts the facade's remote parameters as the whole ad-control document, when it has some.</summary>
    public void RefreshRemoteParams()
    {
        if (AdoptRemoteDocument()) RemoteParamsIsRefresh = true;
    }

    /// <summary>As <see cref="RefreshRemoteParams"/>, but once per instance.</summary>
    public void RefreshGameControlJsonData()
    {
        if (IsGetWWWAdsInfo) return;
        if (AdoptRemoteDocument()) IsGetWWWAdsInfo = true;
    }

    /// <summary>
    /// Reads the two game-control settings of the current document. A document without
    /// "GameController" (or with values that are not numbers) leaves both at 0: the ad buttons
    /// stay hidden rather than the game failing.
    /// </summary>
    public void RefreshCloudParams()
    {
        GC_AdsBtnShowTime = 0f;
        GC_OpenAdsState = 0;
        var gc = mAdsJson != null && mAdsJson.IsObject ? mAdsJson.Get("GameController") : null;
        if (gc == null || !gc.IsObject)
        {
            Log.Warning("Ad-control document has no \"GameController\" object; the advertisement buttons stay hidden.");
            return;
        }
        if (TryReadFloat(gc.Get("AdsBtnShowTime"), out var showTime)) GC_AdsBtnShowTime = showTime;
        else Log.Warning($"\"GameController\".\"AdsBtnShowTime\" is not a number ({Describe(gc.Get("AdsBtnShowTime"))}); 0 is used.");
        if (TryReadInt(gc.Get("OpenAdsState"), out var state)) GC_OpenAdsState = state;
        else Log.Warning($"\"GameController\".\"OpenAdsState\" is not an integer ({Describe(gc.Get("OpenAdsState"))}); the advertisement buttons stay hidden.");
    }

    /// <summary>The member <paramref name="name"/> of the current document, or null when it has none.</summary>
    public JsonValue? GetAdsInfo(string name) =>
        mAdsJson != null && mAdsJson.IsObject ? mAdsJson.Get(name) : null;

    // A number, or a text holding one, as the document's two game-control values and the
    // interstitial interval may be written.
    internal static bool TryReadFloat(JsonValue? v, out float value)
    {
        value = 0f;
        if (v == null) return false;
        if (v.IsNumber) value = (float)v.AsNumber();
        else if (!v.TryGetString(out var s) || !float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return float.IsFinite(value);
    }

    internal static bool TryReadInt(JsonValue? v, out int value)
    {
        value = 0;
        if (v == null) return false;
        if (v.TryGetInt(out value)) return true;
        return v.TryGetString(out var s) && int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    static string Describe(JsonValue? v) => v == null ? "missing" : v.ToJson();

    // ---- coins and score ----

    public int GetCoinCount() => mPrefs.GetInt(CoinCountKey, 0);
    public void SetCoinCount(int count) => mPrefs.SetInt(CoinCountKey, count);

    /// <summary>Adds coins; <paramref name="source"/> is a free label for the caller's own reading.</summary>
    public void AddCoinCount(int addition, string source) => SetCoinCount(GetCoinCount() + addition);

    public int GetBestScore() => mPrefs.GetInt(BestScoreKey, 0);
    public void SetBestScore(int score) => mPrefs.SetInt(BestScoreKey, score);
    public void AddBestScore(int score) => SetBestScore(GetBestScore() + score);

    // ---- scene ----

    public void SetGameScene(IGameScene? scene) => mGameScene = scene;
    public IGameScene? GetGameScene() => mGameScene;

    public void TapticImpactOnAndroid() { }
    public int GetUserType() => 0;
}
