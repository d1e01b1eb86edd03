/*
 * Static front of the ambient world's HttpQueue, which holds the header, host, converter,
 * responder, manager and sessions. Properties and kill calls go straight to the queue, while POST
 * sends through the queue's manager.
 */
using Engine.Hosting;

namespace Ko;

public partial class HttpManager
{
#pragma warning disable RS0030 // the static shim is the game's one reader of the ambient world
    static HttpQueue Queue => HttpQueue.Of(AmbientWorld.Current);
#pragma warning restore RS0030

    public static Dictionary<string, string>? HTTPHeader { get => Queue.Header; set => Queue.Header = value; }
    public static string HTTP_HOST_IP { get => Queue.HostIp; set => Queue.HostIp = value; }
    public static IHttpDataConvertor? DataConvertor { get => Queue.Convertor; set => Queue.Convertor = value; }
    public static IHttpResponser? HttpResponser { get => Queue.Responser; set => Queue.Responser = value; }
    /// <summary>
    /// May be null, so code that only wants to send should use POST, which obtains its manager
    /// through GetManager instead.
    /// </summary>
    public static HttpManager? HttpManagerInstance => Queue.Manager;
    public static List<HttpSession> HttpSessions => Queue.Sessions;

    public static void POST(HttpSendPackage sendPackage, Action<HttpRevPackage?>? onResponseSuccessed, Action<string>? onResponseFailed) =>
        Queue.GetManager().Post(sendPackage, onResponseSuccessed, onResponseFailed);

    public static void KillSession(string netMsg) => Queue.Kill(netMsg);

    public static void KillAllSession() => Queue.KillAll();
}
