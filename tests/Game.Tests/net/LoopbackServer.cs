using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.net;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. It records every request in arrival order,
/// counts requests in flight, answers by path, and can hold a path's answer until released.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Path, string Body, IReadOnlyDictionary<string, string> Headers);

    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        public Dictionary<string, string> Headers = new();
        /// <summary>When set, the answer waits for <see cref="Release"/>.</summary>
        public TaskCompletionSource? Hold;
        public void Release() => Hold?.TrySetResult();
    }

    readonly HttpListener mListener = new();
    readonly ConcurrentDictionary<string, Reply> mReplies = new();
    readonly ConcurrentQueue<Request> mReceived = new();
    readonly Task mLoop;
    int mInFlight, mMaxInFlight;

    public LoopbackServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        mListener.Prefixes.Add(BaseUrl + "/");
        mListener.Start();
        mLoop = Task.Run(Loop);
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:port", without a trailing slash, as a host setting.</summary>
    public string BaseUrl { get; }
    public IReadOnlyList<Request> Received => mReceived.ToArray();
    public IReadOnlyList<string> ReceivedPaths => mReceived.Select(r => r.Path).ToArray();
    public int MaxInFlight => Volatile.Read(ref mMaxInFlight);

    /// <summary>The reply for a path (created as 200 with an empty body); change it before the request comes.</summary>
    public Reply On(string path) => mReplies.GetOrAdd(path, _ => new Reply());

    public Reply Held(string path)
    {
        var r = On(path);
        r.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return r;
    }

    /// <summary>A port nothing listens on (for refused connections), taken from the system and let go.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Loop()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await mListener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        int now = Interlocked.Increment(ref mInFlight);
        int max;
        while (now > (max = Volatile.Read(ref mMaxInFlight)) && Interlocked.CompareExchange(ref mMaxInFlight, now, max) != max) { }
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                body = await reader.ReadToEndAsync();
            var headers = ctx.Request.Headers.AllKeys.ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
            var path = ctx.Request.Url!.AbsolutePath;
            mReceived.Enqueue(new Request(path, body, headers));

            var reply = On(path);
            if (reply.Hold != null) await reply.Hold.Task;
            ctx.Response.StatusCode = reply.Status;
            foreach (var (k, v) in reply.Headers) ctx.Response.Headers[k] = v;
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
        finally
        {
            Interlocked.Decrement(ref mInFlight);
        }
    }

    public void Dispose()
    {
        foreach (var r in mReplies.Values) r.Release();
        // Close alone: after Stop the listener binds the port once more to take its prefix off, and
        // a test running beside this one may hold that port by then.
        mListener.Close();
        try { mLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
