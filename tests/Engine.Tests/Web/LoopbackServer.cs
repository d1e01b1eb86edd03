using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, answering a few fixed paths:
/// /hello (200, text and a header), /echo (the method, a request header and the body back),
/// /missing (404 with a body), /slow (answers after 5 s, or when the server stops).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests;

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            Interlocked.Increment(ref Requests);
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        try
        {
            switch (req.Url!.AbsolutePath)
            {
                case "/hello":
                    res.AddHeader("X-Greeting", "yes");
                    await Write(res, 200, "text/plain; charset=utf-8", "hi, 炸弹人");
                    break;
                case "/echo":
                {
                    using var reader = new StreamReader(req.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    var text = $"{req.HttpMethod}|{req.Headers["X-Token"]}|{req.ContentType}|{body}";
                    await Write(res, 200, "text/plain; charset=utf-8", text);
                    break;
                }
                case "/big":
                    await Write(res, 200, "text/plain", new string('b', 100_000));
                    break;
                case "/big-chunked":
                {
                    // No length given: the limit must hold as the bytes stream in.
                    res.StatusCode = 200;
                    res.SendChunked = true;
                    var chunk = Encoding.ASCII.GetBytes(new string('c', 10_000));
                    for (int i = 0; i < 10; i++) await res.OutputStream.WriteAsync(chunk);
                    res.Close();
                    break;
                }
                case "/missing":
                    await Write(res, 404, "text/plain", "nothing here");
                    break;
                case "/slow":
                    try { await Task.Delay(5000, _stop.Token); } catch (OperationCanceledException) { }
                    await Write(res, 200, "text/plain", "late");
                    break;
                default:
                    await Write(res, 500, "text/plain", "no route");
                    break;
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            // The client went away or the server is stopping.
        }
        catch (HttpListenerException)
        {
        }
        catch (IOException)
        {
        }
    }

    static async Task Write(HttpListenerResponse res, int status, string contentType, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        res.StatusCode = status;
        res.ContentType = contentType;
        res.ContentLength64 = bytes.Length;
        await res.OutputStream.WriteAsync(bytes);
        res.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Close alone: after Stop the listener binds the port once more to take its prefix off, and
        // a test running beside this one may hold that port by then.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(2));
    }
}
