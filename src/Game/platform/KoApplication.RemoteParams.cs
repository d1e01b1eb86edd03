using System.Collections;
using Engine.Core;
using Engine.Json;
using Engine.Platform;
using Engine.Web;
using Game.Config;

namespace Game.Platform;

// The remote game parameters and the common reminder schedule.
public abstract partial class KoApplication
{
    /// <summary>Message of the failure that ends the fetch when the remote switch "game_run" stops the game.</summary>
    public static readonly string GameStoppedMessage = new('#', 52);

    /// <summary>Seconds before the next retry of a failed fetch; doubles after each failure up to <see cref="MaxRequestRemoteParamsTime"/> and is never reset.</summary>
    protected int mNextRequestRemoteParamsTime = 2;

    /// <summary>The retry delay stops doubling here (5 minutes), so a long run without the server keeps asking.</summary>
    public const int MaxRequestRemoteParamsTime = 300;

    /// <summary>The parameters are a small JSON document; a larger answer fails as a transport error.</summary>
    public const long MaxRemoteParamsBytes = 256 * 1024;
    /// <summary>The last fetched parameters that parsed to an object, or null.</summary>
    protected JsonValue? mRemoteJsonData;

    /// <summary>Allows advertisements again and fetches the parameters; the retry timer calls it by name.</summary>
    public void RequestRemoteParams()
    {
        CanAdsByRemote = true;
        StartRoutine(DoRequestRemoteParams());
    }

    IEnumerator DoRequestRemoteParams()
    {
        var package = AppInfo.For(World).PackageIdentifier;
        // The local time in the query makes every URL new, so no cache answers it.
        var url = GameSettings.Of(World).RemoteConfigurationUrl + package + ".config?" + Uri.EscapeDataString(World.Clock.Now.ToString());
        var request = WebRequest.Get(url).WithMaxAnswerBytes(MaxRemoteParamsBytes).Send(World);
        yield return request;

        if (request.Error != null)
        {
            Log.Warning($"[{package}] Kova云参数获取失败 {mNextRequestRemoteParamsTime}s 后重新获取");
            ScheduleRemoteParamsRetry();
            onGetRemoteParamsFailed?.Invoke();
            yield break;
        }

        // Subscribers run inside the guard: one that fails counts as a failed processing.
        bool parsedOk = false;
        try
        {
            Log.Info("Kova云参数获取成功");
            var parsed = JsonValue.Parse(request.Text);
            if (!parsed.IsObject) throw new FormatException($"the parameters are a JSON {parsed.Kind}, not an object");
            parsedOk = true;
            mRemoteJsonData = parsed;
            CanAdsByRemote = GetRemoteBool("ads", true);
            onGetRemoteParamsCompleted?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Kova云参数 json解析错误:" + e.Message);
            mRemoteJsonData = null;
            // An answer that does not parse is as good as none: asked again like a transport failure.
            // A subscriber's fault is the game's, not the server's, and is not retried.
            if (!parsedOk) ScheduleRemoteParamsRetry();
            onGetRemoteParamsError?.Invoke();
        }

        if (!GetRemoteBool("game_run", true))
        {
            AppInfo.For(World).Quit();
            throw new InvalidOperationException(GameStoppedMessage);
        }
    }

    void ScheduleRemoteParamsRetry()
    {
        CallLater(nameof(RequestRemoteParams), mNextRequestRemoteParamsTime);
        mNextRequestRemoteParamsTime = Math.Min(mNextRequestRemoteParamsTime * 2, MaxRequestRemoteParamsTime);
    }

    // ---- typed reads: the member's value only when it has exactly the asked kind ----

    bool TryGetRemote(string key, out JsonValue value)
    {
        value = JsonValue.Null;
        if (mRemoteJsonData is not { IsObject: true, Count: > 0 } data) return false;
        if (!data.TryGetValue(key, out var found)) return false;
        value = found;
        return true;
    }

    public bool GetRemoteBool(string key, bool defaultValue) =>
        TryGetRemote(key, out var v) && v.TryGetBoolean(out var b) ? b : defaultValue;

    public int GetRemoteInt(string key, int defaultValue) =>
        TryGetRemote(key, out var v) && v.TryGetInt(out var i) ? i : defaultValue;

    public float GetRemoteFloat(string key, float defaultValue) =>
        TryGetRemote(key, out var v) && v.TryGetDouble(out var d) ? (float)d : defaultValue;

    public string GetRemoteString(string key, string defaultValue) =>
        TryGetRemote(key, out var v) && v.TryGetString(out var s) ? s : defaultValue;

    /// <summary>The stored parameters object itself (shared, not a copy), or null.</summary>
    public JsonValue? GetRemoteOriginalJsonData() => mRemoteJsonData;

    // ---- the seven common reminders ----

    /// <summary>
    /// Schedules the next-day reminder, three at noon and three at 18:00 on alternate days, each
    /// with one random alternative of its message. Before 06:00 the day counts as the night
    /// before: the next-day reminder comes at 22:00 today and the series starts a day earlier.
    /// </summary>
    public void AddCommonLocalNotifications(string morrowMsg, string day357Msg, string day468Msg)
    {
        var now = World.Clock.Now;
        int h = now.Hour;
        var today = now.Date;

        float nextDay = h is >= 6 and <= 22 ? 86400f
            : h < 6 ? WaitUntil(now, today.AddHours(22))
            : WaitUntil(now, today.AddDays(1).AddHours(22));
        AddLocalNotification(getRandomString(morrowMsg), nextDay);

        int first = h < 6 ? 1 : 2;
        for (int d = first; d <= first + 4; d += 2)
            AddLocalNotification(getRandomString(day357Msg), WaitUntil(now, today.AddDays(d).AddHours(12)));
        for (int d = first + 1; d <= first + 5; d += 2)
            AddLocalNotification(getRandomString(day468Msg), WaitUntil(now, today.AddDays(d).AddHours(18)));
    }

    static float WaitUntil(DateTime now, DateTime at) => (float)Math.Truncate((at - now).TotalSeconds);

    /// <summary>One of the "|||"-separated pieces of <paramref name="str"/>, chosen uniformly (empty pieces count).</summary>
    public string getRandomString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var pieces = str.Split("|||");
        return pieces[World.Random.Range(0, pieces.Length)];
    }
}
