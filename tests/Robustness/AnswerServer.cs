/*
 * Serves given bytes over raw TCP so that a game run can receive damaged answers as if from the
 * network. The constructor binds the port and starts Loop, which hands each accepted connection to
 * its own Answer task. Answer reads the request head, picks Config or Geolocation by the path, and
 * writes one response before closing. The two bodies may be replaced while those tasks run, hence
 * volatile. Dispose cancels the token that the accept, the reads and the writes share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Robustness;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 and a free port that answers the remote configuration
/// ("/RemoteConfiguration/…") and the IP geolocation ("/json/") with exactly the bytes it is
/// given, however malformed, and 404 for anything else.
/// </summary>
public sealed class AnswerServer : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    int mServed;

    public AnswerServer()
    {
        // Port 0 asks the system for a free port, so the real number can be read only after Start
        // has bound the listener.
        mListener.Start();
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        _ = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public volatile byte[] Config = GameRunDefaults.Config;
    public volatile byte[] Geolocation = GameRunDefaults.Geolocation;
    /// <summary>Answers of the two routes given so far.</summary>
    public int Served => Volatile.Read(ref mServed);

    async Task Loop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            // A cancelled accept and a stopped listener both end up here and end the loop quietly.
            try { client = await mListener.AcceptTcpClientAsync(mStop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in several reads, so it is gathered until the blank line; a
                // client that closes earlier gets no answer.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, mStop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var line = head.ToString().Split("\r\n")[0].Split(' ');
                var path = line.Length > 1 ? line[1] : "/";
                // The field is read once into a local, so Content-Length and the bytes sent agree
                // even if the body is replaced meanwhile.
                byte[]? body = path.StartsWith("/RemoteConfiguration/", StringComparison.Ordinal) ? Config
                    : path.StartsWith("/json/", StringComparison.Ordinal) ? Geolocation : null;
                var status = body == null ? "404 Not Found" : "200 OK";
                body ??= [];
                var header = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header, mStop.Token);
                await stream.WriteAsync(body, mStop.Token);
                // Counted only after both writes have finished, and a 404 does not count.
                if (status[0] == '2') Interlocked.Increment(ref mServed);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}

/// <summary>The well-formed answers the cases start from.</summary>
public static class GameRunDefaults
{
    public static readonly byte[] Config = GameRun.Shipped("AdsControl/Ads.json");
    public static readonly byte[] Geolocation = "{\"status\":\"success\",\"countryCode\":\"CN\",\"query\":\"127.0.0.1\"}"u8.ToArray();
    public static readonly byte[] Prefs =
        "{\"LevelIndex\":4,\"MiniLevel\":2,\"CoinCount\":120,\"BestScore\":3,\"PlayedLevelCount\":7,\"_ko_total_online_time_\":35.5,\"UserType\":\"normal\",\"IsTapticImpactOpened\":1}"u8.ToArray();
}
