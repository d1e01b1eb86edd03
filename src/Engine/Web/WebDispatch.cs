using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Web;

/// <summary>
/// Hands finished web requests back to the main thread: the transfer ends on a pool thread and
/// queues the request here; the next frame delivers it at its start, before any hook runs, so
/// completions and routines waiting on them only ever see main-thread state.
/// </summary>
internal sealed class WebDispatch : IWorldService<WebDispatch>, IWorldSystem, IDisposable
{
    readonly ConcurrentQueue<WebRequest> _finished = new();
    readonly ConcurrentDictionary<WebRequest, byte> _inFlight = new();
    readonly CancellationTokenSource _shutdown = new();

    readonly World _world;

    WebDispatch(World world) => _world = world;

    static WebDispatch IWorldService<WebDispatch>.Create(World world) => new(world);

    public static WebDispatch For(World world) => world.Service<WebDispatch>();

    int IWorldSystem.Order => -900;

    public CancellationToken Shutdown => _shutdown.Token;
    public int InFlight => _inFlight.Count;

    public void Started(WebRequest r) => _inFlight.TryAdd(r, 0);

    // Called from a pool thread.
    public void Finished(WebRequest r) => _finished.Enqueue(r);

    void IWorldSystem.BeginFrame()
    {
        // Only what has finished by now; a request finishing meanwhile waits for the next frame.
        int n = _finished.Count;
        for (int i = 0; i < n && _finished.TryDequeue(out var r); i++)
        {
            _inFlight.TryRemove(r, out _);
            r.Deliver(_world.RethrowHookExceptions);
        }
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _shutdown.Dispose();
    }
}
