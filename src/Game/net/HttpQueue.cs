using Engine.Core;

namespace Ko;

/// <summary>
/// What the HTTP manager sends with in one world: the headers, the host prefix, the converter
/// and the responder every post goes through, the sessions oldest first, and the manager that
/// sends them, made on first use on a node of its own that survives scene changes. Two worlds
/// never share a queue.
/// </summary>
public sealed class HttpQueue : IWorldService<HttpQueue>
{
    readonly World mWorld;

    HttpQueue(World world) => mWorld = world;

    static HttpQueue IWorldService<HttpQueue>.Create(World world) => new(world);

    public static HttpQueue Of(World world) => world.Service<HttpQueue>();

    /// <summary>Headers sent with every request and handed to the converter; none by default.</summary>
    public Dictionary<string, string>? Header { get; set; }
    /// <summary>Prefix of every URL; the package's API path is appended with no separator, so together they must be a full URL.</summary>
    public string HostIp { get; set; } = "127.0.0.1";
    public IHttpDataConvertor? Convertor { get; set; }
    public IHttpResponser? Responser { get; set; }
    /// <summary>The manager made last, or null before the first post.</summary>
    public HttpManager? Manager { get; private set; }
    /// <summary>The queue, oldest first.</summary>
    public List<HttpSession> Sessions { get; } = new();

    /// <summary>The world's manager, made on first use (again when the old one's node is gone).</summary>
    public HttpManager GetManager()
    {
        var m = Manager;
        if (m != null && !m.IsDestroyed) return m;

        // A session left in flight by a manager that is gone has no routine any more; it would hold the queue.
        foreach (var s in Sessions)
        {
            if (s.State == SessionState.Processing)
            {
                s.IsKilled = true;
                s.State = SessionState.Completed;
            }
        }

        var node = new Node(mWorld, HttpManager.NodeName); // the engine has no editor, so there is no "not editable" flag to set
        node.SurviveSceneChanges();
        m = node.AddComponent<HttpManager>();
        Manager = m;
        // A hook for a component that configures the manager.
        node.SendMessage("OnNotifyInitialize");
        return m;
    }

    /// <summary>Kills every queued session whose package's API path is <paramref name="netMsg"/>.</summary>
    public void Kill(string netMsg)
    {
        foreach (var s in Sessions)
            if (s.SendPackage.MessageAPI == netMsg) s.IsKilled = true;
    }

    public void KillAll()
    {
        foreach (var s in Sessions) s.IsKilled = true;
    }
}
