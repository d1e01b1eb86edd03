using System.Net.Http.Headers;
using Engine.Routines;

namespace Ko;

/// <summary>
/// One HTTP POST sent on the thread pool, awaited by a routine: the scheduler polls
/// <see cref="IsDone"/> on the main thread, and the results are read there once it is true.
/// The manager's only contact with the network, kept to this file so the engine's own web request
/// can take its place.
/// </summary>
internal sealed class HttpManagerRequest : IAsyncOperation
{
    static readonly HttpClient sClient = new();

    volatile bool mDone; // written last by the worker: everything below is complete once it reads true

    HttpManagerRequest() { }

    public bool IsDone => mDone;

    /// <summary>The transport's error text, or null on success (a 2xx status).</summary>
    public string? Error { get; private set; }
    public string Text { get; private set; } = "";
    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static HttpManagerRequest Post(string url, byte[] body, Dictionary<string, string>? headers)
    {
        var op = new HttpManagerRequest();
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Post, new Uri(url, UriKind.Absolute)) { Content = new ByteArrayContent(body) };
        }
        catch (UriFormatException)
        {
            op.Finish($"Invalid URL '{url}': the host setting and the API path must form an absolute URL.");
            return op;
        }
        if (headers != null)
            foreach (var (k, v) in headers)
                if (!message.Headers.TryAddWithoutValidation(k, v))
                    message.Content.Headers.TryAddWithoutValidation(k, v); // Content-Type and the like
        _ = op.SendAsync(message);
        return op;
    }

    async Task SendAsync(HttpRequestMessage message)
    {
        string? error = null;
        try
        {
            using (message)
            using (var response = await sClient.SendAsync(message).ConfigureAwait(false))
            {
                Text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                Collect(response.Headers);
                Collect(response.Content.Headers);
                if (!response.IsSuccessStatusCode)
                    error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (Exception e)
        {
            // Every failure becomes an error text: an operation that never finishes would hold the queue.
            error = e.Message;
        }
        Finish(error);
    }

    void Collect(HttpHeaders headers)
    {
        foreach (var (k, values) in headers)
            ResponseHeaders[k] = string.Join(", ", values);
    }

    void Finish(string? error)
    {
        Error = error;
        mDone = true;
    }
}
