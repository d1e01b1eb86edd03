using System.Collections;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.Web;

namespace Game.CrossPromo;

/// <summary>
/// The game's side of one promotion site: asks the server for the site's advert, keeps the
/// advert's video in the video folder (checked against its MD5), counts displays per period
/// against the advert set's limit, and says when the advert is ready to show. Lives on the
/// manager's node. Main thread; file and network work waits in routines.
/// </summary>
public sealed class MoreGameGroup : Component
{
    public const string FetchRetryMethod = nameof(OnFetchMoreGame);
    public const string DownloadRetryMethod = nameof(OnDownloadVideo);

    public long siteId;
    public long adsetId;
    public MoreGameMaterial? material;
    public MoreGameState state = MoreGameState.None;
    /// <summary>Seconds of one counting period; at least 1 once an answer was read.</summary>
    public int frequencyDuration;
    /// <summary>Displays allowed per period.</summary>
    public int frequencyLimit;

    string mSiteName = "";
    string mMoreGamePath = "";
    string mFetchApi = "";
    Dictionary<string, string> mHttpHeader = new();
    /// <summary>Seconds before the next retry; doubles after each failure, back to 2 when the group is free again.</summary>
    float mNextFetchDelay = 2f;

    public string siteName => mSiteName;
    public float nextFetchDelay => mNextFetchDelay;

    public void Init(string moreGamePath, string siteName, string fetchApi, Dictionary<string, string> header)
    {
        mMoreGamePath = moreGamePath;
        mSiteName = siteName;
        mFetchApi = fetchApi;
        mHttpHeader = header;
        state = MoreGameState.Free;
    }

    /// <summary>Key of the display count of the current advert set in the current period.</summary>
    public string playTimesKey
    {
        get
        {
            long periodTicks = Math.Max(1, frequencyDuration) * TimeSpan.TicksPerSecond;
            return $"mg_{adsetId}_{World.Clock.Now.Ticks / periodTicks}";
        }
    }

    /// <summary>Displays of the current advert set in the current period; a write is saved at once.</summary>
    public int playTimes
    {
        get => PreferenceStore.For(World).GetInt(playTimesKey, 0);
        set
        {
            var prefs = PreferenceStore.For(World);
            prefs.SetInt(playTimesKey, value);
            prefs.Save();
        }
    }

    public bool canPlay => playTimes < frequencyLimit;

    protected override void OnUpdate()
    {
        if (state != MoreGameState.Free) return;
        state = MoreGameState.Processing;
        mNextFetchDelay = 2f;
        OnFetchMoreGame();
    }

    /// <summary>Asks for the site's advert (also the retry timer's target).</summary>
    public void OnFetchMoreGame() => StartRoutine(DoFetchMoreGame());

    /// <summary>Fetches the current advert's video (also the retry timer's target).</summary>
    public void OnDownloadVideo() => StartRoutine(DoDownloadVideo());

    MoreGameManager Manager => GetComponent<MoreGameManager>() ?? MoreGameManager.Of(World);

    IEnumerator DoFetchMoreGame()
    {
        var body = JsonValue.NewObject();
        body["site"] = mSiteName;
        body["info"] = Manager.InfoJsonData;
        var request = WebRequest.Post(mFetchApi, body.ToJson()).SetHeaders(mHttpHeader)
            .WithMaxAnswerBytes(MoreGameProtocol.MaxAnswerBytes).Send(World);
        yield return request;

        if (request.Error != null)
        {
            Retry(FetchRetryMethod, request.Error);
            yield break;
        }

        MoreGameMaterial next;
        long nextSiteId, nextAdsetId;
        int nextDuration, nextLimit;
        try
        {
            var (code, msg, data) = MoreGameProtocol.ReadAnswer(request.Text);
            if (code != 0 || data == null)
            {
                Retry(FetchRetryMethod, $"code {code}: {MoreGameProtocol.Clip(msg)}");
                yield break;
            }
            if (!data.IsObject) throw new FormatException($"\"data\" is a JSON {data.Kind}, not an object");
            nextSiteId = MoreGameProtocol.ReadLong(data, "siteId");
            nextAdsetId = MoreGameProtocol.ReadLong(data, "adsetId");
            nextDuration = Math.Max(1, MoreGameProtocol.ReadInt(data, "frequencyDuration"));
            nextLimit = MoreGameProtocol.ReadInt(data, "frequencyLimit");
            var m = MoreGameProtocol.ReadObject(data, "material");
            next = new MoreGameMaterial
            {
                adId = MoreGameProtocol.ReadLong(m, "adId"),
                videoUrl = MoreGameProtocol.ReadText(m, "videoUrl"),
                videoHash = MoreGameProtocol.ReadText(m, "videoHash"),
                url = MoreGameProtocol.ReadText(m, "url"),
                title = MoreGameProtocol.ReadText(m, "title"),
                description = MoreGameProtocol.ReadText(m, "description"),
            };
            if (!MoreGameProtocol.IsVideoHash(next.videoHash))
                throw new FormatException($"\"videoHash\" '{MoreGameProtocol.Clip(next.videoHash)}' is not 32 hexadecimal digits");
        }
        catch (FormatException e)
        {
            Retry(FetchRetryMethod, "unreadable answer: " + e.Message);
            yield break;
        }

        siteId = nextSiteId;
        adsetId = nextAdsetId;
        frequencyDuration = nextDuration;
        frequencyLimit = nextLimit;
        next.videoFilePath = mMoreGamePath + next.videoHash + ".mp4";
        material = next;

        if (playTimes >= frequencyLimit)
        {
            // This advert set's allowance for the period is used up.
            Retry(FetchRetryMethod, null);
            yield break;
        }

        // A file under the hash's name is reused, once this run has checked it.
        var path = next.videoFilePath;
        var manager = Manager;
        if (File.Exists(path))
        {
            if (manager.IsVideoChecked(path))
            {
                state = MoreGameState.Completed;
                yield break;
            }
            var check = MoreGameVideoJob.Verify(VideoLimits.Of(World), path, next.videoHash);
            yield return check;
            if (check.Error == null)
            {
                manager.MarkVideoChecked(path);
                state = MoreGameState.Completed;
                yield break;
            }
            Log.Warning($"MoreGame video '{Path.GetFileName(path)}' on disk is not the advert's ({check.Error}); fetching it again.");
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        yield return DoDownloadVideo();
    }

    IEnumerator DoDownloadVideo()
    {
        var m = material;
        if (m == null) yield break;
        var job = MoreGameVideoJob.Download(VideoLimits.Of(World), m.videoUrl, m.videoFilePath, m.videoHash);
        yield return job;
        if (job.Error != null)
        {
            Retry(DownloadRetryMethod, "video: " + job.Error);
            yield break;
        }
        // Ready only now that the checked file is in place.
        Manager.MarkVideoChecked(m.videoFilePath);
        state = MoreGameState.Completed;
    }

    void Retry(string method, string? reason)
    {
        if (reason != null) Log.Warning($"MoreGame site '{mSiteName}': {reason}; again in {mNextFetchDelay:0.##}s");
        CallLater(method, mNextFetchDelay);
        mNextFetchDelay *= 2f;
    }
}
