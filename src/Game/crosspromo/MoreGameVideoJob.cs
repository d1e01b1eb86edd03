using System.Net;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Routines;

namespace Game.CrossPromo;

/// <summary>The limits of a run's video downloads (tests lower them, for their own run only).</summary>
public sealed class VideoLimits : IRunPart<VideoLimits>
{
    public const long DefaultMaxVideoBytes = 32L * 1024 * 1024;
    public static readonly TimeSpan DefaultDownloadTimeout = TimeSpan.FromSeconds(60);

    public static VideoLimits Create(RunContext run) => new();

    public static VideoLimits Of(World world) => world.Run.Part<VideoLimits>();

    /// <summary>Largest video taken; a bigger answer is refused before or while it arrives.</summary>
    public long MaxVideoBytes { get; set; } = DefaultMaxVideoBytes;

    /// <summary>Wall-time limit of one download, the body included.</summary>
    public TimeSpan DownloadTimeout { get; set; } = DefaultDownloadTimeout;
}

/// <summary>
/// File work of a promotion video, off the main thread: checking a file against its MD5, or
/// fetching a video into a temporary file in the video folder, checking its MD5 on the way and
/// renaming it into place only when it matches. A routine waits on it (<c>yield return</c>);
/// <see cref="Error"/> is null on success.
/// </summary>
internal sealed class MoreGameVideoJob : IAsyncOperation
{
    // Its own client: the engine's web requests hold whole answers in memory, a video streams to disk.
    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    volatile bool _done;
    string? _error;
    // Read on the job's own thread: taken from the run on the main thread when the job starts.
    readonly long _maxVideoBytes;
    readonly TimeSpan _downloadTimeout;

    MoreGameVideoJob(VideoLimits limits)
    {
        _maxVideoBytes = limits.MaxVideoBytes;
        _downloadTimeout = limits.DownloadTimeout;
    }

    public bool IsDone => _done;
    public string? Error => _done ? _error : null;

    /// <summary>Whether the file at <paramref name="path"/> has the MD5 <paramref name="hash"/>.</summary>
    public static MoreGameVideoJob Verify(VideoLimits limits, string path, string hash)
    {
        var job = new MoreGameVideoJob(limits);
        _ = Task.Run(() =>
        {
            try
            {
                using var f = File.OpenRead(path);
                if (f.Length > job._maxVideoBytes) job._error = $"{f.Length} bytes, more than a video may have";
                else if (Mismatch(MD5.HashData(f), hash) is { } actual) job._error = $"its MD5 is {actual}, {Expected(hash)}";
            }
            catch (Exception e)
            {
                job._error = e.Message;
            }
            job._done = true;
        });
        return job;
    }

    /// <summary>Fetches <paramref name="url"/> into <paramref name="path"/> when its bytes have the MD5 <paramref name="hash"/>.</summary>
    public static MoreGameVideoJob Download(VideoLimits limits, string url, string path, string hash)
    {
        var job = new MoreGameVideoJob(limits);
        _ = Task.Run(() => job.RunDownload(url, path, hash));
        return job;
    }

    async Task RunDownload(string url, string path, string hash)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidDataException($"'{MoreGameProtocol.Clip(url)}' is not an http or https URL");
            using var timeout = new CancellationTokenSource(_downloadTimeout);
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new InvalidDataException($"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > _maxVideoBytes)
                throw new InvalidDataException($"the video has {response.Content.Headers.ContentLength} bytes, more than {_maxVideoBytes}");

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                var buffer = new byte[64 * 1024];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > _maxVideoBytes) throw new InvalidDataException($"the video is longer than {_maxVideoBytes} bytes");
                    md5.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), timeout.Token).ConfigureAwait(false);
                }
                await file.FlushAsync(timeout.Token).ConfigureAwait(false);
            }
            if (Mismatch(md5.GetHashAndReset(), hash) is { } actual)
                throw new InvalidDataException($"the downloaded bytes have the MD5 {actual}, {Expected(hash)}");
            File.Move(temp, path, overwrite: true);
        }
        catch (OperationCanceledException)
        {
            _error = $"no complete video within {_downloadTimeout.TotalSeconds:0.#} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong ends this attempt; the group retries.
            _error = e.Message;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _done = true;
        }
    }

    // The digest's hex when it is not the expected hash; null when it is.
    static string? Mismatch(byte[] digest, string hash)
    {
        var actual = Convert.ToHexString(digest);
        return string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase) ? null : actual;
    }

    // A server that sends another kind of hash learns from the log which one the game takes.
    static string Expected(string hash) => $"not the advert's videoHash {hash} (taken as the MD5 of the video's bytes)";
}
