using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Web;

namespace Ko;

/// <summary>
/// Sends queued HTTP POSTs one at a time, oldest first. Packages become bodies and answers become
/// packages through <see cref="DataConvertor"/>; <see cref="HttpResponser"/> may veto a post or
/// intercept an answer. A session killed while waiting is dropped unsent; one killed while in
/// flight is allowed to finish and its answer discarded. Main thread only: the request routine is
/// resumed by the frame loop, and every callback runs there.
/// </summary>
public partial class HttpManager : Component
{
    /// <summary>Protocol answers are small JSON documents; a larger one fails as a transport error.</summary>
    public const long MaxAnswerBytes = 256 * 1024;

    public const string NodeName = "_ko_http_request";
    const string NoConverterError = "请在HttpManager中配置一个数据转化器";

    // This world's settings and queue, resolved when the manager is made.
    HttpQueue mQueue = null!;

    protected override void OnCreate() => mQueue = HttpQueue.Of(World);

    /// <summary>Queues the package unless the responder vetoes it, in which case no callback ever runs.</summary>
    public void Post(HttpSendPackage package, Action<HttpRevPackage?>? onResponseSuccessed, Action<string>? onResponseFailed)
    {
        ArgumentNullException.ThrowIfNull(package);
        var responser = mQueue.Responser;
        if (responser != null && responser.OnNotifyBeforePost(package) == HttpResponseResult.BREAK) return;
        mQueue.Sessions.Add(new HttpSession
        {
            SendPackage = package,
            OnResponseSuccessed = onResponseSuccessed,
            OnResponseFailed = onResponseFailed,
        });
    }

    protected override void OnUpdate()
    {
        var q = mQueue.Sessions;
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

            var convertor = mQueue.Convertor;
            if (convertor == null)
            {
                // Nothing can be sent; fail the session so the queue moves on.
                Log.Error(NoConverterError);
                if (!session.IsKilled) Fail(session, NoConverterError);
                yield break;
            }
            if (session.IsKilled) yield break;

            var package = session.SendPackage;
            string url = mQueue.HostIp + package.MessageAPI;
            byte[] body;
            try
            {
                body = convertor.ConvertSendNetDataToBytes(package, mQueue.Header);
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
                request = WebRequest.Post(url, body).SetHeaders(mQueue.Header).WithMaxAnswerBytes(MaxAnswerBytes);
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
            var responser = mQueue.Responser;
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

    void Fail(HttpSession session, string error)
    {
        var responser = mQueue.Responser;
        if (responser == null || responser.OnNotifyResponseFailed(error, session.SendPackage) == HttpResponseResult.CONTINUE)
            session.OnResponseFailed?.Invoke(error);
    }
}
