using Engine.Web;
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Routines;

namespace Ko;

/// <summary>
/// Sends queued HTTP POSTs one at a time, oldest first. Packages become bodies and answers become
/// packages through <see cref="DataConvertor"/>; <see cref="HttpResponser"/> may veto a post or
/// intercept an answer. A session killed while waiting is dropped unsent; one killed while in
/// flight is allowed to finish and its answer discarded. Main thread only: the request routine is
/// resumed by the frame loop, and every callback runs there.
/// </summary>
public class HttpManager : Component
{
    /// <summary>Protocol answers are small JSON documents; a larger one fails as a transport error.</summary>
    public const long MaxAnswerBytes = 256 * 1024;

    public const string NodeName = "_ko_http_request";
    const string NoConverterError = "请在HttpManager中配置一个数据转化器";

    // The settings and the queue are the current world's: two worlds never share a queue.
    sealed class State
    {
        public Dictionary<string, string>? Header;
        public string HostIp = "127.0.0.1";
        public IHttpDataConvertor? Convertor;
        public IHttpResponser? Responser;
        public HttpManager? Manager;
        public readonly List<HttpSession> Sessions = new();
    }

    static State S => WorldState<State>.Current;

    /// <summary>Headers sent with every request and handed to the converter; none by default.</summary>
    public static Dictionary<string, string>? HTTPHeader { get => S.Header; set => S.Header = value; }
    /// <summary>Prefix of every URL; the package's API path is appended with no separator, so together they must be a full URL.</summary>
    public static string HTTP_HOST_IP { get => S.HostIp; set => S.HostIp = value; }
    public static IHttpDataConvertor? DataConvertor { get => S.Convertor; set => S.Convertor = value; }
    public static IHttpResponser? HttpResponser { get => S.Responser; set => S.Responser = value; }
    public static HttpManager? HttpManagerInstance { get => S.Manager; private set => S.Manager = value; }
    /// <summary>The queue, oldest first.</summary>
    public static List<HttpSession> HttpSessions => S.Sessions;

    public static void POST(HttpSendPackage sendPackage, Action<HttpRevPackage?>? onResponseSuccessed, Action<string>? onResponseFailed) =>
        Instance().Post(sendPackage, onResponseSuccessed, onResponseFailed);

    /// <summary>Queues the package unless the responder vetoes it, in which case no callback ever runs.</summary>
    public void Post(HttpSendPackage package, Action<HttpRevPackage?>? onResponseSuccessed, Action<string>? onResponseFailed)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (HttpResponser != null && HttpResponser.OnNotifyBeforePost(package) == HttpResponseResult.BREAK) return;
        HttpSessions.Add(new HttpSession
        {
            SendPackage = package,
            OnResponseSuccessed = onResponseSuccessed,
            OnResponseFailed = onResponseFailed,
        });
    }

    /// <summary>Kills every queued session whose package's API path is <paramref name="netMsg"/>.</summary>
    public static void KillSession(string netMsg)
    {
        foreach (var s in HttpSessions)
            if (s.SendPackage.MessageAPI == netMsg) s.IsKilled = true;
    }

    public static void KillAllSession()
    {
        foreach (var s in HttpSessions) s.IsKilled = true;
    }

    /// <summary>The manager of the current world, created on first use (again when the old one's node or world is gone).</summary>
    static HttpManager Instance()
    {
        var m = HttpManagerInstance;
        if (m != null && !m.IsDestroyed) return m;

        // A session left in flight by a manager that is gone has no routine any more; it would hold the queue.
        foreach (var s in HttpSessions)
            if (s.State == SessionState.Processing)
            {
                s.IsKilled = true;
                s.State = SessionState.Completed;
            }

        var node = new Node(AmbientWorld.Current, NodeName); // the engine has no editor, so there is no "not editable" flag to set
        node.SurviveSceneChanges();
        m = node.AddComponent<HttpManager>();
        HttpManagerInstance = m;
        // A hook for a component that configures the manager.
        node.SendMessage("OnNotifyInitialize");
        return m;
    }

    protected override void OnUpdate()
    {
        var q = HttpSessions;
        for (int i = 0; i < q.Count;)
        {
            if (q[i].IsKilled && q[i].State != SessionState.Processing) q.RemoveAt(i);
            else i++;
        }
        if (q.Count > 0 && q[0].State == SessionState.Wait)
        {
            q[0].State = SessionState.Processing;
            StartRoutine(RequestRoutine(q[0]));
        }
    }

    IEnumerator RequestRoutine(HttpSession session)
    {
        try
        {
            yield return WaitFixedStep.Instance;

            var convertor = DataConvertor;
            if (convertor == null)
            {
                // Nothing can be sent; fail the session so the queue moves on.
                Log.Error(NoConverterError);
                if (!session.IsKilled) Fail(session, NoConverterError);
                yield break;
            }
            if (session.IsKilled) yield break;

            var package = session.SendPackage;
            string url = HTTP_HOST_IP + package.MessageAPI;
            byte[] body;
            try
            {
                body = convertor.ConvertSendNetDataToBytes(package, HTTPHeader);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"HttpManager: converting {package.GetType().Name} for '{package.MessageAPI}'");
                Fail(session, e.Message);
                yield break;
            }

            WebRequest request;
            try
            {
                request = WebRequest.Post(url, body).SetHeaders(HTTPHeader).WithMaxAnswerBytes(MaxAnswerBytes);
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException)
            {
                Fail(session, $"Invalid URL '{url}': the host setting and the API path must form an absolute URL.");
                yield break;
            }
            yield return request.Send(World);

            if (session.IsKilled) yield break; // killed in flight: the answer is discarded

            if (!request.IsSuccess)
            {
                Fail(session, request.Error ?? "request failed");
                yield break;
            }
            try
            {
                var headers = new Dictionary<string, string>(request.ResponseHeaders, StringComparer.OrdinalIgnoreCase);
                convertor.FillRevNetData(package.RelevantRevPackage, request.Text, headers);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"HttpManager: filling the answer to '{package.MessageAPI}'");
                Fail(session, e.Message);
                yield break;
            }
            var responser = HttpResponser;
            if (responser == null || responser.OnNotifyResponseSucceed(session) == HttpResponseResult.CONTINUE)
                session.OnResponseSuccessed?.Invoke(package.RelevantRevPackage);
        }
        finally
        {
            // Also when a converter or callback throws: a session that never completes would hold the queue.
            session.IsKilled = true;
            session.State = SessionState.Completed;
        }
    }

    static void Fail(HttpSession session, string error)
    {
        var responser = HttpResponser;
        if (responser == null || responser.OnNotifyResponseFailed(error, session.SendPackage) == HttpResponseResult.CONTINUE)
            session.OnResponseFailed?.Invoke(error);
    }
}
