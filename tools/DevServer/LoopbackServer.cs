using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>
/// A scripted HTTP server for tests of HTTP clients, on 127.0.0.1 and a free port: each path
/// answers as its <see cref="Reply"/> says (a path's own, else the first prefix's that fits, else
/// <see cref="Fallback"/>: 200 with an empty body until told otherwise), every request is recorded
/// in arrival order, requests in flight are counted, and an answer can be held until it is
/// released or the server stops. The game's own protocols are
/// <see cref="DevServerHost"/>'s; this one answers whatever a test asks of it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body, IReadOnlyDictionary<string, string> Headers);

    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        public string ContentType = "application/json; charset=utf-8";
        public Dictionary<string, string> Headers = new();
        /// <summary>When set, the body exactly as these bytes, however malformed (in place of <see cref="Body"/>).</summary>
        public volatile byte[]? Bytes;
        /// <summary>When set, the body is made from the request (an echo).</summary>
        public Func<Request, string>? BodyOf;
        /// <summary>Sent in pieces without a length, so the client learns the size only as the bytes come.</summary>
        public bool Chunked;
        /// <summary>When set, the answer waits for <see cref="Release"/> (or the server's stop).</summary>
        public TaskCompletionSource? Hold;
        public void Release() => Hold?.TrySetResult();

        int mAnswered;
        /// <summary>Answers sent whole so far.</summary>
        public int Answered => Volatile.Read(ref mAnswered);
        internal void CountAnswer() => Interlocked.Increment(ref mAnswered);
    }

    const int ChunkBytes = 10_000;

    readonly HttpListener mListener = new();
    readonly ConcurrentDictionary<string, Reply> mReplies = new();
    readonly ConcurrentDictionary<string, Reply> mPrefixReplies = new();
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
    public string Url(string path) => BaseUrl + path;
    public IReadOnlyList<Request> Received => mReceived.ToArray();
    public IReadOnlyList<string> ReceivedPaths => mReceived.Select(r => r.Path).ToArray();
    public int MaxInFlight => Volatile.Read(ref mMaxInFlight);

    /// <summary>The reply for a path (created as 200 with an empty body); change it before the request comes.</summary>
    public Reply On(string path) => mReplies.GetOrAdd(path, _ => new Reply());

    /// <summary>The reply for every path that starts with <paramref name="prefix"/> and has no reply of its own.</summary>
    public Reply OnPrefix(string prefix) => mPrefixReplies.GetOrAdd(prefix, _ => new Reply());

    /// <summary>The answer to a path that no reply names.</summary>
    public Reply Fallback { get; } = new();

    Reply ReplyFor(string path)
    {
        if (mReplies.TryGetValue(path, out var own)) return own;
        foreach (var (prefix, reply) in mPrefixReplies)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) return reply;
        return Fallback;
    }

    /// <summary>The reply for a path, held until released.</summary>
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
            var request = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body, headers);
            mReceived.Enqueue(request);

            var reply = ReplyFor(request.Path);
            if (reply.Hold != null) await reply.Hold.Task;
            var res = ctx.Response;
            res.StatusCode = reply.Status;
            foreach (var (k, v) in reply.Headers) res.Headers[k] = v;
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.BodyOf?.Invoke(request) ?? reply.Body);
            res.ContentType = reply.ContentType;
            if (reply.Chunked)
            {
                res.SendChunked = true;
                for (int at = 0; at < bytes.Length; at += ChunkBytes)
                    await res.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(ChunkBytes, bytes.Length - at)));
            }
            else
            {
                res.ContentLength64 = bytes.Length;
                await res.OutputStream.WriteAsync(bytes);
            }
            res.Close();
            reply.CountAnswer();
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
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
        foreach (var r in mPrefixReplies.Values) r.Release();
        Fallback.Release();
        // Close alone: after Stop the listener binds the port once more to take its prefix off, and
        // a test running beside this one may hold that port by then.
        mListener.Close();
        try { mLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
