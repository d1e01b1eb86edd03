using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Core;
using Engine.Routines;

namespace Engine.Web;

/// <summary>
/// One HTTP GET or POST. Build it, set headers and a time-out, <see cref="Send()"/> it, and let a
/// routine <c>yield return</c> it. The transfer runs off the main thread; the result is handed
/// over at the start of a later frame, so <see cref="IsDone"/>, the results and
/// <see cref="Completed"/> only change on the main thread and no request ever holds up a frame.
/// When done, <see cref="Error"/> is null and <see cref="Text"/> holds the answer — or
/// <see cref="Error"/> says what went wrong (an error status keeps its body in <see cref="Text"/>).
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
    };

    static readonly IReadOnlyDictionary<string, string> s_noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly byte[]? _body;
    Action<WebRequest>? _completed;
    CancellationTokenSource? _abort;
    WebDispatch? _dispatch;
    float _timeout = 30f;
    long _maxAnswerBytes = DefaultMaxAnswerBytes;

    // Filled on the pool thread, published by Deliver on the main thread.
    WebResult _pResult;
    string? _pError;
    int _pStatus;
    byte[]? _pBytes;
    string? _pText;
    Dictionary<string, string>? _pHeaders;

    WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        Method = method;
        Url = url;
        Uri = uri;
        _body = body;
        if (contentType != null) _headers["Content-Type"] = contentType;
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of text, encoded as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new("POST", url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new("POST", url, body ?? [], contentType);

    public string Method { get; }
    public string Url { get; }
    public Uri Uri { get; }

    /// <summary>Request headers (names ignore case). Content headers such as Content-Type go with the body.</summary>
    public IReadOnlyDictionary<string, string> RequestHeaders => _headers;

    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        RequireNotSent();
        if (name.AsSpan().ContainsAny('\r', '\n') || value.AsSpan().ContainsAny('\r', '\n'))
            throw new ArgumentException($"Header '{name}' holds a line break.", nameof(value));
        _headers[name] = value;
        return this;
    }

    public WebRequest SetHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers != null)
            foreach (var kv in headers) SetHeader(kv.Key, kv.Value);
        return this;
    }

    /// <summary>Seconds of wall time for the whole exchange, answer body included (30 unless set).</summary>
    public float TimeoutSeconds
    {
        get => _timeout;
        set
        {
            RequireNotSent();
            if (!(value > 0f) || value > int.MaxValue / 1000f) throw new ArgumentOutOfRangeException(nameof(value), "A time-out is a positive number of seconds.");
            _timeout = value;
        }
    }

    public WebRequest WithTimeout(float seconds)
    {
        TimeoutSeconds = seconds;
        return this;
    }

    /// <summary>The answer size limit unless a request sets its own: 16 MiB.</summary>
    public const long DefaultMaxAnswerBytes = 16L << 20;

    /// <summary>
    /// The largest answer body taken, in bytes. A longer one (by its Content-Length or as it
    /// streams in) fails the request as a transport error and is not held in memory: a server
    /// cannot make the game buffer whatever it sends.
    /// </summary>
    public long MaxAnswerBytes
    {
        get => _maxAnswerBytes;
        set
        {
            RequireNotSent();
            if (value <= 0 || value > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(value), "An answer limit is 1 byte to 2 GiB.");
            _maxAnswerBytes = value;
        }
    }

    public WebRequest WithMaxAnswerBytes(long bytes)
    {
        MaxAnswerBytes = bytes;
        return this;
    }

    // ---- state, main thread ----

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Null on success; otherwise what went wrong, e.g. "HTTP/1.1 404 Not Found" or "Request timeout".</summary>
    public string? Error { get; private set; }
    public bool IsSuccess => Result == WebResult.Success;

    /// <summary>The answer's status code; 0 when there was no answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer body as text (decoded by its charset, UTF-8 by default); "" when there was none.</summary>
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Answer headers, content headers included; names ignore case, repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = s_noHeaders;

    /// <summary>Called on the main thread when the request is done; a handler added after that is called at once.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public WebRequest Send(World world)
    {
        RequireNotSent();
        IsSent = true;
        _dispatch = WebDispatch.For(world);
        _abort = CancellationTokenSource.CreateLinkedTokenSource(_dispatch.Shutdown);
        _dispatch.Started(this);
        var token = _abort.Token;
        // Off the main thread from the first byte: even name resolution may not block a frame.
        _ = Task.Run(() => RunAsync(token));
        return this;
    }

    /// <summary>Stops the request; it completes (on a later frame) as <see cref="WebResult.Aborted"/> unless it already finished.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone) return;
        try { _abort?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    void RequireNotSent()
    {
        if (IsSent) throw new InvalidOperationException($"Request to {Url} was already sent.");
    }

    // ---- transfer, pool thread ----

    async Task RunAsync(CancellationToken abort)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_timeout));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        try
        {
            using var message = BuildMessage();
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(response.Content, _maxAnswerBytes, linked.Token).ConfigureAwait(false);
            _pBytes = bytes;
            _pText = Decode(bytes, response.Content.Headers.ContentType?.CharSet);
            _pHeaders = CollectHeaders(response);
            _pStatus = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                _pResult = WebResult.Success;
            }
            else
            {
                _pResult = WebResult.ProtocolError;
                _pError = $"HTTP/{response.Version.Major}.{response.Version.Minor} {_pStatus} {response.ReasonPhrase ?? ""}".TrimEnd();
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            _pResult = WebResult.TimedOut;
            _pError = "Request timeout";
        }
        catch (OperationCanceledException)
        {
            _pResult = WebResult.Aborted;
            _pError = "Request aborted";
        }
        catch (AnswerTooLargeException e)
        {
            _pResult = WebResult.ConnectionError;
            _pError = e.Message;
        }
        catch (HttpRequestException e)
        {
            _pResult = WebResult.ConnectionError;
            _pError = "Cannot connect to destination host: " + e.Message;
        }
        catch (Exception e)
        {
            _pResult = WebResult.ConnectionError;
            _pError = e.Message;
        }
        Arrived = true;
        _dispatch!.Finished(this);
    }

    sealed class AnswerTooLargeException(long limit)
        : Exception($"Answer too large: more than {limit} bytes");

    static async Task<byte[]> ReadCappedAsync(HttpContent content, long limit, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long declared && declared > limit) throw new AnswerTooLargeException(limit);
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream(content.Headers.ContentLength is long n ? (int)n : 0);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > limit) throw new AnswerTooLargeException(limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The transfer has ended off the main thread; the result is not yet handed over (tests).</summary>
    internal volatile bool Arrived;

    HttpRequestMessage BuildMessage()
    {
        var m = new HttpRequestMessage(new HttpMethod(Method), Uri);
        if (_body != null) m.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (m.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type, …) belong to the body.
            m.Content ??= new ByteArrayContent([]);
            m.Content.Headers.Remove(name);
            if (!m.Content.Headers.TryAddWithoutValidation(name, value))
                throw new HttpRequestException($"Header '{name}' cannot be sent.");
        }
        return m;
    }

    static string Decode(byte[] bytes, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        var span = bytes.AsSpan();
        if (enc is UTF8Encoding && span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return enc.GetString(span);
    }

    static Dictionary<string, string> CollectHeaders(HttpResponseMessage r)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders headers)
        {
            foreach (var h in headers) d[h.Key] = string.Join(", ", h.Value);
        }
        Add(r.Headers);
        Add(r.Content.Headers);
        return d;
    }

    // ---- hand-over, main thread ----

    internal void Deliver(bool rethrow)
    {
        Result = _pResult;
        Error = _pError;
        StatusCode = _pStatus;
        Bytes = _pBytes ?? [];
        Text = _pText ?? "";
        ResponseHeaders = _pHeaders ?? s_noHeaders;
        IsDone = true;
        _abort?.Dispose();
        _abort = null;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            // A faulty handler is logged like a faulty hook; worlds that rethrow (tests) rethrow it.
            Log.Exception(e, $"Completion of {Method} {Url}");
            if (rethrow) throw new HookException($"Completion of {Method} {Url} failed: {e.Message}", e);
        }
    }

    public override string ToString() => $"{Method} {Url} ({Result})";
}
